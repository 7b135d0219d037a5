/*
 * Fills the gallery's large panel from one game by way of the element's mark-dirty-then-redraw
 * cycle. The gallery screen calls Setup when the strip's focused game changes; Setup only stores
 * the game and marks the element dirty. UpdateElement then copies the game's data into the child
 * elements that BindFields looked up by name in the markup. The canUpdate condition links the two,
 * holding redraws back while no game is set.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

/// <summary>The TV gallery's large panel: the focused game's picture, name, line, players, time and complexity.</summary>
public sealed class TVHugeGameElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/Gallery/TVHugeGameElement";

    public DownloadableImage? thumb;
    public LocalizedLabel? title;
    public LocalizedLabel? description;
    public LocalizedLabel? playersLabel;
    public LocalizedLabel? timeLabel;
    public LocalizedLabel? complexityLabel;
    public LocalizedImage? publisherLogo;
    public LocalizedLabel? publisherName;

    public GameInfo? game { get; set; }

    public override string? MarkupPath => Path;

    /// <summary>
    /// UpdateElement uses the game without a null check and relies on this condition, so
    /// Setup(null) does not blank the panel's texts.
    /// </summary>
    public override bool canUpdate => base.canUpdate && game != null;

    public void Setup(GameInfo? game)
    {
        this.game = game;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        thumb = Q<DownloadableImage>("thumb");
        title = Q<LocalizedLabel>("title");
        description = Q<LocalizedLabel>("description");
        playersLabel = Q<LocalizedLabel>("players-label");
        timeLabel = Q<LocalizedLabel>("time-label");
        complexityLabel = Q<LocalizedLabel>("complexity-label");
        publisherLogo = Q<LocalizedImage>("publisher-logo");
        publisherName = Q<LocalizedLabel>("publisher-name");
    }

    protected override void UpdateElement()
    {
        var shown = game!;
        // The picture load is not awaited, so the texts below are set without waiting for it.
        thumb?.SetS3GameAsset(shown, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.Big).LogAndForget();
        title?.SetText(shown.nickName);
        description?.SetText(shown.callout);
        playersLabel?.SetText(shown.expectedNumberOfDevices.DisplayText());
        timeLabel?.SetText(shown.expectedTime.DisplayText());
        complexityLabel?.SetText(shown.GetComplexityString());
        // No publisher data is written here, so both elements are hidden rather than left showing
        // what the markup holds.
        if (publisherLogo != null)
            publisherLogo.Style.Display = false;
        if (publisherName != null)
            publisherName.Style.Display = false;
    }
}
