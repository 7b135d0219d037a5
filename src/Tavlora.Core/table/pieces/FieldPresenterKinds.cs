/*
 * Turns one observed custom value of a piece into something visible: a tint, icon, sprite, row of
 * stars, text, font style or an object's active flag. The shared base hands each new value to
 * ValueChanged and then redraws. Some kinds keep the value in a field and paint from it in
 * UpdateComponent, while the sprite kinds write their target directly. OnPieceStateChanged covers
 * the piece's disabled and selected states for the kinds that react to them. References assigned
 * beforehand are kept, since the lookups in GetRequiredComponents fill only empty ones.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Core.Table.Pieces;

/// <summary>Tints another canvas component of its object by a flag, a colour text overriding the flag's colours.</summary>
public sealed class BaseComponentTintPresenter : FieldPresenter
{
    public AppColor trueColor = AppColorsEnum.white100;
    public AppColor falseColor = AppColorsEnum.white100;
    public bool hideWhenDisabled;
    public AppColor disabledColor = AppColorsEnum.white100;
    public BaseComponent? component;
    public bool state;
    public Color colorToOverride;
    public bool overrideColor;

    /// <summary>
    /// Takes the first other component on the object. This presenter is a BaseComponent too, so
    /// without the reference check it could pick itself and tint nothing else.
    /// </summary>
    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        component ??= GetComponents<BaseComponent>().FirstOrDefault(c => !ReferenceEquals(c, this));
    }

    /// <summary>
    /// A text that parses as a colour turns the override on, and a flag turns it off again. Null,
    /// unparsable text or any other type leaves both as they were.
    /// </summary>
    public override void ValueChanged(object? newValue)
    {
        if (newValue is string text && ColorExtensions.TryGetFromHex(text, out var parsed))
        {
            colorToOverride = parsed;
            overrideColor = true;
        }
        else if (newValue is bool flag)
        {
            state = flag;
            overrideColor = false;
        }
        // UpdateValue does not redraw by itself, so this call makes a value pushed by a pool
        // layout show at once.
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (component == null)
            return;
        // Written on each redraw while the option is on, so the same line brings the object back
        // once the piece is enabled.
        if (hideWhenDisabled)
            SetActive(component.SceneObject, !PieceDisabled);
        // The override outranks the disabled colour, so a disabled piece keeps a colour given as
        // text.
        if (overrideColor)
            component.TintComponent(colorToOverride);
        else if (PieceDisabled)
            component.TintComponent(disabledColor);
        else
            component.TintComponent(state ? trueColor : falseColor);
    }

    public override void OnPieceStateChanged() => UpdateImmediately();
}

/// <summary>Shows one of two icons, each with its colour, by a flag; a disabled piece tints it.</summary>
public sealed class BinaryIconPresenter : FieldPresenter
{
    public AppIcon trueIcon;
    public AppColor trueColor = AppColorsEnum.white100;
    public AppIcon falseIcon;
    public AppColor falseColor = AppColorsEnum.white100;
    public AppColor disabledColor = AppColorsEnum.white100;
    public IconComponent? icon;
    public bool state;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        icon ??= GetComponent<IconComponent>();
    }

    /// <summary>
    /// Stores the flag and leaves drawing to the redraw that follows. A value that is not a flag
    /// keeps the last icon.
    /// </summary>
    public override void ValueChanged(object? newValue)
    {
        if (newValue is bool flag)
            state = flag;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (icon == null)
            return;
        icon.icon = state ? trueIcon : falseIcon;
        icon.textColor = state ? trueColor : falseColor;
        icon.UpdateImmediately();
    }

    /// <summary>
    /// Changes the colour alone, because which icon is shown depends on the flag and not on the
    /// piece's state.
    /// </summary>
    public override void OnPieceStateChanged() =>
        icon?.TintComponent(PieceDisabled ? disabledColor : state ? trueColor : falseColor);
}

/// <summary>Colours its graphic and sprite renderer with the value's colour, or the disabled or selected colour.</summary>
public sealed class ColorPresenter : FieldPresenter
{
    /// <summary>
    /// The last colour received. Disabled and selected colours are painted over it without being
    /// stored here, so it can be restored when the state ends.
    /// </summary>
    public Color color = Color.White;
    public bool hasDisabledColor;
    public bool hasSelectedColor;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color selectedColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Graphic? image;
    public SpriteRenderer? renderer;

    public override string? PrefixNickname => "Color_";

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        image ??= GetComponent<Graphic>();
        renderer ??= GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Paints here as well as on redraw, so a value pushed through UpdateValue shows immediately. A
    /// value that is no colour repaints the one already held.
    /// </summary>
    public override void ValueChanged(object? newValue)
    {
        if (TryColor(newValue, out var c))
            color = c;
        TintComponent(color);
    }

    /// <summary>
    /// The tint is painted but not stored, so the next redraw returns to the field's colour.
    /// </summary>
    public override void TintComponent(Color tint)
    {
        base.TintComponent(tint);
        Paint(tint);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        TintComponent(color);
    }

    /// <summary>
    /// Disabled is tested before selected: a piece that is both gets the disabled colour or,
    /// without one, the value's colour, not the selected one.
    /// </summary>
    public override void OnPieceStateChanged()
    {
        if (PieceDisabled)
            Paint(hasDisabledColor ? disabledColor : color);
        else if (PieceSelected && hasSelectedColor)
            Paint(selectedColor);
        else
            Paint(color);
    }

    private void Paint(Color c)
    {
        if (image != null)
            image.Color = c;
        if (renderer != null)
            renderer.Color = c;
    }
}

/// <summary>Shows the sprite of a count: hidden below 2, the n-th sprite for n.</summary>
public sealed class IntToSpritePresenter : FieldPresenter
{
    /// <summary>
    /// Entry n - 1 belongs to count n. The first entry is not shown, as counts below 2 hide the
    /// object, but it must be there to keep the numbering.
    /// </summary>
    public List<Sprite?> spriteList = new();
    public Image? targetImage;

    public override void ValueChanged(object? newValue)
    {
        // An empty list or a value that is no integer leaves both the picture and the visibility
        // untouched.
        if (spriteList.Count == 0 || !TryInteger(newValue, out var n))
            return;
        SetActive(SceneObject, n >= 2);
        // With five sprites, 3 shows spriteList[2], while 7 shows the object with the sprite it
        // already had.
        if (n >= 2 && n <= spriteList.Count && targetImage != null)
            targetImage.Sprite = spriteList[n - 1];
    }

    public override void OnPieceStateChanged()
    {
    }
}

/// <summary>Shows the application picture named by the value (a player's avatar); no name hides the picture.</summary>
public sealed class PlayerPresenter : FieldPresenter
{
    public Image? playerImageComponent;
    public string? playerImageString;

    /// <summary>
    /// A value that is not text counts as no name and hides the picture. A name without a matching
    /// sprite keeps the previous picture and still shows the object.
    /// </summary>
    public override void ValueChanged(object? newValue)
    {
        playerImageString = newValue as string;
        var named = !string.IsNullOrEmpty(playerImageString);
        if (playerImageComponent == null)
            return;
        if (named && AppAssets.HasInstance && AppAssets.Instance.GetSpriteFromName(playerImageString) is { } sprite)
            playerImageComponent.Sprite = sprite;
        SetActive(playerImageComponent.SceneObject, named);
    }

    public override void OnPieceStateChanged()
    {
    }
}

/// <summary>Shows a score as lit stars: tinted, or shown and hidden.</summary>
public sealed class StarScorePresenter : FieldPresenter
{
    public List<BaseComponent> stars = new();
    public AppColor enabledColor = AppColorsEnum.white100;
    /// <summary>
    /// The colour of the stars beyond the score; the piece's disabled state plays no part in
    /// choosing it.
    /// </summary>
    public AppColor disabledColor = AppColorsEnum.white100;
    /// <summary>
    /// True tints the stars and leaves their active flags alone; false sets the active flags and
    /// leaves the colours alone.
    /// </summary>
    public bool changeColor;
    public int score;

    public override void ValueChanged(object? newValue)
    {
        if (TryInteger(newValue, out var n))
            score = n;
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // Star i is lit while i < score: a score of 3 lights indexes 0, 1 and 2. A score of zero
        // or less lights none, and one above the count lights them all.
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            if (!Exists(star))
                continue;
            if (changeColor)
            {
                star.TintComponent(i < score ? enabledColor : disabledColor);
                star.UpdateOnNextFrame();
            }
            else
            {
                SetActive(star.SceneObject, i < score);
            }
        }
    }

    public override void OnPieceStateChanged() => UpdateImmediately();
}

/// <summary>Shows the sprite whose key is the value's text.</summary>
public sealed class StringToSpritePresenter : FieldPresenter
{
    /// <summary>
    /// Runs parallel to sprites: keys[i] names sprites[i]. While the two lists differ in length,
    /// values are ignored.
    /// </summary>
    public List<string> keys = new();
    public List<Sprite?> sprites = new();
    public Image? image;
    public string? key;

    public override void ValueChanged(object? newValue)
    {
        if (newValue == null || image == null || keys.Count != sprites.Count)
            return;
        // Comparing as text lets numbers serve as keys, so the integer 3 finds "3". Case matters,
        // the first of duplicate keys wins, and an unknown key keeps the current picture.
        key = TextOf(newValue);
        var index = keys.FindIndex(k => string.Equals(k, key, StringComparison.Ordinal));
        if (index >= 0)
            image.Sprite = sprites[index];
    }

    public override void OnPieceStateChanged()
    {
    }
}

/// <summary>Gives the text presenter of its object its enabled or disabled colour from the value.</summary>
public sealed class TextColorPresenter : FieldPresenter
{
    /// <summary>
    /// Chooses which of the text presenter's two colours this one feeds, and with it the nickname
    /// prefix.
    /// </summary>
    public bool isEnabledColor = true;
    public TextPresenter? textPresenter;

    public override string? PrefixNickname => (isEnabledColor ? "Enabled" : "Disabled") + " Color_";

    public override void GetRequiredComponents()
    {
        textPresenter ??= GetComponent<TextPresenter>();
        base.GetRequiredComponents();
    }

    public override void ValueChanged(object? newValue)
    {
        if (textPresenter == null || !TryColor(newValue, out var c))
            return;
        if (isEnabledColor)
            textPresenter.enabledColor = c;
        else
            textPresenter.disabledColor = c;
        // The text presenter picks its colour by the piece's state, so a new disabled colour on an
        // enabled piece is stored now and appears once the piece is disabled.
        textPresenter.OnPieceStateChanged();
    }

    public override void OnPieceStateChanged()
    {
    }
}

/// <summary>Shows the value as text, on a label or localised through a text component, coloured by the piece's state.</summary>
public class TextPresenter : FieldPresenter
{
    public Color enabledColor = Color.White;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool hasHighlightedColor;
    public Color highlightedColor = Color.White;
    public bool usingTextComponent;
    public CanvasText? label;
    public TextComponent? textComponent;
    public bool disableOnEmptyTextOrZero;
    public string text = string.Empty;

    public override string? PrefixNickname => "Text_";

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // The text component is not looked up here: with usingTextComponent on it must be assigned
        // already, or Show writes nothing.
        if (!usingTextComponent)
            label ??= GetComponent<CanvasText>();
    }

    public override void ValueChanged(object? newValue)
    {
        var shown = TextOf(newValue);
        // A text that is just the type name LocalizedString is treated like null, so that the name
        // itself is not displayed.
        text = shown == null || string.Equals(shown, nameof(LocalizedString), StringComparison.Ordinal) ? string.Empty : shown;
        Show();
        // The comparison is on text: the integer 0 becomes "0" and hides the object, while the
        // text "0.0" stays visible.
        if (disableOnEmptyTextOrZero)
            SetActive(SceneObject, text.Length > 0 && !string.Equals(text, "0", StringComparison.Ordinal));
    }

    private void Show()
    {
        if (usingTextComponent)
            textComponent?.SetText(new LocalizedString(text));
        else if (label != null)
            label.Text = text;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        Show();
    }

    /// <summary>
    /// Disabled outranks highlighted, and highlighting needs both a selected piece and its option.
    /// TextColorPresenter also calls this after changing a colour.
    /// </summary>
    public override void OnPieceStateChanged()
    {
        var c = PieceDisabled ? disabledColor : PieceSelected && hasHighlightedColor ? highlightedColor : enabledColor;
        if (label != null)
            label.Color = c;
        textComponent?.TintComponent(c);
    }
}

/// <summary>Switches a label's font style by a flag.</summary>
public sealed class TextStylePresenter : FieldPresenter
{
    public FontStyles styleToAply = FontStyles.Bold;
    public bool isInverted;
    public bool styleIsApplied;
    public CanvasText? label;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        label ??= GetComponent<CanvasText>();
    }

    public override void ValueChanged(object? newValue)
    {
        if (newValue is bool flag)
            styleIsApplied = flag;
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The style applies when the two flags differ: a true value without inversion, or a false
        // value with it. When they are equal the label is normal.
        if (label != null)
            label.Style = isInverted == styleIsApplied ? FontStyles.Normal : styleToAply;
    }

    public override void OnPieceStateChanged() => UpdateImmediately();
}

/// <summary>
/// Shows an object (or switches between two) by a flag or by an integer matching its target; with
/// <see cref="hideOnDisable"/> its own object hides while the piece is disabled and comes back once it is enabled
/// again or bound anew (a pooled view may have been hidden by its previous piece).
/// </summary>
public sealed class TogglePresenter : FieldPresenter
{
    public SceneObject? objectToToggle;
    public bool toggleBtweenObjects;
    public SceneObject? objectToToggle2;
    public bool hideOnDisable;
    /// <summary>
    /// At -1 integers are ignored and only flags count, so -1 itself cannot be matched.
    /// </summary>
    public int targetInt = -1;
    public bool invertState;
    public bool state;

    /// <summary>True while this presenter keeps its own object hidden for a disabled piece.</summary>
    public bool hiddenForDisabled;

    public override string? PrefixNickname => "Toggle_";

    public override void SetObservedField(PiecePresenter presenter, string? field, object? initialValue)
    {
        // Comes before the binding so that the new value's redraw has the last word, which matters
        // if the toggled object is the presenter's own.
        Reveal();
        base.SetObservedField(presenter, field, initialValue);
    }

    public override void ValueChanged(object? newValue)
    {
        switch (newValue)
        {
            case bool flag:
                state = flag;
                break;
            // The pattern accepts anything, even null, and the integer test decides. With a target
            // of 3, the value 3 sets the state and 4 clears it.
            case var other when TryInteger(other, out var n):
                if (targetInt == -1)
                    return;
                state = n == targetInt;
                break;
            default:
                return;
        }
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // Inversion swaps the result: the object is active when state and invertState differ.
        SetActive(objectToToggle, state != invertState);
        // The second object is the first one's opposite, but without toggleBtweenObjects it stays
        // hidden in both states.
        if (objectToToggle2 != null)
            SetActive(objectToToggle2, state == invertState && toggleBtweenObjects);
    }

    public override void OnPieceStateChanged()
    {
        if (!hideOnDisable)
            return;
        if (PieceDisabled)
        {
            // An object already inactive for another reason is not claimed, so enabling the piece
            // later will not reveal something this presenter did not hide.
            if (!SceneObject.ActiveInHierarchy)
                return;
            SceneObject.SetActive(false);
            hiddenForDisabled = true;
        }
        else
        {
            Reveal();
        }
    }

    private void Reveal()
    {
        // Undoes only a hide made by this presenter; an object switched off elsewhere stays off.
        if (!hiddenForDisabled)
            return;
        hiddenForDisabled = false;
        SetActive(SceneObject, true);
    }
}
