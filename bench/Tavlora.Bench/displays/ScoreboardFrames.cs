using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;

namespace Tavlora.Bench.Displays;

/// <summary>
/// "scoreboard [--runs N]": in a real window (Xvfb when no display) the stepwise scoreboard of 8 rows and 5 steps
/// on the phone and the TV over eight player badges, a leaderboard and two-team bars, played at pace and with every step hurried by a
/// tap, then 40 board effects on an illustration board; frame time p50 and p99 against the 16.7 ms budget and
/// bytes allocated per frame.
/// </summary>
internal static class ScoreboardFrames
{
    private const int Rows = 8;

    public static int Run(string[] args)
    {
        var runs = 1;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
                i++;
                continue;
            }
            Console.Error.WriteLine("Usage: scoreboard [--runs N]");
            return 2;
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("scoreboard needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        using var host = new WindowHost(new WindowOptions { Width = 1920 + 375, Height = 1080, TargetFrameRate = 0, Title = "scoreboard" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        // What the scoreboard awaits resumes on the loop, as in the application.
        SynchronizationContext.SetSynchronizationContext(host.Loop.SynchronizationContext);
        displays.Tv.Activate(1920, 1080, 60);
        for (var run = 0; run < runs; run++)
        {
            var frames = 0;
            Report("empty window (baseline)", Measure(host, () => ++frames >= 300, 301, null));
            Report("scoreboard at pace", Scoreboards(host, displays, hurry: false));
            Report("scoreboard hurried", Scoreboards(host, displays, hurry: true));
            Report("40 board effects", BoardEffects(host, displays, frames: 600));
        }
        return 0;
    }

    private static GameController Match()
    {
        var graphs = new GameGraphs { id = "bench-scoreboard", GameName = "Bench" };
        graphs.scopeEngine = new ScopeEngine { graphs = graphs };
        var match = new GameController { gameGraphs = graphs };
        for (var k = 0; k < Rows; k++)
        {
            var player = new PlayerData { id = "p" + k.ToString(CultureInfo.InvariantCulture), nickname = "Player " + k.ToString(CultureInfo.InvariantCulture) };
            var total = 0;
            for (var s = 0; s < 5; s++)
            {
                var points = (k * 7 + s * 3) % 6;
                player.SetValue("step" + s.ToString(CultureInfo.InvariantCulture), points);
                player.SetValue("count" + s.ToString(CultureInfo.InvariantCulture), 1 + points);
                total += points;
            }
            player.SetValue("total", 50 + total);
            match.playerDatas.Add(player);
        }
        GameController.ActiveController = match;
        return match;
    }

    private static (List<double> times, long bytes) Scoreboards(WindowHost host, DisplaySystem displays, bool hurry)
    {
        var match = Match();
        var made = new List<SceneObject>();
        var boards = new List<Generic_Fullscreen_Scoreboard>();
        foreach (var display in new[] { displays.Phone, displays.Tv })
        {
            var canvas = Canvas.Create("bench-" + display.Name, display);
            made.Add(canvas.SceneObject);
            var root = canvas.RectTransform;
            var under = new VisualPresenter { name = "screen" };
            under.PutUnder(root.SceneObject);
            var leaderboard = new LeaderBoardPresenter { ScoreField = "total", name = "leaderboard" };
            leaderboard.SetParent(under);
            leaderboard.OnSetAndStarted();
            leaderboard.OrderedList = match.playerDatas.Select(p => p.id!).Reverse().ToList();
            foreach (var player in match.playerDatas)
            {
                var badge = new MiniPlayerWidget { name = "badge-" + player.id, showRank = true, playerRank = 1, showCardsInHand = true, cardsInHand = 5 };
                badge.SetParent(under);
                badge.playerId = player.id;
            }
            var bars = new TwoTeamsPointWidget { forcePointsFormat = true, name = "bars" };
            bars.SetParent(under);
            bars.points = [12, 30];
            var holder = new SceneObject("scoreboard", new RectTransform());
            ((RectTransform)holder.Transform).Stretch();
            holder.SetParent(root.SceneObject, worldPositionStays: false);
            var board = new Generic_Fullscreen_Scoreboard("scoreboard", null)
            {
                gameController = match,
                descendingOrder = true,
                playersData = match.playerDatas.Select(p => p.id!).ToList(),
                totalScore = "total",
                stepPoints = Enumerable.Range(0, 5).Select(s => "step" + s.ToString(CultureInfo.InvariantCulture)).ToArray(),
                amount = Enumerable.Range(0, 5).Select(s => new ScopeValueAndBool("count" + s.ToString(CultureInfo.InvariantCulture), false)).ToArray(),
                stepTitle = Enumerable.Range(0, 5).Select(s => new Tavlora.Core.App.Generic.Core.App.LocalizedString("step_" + s.ToString(CultureInfo.InvariantCulture))).ToArray(),
                stepMenuInfo = Enumerable.Range(0, 5).Select(s => new Tavlora.Core.App.Generic.Core.App.LocalizedString("info_" + s.ToString(CultureInfo.InvariantCulture))).ToArray(),
                skipStepWhenZeroPieces = true,
                layout = (RectTransform)holder.Transform,
            };
            holder.AddComponent(board);
            board.SetupAnimation(display == displays.Tv);
            boards.Add(board);
        }
        var result = Measure(host, () => boards.All(b => b.sequence!.IsCompleted), 60 * 120, () =>
        {
            if (hurry)
            {
                foreach (var board in boards)
                    board.Skip();
            }
        });
        foreach (var root in made)
            root.DestroyImmediate();
        foreach (var board in boards)
        {
            if (board.HasSceneObject && !board.IsDestroyed)
                board.SceneObject.DestroyImmediate();
        }
        host.RunFrame();
        return result;
    }

