using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>
/// One device of a match of "p1" … "pN" on a manual clock: election views made from their blocks under a scene
/// object, their parts built, the match's player lists at hand, and the actions they send recorded.
/// </summary>
internal sealed class ElectionWorld : IDisposable
{
    private readonly DeviceHarness _frames;
    private readonly HarnessDevice _device;
    private readonly string _graphsId = "election-" + Guid.NewGuid().ToString("N");

    public ElectionWorld(int players = 5, DeviceHarness? frames = null, string name = "device")
    {
        _ownsFrames = frames == null;
        _frames = frames ?? new DeviceHarness(frameTime: TimeSpan.FromSeconds(1.0 / 60));
        _device = _frames.Add(name);
        Run(() =>
        {
            FacesTypes.Register();
            var graphs = new GameGraphs { id = _graphsId, GameName = "Election" };
            Scope = new ScopeEngine { graphs = graphs };
            graphs.scopeEngine = Scope;
            Repo = Scope.dataRepoBlock = Scope.AddBlock(new DataRepoBlock { title = "Variables" });
            Controller = new GameController(Room) { gameGraphs = graphs };
            for (var i = 1; i <= players; i++)
                Controller.playerDatas.Add(new PlayerData { id = "p" + i, nickname = "P" + i });
            Controller.turnListener = new GameTurnListener(Controller);
            GameGraphs.Register(graphs);
            GameController.ActiveController = Controller;
            Scope.Setup();
            Root = new SceneObject("Table", new Engine.Canvas.RectTransform());
        });
    }

    private readonly bool _ownsFrames;

    public RecordingMatchRoom Room { get; } = new(upToDate: true);

    public ScopeEngine Scope { get; private set; } = null!;

    public DataRepoBlock Repo { get; private set; } = null!;

    public GameController Controller { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    public List<(string Id, GameRpcData? Data)> Sent => Room.Sent;

    public void Run(Action action) => _device.Run(() =>
    {
        using var _ = Controller?.Activate();
        action();
    });

    public T Run<T>(Func<T> read) => _device.Run(() =>
    {
        using var _ = Controller?.Activate();
        return read();
    });

    public void Step(int frames = 1) => _frames.Step(frames);

    /// <summary>Steps whole seconds of the manual clock.</summary>
    public void Seconds(float seconds) => Step((int)Math.Ceiling(seconds * 60f));

    /// <summary>Sets a player list of the match, as the rules do.</summary>
    public void List(string name, params string[] ids) => Run(() => Repo.SetPlayerList(name, [.. ids]));

    /// <summary>A widget of a block titled <paramref name="title"/>, made for <paramref name="owner"/> (neutral when none), placed and started.</summary>
    public T Add<T>(T made, string title, string? owner = "p1") where T : VisualPresenter
    {
        var widget = Run(() =>
        {
            var block = Scope.AddBlock(new WidgetBlock { title = title });
            made.block = block;
            made.creationHistory = owner == null ? CreationHistory.Neutral : new CreationHistory(CreationRule.OnePerPlayer, owner);
            made.SetTransformData(new ContainerTransformData { size = Vector2.One });
            made.PutUnder(Root);
            made.OnFieldsSetup();
            (made as WidgetPresenter)?.SetupRequiredComponents();
            return made;
        });
        Step();
        return widget;
    }

    public void Dispose()
    {
        Run(() =>
        {
            GameController.ActiveController = null;
            GameGraphs.Unregister(_graphsId);
        });
        if (_ownsFrames)
            _frames.Dispose();
    }
}
