using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Bench.GameBox.Nodes;

public sealed class BenchCardPresenter : WidgetPresenter
{
    [PlayerAction("Play")]
    public StringValueRpcData Play(string player, string card) => new(player, "Table", card);
}

public sealed class BenchCardTable : VisualBlock
{
    public override Type? PresenterType => typeof(BenchCardPresenter);
}

/// <summary>A node whose output "value" gives a fixed value.</summary>
public sealed class BenchValue : GameBoxNode
{
    [Output]
    public object? value;

    public object? produced;

    protected override object? GetValueInternal(NNodePort port) => produced;
}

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

    private static GameGraphs CardGame()
    {
        var game = new GameGraphsBuilder("benchcards");
        var repo = game.Variables;
        repo.neutralData.Add(new CustomDataDefinition("deck", CustomFieldTypeEnum.List, (BaseBlock?)null));
        repo.playerData.Add(new CustomDataDefinition("hand", CustomFieldTypeEnum.List, (BaseBlock?)null));
        repo.playerData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, (BaseBlock?)null));
        repo.playerLists.Add("order");
        var table = game.Scope.AddBlock(new BenchCardTable { title = "Table" });
        var flow = game.Flow;
        var seat = flow.Add<SetListNode>("Seat", s => { s.list = "order"; s.scopeOrigin = DataRepoScope.PlayerList; s.action = OrderManipulation.Reset; });
        var cards = flow.Add<BenchValue>("Cards", v => v.produced = Enumerable.Range(1, Actions).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());
        var build = flow.Add<SetListNode>("Build", s => { s.list = "deck"; s.scopeOrigin = DataRepoScope.Neutral; s.action = OrderManipulation.AddRange; });
        flow.Connect(cards, "value", build, "inputId");
        var deal = flow.Add<ForNode>("Deal", f => f.count = Rounds);
        var each = flow.Add<EachPlayerNode>("EachPlayer", e => e.list = "order");
        var top = flow.Add<GetListNode>("Top", g => { g.scopeOrigin = DataRepoScope.Neutral; g.listName = "deck"; });
        var give = flow.Add<SetListNode>("Give", s => { s.list = "hand"; s.scopeOrigin = DataRepoScope.Player; s.action = OrderManipulation.Add; });
        var take = flow.Add<SetListNode>("Take", s => { s.list = "deck"; s.scopeOrigin = DataRepoScope.Neutral; s.action = OrderManipulation.RemoveFirst; });
        flow.Connect(top, "first", give, "inputId");
        flow.Connect(top, "first", take, "inputId");
        flow.Children(deal, each);
        flow.Children(each, top);
        flow.Chain(top, give, take);
        var rounds = flow.Add<ForNode>("Rounds", f => f.count = Rounds);
        var wait = flow.Add<PlayerActionContext>("Turn", w => { w.countType = PlayerActionCount.EachPlayer; w.actionCount = 1; });
        var play = flow.Add<ActionRpcNode>("PlayCard", a => { a.visualBlock = table; a.actionName = "Play"; });
        play.Refresh();
        var score = flow.Add<SetDataNode>("Score", s => { s.scope = DataRepoScope.Player; s.field = "score"; s.operation = SetOperation.Add; });
        var discard = flow.Add<SetListNode>("Discard", s => { s.list = "hand"; s.scopeOrigin = DataRepoScope.Player; s.action = OrderManipulation.RemoveFirst; });
        flow.Connect(play, "String Value", score, "value");
        flow.Connect(play, "String Value", discard, "inputId");
        flow.Children(rounds, wait);
        flow.Children(wait, play);
        flow.Chain(play, score, discard);
        flow.Chain(flow.Start, seat, build, deal, rounds);
        return game.Build();
    }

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
        }, CardGame());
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
