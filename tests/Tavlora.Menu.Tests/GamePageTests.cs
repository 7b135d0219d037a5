/*
 * Drives the game page from opening to its popups and checks labels, display flags, the wallet and
 * raised events. The Open helpers are the common entry: they call the menu's seam and return the
 * page only when its definition, leaderboard check and drawing are done. Each test passes its
 * games, definitions, user fields and records to MenuSetup, because they must be in place when the
 * application starts. Later changes to application state go through app.Loop.Run or app.Run, and
 * app.StepUntil steps frames until an asynchronous result shows. Sample names, addresses and
 * builders come from the static import of PageTestGame.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using static Tavlora.Menu.Tests.PageTestGame;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The game page of a started application, opened through the menu's game-page seam for games made in code: its
/// facts and buttons by what the definition holds, the rules toggle, Play refused for a game under maintenance, the
/// expansions popup's unlocks against matches and coins, the leaderboards and their rows, and the publisher popup.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class GamePageTests
{
    /// <summary>
    /// Throws at once for an id the catalogue does not know, instead of leaving the wait for the
    /// page to run out.
    /// </summary>
    private static GameUIDetails Open(MenuApp app, string gameId) =>
        Open(app, AppGames.GetGameById(gameId) ?? throw new InvalidOperationException("no game " + gameId));

    /// <summary>
    /// Takes the game itself, so a game that the catalogue does not list can be opened too.
    /// </summary>
    private static GameUIDetails Open(MenuApp app, GameInfo game)
    {
        var gameId = game.id;
        app.Run(async () =>
        {
            await MenuSeams.OpenGamePage(AppCore.Phone!, game);
            return true;
        }, "the game page of " + gameId);
        // An earlier page may still be on top, so the page is matched by its game and not by its
        // type alone. The publisher button only has to be drawn when it is displayed; waiting for
        // a hidden one could go on without end.
        app.StepUntil(() => app.Top is GameUIDetails page && page.Game == game && page.definitionLoading is { IsCompleted: true }
            && page.leaderboardCheck is { IsCompleted: true } && !page.isDirty && (!page.gamePublisher!.Style.Display || page.gamePublisher.hasUpdatedOnce && !page.gamePublisher.IsDirty()), "the page of " + gameId);
        app.Frames(3);
        return (GameUIDetails)app.Top!;
    }

    /// <summary>
    /// Reads the inner label, because the button holds its text in a child element.
    /// </summary>
    private static string ButtonText(AppButton button) => button.Q<LocalizedLabel>("button-label")!.Text;

    [Fact]
    public async Task The_page_shows_the_facts_and_the_buttons_its_definition_allows_and_refuses_Play_under_maintenance()
    {
        // Shared by two definitions. The one without a publisher is expected to keep its
        // expansions button hidden even though it holds this expansion.
        var expansion = new Expansion("deluxe", UnlockMethod.Coins, Coins: 10);
        // The four games cover a publisher with and without expansions, expansions without a
        // publisher, and no definition at all. The last also has equal player limits.
        await using var app = MenuApp.Start(new MenuSetup
        {
            Prepare = Register(
                (Info(), Definition(Id, publisher: true, expansion)),
                (Info("pagenopub"), Definition("pagenopub", publisher: false, expansion)),
                (Info("pageempty"), Definition("pageempty", publisher: true)),
                (Info("pagenodef", minPlayers: 3, maxPlayers: 3), null)),
        });

        // Publisher and expansions: by the publisher's name, and the expansions button when there are expansions;
        // a game that names no publisher shows neither.
        var cases = new (string Game, string? Publisher, bool Expansions)[]
        {
            (Id, "by " + PublisherName, true),
            ("pagenopub", null, false),
            ("pageempty", "by " + PublisherName, false),
            ("pagenodef", null, false),
        };
        foreach (var (gameId, publisher, expansions) in cases)
        {
            var page = Open(app, gameId);
            Assert.Equal("game_" + gameId, page.title!.Text);
            Assert.Equal(publisher != null, page.gamePublisher!.Style.Display);
            if (publisher != null)
                Assert.Equal(publisher, ButtonText(page.gamePublisher));
            Assert.Equal(expansions, page.expansionsButton!.Style.Display);
            // Shown in all four cases, so the product button depends on neither the publisher nor
            // the definition.
            Assert.True(page.sellPhysicalButton!.Style.Display, gameId);
            // Equal limits collapse into one number: 3 and 3 read "3", while the other games read
            // "2-4".
            Assert.Equal(gameId == "pagenodef" ? "3" : "2-4", page.playersLabel!.Text);
            Assert.Equal("30", page.timeLabel!.Text);
            Assert.Equal("Medium", page.complexityLabel!.Text);
        }

        // Without a definition the publisher button opens nothing, and the rules show once the definition is there.
        var bare = (GameUIDetails)app.Top!;
        // This is the page left open by the last case, so pagenodef has to stay last in the table.
        // ClickMethod is called directly, which reaches the handler even while the button is
        // hidden.
        bare.gamePublisher!.ClickMethod();
        // A few frames give a popup time to appear; without them an unchanged top screen would
        // prove nothing.
        app.Frames(5);
        Assert.Same(bare, app.Top);
        // The toggle is remembered although there are no rules to draw yet. That is why the rules
        // appear after the definition is loaded below, with no second toggle.
        bare.ToggleRules();
        app.Frames(3);
        Assert.True(bare.showingRules);
        Assert.Equal(0, bare.rulesHolder!.childCount);
        // Registering alone does not refresh the open page; the definition must be known before
        // LoadDefinition is called to pick it up.
        app.Loop.Run(() => GameGraphs.Register(Definition("pagenodef", publisher: false)));
        app.Run(async () =>
        {
            await bare.LoadDefinition();
            return true;
        }, "the definition");
        app.StepUntil(() => bare.rulesHolder.Children.OfType<GameRuleElement>().Count() == 2
            && bare.rulesHolder.Children.OfType<GameRuleElement>().All(r => r.hasUpdatedOnce), "the rules");
        Assert.Equal(["Setting up", "Winning"], bare.rulesHolder.Children.OfType<GameRuleElement>().Select(r => r.Q<LocalizedLabel>("rule-title")!.Text));

        // A definition with no publisher opens no publisher popup either.
        var noPublisher = Open(app, "pagenopub");
        noPublisher.gamePublisher!.ClickMethod();
        app.Frames(5);
        Assert.Same(noPublisher, app.Top);

        // Play on a game under maintenance (the catalogue no longer lists it for this user) says so and leaves the
        // page and the room as they were.
        var errors = new List<string>();
        // Subscribed before the click so that the message cannot be missed.
        app.Loop.Run(() => AppNotifications.ErrorShown += text => errors.Add(text.value));
        var fixing = Open(app, Info("pagefixing", status: "Maintenance"));
        fixing.playButton!.ClickMethod();
        // Also waits for the button's callback to end, so the page and room checks below do not
        // run while Play is still at work.
        app.StepUntil(() => errors.Count > 0 && !fixing.playButton.isRunningAsyncCallback, "the refusal");
        app.Frames(5);
        Assert.Equal([new LocalizedString("game_under_maintenance").value], errors);
        Assert.Same(fixing, app.Top);
        Assert.False(AppRoom.IsInRoom);
    }

    [Fact]
    public async Task A_tap_unlocks_by_finished_matches_before_coins_spends_the_price_once_and_leaves_an_unmet_expansion_locked()
    {
        Tavlora.Core.GameBox.Blocks.GameDefinitions.Register();
        // The order matters: positions 7, 8 and the last are used directly below, and the buttons
        // are found by position. The numbers sit on the limits for 100 coins and 5 finished
        // matches: "both" needs exactly 5 matches, "matchesshort" one more, "short" costs 101, and
        // "twice" and "exact" together cost exactly 100.
        Expansion[] expansions =
        [
            new("both", UnlockMethod.Matches | UnlockMethod.Coins, Coins: 10, Matches: 5),
            new("short", UnlockMethod.Coins, Coins: 101),
            new("twice", UnlockMethod.Coins, Coins: 40),
            new("exact", UnlockMethod.Coins, Coins: 60),
            new("matchesshort", UnlockMethod.Matches, Matches: 6),
            new("achievement", UnlockMethod.Achievement),
            new("none", UnlockMethod.None),
            new("included", UnlockMethod.Included),
            new("includedcoins", UnlockMethod.Included | UnlockMethod.Coins, Coins: 30),
            new("owned", UnlockMethod.Coins, Coins: 5),
        ];
        // Saved before the start and loaded again in Prepare, so the page works on a definition
        // that has passed through its stored form.
        var stored = GameGraphsStore.Save(Definition(Id, publisher: true, expansions));
        await using var app = MenuApp.Start(new MenuSetup
        {
            Coins = 100,
            UserFields = $$"""
                "gamesPlayedCount":{"{{Id}}":5}
                """,
            // The game as the application reads it: from its stored definition.
            Prepare = () =>
            {
                AppGames.Instance.BuiltInGames.Add(Info());
                GameGraphsStore.Load(stored);
            },
        });
        var wallet = Wallet.Local!;
        var definition = AppGames.GetGameGraphsById(Id)!;
        // Names are looked up in the local array, and the position found there picks the expansion
        // in the loaded definition, whose Id the button carries. "twice" is at position 2, for
        // example. Both lists must therefore keep the same order, and Single fails if no button or
        // more than one has that Id.
        ExpansionButton Button(ExpansionsUIPopup popup, string name) => popup.buttons.Single(b => b.expansionData!.Value.Id == definition.expansions[Array.FindIndex(expansions, e => e.Name == name)].Id);
        // Grants the last expansion, "owned", before the popup is opened, so its button starts out
        // unlocked.
        app.Loop.Run(() => wallet.AddOwnedExpansion(definition.expansions[^1]));

        var page = Open(app, Id);
        page.expansionsButton!.ClickMethod();
        // The count of 10 is the length of the expansions array and has to change with it.
        app.StepUntil(() => app.Top is ExpansionsUIPopup { buttons.Count: 10 } p && p.buttons.All(b => b.hasUpdatedOnce), "the expansions popup");
        var popup = (ExpansionsUIPopup)app.Top!;

        // Included alone is unlocked at once; included with another flag is recorded and announced as it is set up.
        Assert.True(Button(popup, "included").isUnlocked);
        Assert.True(Button(popup, "includedcoins").isUnlocked);
        // Position 8 is "includedcoins" and 7 is "included". Only the first is written to the
        // wallet, so the plain one is unlocked by its flag and not by a record of ownership.
        Assert.Contains(definition.expansions[8].Id, wallet.ownedExpansions[Id]);
        Assert.DoesNotContain(definition.expansions[7].Id, wallet.ownedExpansions[Id]);
        Assert.Contains(AppFeedbacks.mainScreenFeedback.feedbacks ?? [], f => f is Generic_unlock { Text: "You got includedcoins!" });
        // Cleared here because the taps below take a running feedback as a sign that a check has
        // got its result.
        AppFeedbacks.StopAnyFeedbacks();

        // An owned expansion shows its description and no conditions.
        var owned = Button(popup, "owned");
        app.Frames(3);
        Assert.True(owned.isUnlocked);
        Assert.True(owned.description!.Style.Display);
        Assert.False(owned.unlockablesHolder!.Style.Display);

        // 5 finished of 6 needed: the count and the bar, and the conditions each flag shows.
        var matchesShort = Button(popup, "matchesshort");
        // The 5 comes from gamesPlayedCount in the user fields given at the start.
        Assert.Equal("5", matchesShort.currentMatches!.Text);
        Assert.Equal((6f, 5f), (matchesShort.progressBar!.MaxValue, matchesShort.progressBar.CurrentValue));
        Assert.Equal("Finish 6 matches", matchesShort.matchesTarget!.Text);
        Assert.Equal((true, true, false), (matchesShort.matchesHolder!.Style.Display, matchesShort.progressHolder!.Style.Display, matchesShort.costHolder!.Style.Display));
        Assert.Equal((false, true), (Button(popup, "exact").matchesHolder!.Style.Display, Button(popup, "exact").costHolder!.Style.Display));

        // Each tap in turn: the balance after it, and whether the expansion is unlocked.
        var taps = new (string Name, int Taps, int Balance, bool Unlocked)[]
        {
            ("both", 1, 100, true),
            ("short", 1, 100, false),
            ("twice", 2, 60, true),
            ("exact", 1, 0, true),
            ("matchesshort", 1, 0, false),
            ("achievement", 1, 0, false),
            ("none", 1, 0, false),
            ("owned", 1, 0, true),
        };
        var purchases = new List<IReadOnlyDictionary<string, object?>>();
        // Subscribed only after the popup was set up, so the list holds purchases made by the taps
        // and nothing earlier.
        app.Loop.Run(() => AppAnalytics.EventSent += (name, _, data) =>
        {
            if (name == "StorePurchase")
                purchases.Add(data);
        });
        // The balance carries over from row to row, so the rows cannot be reordered freely. "both"
        // is met by its 5 matches and leaves 100, "short" lacks one coin and takes nothing,
        // "twice" takes 40 and leaves 60, and "exact" takes the remaining 60.
        foreach (var (name, count, balance, unlocked) in taps)
        {
            var button = Button(popup, name);
            // No frame is stepped between the taps, so the second tap on "twice" comes while the
            // first check is still open. The price must be taken once: 100 goes to 60, not to 20.
            for (var i = 0; i < count; i++)
                button.ClickMethod();
            // The first wait accepts either a finished check or a feedback on screen. The feedback
            // is then stopped, so the second wait can see the check closed and the button redrawn
            // without it playing to its end.
            app.StepUntil(() => button.unlockTracker == null || AppFeedbacks.mainScreenFeedback.isRunning, "the check of " + name);
            AppFeedbacks.StopAnyFeedbacks();
            app.StepUntil(() => button.unlockTracker == null && !button.IsDirty(), "the end of the check of " + name);
            Assert.True(balance == wallet.CoinsAvailable, name + ": " + wallet.CoinsAvailable + " coins");
            Assert.True(unlocked == button.isUnlocked, name);
            Assert.Equal(unlocked, wallet.IsExpansionUnlocked(button.expansionData!.Value));
            // The conditions are displayed exactly as long as the expansion is locked.
            Assert.Equal(!unlocked, button.unlockablesHolder!.Style.Display);
        }
        // Only the two coin unlocks are reported as purchases. "both" was unlocked by matches and
        // must not appear, and the double tap must not add a second 40.
        Assert.Equal([40.0, 60.0], purchases.Select(p => Convert.ToDouble(p["value"], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(purchases, p => Assert.Equal(("coin", "expansion", 1), ((string?)p["paymentType"], (string?)p["productType"], (int?)p["purchaseAmount"])));
        Assert.Equal(["twice", "exact"], purchases.Select(p => (string?)p["product"]));

        // A locked check ends at once: a later tap checks again, so coins gained since unlock it.
        app.Loop.Run(() => wallet.GainCredits(101));
        var again = Button(popup, "short");
        again.ClickMethod();
        AppFeedbacks.StopAnyFeedbacks();
        app.StepUntil(() => again.unlockTracker == null && again.isUnlocked, "the second check");
        Assert.Equal(0, wallet.CoinsAvailable);
        // Looks in the stored wallet text, so the unlock must have been saved and not only held in
        // memory. The quotes make the match cover the whole Id.
        Assert.Contains("\"" + again.expansionData!.Value.Id + "\"", app.Prefs.GetString("dbLocal_Wallet"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_leaderboards_show_the_best_entries_one_row_a_frame_with_the_own_best_and_stay_hidden_without_entries()
    {
        // The records are out of order on purpose of the check: 100, 300 and 200 must come out
        // sorted. The own best of 250 matches none of them, so it can only come from the user
        // fields, and the record of the other game must not show up in this list.
        await using var app = MenuApp.Start(new MenuSetup
        {
            UserFields = $$"""
                "selfLeaderBoardScores":{"{{Id}}":250}
                """,
            Records =
            [
                LeaderboardRecord(Id, 100, "Dee", "p4"),
                LeaderboardRecord(Id, 300, "Ana", "p1"),
                LeaderboardRecord(Id, 200, "Bo-Cy", "p2", "p3"),
                LeaderboardRecord("pagenopub", 50, "Eve", "p5"),
            ],
            Prepare = Register(
                (Info(), Definition(Id, publisher: true)),
                (Info("pagenopub"), Definition("pagenopub", publisher: false)),
                (Info("pageempty"), Definition("pageempty", publisher: true))),
        });

        // No entries: the list stays hidden and the own best is left as the markup has it.
        var empty = Open(app, "pageempty");
        Assert.False(empty.leaderBoards!.Style.Display);
        Assert.False(empty.leaderBoardsSelfPoints!.ResolvedStyle.Display);
        Assert.Equal("", empty.leaderBoardsSelfPoints.Text);

        var page = Open(app, Id);
        Assert.True(page.leaderBoards!.Style.Display);
        // Open waits for the leaderboard check but not for the rows, which arrive over several
        // frames, so they are awaited separately.
        app.StepUntil(() => page.leaderBoards.currentElements.Count == 3, "the rows");
        var rows = page.leaderBoards.currentElements.Cast<GameLeaderboardElement>().ToList();
        app.StepUntil(() => rows.All(r => r.hasUpdatedOnce), "the rows' first draw");
        Assert.Equal(["Ana", "Bo-Cy", "Dee"], rows.Select(r => r.nameLabel!.Text));
        Assert.Equal(["300", "200", "100"], rows.Select(r => r.pointsLabel!.Text));
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.positionLabel!.Text));
        Assert.True(page.leaderBoardsSelfPoints!.Style.Display);
        Assert.Equal("My best: 250 pts", page.leaderBoardsSelfPoints.Text);

        // Rows are made one a frame.
        var entries = app.Run(() => GameLeaderBoard.GetTop(page.Game!, 3), "the entries");
        // Assigned inside the loop callback, so that building starts on the application's loop
        // while the test keeps the task to watch it.
        Task<List<VisualElement>>? building = null;
        app.Loop.Run(() =>
        {
            building = page.PopulateLeaderboards(entries);
        });
        // One frame is too short for three rows at one a frame, so the task must still be open.
        // Building all rows in a single step would fail here.
        app.Frame();
        Assert.False(building!.IsCompleted);
        app.StepUntil(() => building.IsCompleted, "the rows made again");
        Assert.Equal(3, app.Await(building, "the rows").Count);

        // Entries without an own best: the label hides.
        var other = Open(app, "pagenopub");
        // This game has one record, but selfLeaderBoardScores holds no value for it.
        app.StepUntil(() => other.leaderBoards!.currentElements.Count == 1, "the one row");
        Assert.False(other.leaderBoardsSelfPoints!.Style.Display);
    }

    [Fact]
    public async Task A_leaderboard_row_shows_its_position_name_points_and_avatars_and_marks_the_local_players_rows()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var local = AppLocal.Instance.LocalPlayer!.id!;
        string Avatar() => AvatarService.Instance.GetRandomAvatarString(false)!;
        var (a, b, c, mine) = (Avatar(), Avatar(), Avatar(), Avatar());
        // Builds an entry by hand and keeps the players in the order given, which the avatar
        // checks below depend on.
        GameLeaderBoard Entry(string name, ulong score, params (string Id, string Avatar)[] players) => new()
        {
            gameId = Id,
            name = name,
            score = score,
            avatarInfos = players.Select(p => new GameLeaderBoard.AvatarInfos { playerId = p.Id, avatarSprite = p.Avatar }).ToList(),
        };
        // First and Second say which position icon is displayed, Solo and Team which avatar
        // holder. Position 0 reads as a dash and uses the second icon, like position 2. A null
        // entry blanks the row, even though it is set up with position 4.
        var cases = new (GameLeaderBoard? Entry, int Position, string Shown, bool First, bool Second, bool Solo, bool Team, string? Avatar1, bool Self)[]
        {
            // A player may be called like a key of the table: the name shows as typed.
            (Entry("loading", 300, ("p1", a)), 1, "1", true, false, true, false, a, false),
            (Entry("Bo-Me", 200, ("p2", b), (local, mine)), 2, "2", false, true, false, true, mine, true),
            (Entry("Cy-Di-Ed", 90, ("p3", c), ("p4", a), ("p5", b)), 0, "-", false, true, false, true, c, false),
            (null, 4, "", false, false, false, false, null, false),
        };
        // Filled in the order of the cases, so that one index serves both lists in the checks
        // below.
        var rows = new List<GameLeaderboardElement>();
        app.Loop.Run(() =>
        {
            foreach (var row in cases)
            {
                var element = new GameLeaderboardElement();
                app.Main!.root.Add(element);
                element.Setup(row.Entry, row.Position);
                rows.Add(element);
            }
        });
        app.StepUntil(() => rows.All(r => r.hasUpdatedOnce && !r.IsDirty()), "the rows");
        app.Frames(3);
        var loadingKey = "";
        // Proves that "loading" really is a key with a different text. Otherwise a row showing the
        // name "loading" would not tell whether the name had been translated.
        app.Loop.Run(() => loadingKey = new Tavlora.Core.App.Generic.Core.App.LocalizedString("loading").value);
        Assert.Equal("Loading…", loadingKey);
        for (var i = 0; i < cases.Length; i++)
        {
            var (entry, _, shown, first, second, solo, team, avatar1, self) = cases[i];
            var row = rows[i];
            Assert.Equal(shown, row.positionLabel!.Text);
            Assert.Equal(entry?.name ?? "", row.nameLabel!.Text);
            Assert.Equal(entry?.score.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", row.pointsLabel!.Text);
            Assert.Equal((first, second), (row.firstIcon!.Style.Display, row.secondIcon!.Style.Display));
            // The holders around the icons are shown or hidden, not the icons themselves, so the
            // parent's style is read.
            Assert.Equal((solo, team), (row.soloAvatarIcon!.Parent!.Style.Display, row.avatarIcon1!.Parent!.Style.Display));
            // A single player's avatar goes to the solo icon, a team's first one to avatarIcon1.
            // In the second case the entry lists b before mine, but mine is expected here because
            // it belongs to the local player.
            if (avatar1 != null)
                Assert.Equal(avatar1, solo ? row.soloAvatarIcon.AvatarString : row.avatarIcon1.AvatarString);
            Assert.Equal(self, row.container!.ClassListContains(GameLeaderboardElement.SelfClass));
        }
        // A team shows its first two players only; the local player goes first.
        Assert.Equal(b, rows[1].avatarIcon2!.AvatarString);
        // The three players come as c, a, b and none is local, so the order stays: c first, a
        // second, and b is left out.
        Assert.Equal(a, rows[2].avatarIcon2!.AvatarString);
    }

    [Fact]
    public async Task The_product_link_and_the_publisher_popup_open_their_web_addresses_and_only_those()
    {
        var badLink = Definition("pagebadlink", publisher: true);
        // Not a web address: the popup is expected to show it as text but to open nothing.
        badLink.publisher!.publisherURL = "file:///etc/passwd";
        await using var app = MenuApp.Start(new MenuSetup
        {
            Prepare = Register((Info(), Definition(Id, publisher: true)), (Info("pagebadlink"), badLink)),
        });
        var opened = new List<string>();
        // Collects each address that is reported as opened, starting before the first click.
        app.Loop.Run(() => WebPages.Opened += opened.Add);

        // The page's product link opens the game's default product page (no country is known here).
        Open(app, Id).sellPhysicalButton!.ClickMethod();
        app.StepUntil(() => opened.Count > 0, "the product page");
        Assert.Equal([ProductUrl], opened);

        // A null expectation stands for an address that must not be opened.
        foreach (var (gameId, expected) in new[] { (Id, PublisherUrl), ("pagebadlink", (string?)null) })
        {
            var page = Open(app, gameId);
            page.gamePublisher!.ClickMethod();
            // The background is null until the popup has built it, and the header label is read
            // from inside it, so it must exist and be drawn first.
            app.StepUntil(() => app.Top is PublisherUIPopup { popupBg: not null } p && p.popupBg.hasUpdatedOnce && !p.popupBg.IsDirty(), "the publisher popup");
            var popup = (PublisherUIPopup)app.Top!;
            Assert.Equal(PublisherName, popup.popupBg!.Q<LocalizedLabel>("header-label")!.Text);
            Assert.Equal("Wooden boxes, wooden games.", popup.publisherDescription!.Text);
            Assert.Equal(expected ?? "file:///etc/passwd", popup.publisherURL!.Text);
            // Removes what earlier clicks opened, so the check below sees only this popup's
            // address.
            opened.Clear();
            popup.OpenAddress();
            Assert.Equal(expected == null ? [] : [expected], opened);
            popup.GoBack();
            // The page has to be on top again before the next round opens another one.
            app.StepUntil(() => app.Top is GameUIDetails, "the page again");
        }
    }
}
