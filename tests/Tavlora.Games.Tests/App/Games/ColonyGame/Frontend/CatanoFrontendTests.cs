/*
 * Drives CatanoFrontend without a scene: a Seat joins a rules state from CatanoFixture to a Catano
 * presenter and records what the frontend commits and announces. Tests put the state into a turn,
 * by hand or by playing moves through the fixture, then call Refresh so that the frontend works
 * out its context again, and check what it offers. Commits are recorded and not applied, so a test
 * that wants the state to advance calls the fixture's Move itself. One long random playthrough
 * checks that the turns the rules reach and the moves the seats offer fit together.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The settlement scene controller of one presenter on a bare rules state: its interaction context, the
/// moves it lets through, its selection and commits, its seat's bot turns and its table's visibility.</summary>
public class CatanoFrontendTests
{
    /// <summary>
    /// One local player's presenter and frontend with its recorded output. A local id that is not
    /// among the players, such as "neutral", makes the seat a spectator.
    /// </summary>
    private sealed class Seat
    {
        public Seat(string local, params string[] players)
            : this(new CatanoFixture(3, players.Length == 0 ? ["p1", "p2", "p3"] : players), local)
        {
        }

        /// <summary>Another device's seat on the same rules state.</summary>
        public Seat(CatanoFixture fixture, string local)
        {
            Fixture = fixture;
            Game = new Catano();
            // The commit callback only stores the move. The state stays as it was, which is why a
            // test can still ask whether a committed move is allowed, or apply it later.
            Game.Setup(Fixture.State, Fixture.Controller, local, move => Commits.Add(move));
            Frontend = (CatanoFrontend)Game.frontend!;
            // Subscribed after Setup, so whatever Setup announces is not in the list.
            Frontend.OnContextChange.subscribe += c => Announced.Add(c);
        }

        public CatanoFixture Fixture { get; }

        public Catano Game { get; }

        public CatanoFrontend Frontend { get; }

        public List<object> Commits { get; } = [];

        public List<Context> Announced { get; } = [];

        /// <summary>
        /// Sets the turn, then refreshes before reading, because changing the state through the
        /// fixture does not by itself promise an updated context.
        /// </summary>
        public Context At(string player, Phase phase, PhaseInterruption interruption = PhaseInterruption.None)
        {
            Fixture.SetTurn(player, phase, interruption);
            Frontend.Refresh();
            return Frontend.context;
        }
    }

    /// <summary>
    /// Columns: phase, interruption, whether the turn is the local seat's, expected context. The
    /// turns are set by hand, so the table may hold pairs that play does not reach, such as Robber7
    /// before the roll, which the playthrough test leaves out of its reachable set.
    /// </summary>
    public static TheoryData<Phase, PhaseInterruption, bool, Context> Contexts => new()
    {
        { Phase.PlaceVillage_1st, PhaseInterruption.None, true, Context.PlaceVillage_1st },
        { Phase.PlaceRoad_1st, PhaseInterruption.None, true, Context.PlaceRoad_1st },
        { Phase.PlaceVillage_2nd, PhaseInterruption.None, true, Context.PlaceVillage_2nd },
        { Phase.PlaceRoad_2nd, PhaseInterruption.None, true, Context.PlaceRoad_2nd },
        { Phase.PlaceVillage_1st, PhaseInterruption.None, false, Context.Wait },
        { Phase.BeforeDiceRoll, PhaseInterruption.None, true, Context.DiceRoll },
        { Phase.BeforeDiceRoll, PhaseInterruption.None, false, Context.Wait },
        { Phase.BeforeDiceRoll, PhaseInterruption.Robber7, true, Context.Robber },
        { Phase.BeforeDiceRoll, PhaseInterruption.RobberKnight, true, Context.UseKnight },
        { Phase.BeforeDiceRoll, PhaseInterruption.Steal, true, Context.Steal },
        { Phase.BeforeDiceRoll, PhaseInterruption.Monopoly, true, Context.Monopoly },
        { Phase.BeforeDiceRoll, PhaseInterruption.Plenty_1st, true, Context.YearOfPlenty },
        { Phase.BeforeDiceRoll, PhaseInterruption.RoadBuilding_1st, true, Context.RoadBuilding_1st },
        { Phase.AfterDiceRoll, PhaseInterruption.Robber7, false, Context.Wait },
        { Phase.AfterDiceRoll, PhaseInterruption.RobberKnight, true, Context.UseKnight },
        { Phase.AfterDiceRoll, PhaseInterruption.RoadBuilding_2nd, true, Context.RoadBuilding_2nd },
        { Phase.AfterDiceRoll, PhaseInterruption.None, true, Context.Decide },
        { Phase.AfterDiceRoll, PhaseInterruption.None, false, Context.Wait },
        // An open trade concerns every device, the offering player's included.
        { Phase.AfterDiceRoll, PhaseInterruption.Trade, true, Context.Trade },
        { Phase.AfterDiceRoll, PhaseInterruption.Trade, false, Context.Trade },
    };

    /// <summary>Every move of every kind a seat could send now, legal or not.</summary>
    private static IEnumerable<object> EveryMove(State state, Player player)
    {
        // Candidates are listed without regard to cost, distance or phase; the caller filters them
        // through the rules. A new kind of move has to be added here, or the playthrough can
        // neither choose it nor see that it is offered.
        foreach (var at in state.nodes.Keys)
        {
            yield return new PlaceVillagePlay { nodeLocation = at };
            yield return new PlaceCityPlay { nodeLocation = at };
        }
        foreach (var at in state.paths.Keys)
            yield return new PlaceRoadPlay { pathLocation = at };
        foreach (var at in state.tiles.Keys)
            yield return new PlaceRobberPlay { coord = at };
        foreach (var victim in state.stealingOptions)
            yield return new StealPlay { victim = victim.id.Get() };
        yield return new RollDicePlay();
        yield return new PassPlay();
        yield return new FundDevelopmentPlay();
        foreach (var card in new[] { DevelopmentCard.Knight, DevelopmentCard.RoadBuilding, DevelopmentCard.YearOfPlenty, DevelopmentCard.Monopoly })
            yield return new DevelopmentCardPlay(card);
        yield return new UndoDevelopmentCardPlay();
        foreach (var resource in AllResources)
            yield return new MonopolyPlay { resource = resource };
        yield return new YearOfPlentyPlay { resourceA = Resource.Wool, resourceB = Resource.Ore };
        var hand = player.inventory.Get();
        // A discard must match the debt, so it takes exactly the owed number of cards from the
        // front of the hand. A player who owes nothing has no entry, and the lookup is skipped.
        if (state.losses.ContainsKey(player))
            yield return new LossPlay { resources = [.. hand.Resources().Take(state.losses[player])] };
        // `is var` matches anything and FirstOrDefault gives a default resource even for an empty
        // hand, so the HandSize test is what keeps out trades with nothing to give.
        if (hand.Resources().FirstOrDefault() is var give && hand.HandSize() > 0)
        {
            yield return new TradeRequestPlay { ammount = new ResourceAmmount().Add(give, 1).Add(AllResources.First(r => r != give), -1) };
            yield return new TradeMarketPlay { ammount = new ResourceAmmount().Add(give, 4).Add(AllResources.First(r => r != give), -1) };
        }
        // Counters with the player's own current offer, so the amount needs no making up here.
        yield return new TradeCounterPlay { ammount = player.tradingOffer.Get() };
        foreach (var other in state.players)
            yield return new TradeAcceptPlay { otherPlayerId = other.id.Get() };
        yield return new TradeCancelPlay();
    }

    /// <summary>What the seat's interaction offers: the moves its context lets through, and while deciding those the
    /// action bar leads to (a purchase, a trade, the end of the turn).</summary>
    private static bool Offered(CatanoFrontend frontend, object move) => frontend.CanPlay(move)
        || (frontend.context == Context.Decide && move is PassPlay or TradeRequestPlay or TradeMarketPlay or PlaceVillagePlay or PlaceRoadPlay or PlaceCityPlay or FundDevelopmentPlay);

    [Fact]
    public void Every_turn_the_rules_reach_offers_each_waiting_seat_a_legal_move()
    {
        var fixture = new CatanoFixture(11, "p1", "p2", "p3");
        // The three seats share one fixture: a move applied once is seen by all of them, as
        // devices with equal state would see it.
        var seats = new[] { "p1", "p2", "p3" }.ToDictionary(id => id, id => new Seat(fixture, id), StringComparer.Ordinal);
        var state = fixture.State;
        // The fixed seed makes the playthrough's own choices repeatable.
        var random = new Random(5);
        var seen = new HashSet<(Phase, PhaseInterruption)>();
        // The pairs of phase and interruption that play is expected to reach: four of the opening,
        // seven before the roll, and after the roll one for each interruption value. The test
        // checks this set in both directions, so a change of the rules that adds or removes a pair
        // has to be made here too.
        var reachable = new HashSet<(Phase, PhaseInterruption)>
        {
            (Phase.PlaceVillage_1st, PhaseInterruption.None), (Phase.PlaceRoad_1st, PhaseInterruption.None),
            (Phase.PlaceVillage_2nd, PhaseInterruption.None), (Phase.PlaceRoad_2nd, PhaseInterruption.None),
        };
        // Before the roll only played cards interrupt. Robber7, the discard and trades are absent
        // because they belong to the time after the dice.
        foreach (var before in new[] { PhaseInterruption.None, PhaseInterruption.RobberKnight, PhaseInterruption.Steal, PhaseInterruption.Monopoly,
                     PhaseInterruption.Plenty_1st, PhaseInterruption.RoadBuilding_1st, PhaseInterruption.RoadBuilding_2nd })
            reachable.Add((Phase.BeforeDiceRoll, before));
        // Taken from the enum, so a newly added interruption is expected after the roll without
        // any edit here.
        foreach (var after in Enum.GetValues<PhaseInterruption>())
            reachable.Add((Phase.AfterDiceRoll, after));

        // Ends as soon as the expected pairs have been seen. The 6000 steps are a ceiling; running
        // into it shows up as a failure in the first assertion after the loop.
        for (var step = 0; step < 6000 && !reachable.IsSubsetOf(seen); step++)
        {
            var now = state.turn.Get();
            seen.Add((now.phase, now.interruption));
            // Full hands and one card of each kind at every free moment, so that every card and trade comes up.
            if (now.interruption == PhaseInterruption.None && now.phase is Phase.BeforeDiceRoll or Phase.AfterDiceRoll && random.Next(3) == 0)
            {
                // Two of each resource pay for common purchases and allow trades, but fall short
                // of the four equal cards the market trade above gives. Cards gained by play can
                // still bring a hand to four.
                fixture.Change(now.player!.id.Get(), inventory =>
                {
                    inventory.ammount = new ResourceAmmount(2, 2, 2, 2, 2);
                    (inventory.unusedKnight, inventory.unusedRoadBuilding, inventory.unusedYearOfPlenty, inventory.unusedMonopoly) = (1, 1, 1, 1);
                    return inventory;
                });
            }
            var choices = new List<(string Player, object Move)>();
            foreach (var (id, seat) in seats)
            {
                // Several seats can be waited for at once, as with discards or an open trade, so
                // the turn's player alone would not be enough.
                if (!state.IsWaiting(id))
                    continue;
                seat.Frontend.Refresh();
                var legal = EveryMove(state, fixture[id]).Where(m => fixture.Allows(id, m)).ToList();
                // The central check: at least one move must be both legal by the rules and offered
                // by the frontend. With none, a person in that seat would be stuck while the game
                // waits for them.
                Assert.True(legal.Any(m => Offered(seat.Frontend, m)),
                    $"{now}: {id} is waited for in {seat.Frontend.context}, which offers none of {string.Join(", ", legal.Select(m => m.GetType().Name).Distinct())}");
                // Only moves that are legal and offered are kept, so the playthrough goes nowhere
                // that the interaction could not lead.
                choices.AddRange(legal.Where(m => Offered(seat.Frontend, m)).Select(m => (id, m)));
            }
            Assert.NotEmpty(choices);
            // Cards and trades first, now and then, so that their interruptions come up often.
            var eager = choices.Where(c => c.Move is DevelopmentCardPlay or TradeRequestPlay or PlaceRobberPlay).ToList();
            // When eager moves exist, about half the steps draw from them alone; the other steps
            // draw from the full list, eager moves included, so that turns still come to an end.
            var (mover, move) = eager.Count > 0 && random.Next(2) == 0 ? eager[random.Next(eager.Count)] : choices[random.Next(choices.Count)];
            fixture.Move(mover, move);
        }
        // Left over here: pairs that were expected but not reached within the step limit.
        Assert.Empty(reachable.Except(seen));
        // Left over here: pairs that play reached but the expected set does not name.
        Assert.Empty(seen.Except(reachable));
    }

    [Fact]
    public void Road_building_before_the_roll_offers_the_second_road_then_the_dice()
    {
        var seat = new Seat("p1");
        var fixture = seat.Fixture;
        // The opening is played first so that p1 has pieces on the board for the new roads to
        // join.
        fixture.PlayOpening();
        fixture.SetTurn("p1", Phase.BeforeDiceRoll);
        fixture.Change("p1", inventory =>
        {
            inventory.unusedRoadBuilding = 1;
            return inventory;
        });
        seat.Frontend.Refresh();
        Assert.Equal(Context.DiceRoll, seat.Frontend.context);
        Assert.True(seat.Frontend.CanPlay(new DevelopmentCardPlay(DevelopmentCard.RoadBuilding)));
        fixture.Move("p1", new DevelopmentCardPlay(DevelopmentCard.RoadBuilding));
        seat.Frontend.Refresh();
        Assert.Equal(Context.RoadBuilding_1st, seat.Frontend.context);
        // Searched anew at each call: the first road occupies its path, and CanPlay answers for
        // the context set by the latest Refresh. First() throws if no path is let through.
        PlaceRoadPlay Road() => fixture.State.paths.Keys.Select(at => new PlaceRoadPlay { pathLocation = at }).First(m => seat.Frontend.CanPlay(m));
        fixture.Move("p1", Road());
        seat.Frontend.Refresh();
        Assert.Equal(Context.RoadBuilding_2nd, seat.Frontend.context);
        fixture.Move("p1", Road());
        seat.Frontend.Refresh();
        // The card was played before the roll, so the turn returns to the dice and not to
        // deciding.
        Assert.Equal(Context.DiceRoll, seat.Frontend.context);
        Assert.True(seat.Frontend.CanPlay(new RollDicePlay()));
    }

    [Theory]
    [MemberData(nameof(Contexts))]
    public void The_context_follows_the_turn(Phase phase, PhaseInterruption interruption, bool mine, Context expected)
    {
        var seat = new Seat("p2");
        // When the turn is not the local seat's it goes to p3, a real player, so the Wait rows
        // test another person's turn and not an empty one.
        Assert.Equal(expected, seat.At(mine ? "p2" : "p3", phase, interruption));
        Assert.Equal(expected, seat.Frontend.contextToCheck);
    }

    [Fact]
    public void A_discard_concerns_the_players_who_owe_one_whoever_has_the_turn()
    {
        // Three views of the same debt, p2 owing 4 cards. Local p2 must discard although p1 has
        // the turn; local p3 waits even on its own turn; a spectator waits even while p2 has the
        // turn.
        var owing = new Seat("p2");
        owing.Fixture.In(() => owing.Fixture.State.losses[owing.Fixture["p2"]] = 4);
        Assert.Equal(Context.LossHalfResources, owing.At("p1", Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources));
        var free = new Seat("p3");
        free.Fixture.In(() => free.Fixture.State.losses[free.Fixture["p2"]] = 4);
        Assert.Equal(Context.Wait, free.At("p3", Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources));
        var spectator = new Seat("neutral");
        spectator.Fixture.In(() => spectator.Fixture.State.losses[spectator.Fixture["p2"]] = 4);
        Assert.Equal(Context.Wait, spectator.At("p2", Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources));
    }

    [Fact]
    public void A_chosen_context_survives_only_in_the_free_part_of_the_players_own_turn_and_a_trade_sends_it_back_to_deciding()
    {
        var seat = new Seat("p1");
        seat.At("p1", Phase.AfterDiceRoll);
        seat.Frontend.SetContext(Context.BuildCity);
        Assert.Equal(Context.BuildCity, seat.Frontend.context);
        seat.Frontend.Refresh();
        Assert.Equal(Context.BuildCity, seat.Frontend.context);
        // Steal comes from an interruption and cannot be chosen, so asking for it also ends
        // BuildCity and falls back to Decide.
        seat.Frontend.SetContext(Context.Steal);
        Assert.Equal(Context.Decide, seat.Frontend.context);

        seat.Fixture.SetTurn("p1", Phase.BeforeDiceRoll);
        // No Refresh comes between the new turn and this call: SetContext itself judges the wish
        // against the current state, giving DiceRoll here and Wait on p2's turn below.
        seat.Frontend.SetContext(Context.BuildCity);
        Assert.Equal(Context.DiceRoll, seat.Frontend.context);
        seat.Fixture.SetTurn("p2", Phase.AfterDiceRoll);
        seat.Frontend.SetContext(Context.BuildCity);
        Assert.Equal(Context.Wait, seat.Frontend.context);

        // A trade event while building a road: back to deciding, announced once.
        seat.Fixture.SetTurn("p1", Phase.AfterDiceRoll);
        seat.Frontend.SetContext(Context.BuildRoad);
        // Choosing BuildRoad may announce itself, so the list is emptied to count only what the
        // trade event causes.
        seat.Announced.Clear();
        seat.Fixture.In(() => seat.Fixture.State.Event.Invoke(new Event { type = Event.Type.Trade }));
        Assert.Equal([Context.Decide], seat.Announced);
        // The context is already Decide, and a refresh that changes nothing must not announce it
        // again.
        seat.Frontend.Refresh();
        Assert.Equal([Context.Decide], seat.Announced);
    }

    [Fact]
    public void Moves_pass_only_when_the_rules_and_the_context_allow_them_and_a_commit_clears_the_selection()
    {
        var seat = new Seat("p1");
        var fixture = seat.Fixture;
        seat.At("p1", Phase.PlaceVillage_1st);
        var village = fixture.State.nodes.Keys.Select(at => new PlaceVillagePlay { nodeLocation = at }).First(m => fixture.Allows("p1", m));
        Assert.True(seat.Frontend.CanPlay(village));
        // Null is a valid question with the answer no, so callers need not test for a missing
        // selection first.
        Assert.False(seat.Frontend.CanPlay(null));
        Assert.False(seat.Frontend.CanPlay(new RollDicePlay()));
        fixture.Move("p1", village);
        seat.Frontend.Refresh();
        var road = fixture.State.paths.Keys.Select(at => new PlaceRoadPlay { pathLocation = at }).First(m => fixture.Allows("p1", m));
        fixture.Move("p1", road);
        // Runs with p1's first village and road already on the board, and completes the opening
        // from there.
        fixture.PlayOpening();

        // A legal road after the roll: refused while deciding, let through once the player chose to build a road.
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        // Enough for the road, which makes it legal; the refusal while deciding then comes from
        // the context alone.
        fixture.SetHand("p1", lumber: 2, brick: 2);
        seat.Frontend.Refresh();
        var next = fixture.State.paths.Keys.Select(at => new PlaceRoadPlay { pathLocation = at }).First(m => fixture.Allows("p1", m));
        Assert.Equal(Context.Decide, seat.Frontend.context);
        Assert.False(seat.Frontend.CanPlay(next));
        seat.Frontend.SetContext(Context.BuildRoad);
        Assert.True(seat.Frontend.CanPlay(next));

        var selections = new List<object?>();
        seat.Frontend.OnSelectedPlayChange.subscribe += selections.Add;
        seat.Frontend.TrySetPlay(next);
        // A refused move leaves the earlier selection in place and raises no event, so the
        // recorded changes end up as [next, null]: one from the selection, one from the commit.
        seat.Frontend.TrySetPlay(new PlaceCityPlay());
        Assert.Same(next, seat.Frontend.selectedPlay);
        seat.Frontend.Commit(next);
        Assert.Equal([next], seat.Commits);
        Assert.Null(seat.Frontend.selectedPlay);
        Assert.Equal([next, null], selections);

        // A spectator may select nothing, even a move its rules would take from someone.
        var spectator = new Seat("neutral");
        // The spectator has its own fixture, built with the same arguments as the first seat's, so
        // the village found earlier names a corner of this board too.
        spectator.At("p1", Phase.PlaceVillage_1st);
        Assert.False(spectator.Frontend.CanPlay(village));
    }

    [Fact]
    public void The_huds_show_the_other_seats_in_order_after_the_local_one()
    {
        var seat = new Seat("c", "a", "b", "c", "d");
        // Counting starts after the local seat and wraps round: with a, b, c, d and local c it
        // gives d, a, b. A spectator has no seat to start from and sees the players from the first
        // one on.
        Assert.Equal(["d", "a", "b"], seat.Frontend.opponentHuds.Select(p => p.id.Get()));
        Assert.Equal("c", seat.Frontend.myself!.id.Get());
        var spectator = new Seat("neutral", "a", "b", "c", "d");
        Assert.Equal(["a", "b", "c", "d"], spectator.Frontend.opponentHuds.Select(p => p.id.Get()));
        Assert.Null(spectator.Frontend.myself);
    }

    [Fact]
    public void A_bot_turn_is_scheduled_once_waits_for_a_quiet_table_and_plays_only_while_the_rules_wait_for_its_seat()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("host");
        // Run on a device because LastAnimationTime is kept per device and is compared with that
        // device's clock.
        device.Run(() =>
        {
            var seat = new Seat("p1");
            var delays = new List<float>();
            var pending = new List<Action>();
            seat.Frontend.botRandom = new CatanoAiRandom(5);
            // Replaces the timer: turns are collected and the test runs them by hand, so
            // `pending[n]` is the nth turn scheduled and no real time passes.
            seat.Frontend.scheduleBotTurn = (delay, turn) =>
            {
                delays.Add(delay);
                pending.Add(turn);
            };
            seat.Game.RequestBotAction();
            // The second request finds a turn already pending and must not schedule another.
            seat.Game.RequestBotAction();
            Assert.Single(delays);
            Assert.InRange(delays[0], 1f, 6f);

            // A move executed just now: the turn is put off with a fresh pause, not dropped.
            CatanoFrontend.LastAnimationTime = device.Loop.Time.ElapsedSeconds;
            pending[0]();
            Assert.Equal(2, delays.Count);
            Assert.Empty(seat.Commits);

            // Two seconds without a move count as quiet, so the put-off turn now plays.
            CatanoFrontend.LastAnimationTime = device.Loop.Time.ElapsedSeconds - 2f;
            pending[1]();
            var village = Assert.IsType<PlaceVillagePlay>(Assert.Single(seat.Commits));
            Assert.True(seat.Fixture.Allows("p1", village));

            // The seat's turn is over by the time the pause ends: nothing is played.
            seat.Game.RequestBotAction();
            // The committed village was only recorded, so it is applied here before the turn goes
            // to p2.
            seat.Fixture.Move("p1", village);
            seat.Fixture.SetTurn("p2", Phase.PlaceVillage_1st);
            pending[2]();
            // Still the one commit from before. The pending flag must be cleared even though
            // nothing was played, or later requests would be ignored.
            Assert.Single(seat.Commits);
            Assert.False(seat.Frontend.botPlayTriggered);
        });
    }

    [Fact]
    public void The_first_frame_the_table_shows_again_refreshes_once_and_the_panels_follow_the_ui_switch()
    {
        var seat = new Seat("p1");
        var table = new TablePresenter();
        seat.Game.table = table;
        var refreshes = 0;
        seat.Frontend.OnRefreshEvent.subscribe += () => refreshes++;
        seat.Frontend.UpdateVisibility();
        // Called twice on purpose: only the change from hidden to shown refreshes, so the second
        // call with the table still visible adds nothing.
        seat.Frontend.UpdateVisibility();
        Assert.Equal(1, refreshes);
        table.isTableVisible = false;
        seat.Frontend.UpdateVisibility();
        Assert.False(seat.Frontend.isVisible);
        table.isTableVisible = true;
        seat.Frontend.UpdateVisibility();
        seat.Frontend.UpdateVisibility();
        Assert.Equal(2, refreshes);
        Assert.True(seat.Frontend.isVisible);

        var shown = new List<bool>();
        seat.Frontend.OnChangeUIVisibility.subscribe += shown.Add;
        // The switch for the panels is separate from the table's visibility, which stays true
        // throughout these two calls.
        seat.Frontend.HideUI();
        seat.Frontend.ShowUI();
        Assert.Equal([false, true], shown);
        Assert.True(seat.Frontend.shouldUIBeVisible);
    }
}
