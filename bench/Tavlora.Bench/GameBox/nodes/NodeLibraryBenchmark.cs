using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Nodes;
using Tavlora.Core.Utils;

namespace Tavlora.Bench.GameBox.Nodes;

/// <summary>
/// The node library: a formula parsed and evaluated per run, and fast-forward replay of a small card game built
/// from the action, list, setter and getter nodes (actions per second).
/// </summary>
[MemoryDiagnoser]
public class NodeLibraryBenchmark
{
    private const int Players = 3;
    private const int Rounds = 10;
    private const int Actions = Players * Rounds;

    private static readonly object?[] Values = [7, 2, new FixedPoint(1500), "x"];
    private List<ActionPlayerRpc?> _history = new();
    private ListPoolController _pool = null!;
    private DataPickerNode _picker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pool = new ListPoolController();
        for (var i = 0; i < 500; i++)
        {
            var piece = new PieceController();
            piece.Setup("piece" + i, null, new Dictionary<string, object?> { ["value"] = i % 13, ["suit"] = "s" + (i % 4) }, null, null, null);
            _pool.AddPiece(piece);
        }
        _picker = new DataPickerNode
        {
            where = "item.suit = 's1' && item.value > A",
            select = "item.value",
            outputOperation = DataPickerOutput.SUM,
            variables = [],
        };
        // Player i is dealt cards i+1, i+1+Players, …; each round every player plays the next of them.
        _history = Enumerable.Range(0, Actions)
            .Select(k => (ActionPlayerRpc?)new ActionPlayerRpc("Table#Play",
                new StringValueRpcData("p" + (k % Players + 1), "Table", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .ToList();
    }

    /// <summary>One formula parsed and evaluated over four values, as a formula node does on every run.</summary>
    [Benchmark]
    public object? FormulaParseAndEvaluate() =>
        Formula.Parse("IF(A > B && V3 < 2, A * 2 + C / 3, MAX(A, B) % 4) & D").Evaluate(Formula.Positional(Values));

    /// <summary>A data-picker query (filter by two item values, sum a third) over a pool of 500 pieces.</summary>
    [Benchmark]
    public object? DataPickerOverPool() => _picker.Query(_pool, new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase) { ["A"] = 6m });

    /// <summary>Replays a whole card game (deal, 30 plays, scores) from its recorded actions.</summary>
    [Benchmark(OperationsPerInvoke = Actions)]
    public int CardGameFastForward()
    {
        var hub = new LoopbackRoom();
        var room = hub.Join("p1");
        hub.StartMatch();
        var controller = new GameController(room);
        controller.Setup(new GameRoomSync
        {
            lobbyDataSync = new LobbyDataSync { gameId = "benchcards" },
            playerDatas = Enumerable.Range(1, Players).Select(i => new PlayerData { id = "p" + i }).ToArray(),
        }, CardGame.Build(Actions, Rounds));
        controller.LoadGame().GetAwaiter().GetResult();
        controller.StartGameController();
        controller.rpcHandler!.SetQueueAndHistory(_history);
        var frames = 0;
        while ((controller.RunningInFastForward || controller.Threads.Count > 0) && frames < 100 * Actions)
        {
            controller.Update();
            frames++;
        }
        return frames;
    }
}
