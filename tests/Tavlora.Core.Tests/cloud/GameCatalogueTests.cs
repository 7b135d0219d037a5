using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The game record and the catalogue over a real SQLite record store.</summary>
public sealed class GameCatalogueTests : IsolatedTest
{
    private static GameInfo Game(string id, string? status = "Live", int popularity = 0) =>
        new() { id = id, productionStatus = status, popularityIndex = popularity, minPlayers = 2, maxPlayers = 4 };

    [Fact]
    public void A_game_record_keys_its_item_and_texts_by_its_id_and_derives_its_ranges()
    {
        var game = new GameInfo { id = "abc", hasBots = true, minPlayers = 3, maxPlayers = 6, tags = "a,,b", languages = ["Portuguese", "Klingon"] };
        var item = JObject.Parse(game.GetJson());
        Assert.Equal(("games", "info#abc"), ((string?)item["pk"], (string?)item["sk"]));
        Assert.Null(item["nickName"]);
        Assert.Equal(["game_abc", "game_abc_oneLiner", "game_abc_callout", "game_abc_objectiveText", "game_abc_matchEndText", "game_abc_turnText"],
            new[] { game.nickName, game.oneLiner, game.callout, game.objectiveText, game.matchEndText, game.turnText }.Select(t => t.key));
        Assert.Equal(["a", "", "b"], game.GetTags().Select(t => t.key));
        Assert.Equal(["a"], game.GetTags(1).Select(t => t.key));
        Assert.Equal("a • ", game.gameTagsText.key);
        Assert.Equal("", new GameInfo().gameTagsText.key);
        Assert.Equal(new RangedInt(1, 6), game.expectedNumberOfDevices);
        Assert.Equal([AppLanguage.Portuguese, AppLanguage.English], game.supportedLanguages);
        Assert.Equal((1, 5, true), (new GameInfo().minMinutesToCountAsPlayed, new GameInfo().minMinutesToCountAsWin, new GameInfo().canCountWins));
        Assert.Equal(["app/gamesCatalog", "gameCategories/fixed#f", "gameCategories/dynamic#d"],
            new[] { new GamesCatalog().GetJson(), new GameCategory { id = "f" }.GetJson(), new DynamicGameCategory { id = "d" }.GetJson() }
                .Select(j => JObject.Parse(j)).Select(o => o["pk"] + "/" + o["sk"]));
    }

    [Theory]
    [InlineData("Live", GameProductionStatus.Live)]
    [InlineData("live", GameProductionStatus.Private)]
    [InlineData("3", GameProductionStatus.Live)]
    [InlineData("", GameProductionStatus.Private)]
    [InlineData(null, GameProductionStatus.Private)]
    [InlineData("Maintenance", GameProductionStatus.Maintenance)]
    public void Status_text_reads_by_exact_name_or_number_else_private(string? text, GameProductionStatus status) =>
        Assert.Equal(status, new GameInfo { productionStatus = text }.ProductionStatus);

    [Fact]
    public void The_product_page_is_the_users_countrys_or_the_default_and_needs_a_default()
    {
        using var loop = new FramePump();
        var opened = new List<string>();
        loop.Loop.Run(() => Tavlora.Engine.Device.WebPages.Opened += opened.Add);
        var withDefault = new GameInfo { sellingURLs = new() { ["br"] = "https://shop.example/br", ["default"] = "https://shop.example/" } };
        var withoutDefault = new GameInfo { sellingURLs = new() { ["default-less"] = "https://shop.example/x" } };
        Assert.False(withoutDefault.HasProductPage());
        Assert.False(new GameInfo { sellingURLs = null }.HasProductPage());
        loop.Drive(loop.Run(withDefault._GoToProductPage));
        Assert.Equal(["https://shop.example/"], opened);
        Assert.False(Tavlora.Engine.Device.WebPages.Open("file:///etc/passwd"));
    }

    [Fact]
    public void New_expansions_get_distinct_ids_under_the_games_prefix_and_a_category_picker()
    {
        var a = new GameExpansion("g");
        var b = new GameExpansion("g");
        Assert.NotEqual(a.Id, b.Id);
        Assert.Matches("^g_expansion_[0-9a-f]{5}$", a.Id!);
        Assert.Equal(("Expansion", true, true, 24), (a.lobbyData!.fieldName, a.lobbyData.isInitialized, a.lobbyData.isCategory, a.lobbyData.icon));
        Assert.Equal(UnlockMethod.None, a.unlockMethod);
    }

    [Fact]
    public async Task A_game_under_maintenance_is_not_selected_and_leaves_the_room_alone()
    {
        var errors = new List<string>();
        Tavlora.Core.Social.AppNotifications.ErrorShown += t => errors.Add(t.key);
        var game = Game("fixing", "Maintenance");
        Assert.False(game.CanSelectGame());
        Assert.False(await game.TrySelectToGame());
        Assert.Equal(["game_under_maintenance"], errors);
        Assert.False(AppRoom.IsInRoom);
        Assert.False(await Game("soon", "ComingSoon").TrySelectToGame());
        Assert.Equal("game_coming_soon", errors[1]);
    }

