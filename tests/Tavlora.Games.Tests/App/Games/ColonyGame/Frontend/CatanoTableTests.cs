/*
 * Exercises the settlement table's front end by writing rules state or raising rules events, then
 * reading the counters, scene objects and effect queue that react. Each test body runs inside
 * _device.Run and builds a Table, then steps the harness frame by frame where time matters, or
 * calls Refresh, Redraw or AfterFrame directly where it does not. Table wires rules, game, scene
 * and front end in a fixed order and collects committed moves, while Probe and Effect supply
 * scripted effects whose length is counted in frames. The frame counts rest on roughly sixty
 * frames a second, so a different harness step would mean recalculating them.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The settlement table's parts on a device with a manual clock and no display: the effect queue, the
/// counters, the coins, the card piles and the turn banner, driven by rules events.</summary>
public sealed class CatanoTableTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each fact and theory row, so every case gets its own
    /// harness and device, and Dispose tears them down afterwards.
    /// </summary>
    private readonly DeviceHarness _harness = new();
    private readonly HarnessDevice _device;

    public CatanoTableTests() => _device = _harness.Add("table");

    public void Dispose() => _harness.Dispose();

    /// <summary>One seat's presenter with the whole table built under a bare object.</summary>
    private sealed class Table
    {
        /// <summary>
        /// Naming no players gives the three seats p1 to p3; local picks whose view is built and
        /// has to be one of the seats for the local-counter tests to work. The order matters: the
        /// front end is read from the game after Game.Setup, the scene is built around it, and only
        /// then do Frontend.Setup and UpdateVisibility run on a table that has its parts.
        /// </summary>
        public Table(string local, params string[] players)
        {
            Fixture = new CatanoFixture(3, players.Length == 0 ? ["p1", "p2", "p3"] : players);
            Game = new Catano();
            Game.Setup(Fixture.State, Fixture.Controller, local, move => Commits.Add(move));
            Frontend = (CatanoFrontend)Game.frontend!;
            CatanoScene.Build(Game, Frontend, new SceneObject("table"));
            Frontend.Setup(Game);
            Frontend.UpdateVisibility();
        }

        public CatanoFixture Fixture { get; }

        public Catano Game { get; }

        public CatanoFrontend Frontend { get; }

        /// <summary>
        /// Moves the game hands to the commit callback land here in order and are not applied to
        /// the state, so a test can inspect a tap's result in isolation.
        /// </summary>
        public List<object> Commits { get; } = [];

        /// <summary>
        /// Inside Table this name means the manager, while elsewhere in the test class it means the
        /// nested static class Vfx. The manager is assumed to exist once the constructor has
        /// finished.
        /// </summary>
        public CatanoVfxManager Vfx => Frontend.Vfx!;

        /// <summary>
        /// Matches the player object by reference; Single makes the lookup throw if a seat has no
        /// panel or more than one.
        /// </summary>
        public PlayerInfoHUD Panel(string player) => Frontend.playerPanels.Single(p => ReferenceEquals(p.player, Fixture[player]));

        /// <summary>
        /// Invokes the state's event directly, inside Fixture.In like the direct state writes in
        /// the tests. Only listeners react: raising NewRoad this way runs the table's triggers
        /// without a road being built by this call.
        /// </summary>
        public void Raise(Event e) => Fixture.In(() => Fixture.State.Event.Invoke(e));
    }

    private static Vfx.Effect Probe(List<string> log, string name, int frames) => new(log, name, frames);

    private static class Vfx
    {
        /// <summary>
        /// Logs its begin and end under a name, so that the order of several effects can be read
        /// from one shared list.
        /// </summary>
        public sealed class Effect(List<string> log, string name, int frames)
        {
            public int Left = frames;

            /// <summary>
            /// Running decrements before it compares, so with frames = 3 it answers true, true,
            /// false and the effect ends on the third call. The count lives in the Effect and not
            /// in the returned object, so each Effect is good for one Make.
            /// </summary>
            public CatanoVfxManager.Vfx Make() => new()
            {
                Begin = () => log.Add(name + " begin"),
                Running = () => --Left > 0,
                End = () => log.Add(name + " end"),
            };
        }
    }

    /// <summary>
    /// Traces two probes of 3 and 2 frames through the queue: the first begins on frame 1 and ends
    /// on frame 3, the second begins on frame 4 and ends on frame 5.
    /// </summary>
    [Fact]
    public void Groups_play_one_event_at_a_time_in_order_and_nothing_is_queued_while_the_table_is_hidden()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            _harness.Step(2);
            var log = new List<string>();
            var effects = new Queue<Vfx.Effect>([Probe(log, "first", 3), Probe(log, "second", 2)]);
            // Each NewRoad event takes the next probe; other events and an exhausted queue give
            // null, meaning no effect. The type test comes first so that unrelated events do not
            // use up a probe.
            table.Vfx.InstallVfxTrigger(e => e.type == EventType.NewRoad && effects.TryDequeue(out var effect) ? effect.Make() : null);
            var finished = 0;
            table.Vfx.OnFinishedAllFutureAnimations += () => finished++;

            // Two events in one frame: the second group starts only on the frame after the first ended.
            table.Raise(new Event { type = EventType.NewRoad });
            table.Raise(new Event { type = EventType.NewRoad });
            // Both groups are waiting before any frame has run, since raising an event only queues
            // its effect.
            Assert.Equal(2, table.Vfx.vfxQueue.Count);
            _harness.Step(1);
            Assert.Equal(["first begin"], log);
            _harness.Step(2);
            Assert.Equal(["first begin", "first end"], log);
            // The first group has ended but the second is still queued, so the all-finished event
            // must not have fired yet.
            Assert.Equal(0, finished);
            _harness.Step(1);
            Assert.Equal(["first begin", "first end", "second begin"], log);
            _harness.Step(1);
            Assert.Equal("second end", log[^1]);
            Assert.Equal(1, finished);
            Assert.False(table.Vfx.IsPlayingAnything);

            // Hidden: no effect is queued, and a one-shot callback runs on the next frame, once.
            table.Frontend.isVisible = false;
            // Without a fresh probe the trigger would return null anyway, and the empty queue
            // below would prove nothing about visibility.
            effects.Enqueue(Probe(log, "hidden", 1));
            table.Raise(new Event { type = EventType.NewRoad });
            Assert.Empty(table.Vfx.vfxQueue);
            var calls = 0;
            table.Vfx.AddAfterFinishedRunningAnimationsCallback(() => calls++);
            // Three frames rather than one, so that a callback wrongly kept after its first run
            // would be counted again.
            _harness.Step(3);
            Assert.Equal(1, calls);
        });
    }

    /// <summary>
    /// Checks both waits around the banner: it starts only after a ten-frame road effect, and the
    /// panels return only once the banner's task completes.
    /// </summary>
    [Fact]
    public void The_turn_banner_waits_for_the_queue_plays_once_for_two_turn_changes_and_hides_the_panels_meanwhile()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            _harness.Step(2);
            // The test completes this task itself, which holds the banner open for as long as the
            // assertions need.
            var banner = new TaskCompletionSource();
            var played = 0;
            table.Vfx.playBanner = () =>
            {
                played++;
                return banner.Task;
            };
            var log = new List<string>();
            table.Vfx.InstallVfxTrigger(e => e.type == EventType.NewRoad ? Probe(log, "road", 10).Make() : null);
            table.Raise(new Event { type = EventType.NewRoad });
            table.Raise(new Event { type = EventType.ChangeTurn, player = table.Fixture["p1"] });
            // A second turn change arrives before any frame has run; the two must merge into one
            // banner, which the count of 1 below confirms.
            table.Raise(new Event { type = EventType.ChangeTurn, player = table.Fixture["p1"] });
            Assert.True(table.Vfx.IsPlayingAnything);
            // Five of the road effect's ten frames have passed, so the banner is still held back
            // and the panels are still visible.
            _harness.Step(5);
            Assert.Equal(0, played);
            Assert.True(table.Frontend.shouldUIBeVisible);
            // Seventeen frames in total take the queue past the road effect, and the banner is now
            // open because its task has not completed.
            _harness.Step(12);
            Assert.Equal(1, played);
            Assert.False(table.Frontend.shouldUIBeVisible);
            Assert.True(table.Vfx.waitingForTurnBanner);
            // Subscribed only now, so the count covers what finishes after the banner and not the
            // road effect before it.
            var finished = 0;
            table.Vfx.OnFinishedAllFutureAnimations += () => finished++;
            banner.SetResult();
            _harness.Step(2);
            Assert.True(table.Frontend.shouldUIBeVisible);
            Assert.False(table.Vfx.IsPlayingAnything);
            Assert.True(finished >= 1);
            Assert.Equal(1, played);

            // Another seat's turn shows no banner.
            table.Raise(new Event { type = EventType.ChangeTurn, player = table.Fixture["p2"] });
            _harness.Step(3);
            Assert.Equal(1, played);
        });
    }

    [Fact]
    public void A_counter_pops_once_when_its_number_changes_turns_the_colour_of_the_change_and_back_after_a_third_of_a_second()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var wool = table.Panel("p1").privateWool!;
            // A minimal animator replaces the counter's own. Popped has no way back to Idle, so a
            // pop stays readable until the test plays Idle again.
            var popped = new Animator();
            var idle = popped.AddState(new AnimatorState("Idle", 1f, loop: true));
            popped.AddState(new AnimatorState("Popped", 1f, loop: true));
            idle.OnTrigger("Pop", "Popped");
            popped.Play("Idle");
            wool.animator = popped;
            table.Fixture.SetHand("p1", wool: 3);
            _harness.Step(1);
            // The animator is advanced by hand so that a pending Pop trigger takes its transition
            // before Current is read.
            popped.Update(0.01f);
            Assert.Equal(("3", "Popped"), (wool.label!.Text, popped.Current!.Name));
            popped.Play("Idle");
            table.Fixture.SetHand("p1", wool: 5);
            _harness.Step(1);
            popped.Update(0.01f);
            Assert.Equal(("5", "Popped"), (wool.label.Text, popped.Current!.Name));
            Assert.Equal(wool.positiveColor, wool.label.Color);
            // Eleven frames after the change from 3 to 5 the colour must still hold; fifteen more
            // make 26, past the twenty or so frames of a third of a second.
            _harness.Step(10);
            Assert.Equal(wool.positiveColor, wool.label.Color);
            _harness.Step(15);
            Assert.Equal(wool.neutralColor, wool.label.Color);
            table.Fixture.SetHand("p1", wool: 4);
            _harness.Step(1);
            Assert.Equal(wool.negativeColor, wool.label.Color);
        });
    }

    /// <summary>
    /// Private points include the public ones, so 5 public and 7 private read as "5+2 pts", while
    /// the other seat's 6 and 6 read as plain "6 pts".
    /// </summary>
    [Fact]
    public void The_panels_show_points_with_the_hidden_ones_and_fire_add_and_lose()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var mine = table.Panel("p1");
            var other = table.Panel("p2");
            table.Fixture.In(() =>
            {
                table.Fixture["p1"].publicPoints.Set(5);
                table.Fixture["p1"].privatePoints.Set(7);
                table.Fixture["p2"].publicPoints.Set(6);
                table.Fixture["p2"].privatePoints.Set(6);
            });
            table.Frontend.Refresh();
            Assert.Equal("5+2 pts", mine.privatePoints!.Text);
            Assert.Equal("6 pts", other.publicPoints!.Text);
            var triggers = new List<string>();
            var recorder = new Animator();
            var idle = recorder.AddState(new AnimatorState("Idle", 1f, loop: true));
            foreach (var name in new[] { "Add", "Lose" })
            {
                // Both states accept both triggers, so whichever fires last is visible no matter
                // which state the recorder is in.
                recorder.AddState(new AnimatorState(name, 1f, loop: true)).OnTrigger("Add", "Add").OnTrigger("Lose", "Lose");
                idle.OnTrigger(name, name);
            }
            recorder.Play("Idle");
            other.pointsAnim = recorder;
            // Only the public number drops, from 6 to 5; the private one stays at 6, so Lose has
            // to come from the public points.
            table.Fixture.In(() => table.Fixture["p2"].publicPoints.Set(5));
            table.Frontend.Refresh();
            recorder.Update(0.01f);
            Assert.Equal("Lose", recorder.Current!.Name);
            recorder.Play("Idle");
            // A refresh with unchanged points must fire nothing, which is why the recorder is put
            // back to Idle first.
            table.Frontend.Refresh();
            recorder.Update(0.01f);
            Assert.Equal("Idle", recorder.Current!.Name);

            // Awards and the turn marker follow the state.
            table.Fixture.In(() => table.Fixture.State.longestRoadHolder.Set(table.Fixture["p2"]));
            table.Fixture.SetTurn("p2", Phase.AfterDiceRoll);
            table.Frontend.Refresh();
            Assert.True(other.longestRoadVisualOn!.ActiveSelf);
            Assert.False(other.longestRoadVisualOff!.ActiveSelf);
            Assert.False(mine.longestRoadVisualOn!.ActiveSelf);
            Assert.True(other.turnParticle!.ActiveSelf);
            Assert.False(mine.turnParticle!.ActiveSelf);
        });
    }

    /// <summary>
    /// A null player stands for the bank. The second number is a flag: 1 gives the transfer a board
    /// tile as its origin. The names "capital" and "map" mark ends that have no counter. In the
    /// reversed row -1 wool from p1 means one wool travelling to p1, so start and end swap.
    /// </summary>
    public static TheoryData<string, string?, string?, int, int, CoinView.Hint, string, string> CoinCases => new()
    {
        // transfer: from, to, amount of wool (positive goes from → to); expected hint, start and end
        { "local to bank", "p1", null, 1, 0, CoinView.Hint.FromMyself, "p1", "capital" },
        { "bank to local", null, "p1", 1, 0, CoinView.Hint.None, "capital", "p1" },
        { "other to local", "p2", "p1", 1, 0, CoinView.Hint.FromAdversary, "p2", "p1" },
        { "map to local", null, "p1", 1, 1, CoinView.Hint.FromMap, "map", "p1" },
        { "reversed: local asks wool of the bank", "p1", null, -1, 0, CoinView.Hint.None, "capital", "p1" },
    };

    /// <summary>
    /// Spawns the coin for one transfer without applying it to the state, then checks its ends, its
    /// counter corrections and its path by setting the coin's clock directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoinCases))]
    public void A_coin_starts_bends_and_ends_by_where_its_unit_comes_from_and_goes(string what, string? from, string? to, int wool, int fromMap, CoinView.Hint hint, string start, string end)
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var coins = table.Frontend.Coins!;
            var transfer = new ResourceTransfer(new ResourceAmmount(wool, 0, 0, 0, 0))
            {
                fromPlayer = from == null ? null : table.Fixture[from],
                toPlayer = to == null ? null : table.Fixture[to],
                fromLocation = fromMap == 1 ? new Location(table.Fixture.State.tiles.Keys.First()) : null,
            };
            var coin = Assert.Single(coins.SpawnCoins([transfer]));
            Assert.True(hint == coin.hint, what);
            // Uses the wool counter where the panel has one and the total-resources counter
            // otherwise, as for another seat whose hand is not broken down by kind.
            StashHUD? Counter(string who) => who is "capital" or "map" ? null : table.Panel(who).privateWool ?? table.Panel(who).publicTotalResources;
            Assert.Same(Counter(start), coin.initialStash);
            Assert.Same(Counter(end), coin.finalStash);
            // The state changes before the coin flies, so the source counter shows one more and
            // the target one less until the coin has moved. An end without a counter passes
            // trivially through the fallback values.
            Assert.Equal(coin.initialStash == null ? 0 : 1, coin.initialStash?.tempDelta ?? 0);
            Assert.Equal(-1, coin.finalStash?.tempDelta ?? -1);

            // The bend: right by the counter's offset from one's own counter, down from another's, up from the board.
            var a = coin.initialPosition();
            // Setting the clock to durationA puts the coin at the end of its first leg, so the
            // difference from the start is the bend alone. With hint None the coin has not moved
            // by then.
            coin._clock = coin.durationA;
            var bend = coin.GetPosition() - a;
            var expected = hint switch
            {
                CoinView.Hint.FromMyself => new Vector3(150f, 0f, 0f),
                CoinView.Hint.FromAdversary => new Vector3(0f, -150f, 0f),
                CoinView.Hint.FromMap => new Vector3(0f, 150f, 0f),
                _ => Vector3.Zero,
            };
            Assert.True(Vector3.Distance(expected, bend) < 0.5f, what + ": " + bend);
            // The end of the second leg must be the target position, within half a unit.
            coin._clock = coin.durationA + coin.durationB;
            Assert.True(Vector3.Distance(coin.finalPosition(), coin.GetPosition()) < 0.5f, what);
        });
    }

    /// <summary>
    /// Follows five coins, four lumber out and one ore in, and compares the rules state, which
    /// changes at once, with the counters, which lag behind through tempDelta.
    /// </summary>
    [Fact]
    public void Coins_launch_a_third_of_a_second_apart_and_the_counters_change_one_by_one_as_they_land()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var panel = table.Panel("p1");
            _harness.Step(2);
            // Four lumber to the bank and one ore back: the lumber leaves the lumber counter, the ore arrives at the ore counter.
            table.Fixture.SetHand("p1", lumber: 4);
            _harness.Step(1);
            // The third amount is lumber and the fifth is ore; the negative ore runs against the
            // transfer's direction and comes back to p1.
            var deal = new ResourceTransfer(new ResourceAmmount(0, 0, 4, 0, -1)) { fromPlayer = table.Fixture["p1"] };
            table.Fixture.In(() => deal.Apply(table.Fixture.State));
            Assert.Equal(0, table.Fixture.Hand("p1").lumber);
            // The hand already holds 0 lumber and 1 ore, but pending corrections of +4 and -1 keep
            // the counters at 4 and 0.
            Assert.Equal(4, panel.privateLumber!.GetValue());
            Assert.Equal(0, panel.privateOre!.GetValue());
            var launches = new List<float>();
            var lumberSeen = new List<int> { panel.privateLumber.GetValue() };
            // Runs until nothing plays and the ore has arrived; the limit of 200 frames turns a
            // stalled animation into a failed assertion instead of an endless loop.
            for (var frame = 0; frame < 200 && (table.Vfx.isPlaying || panel.privateOre.GetValue() != 1); frame++)
            {
                // A launch shows as a rise in the number of launched coins under the canvas across
                // one frame, and its time is taken from the engine clock.
                var before = table.Frontend.canvasRoot!.GetComponentsInChildren<CoinView>().Count(c => c.Launched);
                _harness.Step(1);
                var after = table.Frontend.canvasRoot.GetComponentsInChildren<CoinView>().Count(c => c.Launched);
                if (after > before)
                    launches.Add(CatanoFrontend.EngineTime);
                if (lumberSeen.Count == 0 || lumberSeen[^1] != panel.privateLumber.GetValue())
                    lumberSeen.Add(panel.privateLumber.GetValue());
            }
            Assert.Equal([4, 3, 2, 1, 0], lumberSeen);
            Assert.Equal(1, panel.privateOre.GetValue());
            Assert.True(launches.Count >= 4, string.Join(",", launches));
            // Pairs each launch with the next one. The upper bound leaves a few frames of slack
            // above a third of a second, as launches can only happen on whole frames.
            Assert.All(launches.Zip(launches.Skip(1), (x, y) => y - x), gap => Assert.InRange(gap, 0.33f, 0.4f));
            // Every correction must be used up, or a counter would stay off from the real hand for
            // good.
            Assert.Equal((0, 0), (panel.privateLumber.tempDelta, panel.privateOre.tempDelta));

            // Hidden table: nothing is spawned, the counters follow the state at once.
            table.Frontend.isVisible = false;
            table.Fixture.In(() => new ResourceTransfer(new ResourceAmmount(2, 0, 0, 0, 0)) { toPlayer = table.Fixture["p1"] }.Apply(table.Fixture.State));
            Assert.Equal(2, panel.privateWool!.GetValue());
        });
    }

    /// <summary>
    /// Columns are the context, the unused knights in hand, the cards shown and whether the pile is
    /// selected. In UseKnight the played card has left the hand but still counts, so 2 unused show
    /// as 3.
    /// </summary>
    public static TheoryData<Context, int, int, bool> KnightPiles => new()
    {
        { Context.Decide, 2, 2, false },
        { Context.UseKnight, 2, 3, true },
        { Context.Wait, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(KnightPiles))]
    public void The_knight_pile_counts_the_card_in_play_while_its_choice_is_open(Context context, int unused, int shown, bool selected)
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            table.Fixture.Change("p1", hand => hand with { unusedKnight = unused });
            table.Frontend.context = context;
            var pile = table.Frontend.Cards!.knightCard!;
            // Redraw is called directly, so the result depends on the hand and context just set
            // and not on a frame passing.
            pile.Redraw();
            Assert.Equal(shown, table.Frontend.Cards.GetCardCount(DevelopmentCard.Knight));
            Assert.Equal(shown >= 1, pile.SceneObject.ActiveSelf);
            if (shown >= 1)
                Assert.Equal(shown, pile.container!.Children.Count);
            Assert.Equal(selected, pile.tweenSwitch!.on);
        });
    }

    /// <summary>
    /// Takes the pile through 4, 2 and 0 cards, with the last step in two contexts, and then
    /// invokes its click handler.
    /// </summary>
    [Fact]
    public void A_pile_grows_and_shrinks_with_its_count_and_a_tap_commits_the_card()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var pile = table.Frontend.Cards!.roadBuildingCard!;
            table.Fixture.Change("p1", hand => hand with { unusedRoadBuilding = 4 });
            pile.Redraw();
            Assert.Equal(4, pile.container!.Children.Count);
            // The container has one child more than cards has entries, at 4 and 3 here and at 2
            // and 1 after shrinking.
            Assert.Equal(3, pile.cards.Count);
            // Four cards fan from (-40, 40) to (-10, 10), which is 30 units over three gaps, with
            // the last child nearest the origin.
            Assert.Equal([new Vector3(-40f, 40f, 0f), new Vector3(-10f, 10f, 0f)], new[] { pile.container.Children[0], pile.container.Children[3] }.Select(c => c.Transform.LocalPosition));
            table.Fixture.Change("p1", hand => hand with { unusedRoadBuilding = 2 });
            pile.Redraw();
            Assert.Equal((2, 1), (pile.container.Children.Count, pile.cards.Count));
            // During the second road the pile stays visible with no unused card left, though not
            // selected; back in Decide the same empty hand hides it.
            table.Frontend.context = Context.RoadBuilding_2nd;
            table.Fixture.Change("p1", hand => hand with { unusedRoadBuilding = 0 });
            pile.Redraw();
            Assert.True(pile.SceneObject.ActiveSelf);
            Assert.False(pile.tweenSwitch!.on);
            table.Frontend.context = Context.Decide;
            pile.Redraw();
            Assert.False(pile.SceneObject.ActiveSelf);
            pile.onClick!();
            Assert.Equal(DevelopmentCard.RoadBuilding, Assert.IsType<DevelopmentCardPlay>(Assert.Single(table.Commits)).developmentCard);
        });
    }

    /// <summary>
    /// Rolls 5 and 3 and checks the focused tiles at three moments: after 2 frames none, after 62
    /// frames those numbered 8, after 122 frames none again.
    /// </summary>
    [Fact]
    public void A_roll_lights_the_tiles_of_its_total_a_second_later_until_the_dice_stop()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            _harness.Step(2);
            var dice = table.Frontend.Dice!;
            table.Raise(new Event { type = EventType.RollDice, diceA = 5, diceB = 3 });
            _harness.Step(2);
            Assert.True(dice.tweenA!.playing);
            // Taken once and read again after later frames, so the test relies on the same
            // collection being changed in place.
            var focus = table.Frontend.Cinematic!.focusCoords;
            Assert.Empty(focus);
            _harness.Step(60);
            var eights = table.Fixture.State.tiles.Values.Where(t => t.fertility.Get() == 8).Select(t => t.coord.Get()).ToHashSet();
            // Guards the comparison below, which two empty sets would also satisfy.
            Assert.NotEmpty(eights);
            Assert.True(eights.SetEquals(focus));
            Assert.True(table.Vfx.isPlaying);
            _harness.Step(60);
            Assert.False(table.Vfx.isPlaying);
            Assert.Empty(focus);
        });
    }

    /// <summary>
    /// The first argument is the local seat and the rest are the four seats. With p3 playing the
    /// card, the other three are the victims.
    /// </summary>
    [Fact]
    public void A_monopoly_card_shows_the_other_players_as_victims_in_seat_order_for_four_seconds()
    {
        _device.Run(() =>
        {
            var table = new Table("p1", "p1", "p2", "p3", "p4");
            _harness.Step(2);
            table.Fixture.SetTurn("p3", Phase.AfterDiceRoll);
            var card = table.Frontend.Development!;
            table.Raise(new Event { type = EventType.PlayDevelopment, player = table.Fixture["p3"], developmentCard = DevelopmentCard.Monopoly, monopoly = Resource.Ore });
            _harness.Step(1);
            Assert.True(card.panel!.ActiveSelf);
            Assert.True(card.monopolyMaster!.ActiveSelf);
            Assert.False(card.robberMaster!.ActiveSelf);
            Assert.Equal(3, card.monopoly_victimImages.Count(v => v.SceneObject.ActiveSelf));
            Assert.Same(table.Frontend.resourceSprites[(int)Resource.Ore], card.monopoly_resourceImage!.Sprite);
            Assert.Equal("catano_topcard", card.topText!.localizedText!.key);
            Assert.Equal("P3", Assert.Single(card.topText.localizedText.objs));
            Assert.Equal("catano_card_monopoly", card.midText!.localizedText!.key);
            Assert.False(table.Frontend.shouldUIBeVisible);
            // Four seconds at sixty frames each, plus five frames to spare for the panel to close
            // and the panels to return.
            _harness.Step(60 * 4 + 5);
            Assert.False(card.panel.ActiveSelf);
            Assert.True(table.Frontend.shouldUIBeVisible);
        });
    }
    /// <summary>
    /// Checks tiles, harbours and building spots on one table, changing the state between the
    /// sections, so later checks build on what earlier ones left behind.
    /// </summary>
    [Fact]
    public void The_board_views_show_lands_numbers_harbours_and_offer_a_city_only_where_one_may_be_built()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var board = table.Frontend.Board!;
            var desert = board.tileViews.First(v => v.tile!.land.Get() == Land.Desert);
            Assert.True(desert.spriteRenderer!.SceneObject.ActiveSelf);
            Assert.False(desert.textHolder!.ActiveSelf);
            Assert.True(desert.robberSpriteRenderer!.SceneObject.ActiveSelf);
            var eight = board.tileViews.First(v => v.tile!.fertility.Get() == 8);
            Assert.Equal(("8", 0.52f), (eight.text!.Text, eight.textHolder!.Transform.LocalScale.X));
            var resource = GetResource(eight.tile!.land.Get())!.Value;
            Assert.Same(CatanoTileView.materials[(int)resource], eight.textMaterial);
            Assert.Equal(eight.textOutlines[(int)resource], eight.text.Underlay!.Value.Color);
            // The tile keeps its number 8, so the number disappears because of the undefined land
            // and not for want of a value.
            table.Fixture.In(() => eight.tile.land.Set(Land.Undefined));
            table.Frontend.Refresh();
            Assert.False(eight.spriteRenderer!.SceneObject.ActiveSelf || eight.textHolder.ActiveSelf);

            // A harbour with two landing corners: two arrows halfway to them, the boat opposite their mean.
            var port = board.portViews.First(v => v.port!.connection.Count == 2);
            var tile = port.port!.coord.Get().realPosition;
            Assert.Equal(2, port.arrows.Count);
            for (var k = 0; k < 2; k++)
            {
                var corner = port.port.connection[k].realPosition;
                // An arrow sits at half the offset from tile to corner, slightly shifted in depth:
                // a corner 0.8 to the right puts it at 0.4.
                Assert.True(Vector3.Distance(new Vector3((corner - tile) / 2f, -0.01f), port.arrows[k].Transform.LocalPosition) < 1e-4f);
            }
            var mean = (port.arrows[0].Transform.LocalPosition + port.arrows[1].Transform.LocalPosition) / 2f;
            // The boat lies one and a half times the arrows' mean on the other side: a mean of
            // (0.4, 0) puts it at (-0.6, 0). Depth is scaled too, as the whole vector is compared.
            Assert.True(Vector3.Distance(-1.5f * mean, port.boat!.Transform.LocalPosition) < 1e-4f);
            Assert.Equal(port.port.type.Get() == PortType.Default ? "3 : 1" : "2 : 1", port.text!.Text);

            // The local player's village offers a city (not a village): shown while building a city only.
            var at = table.Fixture.State.nodes.Keys.First();
            table.Fixture.Build("p1", at);
            table.Fixture.SetHand("p1", grain: 2, ore: 3);
            table.Fixture.SetTurn("p1", Phase.AfterDiceRoll);
            var node = board.nodeViews.Single(v => v.node!.coord.Get() == at);
            // The node offers its city in both contexts, so isCityButton and enableButton stay
            // true; only the button object follows the context.
            foreach (var (context, shown) in new[] { (Context.BuildCity, true), (Context.BuildVillage, false) })
            {
                table.Frontend.context = context;
                table.Frontend.Refresh();
                // The button's visibility is settled in AfterFrame, so it has to run after Refresh
                // and before the button is read.
                node.AfterFrame();
                Assert.True(node.isCityButton && node.enableButton);
                Assert.Equal(shown, node.button!.SceneObject.ActiveSelf);
            }
            Assert.Same(node.citySprite[0], node.buttonSign!.Sprite);
            Assert.Same(node.villageSprite[0], node.spriteRenderer!.Sprite);

            // While the board moves, no button shows.
            table.Frontend.context = Context.BuildCity;
            table.Frontend.Navigation!.isMoving = true;
            node.AfterFrame();
            Assert.False(node.button!.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// Compares the coin objects themselves across three SetContent calls, since the counts alone
    /// could not tell kept coins from rebuilt ones.
    /// </summary>
    [Fact]
    public void A_coin_pile_rebuilds_its_coins_only_when_a_count_changes()
    {
        _device.Run(() =>
        {
            var table = new Table("p1");
            var holder = new SceneObject("bucket", new Tavlora.Engine.Canvas.RectTransform());
            // The template is the holder's first child, which is why the coins are read with
            // Skip(1) and counted with one subtracted.
            var template = Tavlora.Engine.Canvas.Canvas.CreateElement("Coin", (Tavlora.Engine.Canvas.RectTransform)holder.Transform).SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>();
            var bucket = holder.AddComponent<CatanoCoinBucket>(b => b.coinTemplate = template);
            bucket.Setup(table.Frontend, table.Fixture["p2"]);
            bucket.SetContent(1, 0, 2, 0, 0);
            var first = holder.Children.Skip(1).ToArray();
            Assert.Equal(3, first.Length);
            // One wool and two lumber are laid out in resource order, so the third coin is lumber.
            Assert.Same(table.Frontend.resourceSprites[(int)Resource.Lumber], first[2].GetComponent<Tavlora.Engine.Canvas.Image>()!.Sprite);
            bucket.SetContent(1, 0, 2, 0, 0);
            Assert.Equal(first, holder.Children.Skip(1));
            // One more ore makes four coins, and all three earlier ones must be destroyed: a
            // change rebuilds the pile and does not append to it.
            bucket.SetContent(1, 0, 2, 0, 1);
            Assert.Equal(4, holder.Children.Count - 1);
            Assert.All(first, c => Assert.True(c.IsDestroyed));
        });
    }
}
