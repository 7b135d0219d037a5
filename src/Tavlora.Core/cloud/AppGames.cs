using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The game catalogue: the games the catalogue record lists and the local player may see, in popularity order, and
/// the look-ups, favourites, highlights, recommendations, search and suggestions over them.
/// </summary>
/// <remarks>
/// The load reads the catalogue record and every game record at once, then shows the listed games of the statuses
/// open to everyone; a second pass, once the local user has loaded, keeps those the user's roles allow.
/// <see cref="VisibleGames"/> is replaced, never changed in place. Each device has its own catalogue.
/// </remarks>
public sealed class AppGames : AppBaseSystem<AppGames>
{
    /// <summary>The statuses shown to everybody before the local user is known.</summary>
    public static readonly IReadOnlyList<GameProductionStatus> AlwaysVisibleStatuses =
        [GameProductionStatus.Live, GameProductionStatus.Beta, GameProductionStatus.ComingSoon, GameProductionStatus.Maintenance];

    private List<GameInfo> _visibleGames = [];
    private GamesCatalog? _catalog;

    /// <summary>
    /// The records of the games the application itself carries (the games written in code): listed after the
    /// catalogue's own games unless the catalogue lists a record with the same id.
    /// </summary>
    public List<GameInfo> BuiltInGames { get; } = [];

    /// <summary>Raised after every rebuild of <see cref="VisibleGames"/>.</summary>
    public readonly EventTrigger OnCatalogChanged = new();

    /// <summary>The games offered to the local player, in catalogue order.</summary>
    public static List<GameInfo> VisibleGames => Instance._visibleGames;

    /// <summary>The catalogue record of the last load, or none.</summary>
    public static GamesCatalog? Catalog => Instance._catalog;

    protected override async Task _Load(bool force)
    {
        var catalogRead = GamesCatalog.GetById("");
        var gamesRead = GameInfo.GetAll(null, -1);
        await Task.WhenAll(catalogRead, gamesRead);
        var catalog = await catalogRead;
        if (catalog?.visible == null)
            throw new InvalidOperationException("The game catalogue record is missing or lists no visible games.");
        _catalog = catalog;
        var visible = new HashSet<string>(catalog.visible, StringComparer.Ordinal);
        var listed = (await gamesRead).OfType<GameInfo>().Where(g => g.id != null && visible.Contains(g.id)).ToList();
        listed.AddRange(BuiltInGames.Where(b => !listed.Any(g => string.Equals(g.id, b.id, StringComparison.Ordinal))));
        _visibleGames = listed.Where(g => AlwaysVisibleStatuses.Contains(g.ProductionStatus)).ToList();
        UpdateListsFromVisibleList();
        UpdateVisibleListForCustomRoles(catalog, listed).LogAndForget();
    }

    /// <summary>The per-user pass: once the local user has loaded, the listed games its roles allow.</summary>
    public async Task UpdateVisibleListForCustomRoles(GamesCatalog catalog, List<GameInfo> infos)
    {
        _ = catalog;
        try
        {
            await AppLocal.Instance.WaitLoading();
            await User.WaitLoading();
            var user = AppLocal.Instance.LocalUser ?? throw new InvalidOperationException("The local user did not load.");
            _visibleGames = infos.Where(g => user.HasPermission(g.id, g.ProductionStatus)).ToList();
            UpdateListsFromVisibleList();
        }
        catch (Exception e)
        {
            Log.Error("The catalogue's per-user pass failed: " + e.Message);
        }
    }

    /// <summary>Sorts the visible games by popularity (a stable sort) and announces the change.</summary>
    public void UpdateListsFromVisibleList()
    {
        _visibleGames = _visibleGames.OrderBy(g => g.popularityIndex).ToList();
        OnCatalogChanged.Trigger();
    }

