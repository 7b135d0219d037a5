/*
 * Tests SmartAnalysis with a Lua judge deciding which cards of a hand form a valid play into the
 * table pool. Fixture builds the world, the hand, the table and the running script, and the tests
 * then call Check, FindValidOptions and FindValidPlay on them. Check judges one given set,
 * FindValidOptions looks for cards that extend a selection, and FindValidPlay looks for a play
 * inside one. Cards are named c0, c1 and so on in the order of the values passed in, so expected
 * ids can be worked out from those values.
 */
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A hand of valued cards judged by inline Lua as plays into the neutral table pool.</summary>
public class SmartAnalysisTests : IsolatedTest
{
    // Plays are sets summing to ten; the script counts its own calls in its own table.
    private const string Tens = """
        local judge = { calls = 0, MaxSize = 3 }
        local function sum(pieces) local s = 0 for i = 1, #pieces do s = s + pieces[i].value end return s end
        judge.IsValid = function(pieces, pool) judge.calls = judge.calls + 1 return sum(pieces) == 10 end
        judge.IsPartial = function(pieces, pool) return sum(pieces) < 10 and 1 or 0 end
        judge.Feedback = function(pieces, pool) return pool.title .. #pieces end
        return judge
        """;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The property initialisers for World and Table run before this body, which is why it can
        /// use both at once. The source form is a parameter because a stack limits which cards may
        /// be added.
        /// </summary>
        public Fixture(string script, int[] values, SmartRegion.Form sourceForm = SmartRegion.Form.Linear)
        {
            Hand = World.HandOf("p1");
            Cards = values.Select((v, i) => World.AddPiece(Hand, "c" + i, v, "card")).ToList();
            Table.AddRegion(new SmartRegion { controller = Hand, config = new SmartRegion.Config { form = sourceForm } });
            Table.AddRegion(new SmartRegion { controller = World.TablePool });
            // The script has to run before the judge is used: its returned table, kept in
            // luaResult, holds the functions and MaxSize.
            Run = new LuaExecution(World.Flow, script);
            Run.Start(new ContextData(null), []);
            Run.Process(string.Empty);
            Analysis = new SmartAnalysis
            {
                algorithm = new SmartAnalysis.Algorithm.LuaScripted(Run, "p1"),
                playerId = "p1",
                sourcePool = Hand,
                targetPool = World.TablePool,
                domain = Hand.GetPieces(),
            };
        }

        public RulesWorld World { get; } = new(players: 2);
        public PoolController Hand { get; }
        public List<PieceController> Cards { get; }
        public SmartTable Table { get; } = new() { ownerId = "p1" };
        public LuaExecution Run { get; }
        public SmartAnalysis Analysis { get; }

        public SmartPiece Piece(int index) => Table.GetSmartPiece(Cards[index])!;

        public List<SmartPiece> Pieces(params int[] indexes) => [.. indexes.Select(Piece)];

        /// <summary>
        /// Meaningful only with the Tens script, whose IsValid alone raises the counter; IsPartial
        /// and Feedback leave it as it is.
        /// </summary>
        public int Calls => (int)Run.luaResult!.Table.Get("calls").Number;

        public static string[] Ids(IEnumerable<SmartPiece> pieces) => [.. pieces.Select(p => p.controller!.uniqueId!)];

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_set_with_a_piece_outside_the_source_or_already_in_the_target_is_refused_before_the_script_is_asked()
    {
        using var f = new Fixture(Tens, [1, 9, 4]);
        var played = f.World.AddPiece(f.World.TablePool, "t0", 9, "card");
        Assert.True(f.Analysis.Check(f.Table, f.Pieces(0, 1)).isValid);
        Assert.Equal(1, f.Calls);

        // The first set adds up to 1 + 9 = 10, so only the place of t0 can have it refused. The
        // second holds a new SmartPiece around c2, a card that is in the hand, but not the object
        // the table keeps for it.
        var inTarget = f.Table.GetSmartPiece(played)!;
        var elsewhere = new SmartPiece { controller = f.Cards[2] };
        foreach (var set in new[] { [f.Piece(0), inTarget], [f.Piece(0), elsewhere], (List<SmartPiece>?)null })
            Assert.False(f.Analysis.Check(f.Table, set) is { isValid: true } or { isPartial: true });
        // Still the one call from the valid check above, which proves that none of the three sets
        // reached IsValid.
        Assert.Equal(1, f.Calls);
    }

    [Fact]
    public void Options_collect_every_piece_of_every_valid_extension_and_their_feedback()
    {
        using var f = new Fixture(Tens, [1, 9, 4, 6, 7]);
        // From 1, 9, 4, 6 and 7 only 1 + 9 and 4 + 6 make ten, so c4 stays out. Both pairs give
        // the feedback Table2, which is listed once. The ids are sorted because their order is not
        // under test here.
        var none = f.Analysis.FindValidOptions(f.Table, [], -1);
        Assert.True(none.distance > 0);
        Assert.Equal(["c0", "c1", "c2", "c3"], Fixture.Ids(none.pieces).Order(StringComparer.Ordinal));
        Assert.Equal(["Table2"], none.feedbacks);

        // An already valid selection: distance 0, and the pieces of its valid extensions besides.
        var candidates = f.Pieces(0, 1);
        var valid = f.Analysis.FindValidOptions(f.Table, candidates, -1);
        Assert.Equal(0, valid.distance);
        Assert.Equal(["c0", "c1"], Fixture.Ids(valid.pieces));
        // The search must not change the list it is given; the caller's selection is compared
        // again afterwards.
        Assert.Equal(["c0", "c1"], Fixture.Ids(candidates));

        // One card is missing from the 9, so the distance is 1, and the selected card comes before
        // the added one.
        var nine = f.Analysis.FindValidOptions(f.Table, f.Pieces(1), -1);
        Assert.Equal(1, nine.distance);
        Assert.Equal(["c1", "c0"], Fixture.Ids(nine.pieces));
    }

