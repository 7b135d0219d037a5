/*
 * Plays a hand of valued cards against the table pool, with Lua scripts judging which sets are
 * valid. The fixture builds the world, a hand region, a table region and the smart table, and
 * records the feedback shown and the plays sent. Tests add an analysis, select pieces, then drop
 * or tap; a committed play locks the table until its loopback, its withdrawal or a time limit.
 * Further tests run the manager, input blocking and tooltips inside a main loop on a manual clock.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A player's hand below the table pool on a smart table, plays judged by inline Lua: sets summing to ten.</summary>
public class SmartTableTests : IsolatedTest
{
    /// <summary>
    /// The judge is the table this chunk returns. For a hand of 1, 9 and 7, the set 1 + 9 is valid,
    /// 1 alone is partial because 1 is below 10, and 9 + 7 = 16 is neither. The "Ten" from Feedback
    /// has to match the names of the region's feedback entries.
    /// </summary>
    private const string Tens = """
        local function sum(pieces) local s = 0 for i = 1, #pieces do s = s + pieces[i].value end return s end
        return {
          MaxSize = 3,
          IsValid = function(pieces) return sum(pieces) == 10 end,
          IsPartial = function(pieces) return sum(pieces) < 10 end,
          Feedback = function(pieces) return "Ten" end,
        }
        """;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// World and Table exist already when this body runs, because property initializers come
        /// first. Pieces go into the hand before the regions are added, and tracking comes last so
        /// that each piece finds its region.
        /// </summary>
        public Fixture(params int[] values)
        {
            Hand = World.HandOf("p1");
            foreach (var (value, i) in values.Select((v, i) => (v, i)))
                World.AddPiece(Hand, "c" + i, value, "card");
            // The regions are 10 by 4 and centred at z = -5 and z = 5, so the hand covers z from
            // -7 to -3 and the table from 3 to 7. Drop points in the tests rely on that gap.
            HandRegion = Region(Hand, -5f, SmartRegion.Presentation.VisibleAndInteractable);
            TableRegion = Region(World.TablePool, 5f, SmartRegion.Presentation.Visible);
            TableRegion.feedbacks = [Feedback("Ten", FeedbackWhen.Existing), Feedback("Ten", FeedbackWhen.Selected), Feedback("Ten", FeedbackWhen.Execution)];
            foreach (var piece in Hand.GetPieces())
                Table.TrackPiece(piece);
        }

        public RulesWorld World { get; } = new(players: 2);
        public PoolController Hand { get; }
        public SmartTable Table { get; } = new() { ownerId = "p1" };
        public SmartRegion HandRegion { get; }
        public SmartRegion TableRegion { get; }
        public List<string> Played { get; } = new();
        public List<string> Sent { get; } = new();
        public LuaExecution? LastRun { get; private set; }

        /// <summary>
        /// The index counts the hand's present pieces, so it shifts once a piece really leaves the
        /// pool. A predicted move leaves the pool alone, and the index still holds.
        /// </summary>
        public SmartPiece Piece(int i) => Table.GetSmartPiece(Hand.GetPieces()[i])!;

        public SmartAnalysis Analysis(SmartAnalysis.Method method = SmartAnalysis.Method.Standard | SmartAnalysis.Method.TapToPlay, string script = Tens)
        {
            // The script has to run to its end before the analysis uses it, since the judge is its
            // return value. The run is kept so a test can read that table afterwards.
            var run = LastRun = new LuaExecution(World.Flow, script);
            run.Start(new ContextData(null), []);
            run.Process(string.Empty);
            var analysis = new SmartAnalysis
            {
                algorithm = new SmartAnalysis.Algorithm.LuaScripted(run, "p1"),
                method = method,
                playerId = "p1",
                sourcePool = Hand,
                targetPool = World.TablePool,
                domain = Hand.GetPieces(),
            };
            // Plays are only recorded, as in "Standard:c1,c0"; nothing moves in the pools. A test
            // that wants the play applied has to send the pieces itself.
            analysis.execute = (_, pieces, how) => Sent.Add(how + ":" + string.Join(",", pieces.Select(p => p.uniqueId)));
            Table.AddAnalysis(analysis);
            return analysis;
        }

        public bool[] Muted => [.. Hand.GetPieces().Select(p => Table.GetSmartPiece(p)!.isMuted)];

        private SmartRegion Region(PoolController pool, float z, SmartRegion.Presentation presentation)
        {
            var region = new SmartRegion
            {
                controller = pool,
                position = new Vector3(0f, 0f, z),
                config = new SmartRegion.Config { form = SmartRegion.Form.Linear, size = new Vector2(10f, 4f), presentation = presentation },
            };
            Table.AddRegion(region);
            return region;
        }

        /// <summary>
        /// Entries are logged by their occasion, not their name, because the names here are all
        /// "Ten".
        /// </summary>
        private SmartRegion.Feedback Feedback(string name, FeedbackWhen when) =>
            new() { name = name, when = when, action = on => Played.Add((on ? "+" : "-") + when) };

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Without_an_analysis_the_playable_hand_is_muted_and_with_one_only_the_pieces_of_valid_plays_are_not()
    {
        using var f = new Fixture(1, 9, 7);
        f.Table.ProcessAnalysis();
        Assert.Equal([true, true, true], f.Muted);
        Assert.Empty(f.Played);

        // The table belongs to p1, so an analysis for p2 is not taken in.
        var foreign = new SmartAnalysis { playerId = "p2" };
        f.Table.AddAnalysis(foreign);
        Assert.Empty(f.Table.Analyses);
        f.Analysis();
        f.Table.MarkForRefresh();
        f.Table.ProcessAnalysis();
        // Only 1 + 9 makes ten. The 7 is in no valid set, so it alone stays muted.
        Assert.Equal([false, false, true], f.Muted);
        Assert.Equal(["+Existing"], f.Played);

        f.Table.Select(f.Piece(0));
        f.Table.Select(f.Piece(1));
        f.Table.ProcessAnalysis();
        // Existing stands before Selected in the region's list and so outranks it; it has to be
        // stopped before Selected can show.
        Assert.Equal(["+Existing", "-Existing", "+Selected"], f.Played);
    }

    [Theory]
    [InlineData("math.huge", new[] { true, true, true })] // reads as the smallest size: no play at all
    [InlineData("-1", new[] { true, true, true })]
    [InlineData("1e12", new[] { false, false, false })]
    public void A_selection_under_a_judge_without_a_usable_largest_play_stays_bounded(string maxSize, bool[] muted)
    {
        using var f = new Fixture(1, 9, 7);
        // The judge counts its own IsValid calls in the table it returns, which makes the amount
        // of searching measurable. It accepts any set of two or more, so only MaxSize and the size
        // of the hand limit the search.
        var script = "local judge = { calls = 0, MaxSize = " + maxSize + " }\n"
            + "judge.IsValid = function(p) judge.calls = judge.calls + 1 return #p >= 2 end\n"
            + "judge.IsPartial = function(p) return true end\n"
            + "judge.Feedback = function() return 'Ten' end\n"
            + "return judge";
        f.Analysis(script: script);
        f.Table.Select(f.Piece(0));
        f.Table.MarkForRefresh();
        f.Table.ProcessAnalysis();
        // With 1e12 every card can join the selected one in a pair, so none is muted.
        Assert.Equal(muted, f.Muted);
        // At most the selected card with each extension by the other two: four sets.
        Assert.InRange(f.LastRun!.luaResult!.Table.Get("calls").Number, 0, 4);
    }

    [Fact]
    public void A_dropped_selection_is_committed_once_and_the_table_stays_locked_until_its_play_comes_back()
    {
        using var f = new Fixture(1, 9, 4, 6);
        f.Analysis();
        // The 9 is selected before the 1, and the play is sent in that order, not in hand order.
        f.Table.Select(f.Piece(1));
        f.Table.Select(f.Piece(0));
        // This point lies in the hand's own region, so nothing is played and the selection remains
        // for the next drop.
        Assert.False(f.Table.TryStandardPlay(new Vector3(0f, 0f, -5f)));
        // Just inside the corner of the target region, whose edges are at x = 5 and z = 7.
        Assert.True(f.Table.TryStandardPlay(new Vector3(4.9f, 0f, 6.9f)));
        Assert.Equal(["Standard:c1,c0"], f.Sent);
        // Predicted: the pieces stand in the target region at once.
        Assert.Equal([f.Piece(1), f.Piece(0)], f.TableRegion.pieces);
        Assert.Same(f.HandRegion, f.Piece(0).PredictedFrom);

        Assert.True(f.Table.IsLocked);
        // While locked, neither a changed selection nor half a second of steps may alter the
        // feedback, so the count is taken here and compared after them.
        var played = f.Played.Count;
        f.Table.DeselectAll();
        f.Table.Select(f.Piece(2));
        f.Table.Step(0.5);
        Assert.Equal(played, f.Played.Count);

        f.Table.OnActionLoopback();
        Assert.False(f.Table.IsLocked);
        // The loopback ends the prediction as well as the lock, so the piece no longer remembers a
        // region to return to.
        Assert.Null(f.Piece(0).PredictedFrom);
    }

    [Fact]
    public void A_lock_also_ends_when_the_committed_analysis_is_withdrawn_or_its_play_never_comes_back()
    {
        using var f = new Fixture(1, 9, 4, 6);
        var analysis = f.Analysis();
        f.Table.Select(f.Piece(0));
        f.Table.Select(f.Piece(1));
        Assert.True(f.Table.TryStandardPlay(new Vector3(0f, 0f, 5f)));
        // No loopback can be expected for a withdrawn analysis, so removing it has to release the
        // lock at once.
        f.Table.RemoveAnalysis(analysis);
        Assert.False(f.Table.IsLocked);

        var again = f.Analysis();
        f.Table.Select(f.Piece(2));
        f.Table.Select(f.Piece(3));
        // Clears whatever is selected, so the next play consists of just the 4 and the 6.
        f.Table.DeselectAll();
        f.Table.Select(f.Piece(2));
        f.Table.Select(f.Piece(3));
        Assert.True(f.Table.TryStandardPlay(new Vector3(0f, 0f, 5f)));
        using var log = Log.Capture();
        // The steps add up: the lock still holds after 9.9 seconds and is gone after 10.1. Giving
        // up logs a warning but keeps the analysis, so the player can try again.
        f.Table.Step(9.9);
        Assert.True(f.Table.IsLocked);
        f.Table.Step(0.2);
        Assert.False(f.Table.IsLocked);
        Assert.True(log.Contains("did not come back", LogLevel.Warning));
        Assert.Contains(again, f.Table.Analyses);
    }

    /// <summary>
    /// The first two cards sum to ten, so one analysis plays them. With two analyses the target is
    /// ambiguous and the tap does nothing, and a lone 1 is not a valid set.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 1, true)]
    [InlineData(new[] { 0, 1 }, 2, false)]
    [InlineData(new[] { 0 }, 1, false)]
    public void A_tap_plays_only_a_selection_that_exactly_one_target_takes_as_it_is(int[] selected, int analyses, bool plays)
    {
        using var f = new Fixture(1, 9, 4, 6);
        for (var i = 0; i < analyses; i++)
            f.Analysis(SmartAnalysis.Method.TapToPlay);
        foreach (var index in selected)
            f.Table.Select(f.Piece(index));
        Assert.Equal(plays, f.Table.TryTapToPlay());
        Assert.Equal(plays ? 1 : 0, f.Sent.Count);
    }

    [Fact]
    public void A_tap_waits_when_further_pieces_would_make_another_valid_play()
    {
        using var f = new Fixture(5, 5, 5);
        // A single card is already valid here but also partial, since up to three may be played. A
        // tap therefore cannot tell whether the player has finished.
        f.Analysis(SmartAnalysis.Method.TapToPlay, """
            return { MaxSize = 3, IsValid = function(p) return #p >= 1 end, IsPartial = function(p) return #p < 3 end, Feedback = function() return "Any" end }
            """);
        f.Table.Select(f.Piece(0));
        Assert.False(f.Table.TryTapToPlay());
        Assert.Empty(f.Sent);
        // The analysis allows tapping only, so even a drop inside the target region is refused.
        Assert.False(f.Table.TryStandardPlay(new Vector3(0f, 0f, 5f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_predicted_piece_waits_in_the_target_and_goes_back_only_when_its_play_was_not_applied(bool applied)
    {
        using var f = new Fixture(1, 9, 4, 6);
        f.Analysis();
        // The smart pieces are fetched now because the hand's indexes shift once the cards are
        // sent away.
        var (one, nine) = (f.Piece(0), f.Piece(1));
        f.Table.Select(one);
        f.Table.Select(nine);
        Assert.True(f.Table.TryStandardPlay(new Vector3(0f, 0f, 5f)));
        // An ordinary step during the wait must not pull the piece back to the pool it still
        // belongs to.
        f.Table.Step(0.1);
        Assert.Same(f.TableRegion, one.region);

        if (applied)
        {
            // The real move comes before the loopback, so when the prediction ends the pool
            // already agrees with it.
            await one.controller!.SendToPool(f.World.TablePool);
            await nine.controller!.SendToPool(f.World.TablePool);
        }
        f.Table.OnActionLoopback();
        f.Table.Step(0.1);
        // After the loopback each piece belongs where its pool says: on the table if moved,
        // otherwise back in the hand. The count below also shows that an applied play does not
        // list a predicted piece twice.
        Assert.Equal(applied ? (f.TableRegion, f.TableRegion) : (f.HandRegion, f.HandRegion), (one.region, nine.region));
        Assert.Equal(applied ? 2 : 0, f.TableRegion.pieces.Count);
    }

    [Fact]
    public async Task A_piece_eases_to_its_place_and_one_whose_pool_has_no_region_leaves_face_down_and_switches_off()
    {
        using var f = new Fixture(1, 9);
        var piece = f.Piece(0);
        // A newly tracked piece starts away from its layout place, which leaves it a distance to
        // ease over. The 120 steps give it two seconds.
        Assert.Equal(new Vector3(0f, 0f, 15f), piece.position);
        for (var i = 0; i < 120; i++)
            f.Table.Step(1.0 / 60);
        Assert.Equal(piece.layoutPosition.X, piece.position.X, 2);
        Assert.Equal(piece.layoutPosition.Z, piece.position.Z, 2);
        Assert.False(piece.isHidden);

        f.Table.Select(piece);
        // The other player's hand has no region on this table, so the piece loses its region and
        // its selection and turns face down at the next step.
        await piece.controller!.SendToPool(f.World.HandOf("p2"));
        f.Table.Step(1.0 / 60);
        Assert.Equal((null, true, false), (piece.region, piece.isHidden, piece.isSelected));
        Assert.DoesNotContain(piece, f.HandRegion.pieces);
        // The piece stays active while it leaves. The loop ends as soon as it switches off and
        // allows at most one second.
        for (var i = 0; i < 60 && piece.active; i++)
            f.Table.Step(1.0 / 60);
        Assert.False(piece.active);
    }

    [Fact]
    public void The_table_runs_at_sixty_frames_a_second_while_it_lives_and_gives_the_previous_rate_back()
    {
        var loop = new MainLoop(new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        loop.Run(() =>
        {
            loop.Time.TargetFrameRate = 30;
            var table = new Tavlora.Engine.Scenes.SceneObject("table").AddComponent<TablePresenter>(t => t.ownerId = "p1");
            var manager = SmartTable.FindManager(table)!;
            // The manager is shared: asking again for the same table returns the existing one
            // instead of a second.
            Assert.Same(manager, SmartTable.FindManager(table));
            Assert.Equal("p1", manager.OwnerId);
            loop.RunFrame();
            Assert.Equal(60, loop.Time.TargetFrameRate);
            // Destroying the manager must restore the 30 set above, so the earlier rate has to be
            // remembered while 60 is in force.
            manager.DestroyImmediate();
            Assert.Equal(30, loop.Time.TargetFrameRate);
        });
        loop.Release();
    }

    [Fact]
    public void While_the_displays_input_is_blocked_the_selection_is_dropped_every_frame()
    {
        var loop = new MainLoop(new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        loop.Run(() =>
        {
            using var world = new RulesWorld(players: 2);
            var table = new Tavlora.Engine.Scenes.SceneObject("table").AddComponent<TablePresenter>(t => t.ownerId = "p1");
            var input = new Tavlora.Engine.Scenes.SceneObject("input").AddComponent<GameInputManager>();
            table.display = new GameDisplayController { inputManager = input };
            var manager = SmartTable.FindManager(table)!;
            var hand = world.HandOf("p1");
            world.AddPiece(hand, "c0", 1, "card");
            manager.AddRegion(new SmartRegion
            {
                controller = hand,
                config = new SmartRegion.Config { form = SmartRegion.Form.Linear, size = new Vector2(10f, 4f), presentation = SmartRegion.Presentation.VisibleAndInteractable },
            });
            var piece = manager.GetSmartPiece(hand.GetPieces()[0])!;
            var blocker = new Tavlora.Engine.Scenes.SceneObject("popup").AddComponent<TooltipController>();

            // Blocking is tied to the object that asked for it, so the same blocker is passed to
            // Enable later.
            input.Disable(blocker);
            // Selecting from code is not itself refused; the frame that follows drops the
            // selection.
            manager.Select(piece);
            loop.RunFrame();
            Assert.Empty(manager.SelectedPieces);

            input.Enable(blocker);
            manager.Select(piece);
            loop.RunFrame();
            Assert.Equal([piece], manager.SelectedPieces);
        });
        loop.Release();
    }
}

/// <summary>A smart piece's tooltip through the device's tooltip controller.</summary>
public class SmartPieceTooltipTests : IsolatedTest
{
    [Fact]
    public void A_face_up_piece_shows_its_override_and_a_face_down_one_or_one_without_text_shows_nothing()
    {
        var loop = new MainLoop(new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        loop.Run(() =>
        {
            using var world = new RulesWorld(players: 2);
            var tooltips = new Tavlora.Engine.Scenes.SceneObject("tooltips").AddComponent<TooltipController>();
            var card = world.AddPiece(world.TablePool, "c0", 3, "three");
            var piece = new SmartPiece { controller = card, isHidden = false, position = new Vector3(1f, 0f, 2f) };
            // Face up but without an override, the piece has no text to show, so the call returns
            // false.
            Assert.False(piece.TryCallTooltip());

            card.tooltipOverride = "Three of cups";
            // The override is set now, so the refusal comes from the piece being face down; its
            // text must not give the card away.
            piece.isHidden = true;
            Assert.False(piece.TryCallTooltip());
            piece.isHidden = false;
            Assert.True(piece.TryCallTooltip());
            Assert.Equal("Three of cups", tooltips.currentTooltipId);

            // Picking the piece up closes it.
            piece.Move(Vector3.Zero, Quaternion.Identity);
            Assert.Null(tooltips.currentTooltip);
        });
        loop.Release();
    }
}
