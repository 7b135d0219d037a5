/*
 * Runs short Lua scripts in a match and compares the text they return, which pins down what
 * scripts can do with players, teams, pools, pieces, context and inputs. Run hands a script four
 * inputs and a player list named order, then advances six frames; Result reads what the script
 * node returned. Scripts change live objects, so Inputs builds new pools for each run and one
 * script's moves can't reach the next. Two further tests look past the returned text, at stored
 * values and at the log.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>The game interface as scripts see it; each script returns a text that sums up what it saw.</summary>
public class LuaInterfaceTests
{
    // Inputs: 0 a neutral pool with pieces "a" (value 0) and "b" (value 1), 1 an empty pool of p2, 2 "p1", 3 the number 3.
    private static object?[] Inputs()
    {
        var neutral = new ListPoolController();
        neutral.Setup(GameController.kNeutral, null);
        foreach (var (id, value) in new[] { ("a", 0), ("b", 1) })
        {
            var piece = new PieceController();
            piece.Setup(id, null, new Dictionary<string, object?> { ["value"] = value }, null, null, null);
            piece.ownerId = GameController.kNeutral;
            neutral.AddPiece(piece);
        }
        var mine = new ListPoolController();
        mine.Setup("p2", null);
        // The position in this array is the number scripts pass to InputPool, InputPlayer and
        // InputNumber, counted from 0, so reordering it breaks the scripts below.
        return [neutral, mine, "p1", 3];
    }

    private static async Task<ScriptNodeTests.ScriptMatch> Run(string source) =>
        await ScriptNodeTests.Run(source, Inputs(), wire: (game, _) => game.Variables.playerLists.Add("order"), frames: 6);

    private static object? Result(ScriptNodeTests.ScriptMatch run)
    {
        using var _ = run.Device.Activate();
        // The result is read after the run, outside any rules step, so the script's thread has to
        // be made current first.
        run.Device.CurrentThread = GameTuringMachine.kFirstThread;
        return run.Node.Result;
    }

    /// <summary>
    /// Index bases differ: At and the Input functions count from 0, PlayerAt and PieceAt from 1, so
    /// PlayerAt('order', 2) on p2, p1 is p1. In the SendTo row, rank 1 is followed by one piece
    /// left, one piece arrived, new rank 1, owner p2 and top piece a: "1111p2a". In the Sort row
    /// the comparer puts larger values first, so a with 7 precedes b with 1. Where pcall is turned
    /// into text, tostring uses only its success flag, so "false" means the call raised an error.
    /// </summary>
    [Theory]
    [InlineData("return tostring(GetPlayerById('nobody')) .. tostring(GetTeamById('nobody'))", "nilnil")]
    [InlineData("return PlayerCount(nil) .. tostring(PlayerAt(nil, 1))", "0nil")]
    [InlineData("return At({10, 20}, 0) .. ',' .. At({10, 20}, 1) .. ',' .. Count({10, 20, x = 1}) .. ',' .. First({7})", "10,20,3,7")]
    [InlineData("Neutral.GetPool = 5 return type(Neutral.GetPool)", "function")]
    [InlineData("local p = GetPlayerById('p1') return tostring(p == GetPlayerById('p1')) .. tostring(IsPlayer(p)) .. tostring(IsTeam(p)) .. tostring(IsTeam(GetTeamById('TeamA')))", "truetruefalsetrue")]
    [InlineData("Context.Player = GetPlayerById('p2') local a = Context.Player.id Context.Player = 'p1' Context.Other = 1 return a .. Context.Player.id .. tostring(Context.Other)", "p2p1nil")]
    [InlineData("SavePlayerList('order', {GetPlayerById('p2'), GetPlayerById('p1')}) local s = PlayerCount('order') for p in PlayerEnumerator('order') do s = s .. p.id end return s .. PlayerAt('order', 2).id", "2p2p1p1")]
    [InlineData("return tostring(pcall(PlayerEnumerator(nil))) .. tostring(pcall(PlayerAt, 'missing', 1))", "falsefalse")]
    [InlineData("local e = Enumerator({'x', 'y'}) return e() .. e() .. tostring(e())", "xynil")]
    [InlineData("local pool = InputPool(0) local p = pool.PieceAt(1) local r = p.GetRank() p.SendTo(InputPool(1)) return r .. pool.PieceCount() .. InputPool(1).PieceCount() .. p.GetRank() .. p.GetOwner().id .. p.GetPool().PieceAtTop().id", "1111p2a")]
    [InlineData("local pool = InputPool(0) pool.PieceAt(1).value = 7 pool.Sort(function(x, y) return y.value - x.value end) local s = '' for p in pool.PieceEnumerator() do s = s .. p.id .. p.value end return s", "a7b1")]
    [InlineData("return tostring(InputPool(0) == InputPool(0)) .. InputPlayer(2).id .. InputNumber(3) .. tostring(pcall(InputString, 3))", "truep13false")]
    [InlineData("local ok = pcall(function() return InputPool(1).PieceAtTop() end) return tostring(ok) .. tostring(pcall(function() return Context.Piece end))", "falsefalse")]
    [InlineData("local c = Context c.PieceArray = {InputPool(0).PieceAt(2)} c.Pool = InputPool(1) return c.PieceArray[1].id .. c.Pool.PieceCount()", "b0")]
    public async Task Scripts_see_the_match_through_the_interface(string source, string expected) =>
        Assert.Equal(expected, Result(await Run(source)));

    [Fact]
    public async Task Player_values_are_stored_whole_and_neutral_and_team_values_as_the_script_gave_them()
    {
        // The same 2.5 goes to each kind of owner. The player's value comes back as 2, which does
        // not tell cutting off from rounding halves to even, since both give 2.
        var run = await Run("GetPlayerById('p1').score = 2.5 GetTeamById('TeamA').score = 2.5 Neutral.score = 2.5 InputPool(0).PieceAt(1).score = 2.5");
        Assert.Equal(2, run.Device.GetPlayer("p1")!.GetValue("score"));
        Assert.Equal(2.5, run.Device.GetTeam("TeamA")!.GetValue("score"));
        Assert.Equal(2.5, run.Device.data!.GetValue("score"));
    }

    [Fact]
    public async Task Print_logs_the_value_and_null_for_nil()
    {
        // Capturing has to start before the run to catch what the script prints. Nil is logged as
        // the word null, not as Lua's own "nil".
        using var log = Log.Capture();
        await Run("print(nil) Print('hello') return tostring(print == Print)");
        Assert.True(log.Contains("null"));
        Assert.True(log.Contains("hello"));
    }
}