    [Fact]
    public async Task The_catalogue_shows_listed_games_by_popularity_and_the_user_pass_keeps_what_the_roles_allow()
    {
        using var records = new LocalRecords();
        var table = records.Table;
        GameInfo[] games =
        [
            Game("live2", "Live", 2), Game("soon", "ComingSoon", 1), Game("private", "Private", 0), Game("unlisted", "Live", 0),
            Game("live1a", "Live", 5), Game("live1b", "Beta", 5),
        ];
        foreach (var g in games)
            await table.PutItem(g.GetJson());
        await table.PutItem(new GamesCatalog { visible = ["live2", "soon", "private", "live1a", "live1b"] }.GetJson());
        var user = AppLocal.Instance.LocalUser = new User();
        await user.Load();
        user.UnlockForRun("private");
        var lists = new List<string>();
        AppGames.Instance.OnCatalogChanged.subscribe += () => lists.Add(string.Join(",", AppGames.VisibleGames.Select(g => g.id)));

        await CatalogRecords.LoadBothPasses();

        Assert.Equal(["soon,live2,live1a,live1b", "private,live2,live1a,live1b"], lists);
        Assert.Null(AppGames.GetGameById("unlisted"));
        Assert.Null(AppGames.GetGameById("soon"));
        Assert.Equal("live2", AppGames.GetGameById("live2")!.id);
    }

    [Fact]
    public async Task A_missing_catalogue_record_fails_the_load()
    {
        using var records = new LocalRecords();
        await Assert.ThrowsAsync<InvalidOperationException>(() => AppGames.Instance.Load());
    }

    [Theory]
    [InlineData("Space Race!", true)]
    [InlineData("!!! ...", true)]
    [InlineData("   ", true)]
    [InlineData("strategy", true)]
    [InlineData("rocket", true)]
    [InlineData("cooking", false)]
    public void Search_matches_the_name_tags_and_related_terms_of_a_visible_game(string text, bool matches)
    {
        using var catalog = new CatalogRecords(new GameInfo { id = "spacerace", productionStatus = "Live", tags = "strategy", relatedTerms = ["rocket"] });
        Assert.Equal(matches, AppGames.FilterGameBySearch(AppGames.GetGameById("spacerace")!, text));
        Assert.Equal(text.Sanitize().Length == 0, AppGames.FilterGameBySearch(new GameInfo { id = "hidden" }, text));
    }

    [Fact]
    public void Suggestions_rank_by_the_liked_games_affinities_then_keep_catalogue_order()
    {
        var catalog = new GamesCatalog
        {
            visible = ["a", "w", "b", "z", "c", "n"],
            gamesForNewUsers = ["b", "n"],
            gamesRefForCasual =
            [
                new ReferenceGameAffinity { gameId = "x", affinities = new() { ["z"] = 5, ["w"] = 2 } },
                new ReferenceGameAffinity { gameId = "y", affinities = new() { ["z"] = 1 } },
            ],
            gamesRefForHardcore = [],
        };
        using var records = new CatalogRecords(catalog, [.. catalog.visible.Select((id, i) => new GameInfo { id = id, productionStatus = "Live", popularityIndex = i, hasBots = id != "a" })]);
        var user = AppLocal.Instance.LocalUser!;
        Assert.Equal(["a", "w", "b"], Ids(AppGames.GetSuggestedGamesFromUserPreferences(false)));
        user.gamingProfile = new PersonalGamingProfile { typeOfBoardGamer = TypeOfBoardGamer.Casual, likedGames = ["x", "y"] };
        Assert.Equal(["z", "w", "a"], Ids(AppGames.GetSuggestedGamesFromUserPreferences(false)));
        Assert.Equal(["z", "w", "b"], Ids(AppGames.GetSuggestedGamesFromUserPreferences(true)));
        Assert.Equal(["x", "y"], AppGames.GetGameRefsForUser());
        user.gamingProfile = new PersonalGamingProfile { typeOfBoardGamer = TypeOfBoardGamer.Casual, likedGames = ["unknown"] };
        Assert.Equal(["a", "w", "b"], Ids(AppGames.GetSuggestedGamesFromUserPreferences(false)));
        user.gamingProfile = new PersonalGamingProfile { typeOfBoardGamer = TypeOfBoardGamer.New };
        Assert.Equal(["b", "n"], Ids(AppGames.GetSuggestedGamesFromUserPreferences(false)));
        Assert.Empty(AppGames.GetGameRefsForUser());

        static string[] Ids(List<GameInfo> games) => [.. games.Select(g => g.id!)];
    }

    [Fact]
    public void Highlights_keep_each_id_once_led_by_the_onboarding_highlight_in_the_first_launch_period()
    {
        var config = AppConfig.LoadOrCreateServerConfig();
        config.highlightedGames = [new() { id = "a" }, new() { id = "b" }, new() { id = "a" }, new() { id = "c" }];
        config.onboHighlightedGames = [new() { id = "c" }];
        var ids = AppGames.GetHighlightedGames().Select(h => h.id).ToList();
        Assert.Equal(["a", "b", "c"], ids.Order(StringComparer.Ordinal));
        PlayerPrefsService.Store.SetString("FirstLaunchDate", Tavlora.Core.App.Generic.Core.Services.AppTime.DeviceNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        ids = AppGames.GetHighlightedGames().Select(h => h.id).ToList();
        Assert.Equal("c", ids[0]);
        Assert.Equal(3, ids.Count);
    }
}
