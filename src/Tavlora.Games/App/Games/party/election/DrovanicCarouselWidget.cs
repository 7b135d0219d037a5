/*
 * Extends the player carousel with a president slot and a chancellor slot. Each id setter stores
 * its value and redraws its slot, and entering the scene builds missing parts and redraws both
 * from the stored ids. The subtitle is written once the widget is set and started, from the bound
 * player count.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>The stock player carousel with two slots over it: the president's and the chancellor's, "???" while empty.</summary>
public class DrovanicCarouselWidget : PlayerCarouselWidget
{
    public const string kEmpty = "???";

    public Sprite? icognitoSprite;
    public TextComponent? subtitle;
    /// <summary>
    /// Indexed by slot, as playerNames is: 0 is the president, 1 the chancellor.
    /// </summary>
    public List<Image> avatarImages = [];
    public List<TextComponent> playerNames = [];

    public string presidentId = string.Empty;
    public string chancellorId = string.Empty;

    [VisualField]
    public string PresidentId
    {
        get => presidentId;
        // A null id is stored as an empty string, so ShowSlot draws the blank slot.
        set
        {
            presidentId = value ?? string.Empty;
            ShowSlot(0, presidentId);
        }
    }

    [VisualField]
    public string ChancellorId
    {
        get => chancellorId;
        set
        {
            chancellorId = value ?? string.Empty;
            ShowSlot(1, chancellorId);
        }
    }

    [VisualField] public int CandidateCount { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        icognitoSprite = null;
        subtitle = null;
        avatarImages = [];
        playerNames = [];
        presidentId = chancellorId = string.Empty;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (subtitle == null && IsInScene)
            ElectionTemplates.BuildCarousel(this);
        // An id may be set before the lists are filled, when ShowSlot skips the slot; this draws
        // it from the stored id.
        ShowSlot(0, presidentId);
        ShowSlot(1, chancellorId);
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        // One player is taken off the count: with 5 players the text gets "4".
        subtitle?.SetText(new LocalizedString("next_presidentials", (CandidateCount - 1).ToString(CultureInfo.InvariantCulture)));
    }

    private void ShowSlot(int slot, string id)
    {
        var blank = string.IsNullOrWhiteSpace(id);
        // A blank id shows the incognito sprite; a real id without an asset instance shows none.
        if (slot < avatarImages.Count)
            avatarImages[slot].Sprite = blank ? icognitoSprite : AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(id)) : null;
        if (slot < playerNames.Count)
            playerNames[slot].SetTextNotLocalized(blank ? kEmpty : GameController.GetNickname(id) ?? id);
    }
}
