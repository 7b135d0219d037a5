using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The colour-rule game's done button: pressed on its player's turn while another player leads under the rule, it
/// asks first, since the turn's end puts the player out (and ends the match when one player is left in).
/// </summary>
public class ColourRuleDoneButton : Kit.FittedButtonWidget
{
    public const string kConfirmTitle = "red7_done_confirm_title";
    public const string kConfirmMessage = "red7_done_confirm";

    /// <summary>The player leading under the rule as the palettes stand.</summary>
    [VisualField]
    public string? leaderId { get; set; }

    /// <summary>The player on turn.</summary>
    [VisualField]
    public string? currentId { get; set; }

    /// <summary>Whether a press now puts the button's player out.</summary>
    public bool PutsOut => !string.IsNullOrEmpty(OwnerId) && string.Equals(currentId, OwnerId, StringComparison.Ordinal)
        && !string.IsNullOrEmpty(leaderId) && !string.Equals(leaderId, OwnerId, StringComparison.Ordinal);

    public override void OnClicked()
    {
        if (!PutsOut)
        {
            base.OnClicked();
            return;
        }
        NativeUtils.OpenDialog(new LocalizedString(kConfirmTitle).value, new LocalizedString(kConfirmMessage).value, new LocalizedString("button_cancel").value,
            new LocalizedString("button_confirm").value, null, base.OnClicked, null);
    }
}