    /// <summary>The visible game with that id (ordinal), or none.</summary>
    /// <summary>The number of first-run onboarding games: one in the onboarding survey test's group "A", else the server configuration's list.</summary>
    public static int OnboardingGamesCount() =>
        string.Equals(ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding), "A", StringComparison.Ordinal)
            ? 1 : AppConfig.LoadOrCreateServerConfig().onboInitGames.Count;

    public static GameInfo? GetGameById(string? gameId) =>
        gameId == null ? null : VisibleGames.FirstOrDefault(g => string.Equals(g.id, gameId, StringComparison.Ordinal));

    /// <summary>
    /// The game definition loaded with the game's asset group, else the one the device registered itself (the games
    /// built in code have no asset group); none when neither holds it.
    /// </summary>
    public static GameGraphs? GetGameGraphsById(string? gameId) =>
        string.IsNullOrEmpty(gameId) ? null : AppAssetGroups.GetLoadedGraph(gameId) ?? GameGraphs.GetGameGraphsById(gameId);

    /// <summary>The highlighted games: shuffled, led by the onboarding highlight in the first-launch period, each id once.</summary>
    public static List<AppConfig.HighlightedGame> GetHighlightedGames()
    {
        var config = AppConfig.LoadOrCreateServerConfig();
        var list = new List<AppConfig.HighlightedGame>(config.highlightedGames);
        list.Shuffle();
        if (PlayerPrefsService.IsOnFirstLaunchPeriod() && config.onboHighlightedGames.Count > 0)
            list.Insert(0, config.onboHighlightedGames[0]);
        var seen = new HashSet<string?>(StringComparer.Ordinal);
        return list.Where(h => seen.Add(h.id)).ToList();
    }

    /// <summary>The visible games among the local profile's favourites, in catalogue order.</summary>
    public static List<GameInfo> MyFavoriteGames
    {
        get
        {
            var favorites = AppLocal.Instance.LocalProfile?.favoriteGames;
            if (favorites is not { Count: > 0 })
                return [];
            return VisibleGames.Where(g => favorites.Contains(g.id ?? "", StringComparer.Ordinal)).ToList();
        }
    }

    /// <summary>One drawn id of the main recommendations, when that game is visible.</summary>
    public static GameInfo? GetRecommendedGame()
    {
        var ids = new List<string>(AppConfig.LoadOrCreateServerConfig().recommended.mainRecommended
            ?? throw new InvalidOperationException("The server configuration has no main recommendations."));
        ids.Shuffle();
        return ids.Count == 0 ? null : GetGameById(ids[0]);
    }

    public static List<GameInfo> GetRecommendedSoloGames() =>
        VisibleIn(AppConfig.LoadOrCreateServerConfig().recommended.soloRecommended);

    public static List<GameInfo> GetRecommendedFriendsGames() =>
        VisibleIn(AppConfig.LoadOrCreateServerConfig().recommended.friendsRecommended);

    private static List<GameInfo> VisibleIn(List<string>? ids)
    {
        ArgumentNullException.ThrowIfNull(ids, "recommendations");
        return VisibleGames.Where(g => ids.Contains(g.id ?? "", StringComparer.Ordinal)).ToList();
    }

    /// <summary>
    /// True when the search text is blank or sanitises to nothing, or when the visible game's name, one of its tags or
    /// one of its related terms matches the sanitised text in some language.
    /// </summary>
    public static bool FilterGameBySearch(GameInfo gameMeta, string? currentSearchTerm)
    {
        ArgumentNullException.ThrowIfNull(gameMeta);
        if (string.IsNullOrWhiteSpace(currentSearchTerm))
            return true;
        var term = currentSearchTerm.Sanitize();
        if (term.Length == 0)
            return true;
        var game = GetGameById(gameMeta.id);
        if (game == null)
            return false;
        string[] terms = [term];
        return ContainsAnyTerm(game.nickName, terms)
            || game.GetTags().Any(t => ContainsAnyTerm(t, terms))
            || (game.relatedTerms ?? []).Any(w => ContainsAnyTerm(new LocalizedString(w), terms));
    }

    /// <summary>True when the string's text in some language, sanitised, fuzzily matches one of the terms.</summary>
    public static bool ContainsAnyTerm(LocalizedString source, string[] terms)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var text in source.GetAllLanguageValues())
        {
            if (FuzzySearch.Matches(0.25f, text.Sanitize(), terms))
                return true;
        }
        return false;
    }

    /// <summary>The reference games offered to the local user for their kind of player; empty for new players and without a profile.</summary>
    public static List<string> GetGameRefsForUser()
    {
        var profile = AppLocal.Instance.LocalUser?.gamingProfile;
        if (profile == null)
            return [];
        var catalog = LoadedCatalog();
        return profile.typeOfBoardGamer switch
        {
            TypeOfBoardGamer.Casual => Required(catalog.gamesRefForCasual).Select(r => r.gameId ?? "").ToList(),
            TypeOfBoardGamer.Hardcore => Required(catalog.gamesRefForHardcore).Select(r => r.gameId ?? "").ToList(),
            _ => [],
        };
    }

    /// <summary>Up to three games to suggest from the local user's gaming profile (only solo-playable ones when asked).</summary>
    public static List<GameInfo> GetSuggestedGamesFromUserPreferences(bool mustWorkSolo)
    {
        var list = new List<GameInfo>(VisibleGames);
        if (mustWorkSolo)
            list = list.Where(g => g.hasBots || g.minPlayers == 1).ToList();
        var profile = AppLocal.Instance.LocalUser?.gamingProfile;
        if (profile == null)
            return list.Take(3).ToList();
        var catalog = LoadedCatalog();
        var points = new Dictionary<string, int>(StringComparer.Ordinal);
        switch (profile.typeOfBoardGamer)
        {
            case TypeOfBoardGamer.New:
                var forNew = Required(catalog.gamesForNewUsers);
                list = list.Where(g => forNew.Contains(g.id ?? "", StringComparer.Ordinal)).ToList();
                break;
            case TypeOfBoardGamer.Casual:
                AddAffinities(points, profile.likedGames, Required(catalog.gamesRefForCasual));
                break;
            case TypeOfBoardGamer.Hardcore:
                AddAffinities(points, profile.likedGames, Required(catalog.gamesRefForHardcore));
                break;
        }
        if (points.Count > 0)
            list = list.OrderByDescending(g => points.GetValueOrDefault(g.id ?? "")).ToList();
        return list.Take(3).ToList();
    }

    private static void AddAffinities(Dictionary<string, int> points, List<string>? likedGames, List<ReferenceGameAffinity> table)
    {
        foreach (var liked in likedGames ?? [])
        {
            var entry = table.FirstOrDefault(r => string.Equals(r.gameId, liked, StringComparison.Ordinal));
            if (entry == null)
                continue;
            foreach (var (gameId, value) in entry.affinities ?? [])
                points[gameId] = unchecked(points.GetValueOrDefault(gameId) + value);
        }
    }

    private static GamesCatalog LoadedCatalog() =>
        Catalog ?? throw new InvalidOperationException("The game catalogue has not loaded.");

    private static List<TItem> Required<TItem>(List<TItem>? list) =>
        list ?? throw new InvalidOperationException("The game catalogue lacks a list the suggestions need.");
}
