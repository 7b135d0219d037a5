/*
 * Announces the winner of a round for a limited time. Entering a scene builds the avatar and the
 * message through ColourRuleTemplates, and OnSetup fills them from roundWinnerId, skipping a part
 * that doesn't exist yet.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>The round's winner: the winner's avatar and "cta_player_round_win" with the winner's nickname.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class RoundWon_Fullscreen : TimedFullscreen
{
    public const string kWinMessage = "cta_player_round_win";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string roundWinnerId = string.Empty;

    public Image? playerAvatar;
    public TextComponent? winningMessage;

    /// <summary>
    /// Sets the inherited duration at construction, so a value assigned later replaces it.
    /// </summary>
    public RoundWon_Fullscreen() => showSeconds = 2.5f;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The avatar stands for all the parts, since BuildRoundWon makes them together.
        if (playerAvatar == null)
            ColourRuleTemplates.BuildRoundWon(this);
    }

    /// <summary>An id naming no player of the match shows no avatar and a blank name, and is logged.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        // The view's own controller comes first, the active one only when it has none.
        var match = gameController ?? GameController.ActiveController;
        var winner = match?.GetPlayer(roundWinnerId);
        if (winner == null)
            Log.Warning("The round's winner " + roundWinnerId + " is no player of the match");
        // Without a winner or a loaded AppAssets the sprite is cleared, so no earlier winner's
        // picture stays.
        if (playerAvatar != null)
            playerAvatar.Sprite = winner != null && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(winner.avatarImageName) : null;
        winningMessage?.SetText(new LocalizedString(kWinMessage, winner?.nickname ?? string.Empty));
    }
}
