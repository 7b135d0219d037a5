/*
 * Builds a small game by hand (graphs, scope, controller, one card type, a deck and a hand pool),
 * puts 60 widgets on a canvas and times the window's frames while the game keeps changing. Run
 * does everything in order: check arguments and display, open the window, wire the game, place the
 * widgets, loop, report. NoRoom stands in for the match, so the controller has a room to talk to
 * without a network. The active controller and the registered graphs are static state, set before
 * the widgets are built and cleared at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Testing;

namespace Tavlora.Bench.UI;

/// <summary>
/// "controls [--frames N]": 60 stock controls on one table in the window (Xvfb when no display): every frame one
/// turn-listener update reaches all of them while cool-downs run, counters pulse and a button is held; prints the
/// drawn frames' time, p50 and p99, against the 16.7 ms budget.
/// </summary>
internal static class ControlsFrame
{
    /// <summary>
    /// Claims to be both host and master and drops whatever it is asked to send or save, so game
    /// actions stay inside this process.
    /// </summary>
    private sealed class NoRoom : IMatchRoom
    {
        public NoRoom() => gameRPCHandler = new GameRPCHandler { room = this, isUpToDate = true };

        public GameRPCHandler? gameRPCHandler { get; }

        public bool IsHost => true;

        public bool IsMaster => true;

        public event Action<string>? MasterChanged
        {
            // Empty accessors satisfy the interface without keeping subscribers; the event is
            // never raised here.
            add { }
            remove { }
        }

        public void SendGameplayRPC(string actionId, GameRpcData? data)
        {
        }

        public void SaveSnapshot(GameController controller)
        {
        }

        public bool SendGameplayReconnectSyncRpc(GameController controller) => false;

        public void UpdateGameStats()
        {
        }

        public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, PersistentData> data)
        {
        }
    }

    public static int Run(string[] args)
    {
        var frames = 1200;
        // NumberStyles.None refuses signs and spaces, so "--frames -5" and "--frames 0" both fall
        // through to the usage message and exit code 2; no arguments at all keeps 1200.
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            frames = n;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("Usage: controls [--frames N]");
            return 2;
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("controls needs a display or Xvfb");
            return 2;
        }
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "controls" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        host.Loop.MakeCurrentForThread();

        var graphs = new GameGraphs { id = "controls-bench", GameName = "Controls" };
        var scope = new ScopeEngine { graphs = graphs };
        graphs.scopeEngine = scope;
        var controller = new GameController(new NoRoom()) { gameGraphs = graphs };
        controller.playerDatas.Add(new PlayerData { id = "p1" });
        controller.turnListener = new GameTurnListener(controller);
        GameGraphs.Register(graphs);
        GameController.ActiveController = controller;
        scope.Setup();
        var type = scope.AddBlock(new PieceTypeBlock { title = "Card" });
        var deck = scope.AddBlock(new PieceBlock { title = "Deck" });
        var hand = scope.AddBlock(new ListPoolBlock { title = "Hand", pieceType = type });
        // The entities are created before the pool is fetched, because the lookup below is taken
        // to be non-null.
        hand.CreateEntities();
        var pool = hand.GetPool(PoolBlock.kNeutralOwner)!;

        var canvas = Engine.Canvas.Canvas.Create("table", displays.Phone);
        var root = canvas.SceneObject;
        var buttons = new List<ButtonWidget>();
        var open = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        LongPressButtonWidget? held = null;
        for (var i = 0; i < 60; i++)
        {
            var title = "Control" + i.ToString(CultureInfo.InvariantCulture);
            var block = scope.AddBlock(new WidgetBlock { title = title });
            // Each remainder comes up ten times in 60, giving 20 plain buttons and 10 of each
            // other kind. The column uses the same remainder, so control 13 is a button at column
            // 1, row 2.
            WidgetPresenter widget = (i % 6) switch
            {
                0 or 1 => new ButtonWidget { autoDisable = true, disableDelay = 1f, buttonText = "go" },
                2 => new ToggleWidget { autoDisable = true },
                3 => new PoolPieceCounterWidget { AlwaysShow = true, CounterThreshold = 10, TargetIsNeutral = true },
                4 => new LongPressButtonWidget { autoDisable = true },
                _ => new ProgressBarWidget { maxValue = 10f, currentValue = 7f },
            };
            widget.name = title;
            widget.block = block;
            widget.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p1");
            var column = i % 6;
            var row = i / 6;
            widget.SetTransformData(new ContainerTransformData
            {
                anchorType = AnchorPosition.BottomLeft,
                position = new Vector3(column / 6f, row / 10f, 0f),
                size = new Vector2(1f / 6f, 1f / 10f),
            });
            widget.PutUnder(root);
            widget.OnFieldsSetup();
            widget.SetupRequiredComponents();
            if (widget is PoolPieceCounterWidget counter)
                counter.TargetPoolBlock = hand;
            // A long-press button also matches ButtonWidget, so it is excluded here; otherwise the
            // periodic clicks would hit the button that is being held.
            if (widget is ButtonWidget button and not LongPressButtonWidget)
                buttons.Add(button);
            if (widget is LongPressButtonWidget press)
                held ??= press;
            // The key is the block's title plus the event name, such as "Control7#OnClick", open
            // to player p1. The same dictionary is sent on every frame.
            open[block.title + "#OnClick"] = ["p1"];
        }

        var times = new List<double>(frames);
        var clock = new Stopwatch();
        // The first 60 frames are warm-up: they run the same work but are not recorded.
        for (var frame = 0; frame < frames + 60; frame++)
        {
            // One update of the open actions, which every control hears.
            controller.turnListener.UpdateListenerFromActionContext("bench", open);
            if (frame % 30 == 0)
            {
                foreach (var button in buttons)
                    button.OnClicked();
            }
            // Pieces are only added, so the count keeps changing: the eleventh arrives at frame
            // 200, past the counters' threshold of 10, and a default run adds 63.
            if (frame % 20 == 0)
                pool.AddPiece((PieceController)deck.CreateEntity("c" + frame.ToString(CultureInfo.InvariantCulture)));
            // The press is set again whenever the state has moved away from it, which keeps the
            // button held for the whole run.
            if (held?.button is { } knob && knob.State != ComponentState.OnPress)
                knob.State = ComponentState.OnPress;
            // Only RunFrame is inside the clock. The update, clicks and new piece above count only
            // through the work they leave for the frame.
            clock.Restart();
            host.RunFrame();
            clock.Stop();
            if (frame >= 60)
                times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Needs the sorted list. With 1200 samples p50 reads index 600 and p99 index 1188; the Min
        // keeps a share of 1 on the last element.
        double At(double share) => times[Math.Min(times.Count - 1, (int)Math.Floor(share * times.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"60 controls, {times.Count} frames: p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {times[^1]:F2} ms (budget 16.7 ms)"));
        GameController.ActiveController = null;
        GameGraphs.Unregister(graphs.id);
        return 0;
    }
}
