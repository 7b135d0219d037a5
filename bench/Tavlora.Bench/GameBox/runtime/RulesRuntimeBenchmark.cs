using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Bench.GameBox.Runtime;

/// <summary>
/// The rules runtime: fast-forward replay of a recorded match (actions per second) and the cost of one frame's
/// rules pass, at rest and with a thread that never waits (which the 1/240 s budget must cut).
/// </summary>
[MemoryDiagnoser]
public class RulesRuntimeBenchmark
{
    private const int Actions = 1000;

    private List<ActionPlayerRpc?> _history = new();
    private GameController _idle = null!;
    private GameController _busy = null!;

    /// <summary>A loop over a roll, a branch and two plain steps: a few nodes, as in a small board game.</summary>
    private static GameGraphs Dice()
    {
        var game = new GameGraphsBuilder("bench");
        var loop = game.Flow.Add<WhileNode>("Rounds");
        game.Flow.Condition(loop, game.Flow.Add<BenchTotalBelow>("Going"));
        var roll = game.Flow.Add<BenchRollStep>("Roll");
        var branch = game.Flow.Add<IfNode>("Big");
        game.Flow.Condition(branch, game.Flow.Add<BenchTotalBelow>("Small", c => c.limit = 100));
        var small = game.Flow.Add<BenchStep>("SmallStep");
        var big = game.Flow.Add<BenchStep>("BigStep");
        game.Flow.Chain(game.Flow.Start, loop);
        game.Flow.Children(loop, roll);
        game.Flow.Chain(roll, branch);
        game.Flow.Connect(branch, IfNode.TrueNextName, small, "previous");
        game.Flow.Connect(branch, IfNode.FalseNextName, big, "previous");
        return game.Build();
    }

    /// <summary>A thread that walks a loop of steps without ever waiting.</summary>
    private static GameGraphs Busy()
    {
        var game = new GameGraphsBuilder("busy");
        var loop = game.Flow.Add<WhileNode>("Forever");
        game.Flow.Condition(loop, game.Flow.Add<BenchTotalBelow>("Always"));
        game.Flow.Chain(game.Flow.Start, loop);
        game.Flow.Children(loop, game.Flow.Add<BenchStep>("A"), game.Flow.Add<BenchStep>("B"));
        return game.Build();
    }

    private static GameController Start(GameGraphs definition, LoopbackRoom hub, string player = "p1")
    {
        var room = hub.Join(player);
        hub.StartMatch();
        var controller = new GameController(room);
        controller.Setup(new GameRoomSync
        {
            lobbyDataSync = new LobbyDataSync { gameId = definition.id },
            playerDatas = [new PlayerData { id = player }],
        }, definition);
        controller.LoadGame().GetAwaiter().GetResult();
        controller.StartGameController();
        return controller;
    }

    [GlobalSetup]
    public void Setup()
    {
        _history = Enumerable.Range(0, Actions)
            .Select(i => (ActionPlayerRpc?)new ActionPlayerRpc(i % 5 == 4 ? "Board#Other" : "Board#Roll", new IntValueRpcData { playerId = "p1", value = 1 + i % 6 }))
            .ToList();
        _idle = Start(Dice(), new LoopbackRoom());
        _idle.RunUntilIdle();
        _busy = Start(Busy(), new LoopbackRoom());
    }

    /// <summary>Replays 1000 recorded actions (one in five unwanted) from the start of a match.</summary>
    [Benchmark(OperationsPerInvoke = Actions)]
    public int FastForwardReplay()
    {
        var controller = Start(Dice(), new LoopbackRoom());
        controller.rpcHandler!.SetQueueAndHistory(_history);
        var frames = 0;
        while (controller.RunningInFastForward && frames < 100 * Actions)
        {
            controller.Update();
            frames++;
        }
        return frames;
    }

    /// <summary>One frame of a match at rest: the threads wait, the queue runs its idle step.</summary>
    [Benchmark]
    public void FrameAtRest() => _idle.Update();

    /// <summary>One frame with a thread that never waits: the budget of 1/240 s bounds it.</summary>
    [Benchmark]
    public void FrameWithBusyThread() => _busy.Update();
}
