/*
 * Draws the stock display widgets of a match: text, images, image rows, flag-chosen images, index
 * marks, a sliding message panel and a look-free tap area. Setters generally keep the value they
 * are given and pass it on to a drawing part if there is one, so fields can be filled before the
 * widget is in a scene. OnInstantiated drops the references to parts, and OnEnteredScene builds
 * the parts and applies kept values to them; the tap area does the same through ForgetParts and
 * BuildParts. State such as shownText, markColors and plannedMoves is worked out even without
 * parts. Colour changes with a duration run as tweens, and the text and image widgets kill the
 * previous tween before starting another.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Rgba = Tavlora.Engine.Graphics.Color;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>A text label over an optional background image; player ids among its parts show as nicknames.</summary>
public class TextWidget : WidgetPresenter
{
    private LocalizedString? _text;
    /// <summary>
    /// Holds the parts after player ids were replaced, so reading LocalizedParts back gives
    /// nicknames rather than the ids that were assigned.
    /// </summary>
    private List<string>? _parts;
    private AppColor _color;
    private Rgba _engineColor;
    private AppText _settings;
    private Sprite? _image;
    /// <summary>
    /// The running colour fade, kept so that a newer colour can kill it; two live fades would both
    /// write the tint.
    /// </summary>
    private Tween? _colorTween;

    public TextComponent? textLabel;
    public Image? background;

    /// <summary>What the label shows now, whether the background is on and the label follows it, and the label's tint.</summary>
    public LocalizedString? shownText { get; private set; }
    public bool backgroundShown { get; private set; }
    public Rgba labelColor { get; private set; } = Rgba.White;

    [VisualField] public bool HideOnCreate { get; set; }
    [VisualField] public bool UseWaitingAnimatedText { get; set; }
    [VisualField] public bool IsAnimated { get; set; }
    [VisualField] public bool UseEngineColor { get; set; }
    [VisualField] public float ColorTransitionDuration { get; set; }

    [VisualField]
    public LocalizedString? Text
    {
        get => _text;
        set
        {
            _text = value;
            UpdateText();
        }
    }

    [VisualField]
    public List<string>? LocalizedParts
    {
        get => _parts;
        set
        {
            // Ids are replaced here, at assignment, with the match found at that moment. A
            // nickname that changes later shows after the parts are assigned again, because
            // UpdateText reuses the stored result.
            _parts = WithNicknames(value);
            UpdateText();
        }
    }

    [VisualField]
    public AppColor Color
    {
        get => _color;
        set
        {
            // While UseEngineColor is set, a value given here is dropped, not stored. The flag
            // therefore has to be set before the colours: with it on, Color is ignored and
            // EngineColor takes effect, and with it off the reverse.
            if (UseEngineColor)
                return;
            _color = value;
            ChangeColor(value.color);
        }
    }

    [VisualField]
    public Rgba EngineColor
    {
        get => _engineColor;
        set
        {
            if (!UseEngineColor)
                return;
            _engineColor = value;
            ChangeColor(value);
        }
    }

    [VisualField]
    public AppText TextSettings
    {
        get => _settings;
        set
        {
            _settings = value;
            UpdateText();
        }
    }

    [VisualField]
    public Sprite? Image
    {
        get => _image;
        set
        {
            _image = value;
            // Before the background exists the sprite stays in _image, and OnEnteredScene hands it
            // over when it builds the part.
            if (background != null)
                background.Sprite = value;
            UpdateBackground();
        }
    }

    [VisualField]
    public Rgba imageColor
    {
        // The tint lives in the background image itself; with no background the getter answers
        // white and the setter has nothing to write to.
        get => background?.Color ?? Rgba.White;
        set
        {
            if (background != null)
                background.Color = value;
        }
    }

    /// <summary>Every part that is a player id of the match becomes that player's nickname, as typed; the other parts stay.</summary>
    private List<string>? WithNicknames(List<string>? parts)
    {
        // With no parts or no match to look in, the caller's own list is returned as it is, ids
        // included.
        if (parts == null || MatchNames.MatchOf(this) is not { } match)
            return parts;
        // Null ids are left out, and the comparison is ordinal, so a part has to equal an id
        // exactly, case included, to count as a player.
        var ids = match.playerDatas.Select(p => p.id).Where(id => id != null).ToHashSet(StringComparer.Ordinal);
        if (!parts.Any(ids.Contains))
            return parts;
        // A player without a nickname falls back to the id. With player "p1" nicknamed "Fox", the
        // parts ["p1", "3"] become ["Fox", "3"]; the result is a new list and the assigned one is
        // not altered.
        return parts.Select(p => ids.Contains(p) ? match.GetPlayer(p)?.nickname ?? p : p).ToList();
    }

    [VisualAction]
    public void ShowWithText(string text)
    {
        Show();
        SetText(text);
    }

    [VisualAction]
    public void SetText(string text)
    {
        _text = new LocalizedString(text ?? string.Empty);
        UpdateText();
    }

    [VisualAction]
    public void SetTextAndColor(string text, Rgba color)
    {
        // Writes the field rather than the Color property, so the colour applies even when
        // UseEngineColor is set and ColorTransitionDuration is skipped. The fade has to be killed
        // first, or its next step would overwrite this tint.
        _color = new AppColor(color);
        _colorTween?.Kill();
        Tint(color);
        SetText(text);
    }

    private void UpdateBackground()
    {
        // The background shows exactly when there is an image; the flag is kept apart from the
        // part so it is right before the part exists.
        backgroundShown = _image != null;
        if (background != null)
            background.Enabled = backgroundShown;
    }

    /// <summary>Shows the text's key in the match's language (the app's when none is chosen) with the parts as its arguments.</summary>
    public void UpdateText()
    {
        UpdateBackground();
        // A default AppText counts as "no style chosen" and leaves the label with the style it
        // already has.
        if (textLabel != null && !_settings.Equals(default(AppText)))
            textLabel.textStyle = _settings;
        var language = MatchNames.MatchOf(this)?.SelectedGameLanguage;
        var arguments = _parts is { Count: > 0 } parts ? parts.ToArray() : [];
        // Worked out before the label check, so shownText is right even while there is no label to
        // show it. A missing text gives an empty key.
        shownText = new LocalizedString(_text?.key ?? string.Empty, language, arguments);
        if (textLabel == null)
            return;
        // The dots are added to the already translated string, so the result must go in as plain
        // text; passing it as a key would look it up again. IsAnimated plays no part in this
        // branch.
        if (UseWaitingAnimatedText)
            textLabel.SetTextNotLocalized(TextComponent.WithWaitingDots(shownText.value));
        else
            textLabel.SetText(shownText, isAnimated: IsAnimated);
        // The background copies the label's anchors and pivot and gets zero size delta and
        // position, so it fills exactly the rectangle between those anchors.
        if (background?.SceneObject.Transform is RectTransform back && textLabel.SceneObject.Transform is RectTransform label)
        {
            back.AnchorMin = label.AnchorMin;
            back.AnchorMax = label.AnchorMax;
            back.Pivot = label.Pivot;
            back.SizeDelta = Vector2.Zero;
            back.AnchoredPosition = Vector2.Zero;
        }
    }

    private void ChangeColor(Rgba color)
    {
        _colorTween?.Kill();
        // Written as a negated comparison so that zero, negative and NaN durations all set the
        // colour at once instead of starting a tween.
        if (!(ColorTransitionDuration > 0f))
        {
            Tint(color);
            return;
        }
        // The fade starts from labelColor, which Tint updates at each step. A fade cut off halfway
        // is therefore continued from the colour on screen, without a jump.
        _colorTween = TweenRunner.Main.To(() => labelColor, Tint, color, ColorTransitionDuration);
    }

    private void Tint(Rgba color)
    {
        // The colour is recorded even without a label, and OnEnteredScene gives it to the label it
        // builds.
        labelColor = color;
        textLabel?.TintComponent(color);
    }

    public override void OnFieldsSetup()
    {
        base.OnFieldsSetup();
        // The count limits the hiding to the first setup; later field updates leave a widget that
        // has since been shown visible.
        if (HideOnCreate && fieldsSetupCount == 1)
            Hide();
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        UpdateBackground();
        // Text is rebuilt just for a visible widget, which saves the translation and layout work
        // on hidden ones; the background state is refreshed either way.
        if (IsVisible)
            UpdateText();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // With the references null, OnEnteredScene can tell that this instance has no parts yet.
        textLabel = null;
        background = null;
    }

    /// <summary>Makes the background and the label when the widget first joins a scene, then shows what it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, textLabel))
            return;
        background = ControlParts.Child<Image>(SceneObject, "Background", b => b.Sprite = _image);
        textLabel = ControlParts.Label(SceneObject, "Text");
        textLabel.hasCustomColor = true;
        // Turns channels from the 0 to 1 range into bytes by cutting off the fraction: 1 gives 255
        // and 0.5 gives 127. It is set before UpdateText so the label's first text already has the
        // colour.
        textLabel.customTextColor = ((byte)(labelColor.R * 255), (byte)(labelColor.G * 255), (byte)(labelColor.B * 255), (byte)(labelColor.A * 255));
        UpdateText();
    }
}

/// <summary>An image, flipped, tinted and faded on request; its aspect follows the image while <see cref="keepAspect"/>.</summary>
public class ImageWidget : WidgetPresenter
{
    private Sprite? _image;
    private AppColor _color;
    private Color _customColor;
    private bool _flip;
    private bool _reverse;
    private bool _ignoreRaycast;
    private bool _envelope;
    private Tween? _colorTween;
    private Tween? _fade;
    /// <summary>
    /// Stands in for the object's scale while the widget is outside a scene, so that Flip has a
    /// scale to work from.
    /// </summary>
    private Vector3 _scale = Vector3.One;

    public Image? imageHolder;

    /// <summary>How the image is drawn: nine-sliced or simple, at which pixels-per-unit multiplier.</summary>
    public bool sliced { get; private set; }
    public float pixelsPerUnitMultiplier { get; private set; } = 1f;
    public Color shownColor { get; private set; } = Tavlora.Engine.Graphics.Color.White;

    [VisualField] public bool HideOnCreate { get; set; }
    [VisualField] public bool keepAspect { get; set; }
    [VisualField] public float colorTransition { get; set; }

    /// <summary>
    /// Width over height, so a 200 by 100 image gives 2. The answer is -1, meaning no aspect to
    /// keep, when keepAspect is off, there is no image, or either side is not above zero; the last
    /// also prevents a division by zero.
    /// </summary>
    public override float contentAspect => keepAspect && _image is { Size: { X: > 0f, Y: > 0f } size } ? size.X / size.Y : -1f;

    /// <summary>The widget's local scale (of its object once in a scene).</summary>
    public Vector3 LocalScale
    {
        get => IsInScene ? SceneObject.Transform.LocalScale : _scale;
        private set
        {
            _scale = value;
            if (IsInScene)
                SceneObject.Transform.LocalScale = value;
        }
    }

    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            var border = value?.Border ?? Vector4.Zero;
            // A sprite with a border is drawn nine-sliced. The tiny threshold treats rounding
            // residue as no border: a border of (10, 0, 0, 0) has squared length 100 and slices, a
            // zero or missing one does not.
            sliced = border.LengthSquared() >= 1e-10f;
            pixelsPerUnitMultiplier = sliced ? 1f : 100f;
            if (imageHolder != null)
            {
                imageHolder.Sprite = value;
                imageHolder.Type = sliced ? ImageType.Sliced : ImageType.Simple;
                imageHolder.Enabled = true;
            }
            // contentAspect depends on the image just stored, so the fitter has to be refreshed
            // after the field changes.
            UpdateAspectRatioFitter();
        }
    }

    [VisualField] public bool useCustomColor { get; set; }

    [VisualField]
    public AppColor color
    {
        get => _color;
        set
        {
            // The flag selects which colour property is live. A value given to the other one is
            // dropped, so useCustomColor must be set before the colour it is meant to let through.
            if (useCustomColor)
                return;
            _color = value;
            ChangeColor(value.color);
        }
    }

    [VisualField]
    public Color customColor
    {
        get => _customColor;
        set
        {
            if (!useCustomColor)
                return;
            _customColor = value;
            ChangeColor(value);
        }
    }

    [VisualField]
    public bool reverseFlipDirection
    {
        get => _reverse;
        set
        {
            _reverse = value;
            Flip();
        }
    }

    [VisualField]
    public bool flipImage
    {
        get => _flip;
        set
        {
            _flip = value;
            Flip();
        }
    }

    [VisualField]
    public bool IgnoreRaycast
    {
        get => _ignoreRaycast;
        set
        {
            _ignoreRaycast = value;
            if (imageHolder != null)
                imageHolder.RaycastTarget = !value;
        }
    }

    /// <summary>When set, the image covers the widget's whole rectangle at its aspect instead of fitting inside it.</summary>
    [VisualField]
    public bool EnvelopeParent
    {
        get => _envelope;
        set
        {
            _envelope = value;
            if (!value)
                return;
            aspectMode = AspectMode.EnvelopeParent;
            UpdateAspectRatioFitter();
        }
    }

    private void Flip()
    {
        // Mirrors by the sign of X alone. Taking the absolute value first makes repeated calls
        // harmless: a scale of 1 with flipImage set becomes -1 and stays -1. When both flags are
        // set they cancel out and X is positive again.
        var scale = LocalScale;
        var x = MathF.Abs(scale.X);
        LocalScale = new Vector3(_flip != _reverse ? -x : x, scale.Y, scale.Z);
    }

    private void ChangeColor(Color target)
    {
        // The old fade is stopped before either path, since it would otherwise keep writing over
        // the new colour.
        _colorTween?.Kill();
        if (!(colorTransition > 0f))
        {
            SetColor(target);
            return;
        }
        // Starts from shownColor, which SetColor keeps up to date, so a new target in mid-fade
        // carries on from the colour now shown.
        _colorTween = TweenRunner.Main.To(() => shownColor, SetColor, target, colorTransition).SetEase(Ease.InOutSine);
    }

    private void SetColor(Color value)
    {
        shownColor = value;
        if (imageHolder != null)
            imageHolder.Color = value;
    }

    [VisualAction]
    public void ShowWithImage(Sprite? picture)
    {
        // The image is set before Show, so the widget does not appear with its previous picture.
        image = picture;
        Show();
    }

    [VisualAction]
    public void ShowWithFade()
    {
        // An earlier fade is killed so that two do not drive the same alpha. The alpha then rises
        // from its current value to 1 in 0.2 seconds; without an image part this amounts to a
        // plain Show.
        _fade?.Kill();
        Show();
        if (imageHolder != null)
            _fade = imageHolder.TweenAlpha(1f, 0.2f).SetEase(Ease.InQuad);
    }

    public override void OnFieldsSetup()
    {
        base.OnFieldsSetup();
        // The starting visibility is decided once, on the first setup. Running it again on later
        // field updates would undo a Show or Hide made in between.
        if (fieldsSetupCount != 1)
            return;
        if (HideOnCreate)
            Hide();
        else
            Show();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imageHolder = null;
        aspectRatioFitter = null;
    }

    /// <summary>Makes the image when the widget first joins a scene, then shows the image and the colour it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, imageHolder))
            return;
        imageHolder = ControlParts.Child<Image>(SceneObject, "Image", i => i.PreserveAspect = keepAspect);
        // shownColor may have been set, or part faded, before the image existed, so the new part
        // has to be given it here.
        imageHolder.Color = shownColor;
        aspectRatioFitter = imageHolder.SceneObject.AddComponent<AspectRatioFitter>();
        UpdateAspectRatioFitter();
        // Assigning the property to itself runs its setter, which passes sprite, slicing and
        // aspect to the new part. With no image the part is switched off, as an image without a
        // sprite would draw as a plain coloured rectangle.
        if (_image != null)
            image = _image;
        else
            imageHolder.Enabled = false;
    }
}

/// <summary>A titled list of images.</summary>
public class ImageListWidget : WidgetPresenter
{
    private string? _title;

    public CanvasText? titleLabel;
    public ImagesListComponent? imagesList;

    /// <summary>The images added since the last clear (when no list component is in the template).</summary>
    public List<Sprite> images { get; private set; } = new();

    [VisualField]
    public string? title
    {
        get => _title;
        set
        {
            _title = value;
            if (titleLabel != null)
                titleLabel.Text = value ?? string.Empty;
        }
    }

    /// <summary>
    /// A picture goes into images as well as into the list component if there is one; null is
    /// skipped. The copy in images lets pictures added before the scene appear once the row is
    /// built.
    /// </summary>
    [VisualAction]
    public void AddImage(Sprite? picture) => images = DisplayParts.AddImage(images, imagesList, picture);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        titleLabel = null;
        imagesList = null;
    }

    /// <summary>Makes the title across the top and, below it, the row the images are laid out in, then shows what it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, titleLabel))
            return;
        // The title takes the top 30 percent of the height, from 0.7 to 1, and the row below ends
        // at 0.7, so the two do not overlap.
        titleLabel = DisplayParts.Label((RectTransform)SceneObject.Transform, "Title", new Vector2(0f, 0.7f), Vector2.One, 18f, DisplayParts.Palette(AppColorsEnum.white100));
        titleLabel.Text = _title ?? string.Empty;
        var row = ControlParts.Box(SceneObject, "Images");
        var rect = (RectTransform)row.Transform;
        rect.AnchorMax = new Vector2(1f, 0.7f);
        var layout = row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAnchor.MiddleCenter;
            // Widths are left to the pictures while heights are stretched to the row, so pictures
            // of different shapes can stand side by side.
            g.ChildControlWidth = false;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = true;
            g.Spacing = 4f;
        });
        imagesList = row.AddComponent<ImagesListComponent>(l => l.imagesHolder = layout);
        // Feeds the component directly rather than through AddImage, which would append to images
        // while it is being walked and so throw, besides storing the pictures twice.
        foreach (var picture in images)
            imagesList.AddImage(picture);
    }

    /// <summary>
    /// images is replaced by a new list, not emptied, so a caller still holding the old list keeps
    /// its contents.
    /// </summary>
    [VisualAction]
    public void ClearImages() => images = DisplayParts.ClearImages(imagesList);
}

/// <summary>An image chosen by a flag.</summary>
public class ImageToggleWidget : WidgetPresenter
{
    private bool _toggle;
    private Sprite? _ifTrue;
    private Sprite? _ifFalse;

    public Image? imageHolder;

    /// <summary>
    /// Computed from the flag and the two sprites on each read, so it is right before the image
    /// part exists.
    /// </summary>
    public Sprite? shownImage => _toggle ? _ifTrue : _ifFalse;

    [VisualField] public bool Toggle { get => _toggle; set { _toggle = value; Redraw(); } }
    [VisualField] public Sprite? imageIfTrue { get => _ifTrue; set { _ifTrue = value; Redraw(); } }
    [VisualField] public Sprite? imageIfFalse { get => _ifFalse; set { _ifFalse = value; Redraw(); } }

    private void Redraw()
    {
        // Setters may run before the part is built; OnEnteredScene calls this again once it is. A
        // chosen side without a sprite switches the image off.
        if (imageHolder == null)
            return;
        imageHolder.Sprite = shownImage;
        imageHolder.PreserveAspect = true;
        imageHolder.Enabled = shownImage != null;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imageHolder = null;
    }

    /// <summary>Makes the image when the widget first joins a scene, then shows the side the flag chooses.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, imageHolder))
            return;
        imageHolder = ControlParts.Child<Image>(SceneObject, "Image");
        Redraw();
    }
}

/// <summary>A row (or column) of index marks, one of them selected.</summary>
public class IndexDisplayPresenter : WidgetPresenter
{
    private int _count;
    private Sprite? _sprite;
    private AppColor _selected = AppColorsEnum.yellow;
    private AppColor _normal = AppColorsEnum.white100;
    private int _index;
    private float _space;
    private bool _vertical;

    /// <summary>The container of the marks; made on the widget's object once it is in a scene.</summary>
    public HorizontalOrVerticalLayoutGroup? container;

    /// <summary>The marks' colours in creation order (their images once in a scene).</summary>
    public List<Color> markColors { get; private set; } = new();

    /// <summary>
    /// Runs parallel to markColors, with the same position for the same mark, but stays empty while
    /// there is no container to put images in.
    /// </summary>
    public List<Image> indexImages { get; private set; } = new();

    public float spacing { get; private set; }

    /// <summary>
    /// A new count throws away the marks and makes them afresh, whereas Sprite and the colours
    /// change the existing marks in place. Zero or a negative count leaves no marks.
    /// </summary>
    [VisualField] public int Count { get => _count; set { _count = value; RebuildImages(); } }
    [VisualField] public Sprite? Sprite { get => _sprite; set { _sprite = value; foreach (var i in indexImages) i.Sprite = value; } }
    [VisualField] public AppColor SelectedColor { get => _selected; set { _selected = value; Recolour(); } }
    [VisualField] public AppColor NormalColor { get => _normal; set { _normal = value; Recolour(); } }
    /// <summary>
    /// Zero-based. A value outside the marks, such as -1 or Count, is accepted and leaves them all
    /// in the normal colour.
    /// </summary>
    [VisualField] public int Index { get => _index; set { _index = value; Recolour(); } }
    [VisualField] public float ColorTransitionDuration { get; set; }

    [VisualField]
    public float SpacePercent
    {
        get => _space;
        set
        {
            _space = value;
            ApplySpacing();
        }
    }

    [VisualField]
    public bool Vertical
    {
        get => _vertical;
        set
        {
            _vertical = value;
            RebuildContainer();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        container = null;
        markColors = new List<Color>();
        indexImages = new List<Image>();
    }

    private void ApplySpacing()
    {
        // SpacePercent is a fraction of the screen side the marks run along: 0.02 on a screen 1000
        // wide gives 20 in a row. The pixels are fixed at this call, so a new screen size counts
        // from the next one.
        spacing = _space == 0f ? 0f : _space * (_vertical ? DeviceInfo.ScreenHeight : DeviceInfo.ScreenWidth);
        if (container != null)
            container.Spacing = spacing;
    }

    private void RebuildContainer()
    {
        // The container may have been destroyed elsewhere while this reference stayed, hence the
        // existence check. The old one is destroyed at once so that two layout groups do not sit
        // on the widget together.
        if (container != null && SceneObject.Exists(container.SceneObject))
            container.SceneObject.DestroyImmediate();
        container = null;
        if (IsInScene)
        {
            var holder = ControlParts.Box(SceneObject, "LayoutGroup");
            // Row and column need different layout components, which is why a change of Vertical
            // rebuilds the container instead of adjusting it.
            container = _vertical ? holder.AddComponent<VerticalLayoutGroup>() : holder.AddComponent<HorizontalLayoutGroup>();
            container.ChildAlignment = TextAnchor.MiddleCenter;
            container.ChildControlWidth = !_vertical;
            container.ChildControlHeight = _vertical;
            // The holder grows along the direction of the marks to fit them, and keeps the
            // widget's extent across it.
            holder.AddComponent<ContentSizeFitter>(f =>
            {
                if (_vertical)
                    f.VerticalFit = FitMode.PreferredSize;
                else
                    f.HorizontalFit = FitMode.PreferredSize;
            });
        }
        // The spacing comes first because its base depends on the direction and the new group has
        // none yet; the marks went with the old container and have to be made again.
        ApplySpacing();
        RebuildImages();
    }

    private void RebuildImages()
    {
        // In a scene without a container, RebuildContainer makes one and calls back here. The
        // container then exists, so the two methods call each other no further, and the return
        // avoids building the marks twice.
        if (container == null && IsInScene)
        {
            RebuildContainer();
            return;
        }
        if (container != null)
        {
            // The children are copied to an array first, since destroying them changes the
            // collection being walked.
            foreach (var child in container.SceneObject.Children.ToArray())
                child.DestroyImmediate();
        }
        indexImages = new List<Image>();
        // Clamped because Enumerable.Repeat throws on a negative count. The colours are listed
        // even outside a scene, where the loop below makes no images.
        markColors = Enumerable.Repeat(_normal.color, Math.Max(_count, 0)).ToList();
        for (var i = 0; i < _count && container != null; i++)
        {
            var mark = ControlParts.Child<Image>(container.SceneObject, string.Format(CultureInfo.InvariantCulture, "Index_{0}", i));
            mark.Sprite = _sprite;
            // Keeps marks square: in a row the height is given and the width follows, in a column
            // the other way round.
            mark.SceneObject.AddComponent<AspectRatioFitter>(f => { f.AspectRatio = 1f; f.Mode = _vertical ? AspectMode.WidthControlsHeight : AspectMode.HeightControlsWidth; });
            indexImages.Add(mark);
        }
        Recolour();
    }

    private void Recolour()
    {
        for (var i = 0; i < markColors.Count; i++)
        {
            // With three marks and Index 1 the colours are normal, selected, normal. markColors
            // takes the final colour at once, even while the image is still fading towards it.
            var target = i == _index ? _selected.color : _normal.color;
            markColors[i] = target;
            // Outside a scene there are colours but no images, so just the list is updated.
            if (i >= indexImages.Count)
                continue;
            var mark = indexImages[i];
            if (ColorTransitionDuration > 0f)
                mark.TweenColor(target, ColorTransitionDuration);
            else
                mark.Color = target;
        }
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // Rebuilds on each entry, which turns the count, sprite and colours set beforehand into
        // real marks.
        RebuildContainer();
    }
}

/// <summary>A panel that slides in with a player's message and, after <see cref="VisibleTime"/> seconds, out again.</summary>
public class ActionMessageWidget : WidgetPresenter
{
    private Sequence? _sequence;

    public Image? avatarHolder;
    public Image? messageIconHolder;
    public Image? negationIcon;
    public TextComponent? messageText;
    public TextComponent? nicknameText;
    public RectTransform? movingContainer;

    /// <summary>
    /// Changes when a slide has finished, not when it starts, so during a move it still tells where
    /// the panel was before.
    /// </summary>
    public bool isOpen;

    /// <summary>The message and nickname shown, and the moves of the running sequence ("open", "wait", "close").</summary>
    public LocalizedString? shownMessage { get; private set; }
    public string? shownNickname { get; private set; }
    public bool negationShown { get; private set; }
    public List<string> plannedMoves { get; private set; } = new();

    /// <summary>
    /// Seconds the panel stays open. Zero leaves it open until another message comes; a negative
    /// value does not open a closed panel, but an open one still closes and reopens.
    /// </summary>
    [VisualField] public int VisibleTime { get; set; }

    [VisualAction]
    public void ShowMessage(string message, string nickname, Sprite? avatar, Sprite? messageIcon, bool isNot)
    {
        // Texts and pictures change at once, before any slide. A missing avatar or icon switches
        // its image off so that no blank rectangle shows.
        shownNickname = nickname;
        nicknameText?.SetTextNotLocalized(nickname ?? string.Empty);
        shownMessage = new LocalizedString(message ?? string.Empty);
        messageText?.SetText(shownMessage);
        if (avatarHolder != null)
        {
            avatarHolder.Sprite = avatar;
            avatarHolder.Enabled = avatar != null;
        }
        if (messageIconHolder != null)
        {
            messageIconHolder.Sprite = messageIcon;
            messageIconHolder.Enabled = messageIcon != null;
        }
        negationShown = isNot;
        negationIcon?.SceneObject.SetActive(isNot);

        // Stops the earlier message's moves before the new plan is made; otherwise its pending
        // close could shut the panel on the new message. If it is cut off during opening, isOpen
        // is still false and the plan begins with "open".
        _sequence?.Kill();
        _sequence = null;
        // An open panel closes and opens again; a timed message then closes after its time in both cases.
        plannedMoves = (isOpen, VisibleTime) switch
        {
            (true, > 0) => ["close", "open", "wait", "close"],
            (true, _) => ["close", "open"],
            (false, > 0) => ["open", "wait", "close"],
            (false, 0) => ["open"],
            _ => [],
        };
        // Reached with an empty plan when the panel is closed and VisibleTime is negative.
        if (plannedMoves.Count == 0)
            return;
        var sequence = TweenRunner.Main.Sequence();
        // Moves are queued one after another. An open panel with VisibleTime 3 closes, opens,
        // waits and closes, which takes 0.2 + 0.2 + 3 + 0.2 = 3.6 seconds.
        foreach (var move in plannedMoves)
        {
            switch (move)
            {
                case "open":
                    // Open means anchors from (0, 0) to (1, 1), covering the widget; closed means
                    // both shifted left by one full width.
                    Slide(sequence, Vector2.Zero, Vector2.One, Ease.InBack, true);
                    break;
                case "close":
                    Slide(sequence, new Vector2(-1f, 0f), new Vector2(0f, 1f), Ease.OutBack, false);
                    break;
                default:
                    sequence.AppendInterval(VisibleTime);
                    break;
            }
        }
        _sequence = sequence;
    }

    private void Slide(Sequence sequence, Vector2 min, Vector2 max, Ease ease, bool open)
    {
        if (movingContainer is { } moving)
        {
            // Both anchors move in the same 0.2 seconds, the second joined to the first, so the
            // panel keeps its width while it slides. Appended one after the other, they would
            // stretch and then shrink it.
            sequence.Append(moving.TweenAnchorMin(min, 0.2f).SetEase(ease));
            sequence.Join(moving.TweenAnchorMax(max, 0.2f).SetEase(ease));
        }
        else
        {
            // Without a panel an equal pause takes the slide's place, so the timing and the
            // changes of isOpen stay the same.
            sequence.AppendInterval(0.2f);
        }
        sequence.AppendCallback(() => isOpen = open);
    }

    protected override void OnDestroy()
    {
        // The sequence runs on the shared TweenRunner, not on this widget, so it would go on
        // moving the panel and calling back after the widget is gone.
        _sequence?.Kill();
        base.OnDestroy();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatarHolder = messageIconHolder = negationIcon = null;
        messageText = nicknameText = null;
        movingContainer = null;
        // Matches the new panel, which OnEnteredScene builds at the closed position.
        isOpen = false;
    }

    /// <summary>
    /// Makes the panel when the widget first joins a scene: a plate that waits closed beyond the widget's left edge,
    /// holding the avatar and the nickname on the left, the message in the middle and its icon on the right, with
    /// the negation mark over the icon.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, movingContainer))
            return;
        var plate = ControlParts.Child<Image>(SceneObject, "Panel", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.white100);
            // These anchors are the same as the target of the "close" move, so the first "open"
            // slides in from where later ones do.
            i.CornerRadius = 12f;
        }, new Vector2(-1f, 0f), new Vector2(0f, 1f));
        movingContainer = (RectTransform)plate.SceneObject.Transform;
        avatarHolder = ControlParts.Child<Image>(plate.SceneObject, "Avatar", i => i.PreserveAspect = true, new Vector2(0.02f, 0.3f), new Vector2(0.22f, 0.95f));
        var panel = (RectTransform)plate.SceneObject.Transform;
        var ink = DisplayParts.Palette(AppColorsEnum.text500);
        nicknameText = Labelled(DisplayParts.Label(panel, "Nickname", new Vector2(0.02f, 0.02f), new Vector2(0.22f, 0.3f), 14f, ink));
        messageText = Labelled(DisplayParts.Label(panel, "Message", new Vector2(0.24f, 0f), new Vector2(0.76f, 1f), 28f, ink));
        messageIconHolder = ControlParts.Child<Image>(plate.SceneObject, "MessageIcon", i => i.PreserveAspect = true, new Vector2(0.78f, 0.1f), new Vector2(0.98f, 0.9f));
        // A thin bar across the icon's middle: the icon spans heights 0.1 to 0.9 and the bar 0.45
        // to 0.55.
        negationIcon = ControlParts.Child<Image>(plate.SceneObject, "Negation", i =>
        {
            i.Color = DisplayParts.Palette(AppColorsEnum.red);
            i.CornerRadius = 4f;
        }, new Vector2(0.78f, 0.45f), new Vector2(0.98f, 0.55f));
        // ShowMessage may have set the flag before the mark existed, so its state is applied here.
        negationIcon.SceneObject.SetActive(negationShown);
    }

    /// <summary>
    /// Puts a TextComponent on the label's own object and points it at that label, because
    /// ShowMessage writes localized and plain text through TextComponent.
    /// </summary>
    private static TextComponent Labelled(CanvasText text) => text.SceneObject.AddComponent<TextComponent>(c => c.textMesh = text);
}

/// <summary>A tap area without a look of its own: each tap sends the clickable widget's actions unless disabled.</summary>
public class InvisibleButtonWidget : ClickableWidget
{
    private ClickableComponent? _clickable;

    /// <summary>
    /// Checked at the moment of the tap. The area stays in place while this is set, so disabling
    /// needs no rebuild of the parts.
    /// </summary>
    public bool disabled;

    public override ClickableComponent? clickableComponent => _clickable;

    protected override void ForgetParts() => _clickable = null;

    protected override void BuildParts()
    {
        // The fully transparent image gives taps a surface to land on without drawing anything;
        // the clickable component sits on the same object to receive them.
        var area = ControlParts.Child<Image>(SceneObject, "Area", i => i.Color = new Color(0f, 0f, 0f, 0f));
        _clickable = area.SceneObject.AddComponent<ClickableComponent>();
    }

    [VisualAction]
    public void Disable() => disabled = true;

    [VisualAction]
    public void Enable() => disabled = false;

    public override void OnClicked()
    {
        // Returning before the base call is what holds the actions back; the tap is dropped, not
        // kept for a later Enable.
        if (disabled)
            return;
        base.OnClicked();
    }
}
