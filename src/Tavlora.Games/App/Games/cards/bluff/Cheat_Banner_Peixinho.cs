/*
 * Announces a call by showing the player, a word and one number's card in four suits.
 * BluffTemplates.Banner fills the four sprite lists on the prototype, and scene entry builds the
 * slots that display them. OnSetup then turns the 1-based cardNumber into a list index and copies
 * one sprite per suit into its slot. The slots are cleared at instantiation and must be built
 * before OnSetup for the values to show.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// A player's call: the player's avatar and name, the banner's word and the called number's card in all four suits
/// (entry <see cref="cardNumber"/> − 1 of each suit's sprites).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Cheat_Banner_Peixinho : AnimationPresenter
{
    public const string kDefaultText = "PEIXINHO";

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerSprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    /// <summary>
    /// Counts from 1: number 1 reads entry 0 of each suit list.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public int cardNumber = 1;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? bannerText = kDefaultText;

    public Image? iconHolder;
    public TextComponent? textHolder;
    public TextComponent? mainText;
    public Image? slotHearts;
    public Image? slotClubs;
    public Image? slotDiamonds;
    public Image? slotSpades;

    /// <summary>
    /// The four lists are read with one shared index, so a number is shown only if every list
    /// reaches it; with the empty defaults, no number is.
    /// </summary>
    public List<Sprite?> cards_hearts = [];
    public List<Sprite?> cards_clubs = [];
    public List<Sprite?> cards_diamonds = [];
    public List<Sprite?> cards_spades = [];

    public Cheat_Banner_Peixinho()
        : base(nameof(Cheat_Banner_Peixinho), null)
    {
        MainAnimationName = BluffTemplates.kShow;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Clearing iconHolder also reopens the guard in OnEnteredScene, which tests that field
        // alone before building the parts.
        iconHolder = slotHearts = slotClubs = slotDiamonds = slotSpades = null;
        textHolder = mainText = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (iconHolder != null)
            return;
        // The least template: a band across the middle, the player on its left, the word above four cards.
        BluffTemplates.Picture(SceneObject, "Band", BluffTemplates.Band, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        iconHolder = BluffTemplates.Holder(SceneObject, "Icon", new Vector2(0.03f, 0.5f), new Vector2(0.23f, 0.62f));
        textHolder = BluffTemplates.Text(SceneObject, "Name", new Vector2(0.02f, 0.38f), new Vector2(0.24f, 0.48f));
        mainText = BluffTemplates.Text(SceneObject, "Word", new Vector2(0.26f, 0.55f), new Vector2(0.98f, 0.63f));
        var slots = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            // Each slot is 0.15 wide with a 0.02 gap: left edges fall at 0.3, 0.47, 0.64 and 0.81,
            // so the last card ends at 0.96.
            var left = 0.3f + i * 0.17f;
            // Slots follow the order of BluffTemplates.Suits, and the assignment after the loop
            // relies on it; reordering one without the other would mislabel the parts.
            slots[i] = BluffTemplates.Holder(SceneObject, BluffTemplates.Suits[i], new Vector2(left, 0.38f), new Vector2(left + 0.15f, 0.54f));
        }
        (slotClubs, slotDiamonds, slotSpades, slotHearts) = (slots[0], slots[1], slots[2], slots[3]);
    }

    public override void OnSetup()
    {
        if (iconHolder != null)
            iconHolder.Sprite = playerSprite;
        textHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        mainText?.SetTextNotLocalized(bannerText ?? string.Empty);
        var index = cardNumber - 1;
        var arrays = new[] { cards_hearts, cards_clubs, cards_diamonds, cards_spades };
        // All four lists are checked before any slot changes, so the suits never show different
        // numbers. A cardNumber of 0 gives index -1 and is refused.
        if (arrays.Any(a => index < 0 || index >= a.Count))
        {
            // A number the sprites do not cover leaves the cards as they were.
            Log.Warning("Cheat_Banner_Peixinho has no card " + cardNumber.ToString(CultureInfo.InvariantCulture) + "; the slots stay as they were");
            // The avatar, name and word have already been updated by this point; only the cards
            // keep their former sprites.
            return;
        }
        Slot(slotHearts, cards_hearts[index]);
        Slot(slotClubs, cards_clubs[index]);
        Slot(slotDiamonds, cards_diamonds[index]);
        Slot(slotSpades, cards_spades[index]);
    }

    public override void OnCleanup()
    {
    }

    /// <summary>
    /// A null sprite empties the slot, while a null slot is skipped.
    /// </summary>
    private static void Slot(Image? slot, Sprite? sprite)
    {
        if (slot != null)
            slot.Sprite = sprite;
    }
}
