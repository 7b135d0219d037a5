/*
 * Checks the charades widgets one at a time, without playing a match: a test sets a widget's
 * properties directly, steps frames and reads back texts, anchors and active states. Apart from
 * the plain time conversion, the tests build a CharadesWorld, a single device with two teams of
 * two players and a hand-wired game. Its Add binds and starts a widget, Run carries out reads and
 * writes on the device, and Step advances time by fixed frames. Eased values need enough steps to
 * settle before they are compared. Disposing the world clears the active controller and the
 * registered graphs.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Charades;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Charades;

/// <summary>The charades views on one device and a manual clock: the clock, the race bars, the word list, the secret word, the turn row and the banner.</summary>
public sealed class CharadesViewsTests
{
    /// <summary>
    /// Fractions of a second are dropped: 75.5 is one minute and 15 seconds. Minutes do not roll
    /// over into hours, so 6000 reads 100:00. For -5 the expected minutes are -5/60 rounded down,
    /// -1, and the seconds are the signed remainder, -5.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01:15")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-5f, "-01:-05")]
    public void The_clock_reads_whole_minutes_and_the_seconds_left_over(float value, string text) =>
        Assert.Equal(text, ClockTimerWidget.ConvertValueToTime(value));

    [Theory]
    [InlineData(30f, 60f, 0.5f)]
    [InlineData(60f, 60f, 1f)]
    // A clock without a positive full time shows an empty fill, never a broken one.
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, -10f, 0f)]
    public void The_fill_eases_toward_the_time_left_over_the_full_time(float left, float full, float settled)
    {
        using var world = new CharadesWorld();
        var clock = world.Add(new ClockTimerWidget(), null);
        // Both values are set in one run, so no frame is drawn with only one of them changed.
        world.Run(() =>
        {
            clock.maxValue = full;
            clock.currentValue = left;
        });
        // Read before another frame is stepped, so the NaN check covers the start of the easing as
        // well as its end.
        var first = world.Run(() => clock.fillImage!.FillAmount);
        // 120 frames of a sixtieth of a second give the easing two seconds to settle. The
        // comparison below allows for a small remainder by rounding to two decimals.
        world.Step(120);
        var fill = world.Run(() => clock.fillImage!.FillAmount);
        Assert.False(float.IsNaN(first) || float.IsNaN(fill), "the fill is a number");
        Assert.Equal(settled, fill, 2);
        Assert.Equal(ClockTimerWidget.ConvertValueToTime(left), world.Run(() => clock.timeText!.GetText()));
    }

    /// <summary>
    /// The left bar runs from 0.55 over a width of 0.35, the right one from 0.45 downward over
    /// 0.45, each times points over target, capped at 0.9. With 7 of 10 the left ends at 0.55 +
    /// 0.35 * 0.7 = 0.795 and the right starts at 0.45 - 0.45 * 0.7 = 0.135. With 40 of 10 the cap
    /// gives 0.45 - 0.45 * 0.9 = 0.045.
    /// </summary>
    [Theory]
    // Points of both teams (one entry: both), the target, where the left bar ends and the right one starts.
    [InlineData(new[] { 0, 0 }, 10, 0.55f, 0.45f)]
    [InlineData(new[] { 7 }, 10, 0.795f, 0.135f)]
    [InlineData(new[] { 3, 12 }, 10, 0.655f, 0.045f)]
    [InlineData(new[] { 9, 40 }, 10, 0.865f, 0.045f)]
    public void The_race_bars_grow_from_their_start_with_the_points_and_stop_at_nine_tenths(int[] points, int target, float leftEnd, float rightStart)
    {
        using var world = new CharadesWorld();
        var race = world.Add(new CharadesMatchProgressionWidget(), null);
        world.Run(() =>
        {
            race.PointsToWin = target;
            race.TeamPoints = points;
        });
        world.Step(40);
        // A single entry stands for both teams, so it is doubled here to build the expected texts.
        // The texts show the real points, not the capped share: 12 of 10 still reads "12 ".
        var both = points.Length == 1 ? [points[0], points[0]] : points;
        Assert.Equal((both[0].ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " ", both[1].ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " "),
            world.Run(() => (race.leftPoints!.GetText(), race.rightPoints!.GetText())));
        Assert.Equal(leftEnd, world.Run(() => race.leftProgress!.AnchorMax.X), 3);
        Assert.Equal(rightStart, world.Run(() => race.rightProgress!.AnchorMin.X), 3);
        // The other coordinates stay, and no points leave the bars where they are.
        Assert.Equal((0.85f, 0.15f), world.Run(() => (race.leftProgress!.AnchorMax.Y, race.rightProgress!.AnchorMin.Y)));
        world.Run(() => race.TeamPoints = []);
        world.Step(40);
        Assert.Equal(leftEnd, world.Run(() => race.leftProgress!.AnchorMax.X), 3);
    }

    [Fact]
    public void A_word_is_listed_and_counted_once_and_a_cleared_list_keeps_its_points_until_the_next_word()
    {
        using var world = new CharadesWorld();
        var list = world.Add(new CharadesWordListWidget(), null);
        // b1 plays in team_B, which shows the dog; a1 below is in team_A, which shows the cat.
        world.Run(() => list.CurrentPlayer = "b1");
        Assert.Equal((false, true), world.Run(() => (list.teamCatIconA!.SceneObject.ActiveSelf, list.teamDogIconB!.SceneObject.ActiveSelf)));
        world.Run(() =>
        {
            list.CurrentPlayer = "a1";
            list.AddWord("Pizza", true);
            // The repeated word must change nothing, even with the opposite mark: Pizza keeps its
            // correct row and its point. With Yoga that makes 2 points from three listed words.
            list.AddWord("Pizza", false);
            list.AddWord("Robot", false);
            list.AddWord("Yoga", true);
        });
        Assert.Equal((true, false), world.Run(() => (list.teamCatIconA!.SceneObject.ActiveSelf, list.teamDogIconB!.SceneObject.ActiveSelf)));
        Assert.Equal(["Pizza", "Robot", "Yoga"], world.Run(() => list.wordsAdded));
        // The text after the number is taken from the widget itself, so the checks do not depend
        // on its wording.
        var points = world.Run(() => list.pointsString.value);
        Assert.Equal("2 " + points, world.Run(() => list.pointsTextMesh!.GetText()));
        var rows = world.Run(() => list.wordList!.SceneObject.Children.Select(c => (c.Name, c.GetComponentInChildren<Tavlora.Core.App.Generic.Core.Components.TextComponent>()!.GetText())).ToList());
        Assert.Equal([("CorrectWord", "Pizza"), ("WrongWord", "Robot"), ("CorrectWord", "Yoga")], rows);

        // A player with no team leaves the icons and the points; clearing keeps the points and lets a word come again.
        world.Run(() =>
        {
            // This id belongs to no team in the world. The cat therefore stays, and Chess raises
            // the count from 2 to 3 instead of starting a new one.
            list.CurrentPlayer = "nobody";
            list.AddWord("Chess", true);
            list.ClearList();
        });
        world.Step(2);
        // Rows already asked to be destroyed are not counted, so the result does not hinge on when
        // their removal completes.
        Assert.Equal((true, 0), world.Run(() => (list.teamCatIconA!.SceneObject.ActiveSelf, list.wordList!.SceneObject.Children.Count(c => !c.IsDestroyRequested))));
        Assert.Equal("3 " + points, world.Run(() => list.pointsTextMesh!.GetText()));
        // Pizza was listed before the clearing, so reaching 4 shows that the list forgot its words
        // but not its points.
        world.Run(() => list.AddWord("Pizza", true));
        Assert.Equal("4 " + points, world.Run(() => list.pointsTextMesh!.GetText()));
        // The word bases are no part of the list, so clearing never loses them.
        Assert.False(world.Run(() => list.correctWordBase!.IsDestroyed || list.wrongWordBase!.IsDestroyed));
        // A new actor's turn counts from nothing at its first word.
        world.Run(() =>
        {
            // The skipped word scores nothing, so the text reads 0 only if the count was reset;
            // without that it would still read 4.
            list.CurrentPlayer = "b1";
            list.AddWord("Lasso", false);
        });
        Assert.Equal("0 " + points, world.Run(() => list.pointsTextMesh!.GetText()));
    }

    [Fact]
    public void The_secret_word_shows_and_hides_on_each_tap_and_keeps_a_plain_word_as_it_is()
    {
        using var world = new CharadesWorld();
        var secret = world.Add(new ShowHideTextButtonWidget(), "a1");
        world.Run(() => secret.Word = "Penguin");
        // Setting the word does not reveal it: the hidden look is active until the first tap.
        Assert.Equal((false, false, true), world.Run(() => (secret.isShowing, secret.stateShow!.ActiveSelf, secret.stateHide!.ActiveSelf)));
        foreach (var showing in new[] { true, false, true })
        {
            world.Run(() => secret.clickable!.OnClicked.Trigger());
            Assert.Equal((showing, showing, !showing, showing), world.Run(() => (secret.isShowing, secret.stateShow!.ActiveSelf, secret.stateHide!.ActiveSelf, secret.word!.SceneObject.ActiveSelf)));
        }
        Assert.Equal("Penguin", world.Run(() => secret.word!.GetText()));
    }

    /// <summary>
    /// The first count fixes the row: 4 then 6 leaves four icons. A first count below one gives a
    /// single icon, and that is final too, so -3 then 5 leaves one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 6 }, 4)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { -3, 5 }, 1)]
    public void The_turn_row_is_built_once_from_the_first_count_with_the_boss_turn_last(int[] counts, int icons)
    {
        using var world = new CharadesWorld();
        var row = world.Add(new TurnDrawerWidget(), null);
        world.Run(() =>
        {
            foreach (var n in counts)
                row.NumRounds = n;
        });
        var looks = world.Run(() => row.turnIcons.Select(i => (i.isBossTurn, i.normalTurnIcon!.SceneObject.ActiveSelf, i.bossTurnIcon!.SceneObject.ActiveSelf)).ToList());
        Assert.Equal(icons, looks.Count);
        Assert.Equal(icons, world.Run(() => row.content!.SceneObject.Children.Count));
        // With one icon the repeated part is empty, so the only turn is the boss turn.
        Assert.Equal([.. Enumerable.Repeat((false, true, false), icons - 1), (true, false, true)], looks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_shows_its_plain_title_and_the_look_of_a_normal_or_the_final_round(bool final)
    {
        using var world = new CharadesWorld();
        var host = world.Add(new WidgetPresenter(), null);
        var banner = world.Run(() =>
        {
            var made = (Charades_RoundAnimation)CharadesTemplates.RoundBanner().Instantiate(host);
            // Controller, title and final flag are set before SetupAnimation, since the checks
            // below read the title text and the look as they stand after that call.
            made.gameController = world.Controller;
            made.title = "charades_skip";
            made.final = final;
            made.SetupAnimation(false);
            return made;
        });
        // A title in the form of a text key has to come out letter for letter. The window test
        // expects a player's nickname as the title, and a nickname must not be translated either.
        Assert.Equal("charades_skip", world.Run(() => banner.myTitle!.text));
        Assert.False(world.Run(() => banner.myTitle!.isLocalized), "the title is looked up");
        Assert.Equal((!final, final), world.Run(() => (banner.state[0]!.ActiveSelf, banner.state[1]!.ActiveSelf)));
    }

    [Fact]
    public void The_background_takes_the_time_left_over_the_full_time_into_its_vignette()
    {
        using var world = new CharadesWorld();
        var background = world.Run(() =>
        {
            // The background is put under the root by hand, without the block, table and transform
            // that Add gives a widget, and then gets one frame before it is used.
            var made = CharadesTemplates.Background();
            made.PutUnder(world.Root);
            return made;
        });
        world.Step();
        world.Run(() =>
        {
            background.intensity = 0.7f;
            background.SetRemaingTime(15f);
        });
        // 15 seconds left give 0.25, which is 15 over a full time of 60 that this test leaves as
        // the template made it. The intensity field keeps its 0.7, so the share goes only to the
        // material.
        Assert.Equal((0.25f, 0.7f), world.Run(() => (background.vignette!.Material!.GetFloat(BackgroudCharades.kIntensity), background.intensity)));
    }

    /// <summary>
    /// The smallest game the widgets can be bound to: graphs, scope engine, variables, teams and an
    /// active controller, but no rules that play turns. Create it with using, because it sets
    /// shared state that Dispose has to clear.
    /// </summary>
    private sealed class CharadesWorld : IDisposable
    {
        /// <summary>
        /// The fixed frame length makes Step a measure of time: 40 frames are two thirds of a
        /// second, whatever the machine's speed.
        /// </summary>
        private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
        private readonly HarnessDevice _device;
        /// <summary>
        /// A fresh id for each world keeps its registration apart from other worlds', and Dispose
        /// unregisters by the same id.
        /// </summary>
        private readonly string _graphsId = "charades-" + Guid.NewGuid().ToString("N");
        private GameController _controller = null!;

        public CharadesWorld()
        {
            _device = _frames.Add("device");
            Run(() =>
            {
                var graphs = new GameGraphs { id = _graphsId, GameName = "Charades" };
                Scope = new ScopeEngine { graphs = graphs };
                // Graphs and engine refer to each other: widgets and fixtures reach the engine
                // through the controller's graphs, so both directions are set by hand.
                graphs.scopeEngine = Scope;
                Scope.dataRepoBlock = Scope.AddBlock(new DataRepoBlock { title = "Variables" });
                _controller = new GameController(new RecordingMatchRoom(upToDate: true)) { gameGraphs = graphs };
                // The tests rely on these ids: a1 and a2 are in team_A, b1 and b2 in team_B.
                // Membership is written twice, in the team's playerIds and in each player's
                // teamId, and the two must agree.
                foreach (var (team, letter, players) in new[] { ("team_A", "A", new[] { "a1", "a2" }), ("team_B", "B", new[] { "b1", "b2" }) })
                {
                    _controller.teamDatas.Add(new TeamData { id = team, teamChar = letter, playerIds = [.. players] });
                    foreach (var id in players)
                        _controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant(), teamId = team });
                }
                _controller.turnListener = new GameTurnListener(_controller);
                GameGraphs.Register(graphs);
                GameController.ActiveController = _controller;
                // Setup comes after the variables block, the players, the registration and the
                // active controller, so all of them are in place when it runs.
                Scope.Setup();
                Root = new SceneObject("Table", new Engine.Canvas.RectTransform { SizeDelta = new Vector2(375f, 812f) });
            });
        }

        public ScopeEngine Scope { get; private set; } = null!;

        public GameController Controller => _controller;

        public SceneObject Root { get; private set; } = null!;

        public void Run(Action action) => _device.Run(action);

        public T Run<T>(Func<T> read) => _device.Run(read);

        public void Step(int frames = 1) => _frames.Step(frames);

        /// <summary>A widget made for a table of <paramref name="tableOwner"/> (none: the TV's), bound and started.</summary>
        public T Add<T>(T made, string? tableOwner) where T : WidgetPresenter
        {
            var widget = Run(() =>
            {
                // Block, creation history, table and transform data are assigned before the widget
                // goes under the root and its setup methods run, so setup finds a fully bound
                // widget.
                made.block = Scope.AddBlock(new WidgetBlock { title = typeof(T).Name });
                made.creationHistory = CreationHistory.Neutral;
                // Without an owner the table belongs to the neutral id, so the widget is on no
                // player's own table.
                made.table = new TablePresenter { ownerId = tableOwner ?? GameController.kNeutral };
                made.SetTransformData(new ContainerTransformData { size = Vector2.One });
                made.PutUnder(Root);
                made.OnFieldsSetup();
                made.SetupRequiredComponents();
                return made;
            });
            // One frame passes before the widget is handed back, so tests start from a widget that
            // has already been through a frame.
            Step();
            return widget;
        }

        public void Dispose()
        {
            // The shared state is cleared on the device, as it was set, and before the harness
            // that runs the device is disposed.
            Run(() =>
            {
                GameController.ActiveController = null;
                GameGraphs.Unregister(_graphsId);
            });
            _frames.Dispose();
        }
    }
}
