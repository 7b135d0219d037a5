/*
 * Times frames of one real window in three passes per run: an empty window for 300 frames, then
 * the boards at pace, then the boards hurried. Run parses the arguments, sets up the window and
 * displays, and sends each pass through Measure and Report. Boards calls Match for fresh made-up
 * player data, puts a board on each display, and lets Measure drive the host until both animations
 * finish. Everything runs on the calling thread, whose loop and synchronization context Run
 * installs before the first frame.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Testing;

namespace Tavlora.Bench.Games;

/// <summary>
/// "sushi-scoreboard [--runs N]": in a real window (Xvfb when no display) the sushi round scoreboard of 5 rows and
/// 6 steps (the last round, so every step shows) on the phone and the TV at once, played at pace and with every
/// step hurried by a touch; frame time p50 and p99 against the 16.7 ms budget and bytes allocated per frame, the
/// same measures as "scoreboard" gives for the stock board.
/// </summary>
internal static class SushiScoreboardFrames
{
    private const int Rows = 5;
    /// <summary>
    /// Match indexes SushiGame.Steps up to this count, so that collection must hold at least this
    /// many entries; Boards itself goes through the whole collection.
    /// </summary>
    private const int Steps = 6;

    public static int Run(string[] args)
    {
        var runs = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only, so "-2", " 3", "0" or a missing value all fall
            // through to the usage text and exit code 2. If the option is repeated, the last value
            // wins.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
                i++;
                continue;
            }
            Console.Error.WriteLine("Usage: sushi-scoreboard [--runs N]");
            return 2;
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("sushi-scoreboard needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        // Disposal runs in reverse order, so the display system goes before the host whose loop it
        // was given.
        using var host = new WindowHost(new WindowOptions { Width = 1920 + 375, Height = 1080, TargetFrameRate = 0, Title = "sushi-scoreboard" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        // Continuations that capture the context on this thread are posted to the host's loop.
        SynchronizationContext.SetSynchronizationContext(host.Loop.SynchronizationContext);
        displays.Tv.Activate(1920, 1080, 60);
        for (var run = 0; run < runs; run++)
        {
            // Reset each run because the lambda counts with it: the pass stops on frame 300, just
            // short of the 301 limit.
            var frames = 0;
            Report("empty window (baseline)", Measure(host, () => ++frames >= 300, 301, null));
            Report("sushi scoreboard at pace", Boards(host, displays, hurry: false));
            Report("sushi scoreboard hurried", Boards(host, displays, hurry: true));
        }
        return 0;
    }

    /// <summary>
    /// Builds the match and also installs it as the static ActiveController, replacing the one from
    /// the previous pass.
    /// </summary>
    private static GameController Match()
    {
        var graphs = new GameGraphs { id = "bench-sushi-scoreboard", GameName = "Bench" };
        graphs.scopeEngine = new ScopeEngine { graphs = graphs };
        var match = new GameController { gameGraphs = graphs };
        match.data ??= new GameData();
        // Equals the roundCount of 3 that Boards sets, which makes this the last round.
        match.data.SetValue(SushiGame.kRound, 3);
        for (var k = 0; k < Rows; k++)
        {
            var player = new PlayerData { id = "p" + k.ToString(CultureInfo.InvariantCulture), nickname = "Player " + k.ToString(CultureInfo.InvariantCulture) };
            var total = 30;
            for (var s = 0; s < Steps; s++)
            {
                // Gives repeatable points from 0 to 6: player 0 gets 0, 3, 6, 2, 5, 1, so with the
                // starting 30 the total is 47. Zero points go with a count of 0, others with 1 to
                // 3; 5 points give 1 + 5 % 3 = 3.
                var points = (k * 5 + s * 3) % 7;
                player.SetValue(SushiGame.Points(SushiGame.Steps[s]), points);
                player.SetValue(SushiGame.Count(SushiGame.Steps[s]), points == 0 ? 0 : 1 + points % 3);
                total += points;
            }
            player.SetValue(SushiGame.kTotalScore, total);
            match.playerDatas.Add(player);
        }
        GameController.ActiveController = match;
        return match;
    }

    private static (List<double> times, long bytes) Boards(WindowHost host, DisplaySystem displays, bool hurry)
    {
        var match = Match();
        var made = new List<SceneObject>();
        var boards = new List<SushiGO_Fullscreen_Scoreboard>();
        foreach (var display in new[] { displays.Phone, displays.Tv })
        {
            var canvas = Canvas.Create("bench-" + display.Name, display);
            made.Add(canvas.SceneObject);
            var holder = new SceneObject("SushiGO_Fullscreen_Scoreboard", new RectTransform());
            ((RectTransform)holder.Transform).Stretch();
            holder.SetParent(canvas.RectTransform.SceneObject, worldPositionStays: false);
            var board = SushiTemplates.Scoreboard();
            board.gameController = match;
            board.playersData = match.playerDatas.Select(p => p.id!).ToList();
            board.roundCount = 3;
            board.currentRound = SushiGame.kRound;
            board.totalScore = SushiGame.kTotalScore;
            board.stepPoints = [.. SushiGame.Steps.Select(SushiGame.Points)];
            board.amount = [.. SushiGame.Steps.Select(s => new ScopeValueAndBool(SushiGame.Count(s), false))];
            board.stepTitle = [.. SushiGame.Steps.Select(s => new LocalizedString("sushi_step_" + s))];
            board.stepMenuInfo = [.. SushiGame.Steps.Select(s => new LocalizedString("sushi_step_" + s + "_info"))];
            board.stepSprite = [.. SushiGame.Steps.Select(s => SushiFaces.Face(s, 1))];
            holder.AddComponent(board);
            holder.AddComponent(new AnimatorComponent { Animator = board.mainAnimator! });
            SushiTemplates.BuildScoreboard(board);
            board.SetupAnimation(display == displays.Tv);
            board.PlayAnimation(1f, null);
            boards.Add(board);
        }
        // Ends when both boards' sequences are complete, or after 10,800 frames at the latest.
        // Each sequence must exist by the first check, which follows the first frame.
        var result = Measure(host, () => boards.All(b => b.sequence!.IsCompleted), 60 * 180, () =>
        {
            if (hurry)
            {
                // Set again before each frame, so steps that start later are hurried too.
                foreach (var board in boards)
                    board.hasSkipped = true;
            }
        });
        foreach (var root in made)
            root.DestroyImmediate();
        // Runs one frame after the teardown, outside the measured loop.
        host.RunFrame();
        return result;
    }

    /// <summary>
    /// Runs at least one frame when maxFrames is positive, since done is asked only after a frame.
    /// The callback runs before the clock restarts, so its time is left out, but the byte count
    /// spans the whole loop on this thread.
    /// </summary>
    private static (List<double> times, long bytes) Measure(WindowHost host, Func<bool> done, int maxFrames, Action? eachFrame)
    {
        var times = new List<double>();
        var clock = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            eachFrame?.Invoke();
            clock.Restart();
            host.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (done())
                break;
        }
        // The divisor is at least 1, so a loop with no frames doesn't divide by zero.
        return (times, (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(times.Count, 1));
    }

    private static void Report(string what, (List<double> times, long bytes) result)
    {
        var sorted = result.times.OrderBy(t => t).ToList();
        // Nearest-rank percentile: with 10 samples, p50 takes index 4 and p99 takes index 9, the
        // slowest. An empty list gives 0.
        double At(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, p50 {2:0.00} ms, p99 {3:0.00} ms (budget 16.7 ms), {4} bytes per frame",
            what, sorted.Count, At(0.5), At(0.99), result.bytes));
    }
}
