using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// A game's preview: its thumbnail, covered by its looping preview video while the element is shown. Every 500 ms
/// while bound and visible it renews its demand on the device's video service, which hands over the video's
/// texture once it plays and takes it back when the demand lapses.
/// </summary>
public sealed class VideoElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIComponents/VideoElement";

    /// <summary>How often the element renews its video demand, in milliseconds.</summary>
    public const int ControlIntervalMs = 500;

    private AspectRatioElement? aspectElement;
    private ImageElement? videoElement;
    private ScheduledItem? videoScheduler;
    private Sprite? thumb;
    private Sprite? frames;
    private Action<QualityEnum, QualityEnum>? qualityHandler;

    public override string? MarkupPath => Path;

    /// <summary>The game whose preview is shown.</summary>
    public GameInfo? game { get; private set; }

    /// <summary>The priority of the video demand.</summary>
    public int priority { get; private set; }

    /// <summary>The preview video's address, derived from the game at the first update.</summary>
    public string? url { get; set; }

    /// <summary>The video's texture is on the image.</summary>
    public bool displayingVideo { get; private set; }

    /// <summary>Width over height; when set, every update applies it to the aspect box.</summary>
    public float? aspect { get; set; }

    /// <summary>Set by the hosting page while it shows the element; the element does not read it.</summary>
    public bool playing { get; set; }

    /// <summary>What the image shows now: the video's frames, the thumbnail, or nothing.</summary>
    public Sprite? Shown => videoElement?.Sprite;

    public override bool canUpdate => base.canUpdate && (!string.IsNullOrEmpty(url) || game != null);

    /// <summary>Shows <paramref name="game"/>'s preview; another game than the current one prepares its preview anew.</summary>
    public void SetupAsGamePreview(GameInfo game, int priority)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!ReferenceEquals(game, this.game))
        {
            url = null;
            hasUpdatedOnce = false;
        }
        this.game = game;
        this.priority = priority;
        SetAsDirty();
    }

    /// <summary>True when the element overlaps the band from 30 % to 70 % of the screen's height.</summary>
    public bool CloseToScreenVerticalCenter()
    {
        if (Panel is not { } panel)
            return false;
        var height = panel.Root.Layout.Height;
        var box = worldBound;
        return box.Y < height * 0.7f && box.Y + box.Height > height * 0.3f;
    }

    /// <summary>The address of a game's preview video: the content base address alone when it has none.</summary>
    public static string PreviewURLOf(GameInfo game) => AppS3Files.Instance.GetGamePreviewURL(game.id ?? "");

    protected override void BindFields()
    {
        base.BindFields();
        MenuDocuments.AddElementsSheet(this);
        aspectElement = Q<AspectRatioElement>("aspect");
        videoElement = Q<ImageElement>("video");
        qualityHandler = OnQualityChange;
        AppQuality.OnQualityChangeWithPrevious.subscribe += qualityHandler;
        videoScheduler = schedule.Execute(ControlVideo).Every(ControlIntervalMs);
        RegisterCallback<GeometryChangedEvent>(OnGeometryChanged);
    }

    protected override void UnbindFields()
    {
        videoScheduler?.Pause();
        videoScheduler = null;
        ClearVideo();
        if (qualityHandler != null)
            AppQuality.OnQualityChangeWithPrevious.subscribe -= qualityHandler;
        qualityHandler = null;
        UnregisterCallback<GeometryChangedEvent>(OnGeometryChanged);
        base.UnbindFields();
    }

    protected override void UpdateOnce() => TryPrepareVideo();

    protected override void UpdateElement()
    {
        if (aspect is { } ratio && aspectElement != null)
            aspectElement.AspectRatio = ratio;
    }

    private void TryPrepareVideo()
    {
        if (game == null)
            return;
        if (string.IsNullOrWhiteSpace(url))
            url = PreviewURLOf(game);
        DisplayThumb().LogAndForget();
    }

    /// <summary>The periodic step: renews the video demand while visible, clears the video while hidden.</summary>
    public void ControlVideo()
    {
        if (string.IsNullOrWhiteSpace(url))
            return;
        if (string.Equals(url, AppS3Files.Instance.kS3URL.AbsoluteUri, StringComparison.Ordinal))
        {
            // No preview video: the thumbnail stays until a new game or a rise from low quality.
            url = null;
            return;
        }
        if (this.IsParentOrSelfHidden())
        {
            ClearVideo();
            return;
        }
        if (displayingVideo)
            videoElement?.MarkDirtyRepaint();
        OnDemandVideo.Request(this, url, priority, texture =>
        {
            if (!this.IsParentOrSelfHidden())
                DisplayVideo(texture);
        }, () =>
        {
            ClearVideo();
            if (!this.IsParentOrSelfHidden() && game != null)
                DisplayThumb().LogAndForget();
        });
    }

    private void DisplayVideo(Texture texture)
    {
        if (displayingVideo || videoElement == null)
            return;
        displayingVideo = true;
        frames = new Sprite(texture);
        videoElement.Sprite = frames;
        videoElement.MarkDirtyRepaint();
    }

    private void ClearVideo()
    {
        if (!displayingVideo)
            return;
        displayingVideo = false;
        frames = null;
        if (videoElement != null)
        {
            videoElement.Sprite = thumb;
            videoElement.MarkDirtyRepaint();
        }
    }

    private async Task DisplayThumb()
    {
        var picture = await DownloadableImage.LoadGameSprite(game, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.None);
        thumb = picture;
        if (!displayingVideo && videoElement != null)
        {
            videoElement.Sprite = picture;
            videoElement.MarkDirtyRepaint();
        }
    }

    private void OnGeometryChanged(GeometryChangedEvent _)
    {
        if (this.IsParentOrSelfHidden())
            ClearVideo();
    }

    private void OnQualityChange(QualityEnum quality, QualityEnum previous)
    {
        if (quality == QualityEnum.Low)
        {
            ClearVideo();
            DisplayThumb().LogAndForget();
        }
        else if (previous == QualityEnum.Low)
        {
            TryPrepareVideo();
        }
    }
}
