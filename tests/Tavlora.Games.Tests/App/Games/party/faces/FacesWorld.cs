using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>
/// One device of a match of "p1" and "p2" on a manual clock: the faces views made from their blocks under a scene
/// object, their parts built, and the actions they send recorded.
/// </summary>
internal sealed class FacesWorld : IDisposable
{
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly string _graphsId = "faces-" + Guid.NewGuid().ToString("N");

    public FacesWorld()
    {
        _device = _frames.Add("device");
        Run(() =>
        {
            FacesTypes.Register();
            var graphs = new GameGraphs { id = _graphsId, GameName = "Faces" };
            Scope = new ScopeEngine { graphs = graphs };
            graphs.scopeEngine = Scope;
            var controller = new GameController(Room) { gameGraphs = graphs };
            foreach (var id in new[] { "p1", "p2" })
                controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant() });
            controller.turnListener = new GameTurnListener(controller);
            GameGraphs.Register(graphs);
            GameController.ActiveController = controller;
            Scope.Setup();
            Root = new SceneObject("Table", new Engine.Canvas.RectTransform());
        });
    }

    public RecordingMatchRoom Room { get; } = new(upToDate: true);

    public ScopeEngine Scope { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    /// <summary>The face indices of the actions sent so far, by action id.</summary>
    public List<(string Id, string? Player, int Value)> Sent =>
        [.. Room.Sent.Select(s => (s.Id, s.Data?.playerId, (s.Data as PresenterIntRpcData)?.value ?? -1))];

    public void Run(Action action) => _device.Run(action);

    public T Run<T>(Func<T> read) => _device.Run(read);

    public void Step(int frames = 1) => _frames.Step(frames);

    /// <summary>A widget of a block titled <paramref name="title"/>, made for <paramref name="owner"/> (neutral when none), bound, placed and started.</summary>
    public T Add<T>(T made, string title, string? owner = "p1") where T : WidgetPresenter
    {
        var widget = Run(() =>
        {
            var block = Scope.AddBlock(new WidgetBlock { title = title });
            made.block = block;
            made.creationHistory = owner == null ? CreationHistory.Neutral : new CreationHistory(CreationRule.OnePerPlayer, owner);
            made.SetTransformData(new ContainerTransformData { size = Vector2.One });
            made.PutUnder(Root);
            made.OnFieldsSetup();
            made.SetupRequiredComponents();
            return made;
        });
        Step();
        return widget;
    }

    /// <summary>A phone board for "p1", its texts bound and numbered (the settling wait passed).</summary>
    public DoviVavFacesWidget Board(string order1 = "", string order2 = "", string states1 = FreshStates, string states2 = FreshStates, int hidden = -1)
    {
        var board = Add(FacesTemplates.PhoneBoard(), "Faces");
        Run(() =>
        {
            board.player1HiddenFaces = order1;
            board.player2HiddenFaces = order2;
            board.player1FaceValues = states1;
            board.player2FaceValues = states2;
            board.playerHiddenFace = hidden;
            board.InitializeWidget();
        });
        Step(6);
        return board;
    }

    /// <summary>Sets both state texts and lets the update run.</summary>
    public void States(DoviVavFacesWidget board, string states1, string states2 = FreshStates)
    {
        Run(() =>
        {
            board.player1FaceValues = states1;
            board.player2FaceValues = states2;
            board.UpdateFaces();
        });
        Step(6);
    }

    public const string FreshStates = "11111111111111111111";

    /// <summary>A state text with the digit <paramref name="digit"/> at face <paramref name="face"/>.</summary>
    public static string With(int face, char digit, string states = FreshStates) => states[..face] + digit + states[(face + 1)..];

    /// <summary>The template position of each face of a numbered board.</summary>
    public static int[] Numbering(IReadOnlyList<DoviVavFaceButton> template, IEnumerable<DoviVavFaceButton> sorted) =>
        [.. sorted.Select(f => Array.IndexOf([.. template], f))];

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
