/*
 * Binds one field presenter at a time to a shared piece view under the field name "v", then reads
 * the scene object, image or text it drives. On builds the presenter on a fresh scene object,
 * Bound gives it the field name and a first value, and later values arrive through TryValueChanged
 * or through the piece's SetCustomValue. Disabled and selected are set on the view by hand, and
 * the tests then call OnPieceStateChanged so that the presenter takes them up. State left on the
 * view carries over to the next presenter bound in the same test.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Field presenters: what each kind shows for a value and for the piece's states, and how they follow their field.</summary>
public sealed class FieldPresenterTests : IsolatedTest
{
    /// <summary>
    /// Field initialisers run in textual order and ahead of the base class constructor, so the pump
    /// exists before the piece and the view are made.
    /// </summary>
    private readonly FramePump _pump = new();
    private readonly PieceController _piece = new() { uniqueId = "c1" };
    private readonly PiecePresenter _view = new();

    /// <summary>
    /// The controller link is what ties the view to the piece, so that SetCustomValue on the piece
    /// can reach a presenter bound to the view.
    /// </summary>
    public FieldPresenterTests() => _view.controller = _piece;

    protected override void Dispose(bool disposing)
    {
        // The pump goes first, while whatever the base class holds is still in place.
        _pump.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The parts callback runs before the presenter is added, so a text, image or icon it puts on
    /// the holder is already there when the presenter arrives. Tests rely on this when they read
    /// label, image or icon without having set them.
    /// </summary>
    private static T On<T>(Action<T>? configure = null, Action<SceneObject>? parts = null) where T : FieldPresenter, new()
    {
        var holder = new SceneObject(typeof(T).Name, new RectTransform());
        parts?.Invoke(holder);
        return holder.AddComponent(configure);
    }

    /// <summary>
    /// Returns the presenter it was given, so building and binding fit in one expression. It may be
    /// called again on a presenter that is already bound, which rebinds it with a new value.
    /// </summary>
    private T Bound<T>(T field, object? value) where T : FieldPresenter
    {
        field.SetObservedField(_view, "v", value);
        return field;
    }

    /// <summary>
    /// The sprite index is one below the count: 2 shows sprites[1] and 3 shows sprites[2]. Counts 0
    /// and 1 hide the presenter's own object and leave the image without a sprite, which the rows
    /// write as -1.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, false, -1)]
    [InlineData(2, true, 1)]
    [InlineData(3, true, 2)]
    public void A_count_shows_its_sprite_from_two_on(int count, bool shown, int sprite)
    {
        // The three sprites share one texture but are separate objects, so Assert.Same can tell
        // which one was picked.
        var sprites = Enumerable.Range(0, 3).Select(_ => new Sprite(Texture.White)).ToList<Sprite?>();
        var image = new SceneObject("img", new RectTransform()).AddComponent<Image>();
        var field = Bound(On<IntToSpritePresenter>(f => { f.spriteList = sprites; f.targetImage = image; }), count);
        Assert.Equal(shown, field.SceneObject.ActiveSelf);
        Assert.Same(sprite < 0 ? null : sprites[sprite], image.Sprite);
    }

    /// <summary>
    /// Hiding does not stop the text from being written: the value 0 hides the object while its
    /// label still reads "0". An empty string and null hide it with an empty label.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData("", false)]
    [InlineData(10, true)]
    [InlineData(null, false)]
    public void A_text_that_hides_on_empty_or_zero(object? value, bool shown)
    {
        var field = Bound(On<TextPresenter>(f => f.disableOnEmptyTextOrZero = true, o => o.AddComponent<CanvasText>()), value);
        Assert.Equal((shown, value is int n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""), (field.SceneObject.ActiveSelf, field.label!.Text));
    }

    [Fact]
    public void A_toggle_follows_flags_and_its_target_integer()
    {
        var shown = new SceneObject("a");
        var other = new SceneObject("b");
        // With targetInt at 2, the number 2 turns the first object on and the second off, and 3
        // swaps them. A plain flag is obeyed directly, without a comparison.
        var field = Bound(On<TogglePresenter>(f => { f.objectToToggle = shown; f.objectToToggle2 = other; f.toggleBtweenObjects = true; f.targetInt = 2; }), 2);
        Assert.Equal((true, false), (shown.ActiveSelf, other.ActiveSelf));
        field.TryValueChanged("v", 3);
        Assert.Equal((false, true), (shown.ActiveSelf, other.ActiveSelf));
        field.TryValueChanged("v", true);
        Assert.True(shown.ActiveSelf);
        // The object is already on from the flag before, so the check is that the string "2"
        // leaves it on.
        field.TryValueChanged("v", "2");
        Assert.True(shown.ActiveSelf);

        // With the target at -1, a number that differs from it, here 5, leaves the object on,
        // whereas 3 against a target of 2 switched it off.
        field.targetInt = -1;
        field.TryValueChanged("v", 5);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void A_toggle_hidden_for_a_disabled_piece_comes_back_when_enabled_or_bound_again()
    {
        // Two objects are in play: the value switches objectToToggle, while hideOnDisable acts on
        // the presenter's own scene object, which is the one checked here.
        var field = Bound(On<TogglePresenter>(f => { f.objectToToggle = new SceneObject("x"); f.hideOnDisable = true; }), true);
        _view.disabled = true;
        field.OnPieceStateChanged();
        Assert.False(field.SceneObject.ActiveSelf);
        _view.disabled = false;
        field.OnPieceStateChanged();
        Assert.True(field.SceneObject.ActiveSelf);

        // In this second round the piece is enabled again without a state notice, so only the new
        // binding can bring the presenter back. It does so even for the value false, because that
        // value concerns objectToToggle.
        _view.disabled = true;
        field.OnPieceStateChanged();
        _view.disabled = false;
        Bound(field, false);
        Assert.True(field.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_colour_shows_the_disabled_and_selected_looks_until_the_next_value()
    {
        var field = Bound(On<ColorPresenter>(f => { f.hasDisabledColor = true; f.hasSelectedColor = true; }, o => o.AddComponent<Image>()), Color.Red);
        var image = (Image)field.image!;
        Assert.Equal(Color.Red, image.Color);
        _view.disabled = true;
        field.OnPieceStateChanged();
        Assert.Equal(field.disabledColor, image.Color);
        // The view is still disabled here, yet the new value shows as it is: the disabled look is
        // put on by the state notice, and the next value replaces it.
        field.TryValueChanged("v", Color.Blue);
        Assert.Equal(Color.Blue, image.Color);
        _view.disabled = false;
        _view.selected = true;
        field.OnPieceStateChanged();
        Assert.Equal(field.selectedColor, image.Color);
        // A value that is no colour leaves the stored colour at the last good one, blue. The check
        // reads the presenter's own colour, not the image, which was last seen in the selected
        // look.
        field.TryValueChanged("v", "not a colour");
        Assert.Equal(Color.Blue, field.color);
    }

    /// <summary>
    /// A star is lit when its index is below the score, so 3 lights indexes 0 to 2. By default the
    /// rest are hidden; with changeColor set, lit and unlit stars differ by colour instead.
    /// </summary>
    [Fact]
    public void Stars_light_below_the_score_by_colour_or_by_showing()
    {
        var stars = Enumerable.Range(0, 5).Select(i => new SceneObject("s" + i, new RectTransform()).AddComponent<IconComponent>()).ToList<BaseComponent>();
        var field = Bound(On<StarScorePresenter>(f => f.stars = stars), 3);
        Assert.Equal([true, true, true, false, false], stars.Select(s => s.SceneObject.ActiveSelf));

        field.changeColor = true;
        field.enabledColor = new AppColor(Color.Green);
        field.disabledColor = new AppColor(Color.Black);
        // Changing the settings is followed by a new value, which makes the presenter draw again:
        // a score of 2 gives two green stars and three black ones.
        field.TryValueChanged("v", 2);
        Assert.Equal([Color.Green, Color.Green, Color.Black, Color.Black, Color.Black], stars.Select(s => ((IconComponent)s).textColor.color));
    }

    [Fact]
    public void Flags_switch_tints_icons_and_text_styles()
    {
        var icon = On<BinaryIconPresenter>(f => { f.trueColor = new AppColor(Color.Green); f.falseColor = new AppColor(Color.Red); f.disabledColor = new AppColor(Color.Black); }, o => o.AddComponent<IconComponent>());
        Bound(icon, false);
        Assert.Equal(Color.Red, icon.icon!.textColor.color);
        icon.TryValueChanged("v", true);
        Assert.Equal(Color.Green, icon.icon.textColor.color);
        _view.disabled = true;
        icon.OnPieceStateChanged();
        Assert.Equal(Color.Black, icon.icon.textColor.color);
        // The view is shared by the presenters below, so it must be enabled again before they are
        // bound.
        _view.disabled = false;

        var style = Bound(On<TextStylePresenter>(f => f.styleToAply = FontStyles.Italic, o => o.AddComponent<CanvasText>()), true);
        Assert.Equal(FontStyles.Italic, style.label!.Style);
        style.isInverted = true;
        // The same flag is sent again so that the inversion takes effect: true now gives the
        // normal style instead of italic.
        style.TryValueChanged("v", true);
        Assert.Equal(FontStyles.Normal, style.label.Style);

        var tint = On<BaseComponentTintPresenter>(f => { f.trueColor = new AppColor(Color.Green); f.falseColor = new AppColor(Color.Red); }, o => o.AddComponent<IconComponent>());
        Bound(tint, true);
        var tinted = (IconComponent)tint.component!;
        Assert.Equal(Color.Green, tinted.textColor.color);
        // A hex string is taken as the colour itself, past trueColor and falseColor, and the next
        // flag goes back to choosing between those two.
        tint.TryValueChanged("v", "#0000FF");
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), tinted.textColor.color);
        tint.TryValueChanged("v", false);
        Assert.Equal(Color.Red, tinted.textColor.color);
    }

    [Fact]
    public void Keys_pick_sprites_and_colour_values_reach_the_text_beside_them()
    {
        var sprites = new List<Sprite?> { new(Texture.White), new(Texture.White) };
        var image = new SceneObject("img", new RectTransform()).AddComponent<Image>();
        // The key's position picks the sprite: "blue" is at index 1 of keys, so sprites[1] is
        // shown. An unknown key such as "green" leaves the last sprite in place.
        var keyed = Bound(On<StringToSpritePresenter>(f => { f.keys = ["red", "blue"]; f.sprites = sprites; f.image = image; }), "blue");
        Assert.Same(sprites[1], image.Sprite);
        keyed.TryValueChanged("v", "green");
        Assert.Same(sprites[1], image.Sprite);

        var holder = new SceneObject("t", new RectTransform());
        holder.AddComponent<CanvasText>();
        var text = holder.AddComponent<TextPresenter>();
        var colour = holder.AddComponent<TextColorPresenter>(f => f.isEnabledColor = false);
        Assert.Equal(("Text_", "Disabled Color_"), (text.PrefixNickname, colour.PrefixNickname));
        // The colour presenter is set up for the disabled state through isEnabledColor, so the
        // view is disabled before the colour is bound. The text presenter is never bound to a
        // field itself and therefore gets its view by hand.
        _view.disabled = true;
        text.piecePresenter = _view;
        Bound(colour, Color.Red);
        Assert.Equal(Color.Red, text.label!.Color);
    }

    [Fact]
    public void A_bound_presenter_follows_only_its_field_until_cleaned_up_or_destroyed()
    {
        var field = Bound(On<TextPresenter>(null, o => o.AddComponent<CanvasText>()), "a");
        // Counted after binding, so that a change to another field can be shown to cause no redraw
        // at all, not merely the same text.
        var redraws = field.RedrawCount;
        _piece.SetCustomValue("other", "b");
        Assert.Equal(("a", redraws), (field.label!.Text, field.RedrawCount));
        _piece.SetCustomValue("v", "c");
        Assert.Equal("c", field.label.Text);
        field.SceneObject.DestroyImmediate();
        _piece.SetCustomValue("v", "d");
        // Reads the presenter's own text, since the label sat on the scene object that was just
        // destroyed.
        Assert.Equal("c", field.text);
    }
}
