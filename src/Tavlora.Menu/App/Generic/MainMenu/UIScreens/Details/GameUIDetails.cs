using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// The view of the game page: the preview video over the icon, the name, pitch, player and time ranges and
/// complexity, the rules in place of the pitch, the favourite heart, the publisher (for a game that names one) and
/// expansions buttons, the physical product's link, the leaderboards and Play, which makes the game the room's game
/// and shows the Lobby tab.
/// </summary>
public sealed class GameUIDetails : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/GameDetails";

    /// <summary>How long the scroll back to the icon takes, in seconds.</summary>
    public const float ScrollSeconds = 0.2f;

    /// <summary>The preview video's request priority.</summary>
    public const int VideoPriority = 1;

    public VideoElement? video { get; private set; }

    public DownloadableImage? gameIcon { get; private set; }

    public LocalizedLabel? title { get; private set; }

    public LocalizedLabel? playersLabel { get; private set; }

    public LocalizedLabel? timeLabel { get; private set; }

    public LocalizedLabel? complexityLabel { get; private set; }

    public VisualElement? descriptionHolder { get; private set; }

    public LocalizedLabel? description { get; private set; }

    public VisualElement? rulesHolder { get; private set; }

    public LocalizedLabel? leaderBoardsSelfPoints { get; private set; }

    public ExpandableContainer? leaderBoards { get; private set; }

    public AppButton? gamePublisher { get; private set; }

    public AppButton? playButton { get; private set; }

    public AppButton? expansionsButton { get; private set; }

    public AppButton? sellPhysicalButton { get; private set; }

    public IconLabel? favButton { get; private set; }

    /// <summary>The page's close button over the top of the video: the page goes as a tap beside it does.</summary>
    public IconLabel? closeButton { get; private set; }

    public ScrollView? scrollView { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>True while the rules replace the pitch.</summary>
    public bool showingRules { get; private set; }

    /// <summary>The leaderboard check of the game shown, once started.</summary>
    public Task? leaderboardCheck { get; private set; }

    /// <summary>The loading of the game's definition, once started.</summary>
    public Task? definitionLoading { get; private set; }

    /// <summary>The game whose leaderboards and definition were asked for.</summary>
    private GameInfo? _preparedFor;

    /// <summary>The publisher button's text as the markup gives it, shown until a definition names a publisher.</summary>
    private string? _publisherMarkupKey;

    public GameDetails? data => BaseData as GameDetails;

    /// <summary>The game shown, or none.</summary>
    public GameInfo? Game => data?.game;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        GameDetailsModule.AddSheet(root);
        video = root.Q<VideoElement>("video");
        gameIcon = root.Q<DownloadableImage>("game-icon");
        title = root.Q<LocalizedLabel>("game-title");
        playersLabel = root.Q<LocalizedLabel>("players-label");
        timeLabel = root.Q<LocalizedLabel>("time-label");
        complexityLabel = root.Q<LocalizedLabel>("complexity-label");
        descriptionHolder = root.Q("description-holder");
        description = root.Q<LocalizedLabel>("description");
        rulesHolder = root.Q("rules-holder");
        leaderBoardsSelfPoints = root.Q<LocalizedLabel>("leaderboards-self-score");
        leaderBoards = root.Q<ExpandableContainer>("leaderboards");
        gamePublisher = root.Q<AppButton>("game-publisher");
        playButton = root.Q<AppButton>("play-button");
        expansionsButton = root.Q<AppButton>("expansions-button");
        sellPhysicalButton = root.Q<AppButton>("physical-button");
        favButton = root.Q<IconLabel>("fav-button");
        closeButton = root.Q<IconLabel>("close-button");
        scrollView = root.Q<ScrollView>("scroll-view");
        _publisherMarkupKey = gamePublisher?.localizationKey;
        if (favButton != null)
            this.SafeClickCallback(favButton, Favourite);
        if (closeButton != null)
            this.SafeClickCallback(closeButton, () => popupBackground?.Close());
        if (gamePublisher != null)
            this.SafeRegisterCustomEvent(gamePublisher, Publisher);
        if (descriptionHolder != null)
            this.SafeClickCallback(descriptionHolder, ToggleRules);
        if (expansionsButton != null)
            this.SafeRegisterCustomEvent(expansionsButton, Expansions);
        if (sellPhysicalButton != null)
            this.SafeRegisterCustomEvent(sellPhysicalButton, PhysicalProduct);
        PrepareGame();
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
    }

    public override async Task OnScreenReload()
    {
        await base.OnScreenReload();
        // Opened again for another game: its own leaderboards, definition and pitch.
        if (!ReferenceEquals(_preparedFor, Game))
        {
            showingRules = false;
            rulesHolder?.Clear();
            if (_publisherMarkupKey != null)
                gamePublisher?.SetText(_publisherMarkupKey);
            PrepareGame();
        }
        SetAsDirty();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        var game = Game;
        if (game != null && video != null)
        {
            video.SetupAsGamePreview(game, VideoPriority);
            video.playing = true;
        }
        title?.SetText(game?.nickName);
        description?.SetText(game?.callout);
        playersLabel?.SetText(game == null ? null : new LocalizedString(game.expectedNumberOfDevices.DisplayText()));
        timeLabel?.SetText(game == null ? null : new LocalizedString(game.expectedTime.DisplayText()));
        complexityLabel?.SetText(game == null ? null : new LocalizedString(game.GetComplexityString()));
        if (game != null)
            gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
        playButton?.SetAsyncButtonCallback(Play);
        if (description?.Parent is { } pitch)
            pitch.Style.Display = !showingRules;
        if (rulesHolder != null)
            rulesHolder.Style.Display = showingRules;
        favButton?.SetIcon(game?.isFavorite == true ? AppIconEnum.heart_fill_solid : AppIconEnum.heart_outline_reg);
    }

    /// <summary>The game's loaded definition, or none (not loaded yet, or no game).</summary>
    public GameGraphs? LoadedDefinition() => Game?.id is { } id ? AppGames.GetGameGraphsById(id) : null;

    /// <summary>
    /// Hides the expansions button and shows the product link only for a game with a product page, then starts the
    /// leaderboard check and the definition's loading for the game shown.
    /// </summary>
    private void PrepareGame()
    {
        var game = Game;
        _preparedFor = game;
        if (expansionsButton != null)
            expansionsButton.Style.Display = false;
        // The publisher button shows once the definition names a publisher: a tap on it would open nothing else.
        if (gamePublisher != null)
            gamePublisher.Style.Display = false;
        if (sellPhysicalButton != null)
            sellPhysicalButton.Style.Display = game?.HasProductPage() == true;
        leaderboardCheck = CheckLeaderboardsActive();
        leaderboardCheck.LogAndForget();
        definitionLoading = LoadDefinition();
        definitionLoading.LogAndForget();
    }

    /// <summary>
    /// Loads the game's asset group when its definition is not loaded, then, for a definition that names a publisher,
    /// names it on its button and shows the expansions button when the definition lists expansions; rules asked for
    /// meanwhile show now.
    /// </summary>
    public async Task LoadDefinition()
    {
        var game = Game;
        if (game?.id is not { } gameId)
            return;
        var loop = root.Panel?.Loop ?? MainLoop.Current;
        if (!AppAssetGroups.HasLoadedGameContext(gameId) && AppGames.GetGameGraphsById(gameId) == null)
        {
            await AppAssetGroups.SetAppGameContext(gameId);
            await Awaitables.SwitchToMainThread(loop);
        }
        if (!ReferenceEquals(Game, game) || LoadedDefinition() is not { } definition)
            return;
        // A game that names no publisher keeps the page's plain look: no publisher, no expansions.
        if (definition.publisher is { } publisher && gamePublisher != null)
        {
            gamePublisher.SetText("by_publisher", new LocalizedString(publisher.nickName ?? "").value);
            gamePublisher.Style.Display = true;
            if (expansionsButton != null)
                expansionsButton.Style.Display = definition.expansions is { Count: > 0 };
        }
        if (showingRules && rulesHolder is { childCount: 0 })
            FillRules(definition);
    }

    /// <summary>Adds or removes the game among the local profile's favourites and says which.</summary>
    public void Favourite()
    {
        if (Game?.id is not { } gameId || AppLocal.Instance.LocalProfile is not { } profile)
            return;
        profile.ToggleFavorite(gameId);
        AppNotifications.ShowNotification(new LocalizedString(Game.isFavorite ? "added_to_favorites" : "removed_from_favorites"), (Sprite?)null, true);
        SetAsDirty();
    }

    /// <summary>Shows the rules in place of the pitch, or the pitch again, and scrolls back to the icon.</summary>
    public void ToggleRules()
    {
        showingRules = !showingRules;
        rulesHolder?.Clear();
        SetAsDirty();
        ScrollToTop();
        if (showingRules && LoadedDefinition() is { } definition)
            FillRules(definition);
    }

    /// <summary>Opens the expansions popup with the game and its loaded definition.</summary>
    public void Expansions()
    {
        if (device is { } display && Game is { } game)
            display.GoToView<ExpansionsPopup>(game, LoadedDefinition()!).LogAndForget();
    }

    /// <summary>Opens the publisher popup of the loaded definition's publisher; nothing before it loaded or without one.</summary>
    public void Publisher()
    {
        if (device is { } display && LoadedDefinition()?.publisher is { } publisher)
            display.GoToView<PublisherPopup>(publisher).LogAndForget();
    }

    /// <summary>Opens the game's product page for the user's country.</summary>
    public void PhysicalProduct() => Game?.GoToProductPage();

    /// <summary>Under the loading screen: makes the game the room's game (a room is made when there is none) and shows the Lobby tab.</summary>
    public Task Play() => AppLoader.Load(PlayGame());

    /// <summary>Eases the page back to the game's icon.</summary>
    public void ScrollToTop()
    {
        if (scrollView != null && gameIcon != null)
            scrollView.ScrollToElement(gameIcon, ScrollSeconds).LogAndForget();
    }

    /// <summary>
    /// Fetches the game's best entries and, when there are any, shows the list and hands it the rows being built;
    /// folding the list scrolls back to the icon.
    /// </summary>
    public async Task CheckLeaderboardsActive()
    {
        var list = leaderBoards;
        if (list != null)
            list.Style.Display = false;
        var game = Game;
        if (game == null || list == null)
            return;
        var loop = root.Panel?.Loop ?? MainLoop.Current;
        var entries = await GameLeaderBoard.GetTop(game, AppConfig.LoadOrCreateServerConfig().leaderBoardsCounter);
        await Awaitables.SwitchToMainThread(loop);
        if (!ReferenceEquals(Game, game) || entries is not { Count: > 0 })
            return;
        list.Style.Display = true;
        list.Setup(PopulateLeaderboards(entries), ScrollToTop).LogAndForget();
    }

    /// <summary>Shows the player's own best for the game, then makes one row per entry, one a frame, best first.</summary>
    public async Task<List<VisualElement>> PopulateLeaderboards(List<GameLeaderBoard> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var gameId = Game?.id;
        if (leaderBoardsSelfPoints is { } self)
        {
            if (gameId != null && AppLocal.Instance.LocalUser?.selfLeaderBoardScores is { } scores && scores.TryGetValue(gameId, out var best))
            {
                var points = new LocalizedString("x_points_short", best.ToString(CultureInfo.InvariantCulture)).value;
                self.Style.Display = true;
                self.SetText(new LocalizedString("my_best", points));
            }
            else
                self.Style.Display = false;
        }
        var loop = root.Panel?.Loop ?? MainLoop.Current;
        var rows = new List<VisualElement>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var row = new GameLeaderboardElement();
            row.Setup(entries[i], i + 1);
            rows.Add(row);
            await Awaitables.NextWorkFrame(loop: loop);
        }
        return rows;
    }

    private void FillRules(GameGraphs definition)
    {
        if (rulesHolder == null)
            return;
        foreach (var section in definition.rules ?? [])
        {
            var rule = new GameRuleElement();
            rule.Setup(section);
            rulesHolder.Add(rule);
        }
    }

    private async Task PlayGame()
    {
        if (Game is not { } game)
            return;
        if (await game.TrySelectToGame() && device is { } display)
            display.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget();
    }
}
