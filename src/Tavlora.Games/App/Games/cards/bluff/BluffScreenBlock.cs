using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// The bluff game's screens: before a set-up, the text fields named here take the text of their localisation key
/// in the match's language, so the flow's words reach the screens ready to show.
/// </summary>
public sealed class BluffScreenBlock : FullScreenBlock
{
    /// <summary>String fields and the localisation key whose text each shows.</summary>
    public Dictionary<string, string> textKeys = new(StringComparer.Ordinal);

    public override void InjectCustomParameters(AnimationPresenter presenter)
    {
        base.InjectCustomParameters(presenter);
        foreach (var (field, key) in textKeys)
        {
            var member = presenter.GetType().GetField(field);
            if (member != null && member.FieldType == typeof(string))
                member.SetValue(presenter, new LocalizedString(key).value);
        }
    }
}
