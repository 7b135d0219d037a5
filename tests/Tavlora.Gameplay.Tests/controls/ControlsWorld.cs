using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>
/// One device with a match of players "p1", "p2" and "p3": stock controls made from widget blocks under a scene
/// object, the actions they send, the open actions published by hand, and a frame pump on a manual clock.
/// </summary>
internal sealed class ControlsWorld : IDisposable
{
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly string _graphsId = "controls-" + Guid.NewGuid().ToString("N");

    public ControlsWorld()
    {
        _device = _frames.Add("device");
        Run(() =>
        {
            Graphs = new GameGraphs { id = _graphsId, GameName = "Controls" };
            Scope = new ScopeEngine { graphs = Graphs };
            Graphs.scopeEngine = Scope;
            Controller = new GameController(Room) { gameGraphs = Graphs };
            foreach (var id in new[] { "p1", "p2", "p3" })
                Controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant() });
            Controller.turnListener = new GameTurnListener(Controller);
            GameGraphs.Register(Graphs);
            GameController.ActiveController = Controller;
            Scope.Setup();
            Root = new SceneObject("Table", new Engine.Canvas.RectTransform());
        });
    }

    public RecordingMatchRoom Room { get; } = new(upToDate: true);

    public GameGraphs Graphs { get; private set; } = null!;

    public ScopeEngine Scope { get; private set; } = null!;

    public GameController Controller { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    public HarnessDevice Device => _device;

    /// <summary>The ids of the actions sent so far.</summary>
    public List<string> SentIds => Room.Sent.Select(s => s.Id).ToList();

    public void Run(Action action) => _device.Run(action);

    public T Run<T>(Func<T> read) => _device.Run(read);

    public void Step(int frames = 1) => _frames.Step(frames);

    public void StepUntil(Func<bool> done, string what) => _frames.StepUntil(done, what);

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>A widget of a block titled <paramref name="title"/>, made for <paramref name="owner"/> (neutral when none), bound, placed and started.</summary>
    public T Add<T>(string title, string? owner = "p1", Action<T>? bind = null)
        where T : WidgetPresenter, new()
    {
        var widget = Run(() =>
        {
            var block = Scope.AddBlock(new WidgetBlock { title = title });
            var made = new T
            {
                name = title,
                block = block,
                creationHistory = owner == null ? CreationHistory.Neutral : new CreationHistory(CreationRule.OnePerPlayer, owner),
            };
            bind?.Invoke(made);
            made.SetTransformData(new ContainerTransformData { size = Vector2.One });
            made.PutUnder(Root);
            made.OnFieldsSetup();
            made.SetupRequiredComponents();
            return made;
        });
        Step();
        return widget;
    }

    /// <summary>Publishes the open actions: for each action id, the players the rules wait for.</summary>
    public void Open(params (string ActionId, string[] Players)[] open) => Run(() =>
        Controller.turnListener!.UpdateListenerFromActionContext("waiting", open.ToDictionary(o => o.ActionId, o => o.Players.ToList(), StringComparer.Ordinal)));

    /// <summary>Nothing is open any more.</summary>
    public void CloseAll() => Open();

    public void Dispose()
    {
        Run(() =>
        {
            GameController.ActiveController = null;
            GameGraphs.Unregister(_graphsId);
        });
        _frames.Dispose();
    }
}