    private static (List<double> times, long bytes) BoardEffects(WindowHost host, DisplaySystem displays, int frames)
    {
        var canvas = Canvas.Create("bench-board", displays.Phone);
        var target = Canvas.CreateElement("target", canvas.RectTransform).SceneObject;
        for (var i = 0; i < 40; i++)
        {
            var piece = Canvas.CreateElement("piece" + i.ToString(CultureInfo.InvariantCulture), canvas.RectTransform);
            piece.SizeDelta = new Vector2(40f, 40f);
            piece.AnchoredPosition = new Vector2(20f + 8f * i, 40f + 16f * (i % 10));
            piece.SceneObject.SetActive(false);
            piece.SceneObject.AddComponent<Image>(img => img.Color = new Tavlora.Engine.Graphics.Color(0.9f, 0.5f, 0.2f, 1f));
            switch (i % 8)
            {
                case 0: piece.SceneObject.AddComponent<BoardEffect_Rotate>(e => { e.angle = 45f; e.loop = true; }); break;
                case 1: piece.SceneObject.AddComponent<BoardEffect_Floating>(e => { e.amplitude = new Vector2(4f, 6f); e.speed = new Vector2(2f, 3f); }); break;
                case 2: piece.SceneObject.AddComponent<BoardEffect_Scaling>(e => { e.amplitude = new Vector2(0.1f, 0.1f); e.speed = Vector2.One; e.x0 = 0.5f; e.y0 = 0.5f; }); break;
                case 3: piece.SceneObject.AddComponent<BoardTransition_Slide>(e => { e.slideAmmount = new Vector3(10f, 0f, 0f); e.loop = true; e.loop_wait = 1.2f; }); break;
                case 4: piece.SceneObject.AddComponent<BoardTransition_Scale>(e => { e.scaleAmmount = new Vector3(1.3f); e.loop = true; e.loop_wait = 1.2f; }); break;
                case 5: piece.SceneObject.AddComponent<BoardEffect_Dragging>(e => { e.newPosition = new Vector3(30f, 0f, 0f); e.loop = true; e.resetDuration = 0.6f; e.duration = 0.5f; }); break;
                case 6: piece.SceneObject.AddComponent<BoardTransition_FlyToward>(e => e.targetTransform = target); break;
                default: piece.SceneObject.AddComponent<BoardTransition_Counter>(e => { e.desiredInt = 500; e.loop = true; e.loop_wait = 2f; }); break;
            }
            piece.SceneObject.SetActive(true);
        }
        var count = 0;
        var result = Measure(host, () => ++count >= frames, frames + 1, null);
        canvas.SceneObject.DestroyImmediate();
        host.RunFrame();
        return result;
    }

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
        return (times, (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(times.Count, 1));
    }

    private static void Report(string what, (List<double> times, long bytes) result)
    {
        var sorted = result.times.OrderBy(t => t).ToList();
        double At(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, p50 {2:0.00} ms, p99 {3:0.00} ms (budget 16.7 ms), {4} bytes per frame",
            what, sorted.Count, At(0.5), At(0.99), result.bytes));
    }
}
