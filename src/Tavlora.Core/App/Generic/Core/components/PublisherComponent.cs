/*
 * Shows a game's publisher in two forms, as text with a link and as a logo with a name, and
 * separately the application's version. Setup stores the publisher in a field that the update, the
 * click and the link all read, so a view shows nothing of a publisher until Setup has run. Both
 * views subscribe their clickable to the shared SelectAndOpen in Awake and unsubscribe in
 * OnDestroy. Null publishers, widgets and transforms are tolerated throughout.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A view of a game's publisher; its link (game content) opens only as http or https.</summary>
public abstract class PublisherComponent : BaseComponent
{
    public GamePublisher? publisher;
    public EventTrigger<GamePublisher?> OnPublisherSelect = new();

    public virtual void Setup(GamePublisher? value)
    {
        publisher = value;
        UpdateImmediately();
    }

    /// <summary>
    /// Passes the stored publisher as it is, so listeners must accept null when Setup has not run
    /// or was given null.
    /// </summary>
    public void TriggerPublisherSelected() => OnPublisherSelect.Trigger(publisher);

    public void OpenPublisherURL() => LinkOpener.Current.Open(publisher?.publisherURL);

    protected void SelectAndOpen()
    {
        // The selection is triggered before the link is opened, so the order here decides which of
        // the two comes first.
        TriggerPublisherSelected();
        OpenPublisherURL();
    }
}

/// <summary>The publisher's summary and link; a click on the link names the publisher and opens it.</summary>
public sealed class PublisherDetails : PublisherComponent
{
    public TextComponent? publisherDetails;
    public TextComponent? publisherUrl;
    public ClickableComponent? urlButton;
    public RectTransform? rectTransform;

    public override void Setup(GamePublisher? value)
    {
        base.Setup(value);
        publisherDetails?.SetTextNotLocalized(value?.summary ?? "");
        publisherUrl?.SetText(new LocalizedString(value?.publisherURL ?? ""));
        // The base call updated before the two texts were set; this second update runs with the
        // new texts in place.
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        rectTransform = Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The pattern also fails on a null transform or canvas, so the canvas is refreshed only
        // once it has a positive pixel width.
        if (rectTransform?.Canvas is { PixelSize.X: > 0f } canvas)
            canvas.UpdateCanvas(canvas.PixelSize);
        // Takes over the text's dirty flag, so this component stays marked for as long as its text
        // is found dirty here.
        if (publisherDetails is { isDirty: true })
            isDirty = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (urlButton != null)
            urlButton.OnClicked += SelectAndOpen;
    }

    protected override void OnDestroy()
    {
        if (urlButton != null)
            urlButton.OnClicked -= SelectAndOpen;
        base.OnDestroy();
    }
}

/// <summary>The publisher's logo and name, the logo as wide as its picture at the logo's height.</summary>
public sealed class PublisherTag : PublisherComponent
{
    public Image? logo;
    public TextComponent? nameLabel;
    public ClickableComponent? clickableArea;
    public AppColor textColor = AppColorsEnum.text500;
    public RectTransform? logoTransform;
    public RectTransform? nameTransform;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        logoTransform = logo?.Transform as RectTransform;
        nameTransform = nameLabel?.Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (publisher?.publisherIcon is not { Length: > 0 } iconName || !AppAssets.HasInstance)
            return;
        var icon = AppAssets.Instance.GetSpriteFromName(iconName);
        if (icon == null)
            return;
        if (logo != null)
            logo.Sprite = icon;
        Place(icon.Size);
    }

    /// <summary>Sizes the logo to a picture of <paramref name="pictureSize"/> and puts the name beside it.</summary>
    public void Place(Vector2 pictureSize)
    {
        if (logoTransform == null || pictureSize.Y <= 0f)
            return;
        // Keeps the picture's proportions at the logo's present height: a 200 by 100 picture in a
        // logo 40 high gives 40 * 200 / 100 = 80. The check above rules out a division by zero.
        var width = logoTransform.Size.Y * pictureSize.X / pictureSize.Y;
        logoTransform.SizeDelta = logoTransform.SizeDelta with { X = width };
        if (nameTransform != null)
        {
            // The label's lower-left corner moves beside the logo; its upper-right corner stays, so it narrows.
            var upperRight = nameTransform.AnchoredPosition + nameTransform.SizeDelta * (Vector2.One - nameTransform.Pivot);
            // Leaves a gap of 10 after the logo. With width 80, an upper-right corner of (300, 40)
            // and a centred pivot, the size becomes (210, 40) and the position (195, 20). The same
            // corner comes out of those values next time, so repeated calls do not shrink the
            // label further.
            var lowerLeft = new Vector2(width + 10f, 0f);
            nameTransform.SizeDelta = upperRight - lowerLeft;
            nameTransform.AnchoredPosition = lowerLeft + nameTransform.SizeDelta * nameTransform.Pivot;
        }
        if (nameLabel != null)
        {
            nameLabel.textColor = textColor;
            nameLabel.SetTextNotLocalized(publisher?.nickName ?? "");
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (clickableArea != null)
            clickableArea.OnClicked += SelectAndOpen;
    }

    protected override void OnDestroy()
    {
        if (clickableArea != null)
            clickableArea.OnClicked -= SelectAndOpen;
        base.OnDestroy();
    }
}

/// <summary>Shows the application's version.</summary>
public sealed class VersionComponent : BaseComponent
{
    public TextComponent? verText;

    protected override void Start()
    {
        base.Start();
        var version = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
        verText?.SetText(LocalizedString.Plain(version));
    }
}
