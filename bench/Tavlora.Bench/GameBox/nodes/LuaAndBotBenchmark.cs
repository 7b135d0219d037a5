using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Nodes;

namespace Tavlora.Bench.GameBox.Nodes;

/// <summary>A clock whose device time jumps two seconds at every read, so every designed bot pause is over by the next look.</summary>
internal sealed class SkippingClock : RulesClock
{
    private DateTime _now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private double _seconds;

    public override double RealtimeSinceStartup => _seconds += 0.0005;

    public override DateTime Now => _now = _now.AddSeconds(2);

    public override DateTime ServerNow => _now;
}

/// <summary>A clock of real time, for timing bot moves with their designed pauses.</summary>
internal sealed class RealClock : RulesClock
{
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public override double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;

    public override DateTime Now => Start + _watch.Elapsed;

    public override DateTime ServerNow => Now;
}

internal static class BotMatch
{
    public const int Players = 3;
    public const int Rounds = 4;
    public const int Moves = Players * Rounds;

    /// <summary>A match of the card game in which every player is a bot, on one loop-back host.</summary>
    public static GameController Start(RulesClock clock)
    {
        var hub = new LoopbackRoom();
        var room = hub.Join("b1");
        hub.StartMatch();
        var controller = new GameController(room) { clock = clock };
        controller.Setup(new GameRoomSync
        {
            lobbyDataSync = new LobbyDataSync { gameId = "benchbots" },
            playerDatas = Enumerable.Range(1, Players).Select(i => new PlayerData { id = "b" + i, isBot = true }).ToArray(),
        }, BotCardGame.Build(Moves, Rounds));
        controller.LoadGame().GetAwaiter().GetResult();
        controller.StartGameController();
        return controller;
    }
}

/// <summary>
/// Lua and bots: one script step, compiling a script with and without the kept compiled chunk, a smart analysis
/// judging a selection, and bots playing a small card game with their designed pauses skipped (moves per second).
/// </summary>
[MemoryDiagnoser]
public class LuaAndBotBenchmark
{
    private const string StepSource = "local s = 0 for i = 1, 100 do s = s + i end Output(0, s) return s";

    private const string JudgeSource = """
        return {
          IsValid = function(selection) local s = 0 for i = 1, #selection do s = s + selection[i].value end return s % 2 == 0 end,
          IsPartial = function(selection) return #selection < 5 end,
          Feedback = function(selection) return #selection end,
          MaxSize = 5,
        }
        """;

    private readonly FlowBox _graph = new() { name = "Flow" };
    private LuaExecution _step = null!;
    private SmartAnalysis.Algorithm _judge = null!;
    private List<SmartPiece> _selection = null!;

    [GlobalSetup]
    public void Setup()
    {
        _step = new LuaExecution(_graph, StepSource);
        var run = new LuaExecution(_graph, JudgeSource);
        run.Start(new ContextData(null), []);
        run.Process(string.Empty);
        _judge = new SmartAnalysis.Algorithm.LuaScripted(run, "p1");
        _selection = Enumerable.Range(0, 5).Select(i =>
        {
            var piece = new PieceController();
            piece.Setup("c" + i, null, new Dictionary<string, object?> { ["value"] = i }, null, null, null);
            return new SmartPiece { controller = piece };
        }).ToList();
    }

    /// <summary>One run of a short script node step on a kept execution: start, run to its end, clear.</summary>
    [Benchmark]
    public object? ScriptStep()
    {
        _step.Start(new ContextData(null), []);
        _step.Process("bench");
        var result = _step.result;
        _step.ClearEverything(LuaExecution.CacheBytecode.Yes);
        return result;
    }

    /// <summary>A run whose execution is made anew, compiling the source (the node's "No" setting).</summary>
    [Benchmark]
    public object? ScriptRunCompilingAnew()
    {
        var execution = new LuaExecution(_graph, StepSource);
        execution.Start(new ContextData(null), []);
        execution.Process("bench");
        var result = execution.result;
        execution.ClearEverything(LuaExecution.CacheBytecode.No);
        return result;
    }

    /// <summary>A smart analysis judging a five-piece selection: valid, partial and feedback.</summary>
    [Benchmark]
    public object? SmartAnalysisOfSelection() =>
        (_judge.IsValid(_selection, null), _judge.IsPartial(_selection, null), _judge.GetSpecificFeedback(_selection, null));

    /// <summary>Three bots play a four-round card game to its end on the host; designed pauses are skipped.</summary>
    [Benchmark(OperationsPerInvoke = BotMatch.Moves)]
    public int BotMovesSkippingPauses()
    {
        var controller = BotMatch.Start(new SkippingClock());
        var frames = 0;
        while (controller.rpcHandler!.RpcCount < BotMatch.Moves && frames < 10_000)
        {
            controller.Update();
            frames++;
        }
        return frames;
    }
}

/// <summary>Times each bot move against the real clock (designed pauses included): median and 95th percentile.</summary>
public static class BotMoveTime
{
    public static int Run(string[] args)
    {
        var matches = args.Length > 1 && args[0] == "--matches" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        var times = new List<double>();
        for (var m = 0; m < matches; m++)
        {
            var controller = BotMatch.Start(new RealClock());
            var watch = Stopwatch.StartNew();
            var last = 0;
            var since = watch.Elapsed;
            while (controller.rpcHandler!.RpcCount < BotMatch.Moves && watch.Elapsed < TimeSpan.FromMinutes(5))
            {
                controller.Update();
                if (controller.rpcHandler.RpcCount != last)
                {
                    last = controller.rpcHandler.RpcCount;
                    times.Add((watch.Elapsed - since).TotalMilliseconds);
                    since = watch.Elapsed;
                }
                Thread.Sleep(1);
            }
        }
        times.Sort();
        double At(double q) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bot moves: {0}, median {1:0} ms, p95 {2:0} ms", times.Count, At(0.5), At(0.95)));
        return times.Count > 0 ? 0 : 1;
    }
}
