/*
 * Shows the current president and chancellor by avatar and nickname. Setting either bound id goes
 * through ShowCandidate, which gives the picture and its shadow the same sprite and writes the
 * name. The components are cleared on instantiation, and ElectionTemplates builds them on entering
 * the scene if they are still missing.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>The president and chancellor candidates: each one's avatar, in its picture and its shadow, and nickname.</summary>
public class CandidatesDisplayWidget : WidgetPresenter
{
    public Image? presidentChar;
    public Image? chancellorChar;
    public Image? presidentShadow;
    public Image? chancellorShadow;
    public TextComponent? presidentName;
    public TextComponent? chancellorName;
    public TextComponent? prompt;

    [VisualField]
    public string? PresidentId
    {
        // The id is passed straight on to the components and not kept, so there is nothing to read
        // back.
        get => null;
        set => ShowCandidate(value, presidentChar, presidentShadow, presidentName);
    }

    [VisualField]
    public string? ChancellorId
    {
        get => null;
        set => ShowCandidate(value, chancellorChar, chancellorShadow, chancellorName);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        presidentChar = chancellorChar = presidentShadow = chancellorShadow = null;
        presidentName = chancellorName = prompt = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (presidentName == null)
            ElectionTemplates.BuildCandidates(this);
    }

    private static void ShowCandidate(string? id, Image? picture, Image? shadow, TextComponent? name)
    {
        // A blank id, or no asset instance yet, gives a null sprite, which clears the avatar of an
        // earlier candidate.
        var sprite = !string.IsNullOrWhiteSpace(id) && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(id)) : null;
        if (picture != null)
            picture.Sprite = sprite;
        if (shadow != null)
            shadow.Sprite = sprite;
        // A player without a nickname is shown by id; a blank id empties the line.
        name?.SetTextNotLocalized(string.IsNullOrWhiteSpace(id) ? string.Empty : GameController.GetNickname(id) ?? id);
    }
}
