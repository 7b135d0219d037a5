using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Bench.Table;

/// <summary>
/// One analysis pass of a smart table over a 13-card hand with plays of up to five cards judged by Lua (sets
/// summing to 21), against the 16.7 ms of a frame at 60 frames a second. The script counts its own calls.
/// </summary>
[MemoryDiagnoser]
public class SmartAnalysisBenchmark
{
    private const string Judge = """
        local judge = { calls = 0, MaxSize = 5 }
        local function sum(pieces) local s = 0 for i = 1, #pieces do s = s + pieces[i].value end return s end
        judge.IsValid = function(pieces) judge.calls = judge.calls + 1 return sum(pieces) == 21 end
        judge.IsPartial = function(pieces) judge.calls = judge.calls + 1 return sum(pieces) < 21 end
        judge.Feedback = function(pieces) judge.calls = judge.calls + 1 return "TwentyOne" end
        return judge
        """;

    private readonly SmartTable _table = new() { ownerId = "p1" };
    private SmartAnalysis _analysis = null!;
    private LuaExecution _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        var hand = new ListPoolController();
        hand.Setup("p1", null);
        var target = new ListPoolController();
        target.Setup("neutral", null);
        for (var i = 0; i < 13; i++)
        {
            var piece = new PieceController();
            piece.Setup("card" + i, null, new Dictionary<string, object?> { ["value"] = i + 1 }, null, null, null);
            hand.AddPiece(piece).GetAwaiter().GetResult();
        }
        _table.AddRegion(new SmartRegion { controller = hand, config = new SmartRegion.Config { form = SmartRegion.Form.Fan, presentation = SmartRegion.Presentation.VisibleAndInteractable } });
        _table.AddRegion(new SmartRegion { controller = target, config = new SmartRegion.Config { form = SmartRegion.Form.Linear } });
        foreach (var piece in hand.GetPieces())
            _table.TrackPiece(piece);
        _run = new LuaExecution(new FlowBox { name = "Flow" }, Judge);
        _run.Start(new ContextData(null), []);
        _run.Process(string.Empty);
        _analysis = new SmartAnalysis
        {
            algorithm = new SmartAnalysis.Algorithm.LuaScripted(_run, "p1"),
            playerId = "p1",
            sourcePool = hand,
            targetPool = target,
            domain = hand.GetPieces(),
        };
        _table.AddAnalysis(_analysis);
        var before = Calls;
        Pass();
        Console.WriteLine("// script calls per pass: " + (Calls - before).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private double Calls => _run.luaResult!.Table.Get("calls").Number;

    /// <summary>The table's pass at rest with nothing selected: every valid play of the hand is searched.</summary>
    [Benchmark]
    public int Pass()
    {
        _table.MarkForRefresh();
        _table.ProcessAnalysis();
        return _table.SelectedPieces.Count;
    }
}
