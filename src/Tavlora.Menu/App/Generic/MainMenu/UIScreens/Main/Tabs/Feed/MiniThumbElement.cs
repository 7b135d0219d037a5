/*
 * Draws one game as a clickable thumbnail whose size depends on its big flag, the search state and
 * the onboarding class. Setup stores the game and marks the element dirty; UpdateElement derives
 * the whole look from the stored state, so a change shows only after the element is marked dirty
 * again. Clicks hand the stored game to the callback given to Setup.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

/// <summary>
/// A clickable game thumbnail: the game's picture, name, status tag and a veil while it cannot be played; in a
/// small form or a big (featured) one, which looks small while a search filters its list.
/// </summary>
public sealed class MiniThumbElement : RuntimeVisualElement, IGameThumbnail
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Feed/MiniThumbElement";

    /// <summary>The class the onboarding gives its thumbnails.</summary>
    public const string OnboGameClass = "onbo-game";

    private ScreenScalingElement? screenScalingElement;
    private DownloadableImage? thumb;
    private LocalizedLabel? title;
    private VisualElement? blocker;
    private GameStatusElement? gameStatus;

    public override string? MarkupPath => Path;

    public GameInfo? game { get; private set; }

    public Action<GameInfo>? onClick { get; private set; }

    public bool bigVersion { get; private set; }

    /// <summary>Set while a search filters the list holding the thumbnail.</summary>
    public bool onSearch { get; set; }

    /// <summary>
    /// The big flag itself is kept during a search, so a featured thumbnail regains its size once
    /// onSearch is false again.
    /// </summary>
    public bool showBigVersion => bigVersion && !onSearch;


    public GameInfo? Game => game;

    /// <summary>
    /// UpdateElement reads the game as non-null, so no update may run before Setup.
    /// </summary>
    public override bool canUpdate => base.canUpdate && game != null;

    public void Setup(bool bigVersion, GameInfo game, Action<GameInfo>? onClick)
    {
        ArgumentNullException.ThrowIfNull(game);
        // Compares by reference: a new object with the same id still counts as another game and
        // makes the once-only update step run again, while the same object only refreshes.
        if (!ReferenceEquals(game, this.game))
            hasUpdatedOnce = false;
        this.game = game;
        this.onClick = onClick;
        this.bigVersion = bigVersion;
        SetAsDirty();
    }

    /// <summary>
    /// Setting the onSearch property alone does not redraw; this also marks the thumbnail dirty,
    /// which FeedTab does itself after setting the property.
    /// </summary>
    public void SetOnSeach(bool onSearch)
    {
        this.onSearch = onSearch;
        SetAsDirty();
    }

    public void OnGameClicked()
    {
        if (onClick != null && game != null)
            onClick(game);
    }

    protected override void BindFields()
    {
        base.BindFields();
        MenuDocuments.AddElementsSheet(this);
        screenScalingElement = Q<ScreenScalingElement>("screen-scaling");
        thumb = Q<DownloadableImage>("thumb");
        title = Q<LocalizedLabel>("title");
        blocker = Q("blocker");
        gameStatus = Q<GameStatusElement>("game-status");
        Style.FlexShrink = 0;
        Style.FlexGrow = 0;
        this.SafeClickCallback(this, OnGameClicked);
        ScrollViewCullingBehavior.AddToChildren(this);
    }

    protected override void UpdateElement()
    {
        var onbo = ClassListContains(OnboGameClass);
        var big = showBigVersion;
        EnableInClassList("space-top", big && !onbo);
        title?.EnableInClassList("font-size-big", !big);
        title?.EnableInClassList("font-size-huge", big);
        if (screenScalingElement != null)
        {
            // Small takes 50 percent, whatever the onboarding class; big takes 100, or 90 with
            // that class.
            screenScalingElement.widthPercent = big ? onbo ? 90 : 100 : 50;
            screenScalingElement.widthAddFixed = -4;
            screenScalingElement.EnableInClassList("big", big);
            screenScalingElement.SetAsDirty();
        }
        // The picture loads without being awaited, so the texts and the veil below do not wait for
        // it.
        thumb?.SetS3GameAsset(game!, DownloadableImage.GameAssetType.Thumbnail, big ? DownloadableImage.Variation.Medium : DownloadableImage.Variation.Small).LogAndForget();
        title?.SetText(game!.nickName);
        if (game!.IsNotLive)
            gameStatus?.Setup(game);
        // Set on every update, so a tag left from an earlier game is hidden when the new one is
        // live.
        if (gameStatus != null)
            gameStatus.Style.Display = game.IsNotLive;
        if (blocker != null)
            blocker.Style.Display = game.IsBlockedToPlay;
    }

    /// <summary>The thumbnail's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("MiniThumbElement", static () => new MiniThumbElement());
    }
}