    [Fact]
    public void A_value_changed_between_two_searches_is_read_anew_by_the_second()
    {
        using var f = new Fixture(Tens, [1, 9, 4]);
        Assert.Equal(["c0", "c1"], Fixture.Ids(f.Analysis.FindValidOptions(f.Table, [], -1).pieces).Order(StringComparer.Ordinal));
        // The values go from 1, 9, 4 to 1, 5, 9, which moves the only ten from c0 and c1 to c0 and
        // c2. A value remembered from the first search would still give the old pair.
        f.Cards[1].SetCustomValue("value", 5);
        f.Cards[2].SetCustomValue("value", 9);
        Assert.Equal(["c0", "c2"], Fixture.Ids(f.Analysis.FindValidOptions(f.Table, [], -1).pieces).Order(StringComparer.Ordinal));
        Assert.Equal(["c2", "c0"], Fixture.Ids(f.Analysis.FindValidPlay(f.Table, f.Pieces(0, 1, 2))!.pieces));
        // With 2, 5 and 9 no set makes ten, so the play found just before must be gone.
        f.Cards[0].SetCustomValue("value", 2);
        Assert.False(f.Analysis.FindValidPlay(f.Table, f.Pieces(0, 1, 2)) is { });
    }

    [Fact]
    public void From_a_stack_only_the_last_piece_of_the_source_can_join_a_play()
    {
        using var f = new Fixture(Tens, [9, 4, 1], SmartRegion.Form.Stack);
        // The top card (1) completes the 9; the 4 beneath it is out of reach.
        Assert.Equal(["c0", "c2"], Fixture.Ids(f.Analysis.FindValidOptions(f.Table, f.Pieces(0), -1).pieces));
        // With nothing selected only the top card, 1, can be added, and it does not make ten by
        // itself.
        Assert.False(f.Analysis.FindValidOptions(f.Table, [], -1).Found);
    }

    [Fact]
    public void A_play_is_found_from_the_front_of_the_selection_backwards()
    {
        using var f = new Fixture(Tens, [4, 1, 9, 6]);
        // The selection is 4, 1, 9. The play 9 + 1 is listed from the last selected card back, and
        // leaving out c0 gives a distance of 1.
        var play = f.Analysis.FindValidPlay(f.Table, f.Pieces(0, 1, 2))!;
        Assert.Equal(1, play.distance);
        Assert.Equal(["c2", "c1"], Fixture.Ids(play.pieces));
        Assert.Equal(["Table2"], play.feedbacks);
        Assert.Equal(["c3", "c0"], Fixture.Ids(f.Analysis.FindValidPlay(f.Table, f.Pieces(0, 3))!.pieces));
        // 4 + 1 is only 5. The 6 in the hand would not help either way, as a play is made from
        // selected cards alone.
        Assert.Null(f.Analysis.FindValidPlay(f.Table, f.Pieces(0, 1)));
    }

    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-2.5", -2)]
    [InlineData("'5'", 0)]
    [InlineData("nil", 0)]
    [InlineData("1e12", int.MaxValue)]
    [InlineData("-1e12", int.MinValue)]
    [InlineData("1/0", int.MinValue)]
    public void The_largest_play_reads_as_a_truncated_saturated_whole_number(string lua, int expected)
    {
        using var f = new Fixture("return { MaxSize = " + lua + ", IsValid = function() return true end }", [5]);
        // Fractions are cut towards zero and huge numbers stop at the int limits, while a string,
        // even one holding digits, reads as 0. Infinity reads as int.MinValue and not as the upper
        // limit.
        Assert.Equal(expected, f.Analysis.algorithm!.MaxSize());
        // IsValid accepts everything here, so it is the negative largest size that rules out a
        // play.
        if (lua == "1/0")
            Assert.Null(f.Analysis.FindValidPlay(f.Table, f.Pieces(0)));
    }

    [Theory]
    [InlineData("pieces[1].value = 99")]
    [InlineData("pieces[1].SendTo(pool)")]
    [InlineData("Neutral.score = 3")]
    [InlineData("pool.Sort(function(a, b) return 0 end)")]
    [InlineData("error('judge broke')")]
    [InlineData("while true do end")]
    public void A_judge_that_writes_moves_or_fails_answers_false_logs_once_and_leaves_the_match_alone(string body)
    {
        // The body runs before return true, so a valid answer would mean that the forbidden step
        // had passed unnoticed. The endless loop can fail only if its run is cut off from outside
        // the script.
        var script = "return { MaxSize = 2, IsPartial = function() return true end, IsValid = function(pieces, pool) " + body + " return true end }";
        using var f = new Fixture(script, [5, 5]);
        using var log = Log.Capture();
        Assert.False(f.Analysis.Check(f.Table, f.Pieces(0)).isValid);
        Assert.False(f.Analysis.FindValidOptions(f.Table, [], -1).Found);
        // Check and FindValidOptions both put the failing judge to work, yet a single error may be
        // logged for the two together.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The play judge's IsValid failed for p1", StringComparison.Ordinal));
        Assert.Equal((5, null), (f.Cards[0].GetCustomValue("value"), f.World.Controller.data?.GetValue<object>("score")));
        // Same cards in the same order, so neither SendTo nor Sort reached the pool.
        Assert.Equal(["c0", "c1"], f.Hand.GetPieces().Select(p => p.uniqueId));
        // A judge that fails must not leave the execution read-only behind it.
        Assert.False(f.Run.ReadOnly);
    }
}
