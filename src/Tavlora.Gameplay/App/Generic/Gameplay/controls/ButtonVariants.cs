/*
 * Supplies variants of the standard in-game button, two tappable image widgets and a fixed-size
 * button component with icon and text. The widgets share one order of work: BuildParts makes the
 * scene parts, AttachParts sends them the values bound earlier, and ForgetParts drops the
 * references while those values stay in private fields. Most setters therefore store first and
 * reach a part only if it exists. Variants of ButtonWidget run the base step first, because they
 * add to what it made. Later changes go through refresh methods such as UpdatePresenter,
 * UpdateLabel and UpdateSelection, which may run repeatedly.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Social;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>A button with a plain-text label over a background image and a clickable of its own.</summary>
public class ButtonTextWidget : ButtonWidget
{
    public TextComponent? label;
    public AppImage? background;
    public ClickableComponent? click;
    private string _text = string.Empty;
    private Color _background;

    /// <summary>
    /// Taps come from the widget's own clickable, not from the kit button that the base class still
    /// builds.
    /// </summary>
    public override ClickableComponent? clickableComponent => click;

    /// <summary>
    /// The clickable is the last part BuildParts adds, so a widget stopped halfway through building
    /// still reads as having no parts.
    /// </summary>
    protected override bool HasParts => click != null;

    [VisualField]
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            label?.SetTextNotLocalized(_text);
        }
    }

    /// <summary>
    /// Hides the base property of the same name: the value is kept in this class's field and goes
    /// to the background image, not to the kit button. Code that holds the widget as a ButtonWidget
    /// reaches the base property instead.
    /// </summary>
    [VisualField]
    public new Color backgroundColor
    {
        get => _background;
        set
        {
            _background = value;
            background?.SetImageColor(value);
        }
    }

    [VisualField]
    public bool HasCustomColor
    {
        get => button?.HasCustomColor ?? false;
        set
        {
            if (button != null)
                button.HasCustomColor = value;
        }
    }

    protected override void ForgetParts()
    {
        base.ForgetParts();
        label = null;
        background = null;
        click = null;
    }

    /// <summary>The background image covers the plates, which keep the stock layout.</summary>
    protected override void BuildFace(GameButtonComponent made)
    {
    }

    protected override void BuildParts()
    {
        base.BuildParts();
        background = ControlParts.Image(SceneObject, "Background");
        label = ControlParts.Label(SceneObject, "Text");
        click = SceneObject.AddComponent<ClickableComponent>();
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // The setters could only store what was bound before the parts existed, so it is sent
        // again here. The base step fills the kit button's localized label, which is a different
        // part from this plain one.
        label?.SetTextNotLocalized(_text);
        // A colour of all zeros counts as unbound here, so the image keeps the colour it was built
        // with.
        if (_background != default)
            background?.SetImageColor(_background);
    }

    [VisualAction]
    public void ShowWithText(string value)
    {
        // The text goes in before the widget is shown, so it does not appear with the old words.
        text = value;
        Show();
    }
}

/// <summary>A button with an icon over its face.</summary>
public class IconButtonWidget : ButtonWidget
{
    public IconComponent? iconComponent;
    private AppIcon _icon;
    private AppColor _iconColor = AppColorsEnum.white100;

    /// <summary>
    /// The default value is ignored, so binding nothing keeps the current icon and this property
    /// cannot clear it. Another value is stored, drawn in the current colour, and followed by a
    /// refresh that sets what is visible.
    /// </summary>
    [VisualField]
    public AppIcon Icon
    {
        get => _icon;
        set
        {
            if (value.Equals(default(AppIcon)))
                return;
            _icon = value;
            iconComponent?.SetIcon(value, _iconColor);
            UpdatePresenter();
        }
    }

    [VisualField]
    public AppColor IconColor
    {
        get => _iconColor;
        set
        {
            _iconColor = value;
            UpdatePresenter();
        }
    }

    /// <summary>
    /// The default AppIcon means no icon. UpdatePresenter uses this test both to switch the icon
    /// object on and to decide whether the button's image gives way to it.
    /// </summary>
    public bool HasIcon => !_icon.Equals(default(AppIcon));

    protected override void ForgetParts()
    {
        base.ForgetParts();
        iconComponent = null;
    }

    /// <summary>
    /// The face is laid out by the kit's icon button: the top plate is its inner area, set in from the base's edge,
    /// further while hovered or pressed. The icon lies over the plates, shown by the widget with its colour.
    /// </summary>
    protected override void BuildFace(GameButtonComponent made) =>
        ControlParts.Face<IconButtonComponent>(made, face => face.topInsideContainer = made.topContainer);

    protected override void BuildParts()
    {
        base.BuildParts();
        // The icon is made under the button's scene object, so the base step must have created the
        // button first; the null-forgiving mark relies on that order.
        iconComponent = ControlParts.Child<IconComponent>(button!.SceneObject, "Icon");
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        if (HasIcon)
            iconComponent?.SetIcon(_icon, _iconColor);
        // The base step may have shown a bound image through ApplyImage, so this refresh comes
        // after it and hides that image again when there is an icon.
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        // An icon takes the place of the button's image: with one set, the image is hidden at each
        // refresh; without one, the icon object is switched off and the image is left alone.
        iconComponent?.SceneObject.SetActive(HasIcon);
        if (HasIcon)
            button?.HideImage();
    }

    [VisualAction]
    public void SetEmptyHeart() => SetHeart(AppIconEnum.heart_outline_reg);

    [VisualAction]
    public void SetFilledHeart() => SetHeart(AppIconEnum.heart_fill_solid);

    private void SetHeart(AppIconEnum glyph)
    {
        // Writes the field directly, without the setter's test for a default value, then takes the
        // same steps as the setter: draw the icon, then refresh what is visible.
        _icon = glyph;
        iconComponent?.SetIcon(_icon, _iconColor);
        UpdatePresenter();
    }
}

/// <summary>An icon button that, after its tap, also runs a visual action of another block on this device only.</summary>
public class VisualActionButtonWidget : IconButtonWidget
{
    [VisualField]
    public VisualBlockAction? nodeAction { get; set; }

    public override void OnClicked()
    {
        // The ordinary tap goes first; the local action follows in the same call, without waiting
        // for anything the tap has started.
        base.OnClicked();
        RunLocalAction();
    }

    /// <summary>The target block's action of that name, on its presenters made for this widget's owners; a missing one is logged.</summary>
    public void RunLocalAction()
    {
        // Both the target block and the action name must be set; the pattern tests them and gives
        // them local names in one step.
        if (nodeAction is not { block: { } target, actionName: { } actionName })
        {
            Log.Warning("No visual action to run on " + name);
            return;
        }
        // The name must equal an action's FullName exactly, including case, and the first match
        // wins. The method is then looked up from that action's own method value, and a failure of
        // either lookup ends in the same warning.
        var action = target.actions.FirstOrDefault(a => string.Equals(a.FullName, actionName, StringComparison.Ordinal));
        var method = action == null ? null : IGameplayBlockExtension.GetMethod(target, action.method);
        if (method == null)
        {
            Log.Warning("The block " + target.title + " has no visual action " + actionName);
            return;
        }
        var fields = IGameplayBlockExtension.GetCreationFields(target);
        var ids = creationHistory.ids;
        // Each owner id other than neutral needs a creation field to hold it. With owners p1 and
        // p2 and a single field, the action is refused rather than run with one owner left out.
        if (fields.Count < ids.Count(id => !string.Equals(id, "neutral", StringComparison.Ordinal)))
        {
            Log.Warning("The block " + target.title + " has fewer creation fields than " + name + " has owners");
            return;
        }
        // Pairs fields with owner ids in order, passing over neutral places. With ids p1, neutral,
        // p2 and fields A, B, the neutral rule at index 1 uses up no field, so A gets p1 and B
        // gets p2. The loop's second bound keeps the field index in range.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = 0;
        for (var i = 0; i < ids.Count && at < fields.Count; i++)
        {
            // The rules list may be shorter than the ids; a place without a rule is treated as an
            // owner.
            if (creationHistory.rules.Count > i && creationHistory.rules[i] == CreationRule.Neutral)
                continue;
            map[fields[at++]] = ids[i];
        }
        // The call passes one null for each declared parameter, so the argument count matches the
        // method's signature.
        IGameplayBlockExtension.InvokeAction(target, map, method, actionName, method.GetParameters().Length == 0 ? [] : new object?[method.GetParameters().Length]);
    }
}

/// <summary>A button that shares a screenshot after its tap.</summary>
public class ButtonShareScreenshotWidget : ButtonWidget
{
    public override void OnClicked()
    {
        base.OnClicked();
        // The callback is an empty function, so the outcome of sharing changes nothing here.
        ShareUtils.ShareScreenshot(static _ => { }, null);
    }
}

/// <summary>An image that is the button, with an optional label; it hides a moment after its actions close.</summary>
public class ButtonImageWidget : ClickableWidget
{
    /// <summary>
    /// Time between the actions closing and the hide; an action that is awaited again when it runs
    /// out keeps the button on screen.
    /// </summary>
    public const int HideDelayMilliseconds = 80;

    public AppImage? imageDisplay;
    public ClickableComponent? click;
    public TextComponent? label;
    private Sprite? _image;
    private bool _showText;
    private LocalizedString? _text;
    private List<string>? _parts;

    public override ClickableComponent? clickableComponent => click;

    /// <summary>
    /// Turn updates matter only to an auto-hiding button; otherwise OnUpdateListener returns right
    /// after its base call.
    /// </summary>
    public override bool listensToActions => autoHides;

    /// <summary>
    /// Width over height, so a 200 by 100 sprite gives 2. No sprite, or one of zero height, gives 1
    /// and avoids a division by zero.
    /// </summary>
    public override float contentAspect => _image is { } shown && shown.Size.Y != 0f ? shown.Size.X / shown.Size.Y : 1f;

    /// <summary>The draw type and slice scale the image took: simple at 100 without a border, sliced at 1.2 with one.</summary>
    public (ImageType Type, float SliceScale) ImageDrawing { get; private set; } = (ImageType.Simple, 100f);

    /// <summary>
    /// The draw settings are worked out even when there is no image part yet, so ImageDrawing
    /// already matches the bound sprite before the parts are built.
    /// </summary>
    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            // A missing sprite counts as one without a border. All four sides must be practically
            // zero for simple drawing: a border of (0, 0, 0, 8) already gives sliced at 1.2.
            var border = value?.Border ?? Vector4.Zero;
            var none = Math.Abs(border.X) < 1e-10f && Math.Abs(border.Y) < 1e-10f && Math.Abs(border.Z) < 1e-10f && Math.Abs(border.W) < 1e-10f;
            ImageDrawing = none ? (ImageType.Simple, 100f) : (ImageType.Sliced, 1.2f);
            if (imageDisplay?.image is { } drawn)
            {
                drawn.Type = ImageDrawing.Type;
                drawn.PixelsPerUnitMultiplier = ImageDrawing.SliceScale;
            }
            imageDisplay?.SetSprite(value);
        }
    }

    [VisualField]
    public bool autoHides { get; set; }

    /// <summary>
    /// The flag is only stored here; UpdateLabel reads it the next time it runs.
    /// </summary>
    [VisualField]
    public bool showText
    {
        get => _showText;
        set => _showText = value;
    }

    [VisualField]
    public LocalizedString? Text
    {
        get => _text;
        set
        {
            _text = value;
            UpdateLabel();
        }
    }

    [VisualField]
    public List<string>? LocalizedParts
    {
        get => _parts;
        set
        {
            _parts = value;
            UpdateLabel();
        }
    }

    protected override void ForgetParts()
    {
        imageDisplay = null;
        click = null;
        label = null;
    }

    protected override void BuildParts()
    {
        imageDisplay = ControlParts.Image(SceneObject, "Image");
        label = ControlParts.Label(SceneObject, "Text", new Vector2(0f, 0f), new Vector2(1f, 0.3f));
        click = SceneObject.AddComponent<ClickableComponent>();
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // Assigning the property to itself runs its setter again, now that an image part exists to
        // take the sprite and its draw settings.
        image = _image;
        UpdateLabel();
    }

    /// <summary>The label shows the key of <see cref="Text"/> with its parts, in the app language, only with <see cref="showText"/>.</summary>
    public void UpdateLabel()
    {
        // Before the label is built there is nothing to update, and AttachParts calls this again
        // afterwards. A missing text gives an empty key, and missing parts give an empty array.
        if (label == null)
            return;
        label.SceneObject.SetActive(_showText);
        if (_showText)
            label.SetText(new LocalizedString(_text?.key ?? string.Empty, _parts?.ToArray() ?? []));
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (!autoHides)
            return;
        // If either click action is awaited the button shows at once; otherwise the hide is
        // delayed and not waited for. Each such update starts a delay of its own, which checks
        // again before hiding.
        if (IsWaitingForOwner(kOnClick, kOnClickWithLastId))
            Show();
        else
            HideUnlessReopened().LogAndForget();
    }

    private async Task HideUnlessReopened()
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(HideDelayMilliseconds));
        // Things may have changed during the delay: the widget destroyed, the match gone, or an
        // action awaited again. In each of these cases the button is left as it is.
        if (IsDestroyed || block?.Controller == null || IsWaitingForOwner(kOnClick, kOnClickWithLastId))
            return;
        Hide();
    }

    [VisualAction]
    public void ShowWithImage(Sprite? shown)
    {
        image = shown;
        Show();
    }

    [VisualAction]
    public void SetText(string value)
    {
        // The string converts to a LocalizedString, whose key UpdateLabel combines with the parts
        // already bound.
        _text = value;
        UpdateLabel();
    }
}

/// <summary>An image button whose picture is one of four, picked by a number.</summary>
public class DynamicButtonImageWidget : ClickableWidget
{
    public AppImage? imageDisplay;
    public ClickableComponent? click;
    public AspectRatioFitter? fitter;
    public Sprite? currentImage;
    private Sprite? _image1;
    private Sprite? _image2;
    private Sprite? _image3;
    private Sprite? _image4;
    private int _selector;

    public override ClickableComponent? clickableComponent => click;

    public override float contentAspect => currentImage is { } shown && shown.Size.Y != 0f ? shown.Size.X / shown.Size.Y : 1f;

    /// <summary>
    /// The four image setters and the selector each store their value and run the whole selection
    /// again, so they may be bound in any order.
    /// </summary>
    [VisualField]
    public Sprite? image1 { get => _image1; set { _image1 = value; UpdateSelection(); } }

    [VisualField]
    public Sprite? image2 { get => _image2; set { _image2 = value; UpdateSelection(); } }

    [VisualField]
    public Sprite? image3 { get => _image3; set { _image3 = value; UpdateSelection(); } }

    [VisualField]
    public Sprite? image4 { get => _image4; set { _image4 = value; UpdateSelection(); } }

    [VisualField]
    public int spriteSelector { get => _selector; set { _selector = value; UpdateSelection(); } }

    /// <summary>The image a selector value picks: 2, 3 and 4 their images, anything else the first.</summary>
    public Sprite? Selected => _selector switch
    {
        2 => _image2,
        3 => _image3,
        4 => _image4,
        _ => _image1,
    };

    protected override void ForgetParts()
    {
        imageDisplay = null;
        click = null;
        fitter = null;
    }

    protected override void BuildParts()
    {
        imageDisplay = ControlParts.Image(SceneObject, "Image");
        click = SceneObject.AddComponent<ClickableComponent>();
        fitter = SceneObject.AddComponent<AspectRatioFitter>();
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        UpdateSelection();
    }

    /// <summary>Fits the widget at the aspect read before the change (stretched without one), then shows the selected image.</summary>
    public void UpdateSelection()
    {
        // The fitter shows whether the parts exist. Until then the setters only store, and
        // AttachParts makes the first selection that reaches the screen.
        if (fitter == null)
            return;
        var aspect = contentAspect;
        if (aspect <= 0f)
        {
            fitter.Enabled = false;
            if (Rect is { } rect)
            {
                // Anchors at opposite corners with no size difference make the widget fill its
                // parent; the fitter is off so that it does not impose an aspect.
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = Vector2.Zero;
            }
        }
        else
        {
            fitter.Enabled = true;
            fitter.Mode = AspectMode.FitInParent;
            fitter.AspectRatio = aspect;
        }
        currentImage = Selected;
        imageDisplay?.SetSprite(currentImage);
    }

    [VisualAction]
    public void ShowWithImage(Sprite? shown)
    {
        currentImage = shown;
        Show();
    }
}

/// <summary>A fixed-size button component with an icon over a text, whose inside sinks while hovered or pressed.</summary>
public class IconButtonTextComponent : ButtonComponent
{
    public const float Width = 240f;
    public const float Height = 192f;

    public RectTransform? inner;
    public IconComponent? iconComponent;
    public TextComponent? label;
    public LocalizedString? text;
    public AppIcon icon;

    public float width => Width;

    public float height => Height;

    public float GetSize() => Height;

    /// <summary>
    /// Amount taken off the inner area's width and height. If that area is stretched over the 240
    /// by 192 button, it measures 227.2 by 179.2 at rest and 220.8 by 172.8 while hovered or
    /// pressed.
    /// </summary>
    public float GetInsideOffset() => State is ComponentState.OnHover or ComponentState.OnPress ? 19.2f : 12.8f;

    public void SetIcon(AppIcon value)
    {
        icon = value;
        UpdateImmediately();
    }

    public void SetText(string key) => SetText(new LocalizedString(key));

    public void SetText(LocalizedString? value)
    {
        // Null is stored, but UpdateComponent passes over it, so the label keeps the words it has.
        text = value;
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The fixed size is written again on each update, so a size set from elsewhere lasts only
        // until the next one.
        if (Transform is RectTransform rect)
            rect.SizeDelta = new Vector2(Width, Height);
        if (inner != null)
            inner.SizeDelta = new Vector2(-GetInsideOffset(), -GetInsideOffset());
        iconComponent?.SetIcon(icon);
        if (text != null)
            label?.SetText(text);
    }
}
