/*
 * Supplies what sets the lie outcome apart, namely its template name, default caption and band
 * colour, while CheatChallengeScreen builds the parts and fills in the players and words.
 */
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>A challenge found a lie: the liar takes the pile.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Cheat_Fullscreen_Mentira : CheatChallengeScreen
{
    public const string kDefaultCaption = "MENTIROSO!";

    public Cheat_Fullscreen_Mentira()
        : base(nameof(Cheat_Fullscreen_Mentira), kDefaultCaption)
    {
    }

    protected override Color BandColour => BluffTemplates.Lie;
}
