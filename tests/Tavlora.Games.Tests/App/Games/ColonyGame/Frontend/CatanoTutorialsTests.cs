/*
 * Checks when the settlement game's hints and its introduction are asked for, by raising game
 * events and context changes on a headless table and reading what they leave behind. Each test
 * runs its body through OnDevice, which starts it with empty preferences, and builds one or more
 * Table objects there. A Table wires a fixture's state and controller, a Catano game and its
 * frontend together; the tests then drive it with Raise, Roll or OnContextChange. Results are read
 * from the hint queue of player p1, from tutorialState and from the popup's own fields.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The hints asked for at their moments and the introduction, on the table the scene builds for this
/// device's own seat of a match of the game's definition; bubbles wait in the queue (the device is new).</summary>
public sealed class CatanoTutorialsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so harness and device are not
    /// shared between tests; Dispose ends the harness after each one.
    /// </summary>
    private readonly DeviceHarness _harness = new();
    private readonly HarnessDevice _device;

    public CatanoTutorialsTests() => _device = _harness.Add("guides");

    public void Dispose() => _harness.Dispose();

    /// <summary>This device's player <paramref name="own"/> and the table of seat <paramref name="local"/>.</summary>
    private sealed class Table
    {
        /// <summary>
        /// The two ids are separate on purpose: own is the player signed in on the device, local is
        /// the seat the game is set up for. With own p1 and local p2 the table belongs to somebody
        /// else's seat.
        /// </summary>
        public Table(string local, string own = "p1", Func<GameGraphs>? definition = null)
        {
            // The order matters from here: the local player and the definition are in place before
            // Game.Setup, Setup is what makes Game.frontend available to the next line, and the
            // scene is built onto that frontend before its own Setup runs.
            AppLocal.Instance.LocalPlayer = new PlayerData { id = own, nickname = own };
            Fixture = new CatanoFixture(3, "p1", "p2", "p3");
            Fixture.Controller.gameGraphs = (definition ?? CatanoModule.Definition)();
            Game = new Catano();
            Game.Setup(Fixture.State, Fixture.Controller, local, _ => { });
            Frontend = (CatanoFrontend)Game.frontend!;
            CatanoScene.Build(Game, Frontend, new SceneObject("table"));
            Frontend.Setup(Game);
        }

        public CatanoFixture Fixture { get; }

        public Catano Game { get; }

        public CatanoFrontend Frontend { get; }

        /// <summary>
        /// For a seat without hints gameTutorials is null and the cast passes that null on, so
        /// tests of such seats read the frontend's field directly.
        /// </summary>
        public CatanoTutorials Tutorials => (CatanoTutorials)Frontend.gameTutorials!;

        public CatanoIntroductoryPopup Popup => (CatanoIntroductoryPopup)Frontend.introductoryPopup!;

        /// <summary>The hints waiting for the local player, by index.</summary>
        public int[] Queued() => Tutorials.tutorials!.tutorialQueuePerPlayer.TryGetValue("p1", out var queue)
            ? [.. queue.Select(d => Array.FindIndex(CatanoModule.Tutorials, k => new LocalizedString(k).value == d.text))]
            : [];

        /// <summary>
        /// The event is invoked inside Fixture.In, on the fixture's own state, so listeners react
        /// before the next assertion reads the queue.
        /// </summary>
        public void Raise(Event e) => Fixture.In(() => Fixture.State.Event.Invoke(e));

        public void Roll(string player, int a, int b) => Raise(new Event { type = EventType.RollDice, player = Fixture[player], diceA = a, diceB = b });
    }

    /// <summary>
    /// Every call installs a new memory store before the work runs. Tables built within one call
    /// share that store, which is what lets a test play a second match on the same device.
    /// </summary>
    private void OnDevice(Action work) => _device.Run(() =>
    {
        PlayerPrefsService.Store = new MemoryPrefsStore();
        work();
    });

    [Fact]
    public void Rolls_ask_for_the_dice_hints_and_from_the_local_players_third_roll_on_for_the_buttons_unless_it_is_a_seven()
    {
        OnDevice(() =>
        {
            var table = new Table("p1");
            // While canShow is false the hints stay queued, so Queued can read the whole history
            // in order.
            Assert.False(table.Tutorials.tutorials!.canShow);
            table.Roll("p2", 3, 4);
            // Queued turns each waiting text back into its index in CatanoModule.Tutorials; a text
            // missing from that list would appear as -1. Another player's roll is enough for these
            // three, but leaves the local roll count at 0.
            Assert.Equal([0, 1, 2], table.Queued());
            Assert.Equal((3, 0), (table.Tutorials.tutorialState, table.Tutorials.localDiceRollTracker));
            table.Roll("p1", 2, 3);
            table.Roll("p1", 5, 1);
            Assert.Equal([0, 1, 2], table.Queued());
            Assert.Equal(2, table.Tutorials.localDiceRollTracker);
            // The third local roll is counted, yet 3 + 4 is a seven, so hint 3 is held back. The
            // next roll, 4 + 4, is the fourth and brings it.
            table.Roll("p1", 3, 4);
            Assert.Equal([0, 1, 2], table.Queued());
            Assert.Equal(3, table.Tutorials.tutorialState);
            table.Roll("p1", 4, 4);
            Assert.Equal([0, 1, 2, 3], table.Queued());
            Assert.Equal((1, 4), (table.Tutorials.tutorialState, table.Tutorials.localDiceRollTracker));

            // A roll of the local player holding brick and lumber ends on the hand's hints.
            table.Fixture.SetHand("p1", lumber: 1, brick: 1);
            table.Roll("p1", 6, 6);
            Assert.Equal(2, table.Tutorials.tutorialState);
            Assert.Equal([0, 1, 2, 3, 8, 9], table.Queued());
        });
    }

    [Fact]
    public void The_robber_the_first_brick_and_lumber_and_the_build_choices_ask_for_their_hints()
    {
        OnDevice(() =>
        {
            var table = new Table("p1");
            table.Fixture.SetHand("p2", lumber: 2, brick: 2);
            table.Fixture.SetHand("p1", brick: 1);
            // Neither event may queue anything: p2 holds both resources but is not the local
            // player, and p1 is local but holds brick only.
            table.Raise(new Event { type = EventType.ResourceTransfer, player = table.Fixture["p2"] });
            table.Raise(new Event { type = EventType.ResourceTransfer, player = table.Fixture["p1"] });
            Assert.Empty(table.Queued());
            // The robber's hints reach p1 although p2 is the player of the event.
            table.Raise(new Event { type = EventType.Robber, player = table.Fixture["p2"] });
            Assert.Equal([6, 7], table.Queued());
            Assert.Equal(3, table.Tutorials.tutorialState);

            (Context Context, int[] Hints)[] choices =
            [
                (Context.BuildRoad, [10]), (Context.BuildVillage, [11, 12]), (Context.BuildCity, [13, 14]), (Context.BuyDevelopment, [15, 16]),
            ];
            var expected = new List<int> { 6, 7 };
            foreach (var (context, hints) in choices)
            {
                // Reset first, so that the 3 asserted below must have been written by this context
                // change and not left from the one before.
                table.Tutorials.tutorialState = 0;
                table.Frontend.OnContextChange.Trigger(context);
                // The queue is never emptied here, so expectations add up: 6, 7, then 10, then 11,
                // 12, and so on to 16.
                expected.AddRange(hints);
                Assert.Equal(expected, table.Queued());
                Assert.Equal(3, table.Tutorials.tutorialState);
            }
            // Asked again, a waiting hint is not queued twice; a context with no hint asks for nothing.
            table.Frontend.OnContextChange.Trigger(Context.BuildVillage);
            table.Frontend.OnContextChange.Trigger(Context.Decide);
            Assert.Equal(expected, table.Queued());
        });
    }

    [Fact]
    public void A_hint_points_at_its_target_and_one_past_the_targets_is_logged_and_shown_untargeted()
    {
        OnDevice(() =>
        {
            var table = new Table("p1");
            var tutorials = table.Tutorials;
            // Hints use indexes 0 to 16, each with a position; the introduction's block follows
            // them at index 17.
            Assert.Equal(17, tutorials.tutorialPositions.Length);
            Assert.Equal("popup", tutorials.tutorialBlocks[17].title);
            // Three positions remain, indexes 0 to 2, which makes 3 the first index out of bounds
            // while 0 still has its target.
            tutorials.tutorialPositions = tutorials.tutorialPositions[..3];
            using var log = Log.Capture();
            tutorials.ShowTutorial("p1", 0);
            tutorials.ShowTutorial("p1", 3);
            var queued = tutorials.tutorials!.tutorialQueuePerPlayer["p1"].ToArray();
            Assert.Equal(CatanoScene.TutorialTargets()[0]!.position, queued[0].position);
            Assert.Equal((CatanoModule.Tutorials[3], (System.Numerics.Vector3?)null), (queued[1].text, queued[1].position));
            Assert.True(log.Contains("Tutorial index out of bounds: 3 for tutorial: " + CatanoModule.Tutorials[3], LogLevel.Error));
            Assert.False(log.Contains("Tutorial index out of bounds: 0", LogLevel.Error));
        });
    }

    [Fact]
    public void The_introduction_pages_hide_the_panels_until_closed_comes_back_for_the_first_placement_and_shows_once_per_device()
    {
        OnDevice(() =>
        {
            var table = new Table("p1");
            var popup = table.Popup;
            Assert.False(popup.invalid);
            Assert.True(popup.SceneObject.ActiveSelf);
            Assert.False(table.Frontend.shouldUIBeVisible);
            // Checks everything that depends on the page at once: the arrows, the text, and for
            // each of the three pages its visual and its indicator, which takes colors[0] when
            // current and colors[1] otherwise.
            void Page(int index, bool previous, bool next)
            {
                Assert.Equal(index, popup.index);
                Assert.Equal((previous, next), (popup.prevButton!.SceneObject.ActiveSelf, popup.nextButton!.SceneObject.ActiveSelf));
                Assert.Equal(CatanoModule.PopupPages[index], popup.mainText!.GetText());
                for (var k = 0; k < 3; k++)
                {
                    Assert.Equal(k == index, popup.pageAuxiliaryVisuals[k]!.ActiveSelf);
                    Assert.Equal(popup.colors[k == index ? 0 : 1], popup.pageIndicators[k]!.Color);
                }
            }
            Page(0, false, true);
            // Going back from the first page must leave the index at 0; likewise the second of the
            // two OnNextClicked calls below must stay on page 2.
            popup.OnPrevClicked();
            Page(0, false, true);
            popup.nextButton!.OnClicked.Trigger();
            Page(1, true, true);
            popup.OnNextClicked();
            popup.OnNextClicked();
            Page(2, true, false);

            popup.closeButtons[0].OnClicked.Trigger();
            Assert.False(popup.SceneObject.ActiveSelf);
            Assert.True(table.Frontend.shouldUIBeVisible);
            table.Frontend.OnContextChange.Trigger(Context.Wait);
            Assert.False(popup.SceneObject.ActiveSelf);
            // Only the first placement reopens the popup, not Wait. It returns on page 2, where it
            // was closed, and this time the panels stay visible.
            table.Frontend.OnContextChange.Trigger(Context.PlaceVillage_1st);
            Assert.True(popup.SceneObject.ActiveSelf);
            Page(2, true, false);
            Assert.True(table.Frontend.shouldUIBeVisible);

            // The next match on this device has no introduction.
            var again = new Table("p1");
            // This table was built over the same preferences store as the first, so the popup is
            // invalid from the start and even the first placement does not open it.
            Assert.True(again.Popup.invalid);
            Assert.False(again.Popup.SceneObject.ActiveSelf);
            Assert.True(again.Frontend.shouldUIBeVisible);
            again.Frontend.OnContextChange.Trigger(Context.PlaceVillage_1st);
            Assert.False(again.Popup.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_definition_without_the_introductions_block_a_watcher_and_a_bots_seat_get_no_introduction()
    {
        OnDevice(() =>
        {
            // This definition passes the hints but no introduction, leaving 17 blocks and no index
            // 17. It is the first table on a new store, so an earlier showing cannot be the reason
            // its popup is invalid.
            var bare = new Table("p1", definition: () => CodeGameDefinitions.Build(CatanoModule.CatanoId, () => new Catano(), tutorials: CatanoModule.Tutorials));
            Assert.True(bare.Popup.invalid);
            Assert.False(bare.Popup.SceneObject.ActiveSelf);
            Assert.True(bare.Frontend.shouldUIBeVisible);
            Assert.Equal(17, bare.Tutorials.tutorialBlocks.Count);

            // The id spectator is none of the fixture's three players, so the frontend gets
            // neither hints nor popup, rather than an invalid popup as above.
            var watcher = new Table("spectator");
            Assert.Null(watcher.Frontend.gameTutorials);
            Assert.Null(watcher.Frontend.introductoryPopup);
            var bot = new Table("p2", own: "p1");
            Assert.Null(bot.Frontend.gameTutorials);
            Assert.Null(bot.Frontend.introductoryPopup);
        });
    }
}
