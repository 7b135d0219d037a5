using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

/// <summary>
/// The main screen's Games page: the visible catalogue as a grid of thumbnails (the featured game, the last played,
/// the favourites, then the rest with a few promoted games shown big), a search bar that filters it half a second
/// after the last keystroke, the search text sent to the developers as a suggestion, and the suggestions popup.
/// </summary>
public class FeedTab : TabElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Feed/FeedTab";

    /// <summary>The tab's name in the tab system.</summary>
    public const string TabName = "Games";

    /// <summary>How long after the last keystroke the grid is filtered.</summary>
    public static readonly TimeSpan SearchPause = TimeSpan.FromMilliseconds(500);

    /// <summary>How many thumbnails are added to the grid each frame.</summary>
    public const int BatchSize = 6;

    /// <summary>The fewest small thumbnails before a promoted game, while that many remain.</summary>
    public const int SmallBeforePromoted = 6;

    /// <summary>One game in every this many is promoted (less one).</summary>
    public const int PromotedEvery = 7;

    private bool _opened;

    public HeaderSyncScrollView? mainScrollView { get; private set; }

    public VisualElement? gamesContainer { get; private set; }

    /// <summary>The thumbnails in grid order.</summary>
    public List<MiniThumbElement> gameItems { get; } = [];

    public AppButton? gameSuggestionElement { get; private set; }

    public SearchElement? searchBar { get; private set; }

    public LocalizedLabel? searchingForTitle { get; private set; }

    public VisualElement? didntFoundContainer { get; private set; }

    public AppButton? didntFoundButton { get; private set; }

    /// <summary>The featured game's id; none when no highlighted game is visible.</summary>
    public string? highlightedGame { get; private set; }

    /// <summary>The most recently played game's id, or none.</summary>
    public string? lastGamePlayed { get; private set; }

    /// <summary>All thumbnails are in the grid: the search filters them.</summary>
    public bool readyToSearch { get; private set; }

    public string searchValue { get; private set; } = "";

    /// <summary>When the search text last changed, on the loop's clock.</summary>
    public TimeSpan lastSearchTime { get; private set; }

    /// <summary>The suggestion being sent, once one was.</summary>
    public Task? suggestionSending { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && AppGames.Instance.isLoaded && _opened;

    public override string GetTabName() => TabName;

    public override async Task OnTabOpen()
    {
        await AppGames.Instance.WaitLoading();
        await AppLocal.Instance.WaitLoading();
        var highlights = AppGames.GetHighlightedGames();
        var played = AppLocal.Instance.LocalUser is { } user ? await user.GetGamesPlayedByDate() : [];
        // A highlight that is not shown has no thumbnail: the first visible one is featured, or none.
        highlightedGame = highlights.Select(h => h.id).FirstOrDefault(id => AppGames.GetGameById(id) != null);
        lastGamePlayed = played.FirstOrDefault()?.id;
        HeaderElement.Channel(device?.DisplayNumber ?? 0).OnChangeScreenType.Trigger(HeaderElement.ScreenType.Games);
        _opened = true;
        await base.OnTabOpen();
    }

    /// <summary>Builds the grid again after a catalogue change, once it was built.</summary>
    public void CatalogChanged()
    {
        if (!hasUpdatedOnce)
            return;
        hasUpdatedOnce = false;
        SetAsDirty();
    }

    /// <summary>Takes the new search text; the grid is filtered once the typing pauses.</summary>
    public void FilterGames(string searchValue) => _filterGames(searchValue).LogAndForget();

    /// <summary>Opens the game's page.</summary>
    public void GameClick(GameInfo game)
    {
        if (AppCore.Phone is { } phone)
            MenuSeams.OpenGamePage(phone, game).LogAndForget();
    }

    /// <summary>Opens the game suggestions popup.</summary>
    public void OnSuggestionClick() => AppCore.Phone?.GoToView<Details.GameSuggestions>().LogAndForget();

    /// <summary>Sends the search text to the developers as a game suggestion.</summary>
    public void SendSuggestionToDevsClick()
    {
        if (suggestionSending is { IsCompleted: false })
            return;
        suggestionSending = SendSuggestion(searchValue);
        suggestionSending.LogAndForget();
    }

    /// <summary>
    /// The suggestion's text, "[BUILD version]: Sugestão: " and the search, posted to the developers' webhook; the
    /// player hears whether it arrived. A suggestion that arrived clears the search; one that did not keeps it.
    /// </summary>
    public async Task SendSuggestion(string text)
    {
        var message = "[" + AppVersion.GetBuildType().ToUpperInvariant() + " " + AppVersion.Version + "]: Sugestão: " + text;
        var loop = Panel?.Loop ?? MainLoop.Current;
        var sent = await DiscordMessageSender.PostMessage(message, null, DiscordMessageSender.discordTavloraWebook, DiscordMessageSender.discordSuggestionChannel);
        await Awaitables.SwitchToMainThread(loop);
        if (!sent)
        {
            AppNotifications.ShowError(new LocalizedString("suggestion_not_sent"));
            return;
        }
        AppNotifications.ShowNotification(new LocalizedString("suggestion_sent"), (Tavlora.Engine.Graphics.Sprite?)null, true);
        searchValue = "";
        searchBar?.SetValue("", false);
        SetAsDirty();
    }

    /// <summary>
    /// The grid's order: the featured game big, the last played game, the favourites, then the rest with promoted
    /// games (one in seven, less one, drawn with <paramref name="pick"/>, never a beta) shown big after at least six
    /// small ones (fewer when fewer remain), at positions whose parity follows the promoted count.
    /// </summary>
    /// <param name="pick">A uniform draw of an index below its argument.</param>
    public static List<(GameInfo Game, bool Big)> ArrangeGrid(IReadOnlyList<GameInfo> visible, string? highlightedGame, string? lastGamePlayed,
        IReadOnlyList<GameInfo> favourites, Func<int, int> pick)
    {
        ArgumentNullException.ThrowIfNull(visible);
        ArgumentNullException.ThrowIfNull(favourites);
        ArgumentNullException.ThrowIfNull(pick);
        var games = visible.ToList();
        var count = games.Count;
        var grid = new List<(GameInfo Game, bool Big)>(count);
        bool Take(string? id, out GameInfo game)
        {
            var at = id == null ? -1 : games.FindIndex(g => string.Equals(g.id, id, StringComparison.Ordinal));
            game = at < 0 ? null! : games[at];
            if (at >= 0)
                games.RemoveAt(at);
            return at >= 0;
        }
        if (Take(highlightedGame, out var featured))
            grid.Add((featured, true));
        var small = 0;
        var index = 1;
        if (Take(lastGamePlayed, out var last))
        {
            grid.Add((last, false));
            small = 1;
            index = 2;
        }
        foreach (var favourite in favourites)
        {
            if (!Take(favourite.id, out var taken))
                continue;
            grid.Add((taken, false));
            small++;
            index++;
        }
        var promoted = new List<GameInfo>();
        var turns = (count + PromotedEvery - 1) / PromotedEvery - 1;
        for (var i = 0; i < turns && games.Count > 0; i++)
        {
            var at = pick(games.Count);
            if (games[at].ProductionStatus == GameProductionStatus.Beta)
                continue;
            promoted.Add(games[at]);
            games.RemoveAt(at);
        }
        var bigCount = 1;
        while (games.Count > 0 || promoted.Count > 0)
        {
            if (promoted.Count > 0 && small >= Math.Min(games.Count, SmallBeforePromoted) && index % 2 == bigCount % 2)
            {
                grid.Add((promoted[0], true));
                promoted.RemoveAt(0);
                small = 0;
                bigCount++;
            }
            else if (games.Count > 0)
            {
                grid.Add((games[0], false));
                games.RemoveAt(0);
                small++;
            }
            else
            {
                grid.Add((promoted[0], true));
                promoted.RemoveAt(0);
                small = 0;
                bigCount++;
            }
            index++;
        }
        return grid;
    }

    /// <summary>The page's own style sheet.</summary>
    public const string SheetKey = MenuDocuments.Prefix + "UIScreens/Main/Tabs/Feed/FeedTab.css";

    protected override void BindFields()
    {
        base.BindFields();
        if (AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG) is { } sheet)
            AddStyleSheet(sheet);
        else
            Tavlora.Engine.Diagnostics.Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
        mainScrollView = Q<HeaderSyncScrollView>("main-scroll-view");
        gamesContainer = Q("games-container");
        gameSuggestionElement = Q<AppButton>("games-suggestion");
        searchBar = Q<SearchElement>("search-element");
        searchingForTitle = Q<LocalizedLabel>("searching-for-title");
        didntFoundContainer = Q("didnt-found-container");
        didntFoundButton = Q<AppButton>("didnt-found-button");
        searchBar?.SetValue("", true);
        if (gameSuggestionElement != null)
            this.SafeRegisterCustomEvent(gameSuggestionElement, OnSuggestionClick);
        if (didntFoundButton != null)
            this.SafeRegisterCustomEvent(didntFoundButton, SendSuggestionToDevsClick);
        this.SafeRegisterListener(AppGames.Instance.OnCatalogChanged, CatalogChanged);
        if (searchBar != null)
            this.SafeRegisterListener(searchBar.OnValueChanged, FilterGames);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        gamesContainer?.Clear();
        gameItems.Clear();
        readyToSearch = false;
        var grid = ArrangeGrid(AppGames.VisibleGames, highlightedGame, lastGamePlayed, AppGames.MyFavoriteGames, RandomUtil.GetInt);
        foreach (var (game, big) in grid)
        {
            var thumb = new MiniThumbElement();
            thumb.Setup(big, game, GameClick);
            gameItems.Add(thumb);
        }
        if (gamesContainer == null)
            return;
        UITools.AddInBaches(gameItems, gamesContainer, BatchSize, () =>
        {
            readyToSearch = true;
            SetAsDirty();
        });
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        var empty = string.IsNullOrEmpty(searchValue);
        if (searchingForTitle != null)
            searchingForTitle.Style.Display = !empty;
        // Without a webhook a suggestion has nowhere to go: neither the question nor its button shows.
        var canSuggest = !string.IsNullOrWhiteSpace(DiscordMessageSender.discordTavloraWebook);
        if (didntFoundContainer != null)
            didntFoundContainer.Style.Display = !empty && canSuggest;
        if (didntFoundButton != null)
        {
            didntFoundButton.Style.Display = canSuggest;
            didntFoundButton.SetText("send_as_suggestion", searchValue);
        }
        searchingForTitle?.SetText(new LocalizedString("searching_for", searchValue));
        if (!readyToSearch)
            return;
        foreach (var thumb in gameItems)
        {
            thumb.Style.Display = thumb.game != null && AppGames.FilterGameBySearch(thumb.game, searchValue);
            thumb.onSearch = !empty;
            thumb.SetAsDirty();
        }
    }

    private async Task _filterGames(string value)
    {
        var loop = Panel?.Loop ?? MainLoop.Current;
        searchValue = value;
        lastSearchTime = Now(loop);
        await Awaitables.WaitUntil(() => Now(loop) - lastSearchTime > SearchPause, loop: loop);
        if (string.Equals(searchValue, value, StringComparison.Ordinal))
            SetAsDirty();
    }

    private static TimeSpan Now(MainLoop? loop) => loop?.Time.UnscaledElapsed ?? TimeSpan.Zero;

    /// <summary>The tab's markup attributes.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register(nameof(FeedTab), static () => new FeedTab(), TabElement.MarkupData.Attributes);
    }
}
