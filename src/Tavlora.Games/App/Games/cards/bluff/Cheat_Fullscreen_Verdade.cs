/*
 * Gives the truth outcome its own template name, default caption and band colour; the layout and
 * the copying of flow values are inherited from CheatChallengeScreen, shared with the lie screen.
 */
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>A challenge found the truth: the challenger takes the pile.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Cheat_Fullscreen_Verdade : CheatChallengeScreen
{
    public const string kDefaultCaption = "ERA VERDADE!";

    public Cheat_Fullscreen_Verdade()
        : base(nameof(Cheat_Fullscreen_Verdade), kDefaultCaption)
    {
    }

    protected override Color BandColour => BluffTemplates.Truth;
}
