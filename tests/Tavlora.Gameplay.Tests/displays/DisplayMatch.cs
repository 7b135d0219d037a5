using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

/// <summary>
/// A match built in code on one harness device: four players ("p1" .. "p4", nicknames "Ana" .. "Dan") in two
/// teams (red: p1, p3; blue: p2, p4), a turn listener, and a widget block to hang display widgets on.
/// </summary>
internal sealed class DisplayMatch : IDisposable
{
    private static int _count;

    public static readonly string[] Nicks = ["Ana", "Ben", "Cy", "Dan"];

    public DisplayMatch()
    {
        Device = Harness.Add("phone");
        Device.Run(() =>
        {
            var id = "display-match-" + Interlocked.Increment(ref _count).ToString(CultureInfo.InvariantCulture);
            Graphs = new GameGraphs { id = id, GameName = "Display Match" };
            Scope = new ScopeEngine { graphs = Graphs };
            Graphs.scopeEngine = Scope;
            Block = Scope.AddBlock(new WidgetBlock { title = "Widget" });
            Controller = new GameController { gameGraphs = Graphs };
            var red = new TeamData { id = "red", teamName = "Reds", teamColor = new AppColor(AppColorsEnum.red) };
            var blue = new TeamData { id = "blue", teamName = "Blues", teamColor = new AppColor(AppColorsEnum.blue) };
            for (var i = 0; i < 4; i++)
            {
                var player = new PlayerData { id = "p" + (i + 1).ToString(CultureInfo.InvariantCulture), nickname = Nicks[i] };
                player.teamId = i % 2 == 0 ? "red" : "blue";
                (i % 2 == 0 ? red : blue).playerIds.Add(player.id);
                Controller.playerDatas.Add(player);
            }
            Controller.teamDatas.Add(red);
            Controller.teamDatas.Add(blue);
            Controller.turnListener = new GameTurnListener(Controller);
            GameController.ActiveController = Controller;
        });
    }

    public DeviceHarness Harness { get; } = new();
    public HarnessDevice Device { get; }
    public GameGraphs Graphs { get; private set; } = null!;
    public ScopeEngine Scope { get; private set; } = null!;
    public WidgetBlock Block { get; private set; } = null!;
    public GameController Controller { get; private set; } = null!;

    /// <summary>A widget of the match's block; per player when an owner is given.</summary>
    public T Widget<T>(string? owner = null) where T : WidgetPresenter, new() => Device.Run(() =>
    {
        var widget = new T { block = Block };
        if (owner != null)
            widget.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, owner);
        return widget;
    });

    /// <summary>Puts <paramref name="widget"/> on a table of its own and lets it make its parts.</summary>
    public void OnTable(WidgetPresenter widget)
    {
        Device.Run(() => widget.PutUnder(new Tavlora.Engine.Scenes.SceneObject("table", new Tavlora.Engine.Canvas.RectTransform())));
        Seconds(0.1);
    }

    /// <summary>The rules now wait for these players on an action (none: the action closes).</summary>
    public void Await(string action, params string[] players) => Device.Run(() =>
    {
        if (players.Length == 0)
        {
            Controller.turnListener!.CleanListenerFromActionContext(action);
            Controller.turnListener.OnUpdatePAC.Trigger();
        }
        else
            Controller.turnListener!.UpdateListenerFromActionContext(action, new Dictionary<string, List<string>> { [action] = players.ToList() });
    });

    /// <summary>Steps frames of game time until the condition holds; fails after that many frames.</summary>
    public int FramesUntil(Func<bool> done, string what, int maxFrames = 60 * 120)
    {
        for (var frames = 1; frames <= maxFrames; frames++)
        {
            Harness.Step();
            if (done())
                return frames;
        }
        throw new TimeoutException("Still waiting after " + maxFrames + " frames for " + what);
    }

    public void Seconds(double seconds) => Harness.Step((int)Math.Ceiling(seconds / Harness.FrameTime.TotalSeconds));

    public void Dispose() => Harness.Dispose();
}
