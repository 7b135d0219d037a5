/*
 * Plays a two-round match between two devices and checks, from screen pixels, RPC counts and trace
 * entries, that touches made on one take effect on both. The test drives this through WindowRoom,
 * which owns the window, the relay harness and the guest device. Frames advance when the test asks
 * for them: the touch helpers, Draw, StepUntil and Await go through Step, which runs a window
 * frame and then steps the harness. Open connects the devices, and StartMatch then loads the match
 * and fills Smart; the touch helpers and Pixel need the phone it sets up. Setup and scripted plays
 * run on the loop of the device they belong to.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Nodes;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>
/// A smart table drawn in a real window on the phone of one device, its plays made by injected touches and sent
/// over the relay on loopback to a second, headless device of the same room.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SmartTableWindowTests
{
    private static readonly Color Felt = Color.FromBytes(20, 120, 60);

    [Fact]
    public void Dragged_and_tapped_cards_are_drawn_under_the_finger_and_played_on_both_devices()
    {
        using var world = WindowRoom.Open();
        var (mine, theirs) = world.StartMatch(() => SmartActionRpcNodeTests.Build(rounds: 2, cards: 3,
            methods: SmartAnalysis.Method.Standard | SmartAnalysis.Method.TapToPlay, traceMethod: true).game.Build());
        var me = world.Me;
        var smart = world.Smart!;
        // Touches are aimed at card positions, so the cards must have come to rest first: a
        // squared distance below 1e-4 means each is within 0.01 units of its layout place.
        world.StepUntil(() => smart.Analyses.Count == 1 && smart.Regions[0].pieces.Count == 3
            && smart.Regions[0].pieces.All(p => Vector3.DistanceSquared(p.position, p.layoutPosition) < 1e-4f), "my hand laid out with my play allowed");
        var hand = smart.Regions[0].pieces.ToList();
        var card = hand[0];

        var pixels = world.Draw();
        // Taken while the card rests in the hand. The same pixel helper places the touches, so a
        // wrong mapping would fail here before any drag starts.
        var at = world.Pixel(card.position);
        Assert.True(pixels.IsNear((int)at.X, (int)at.Y, Color.Red), $"the card shows {pixels[(int)at.X, (int)at.Y]}");
        // This is the centre of the table pool's region, as ShowTable places it. It must show bare
        // felt now, or finding red there later would prove nothing.
        var target = new Vector3(0f, 0f, 2f);
        var over = world.Pixel(target);
        Assert.True(pixels.IsNear((int)over.X, (int)over.Y, Felt), $"the empty table region shows {pixels[(int)over.X, (int)over.Y]}");

        // A quick drag carries the card; held over the table region it is drawn there.
        world.TouchDown(card.position);
        // One frame per move. The card's position is read again for each step, so the start of the
        // interpolation shifts if the card has moved; at i = 8 the weight is 1 and the touch lands
        // on the target regardless.
        for (var i = 1; i <= 8; i++)
            world.TouchMove(Vector3.Lerp(card.position, target, i / 8f));
        Assert.Equal(SmartFinger.State.Handling, smart.finger?.state);
        // Holding the touch still for 20 more frames gives the drawn card time to arrive under the
        // finger before the pixels are read.
        for (var i = 0; i < 20; i++)
            world.TouchMove(target);
        pixels = world.Draw();
        Assert.True(pixels.IsNear((int)over.X, (int)over.Y, Color.Red), $"under the finger the carried card shows {pixels[(int)over.X, (int)over.Y]}");
        world.TouchUp(target);
        // TouchUp has run just one frame, so the lock is checked before the wait below lets the
        // play come back and release it.
        Assert.True(smart.IsLocked);

        world.StepUntil(() => theirs.rpcHandler!.RpcCount == 1 && mine.rpcHandler!.RpcCount == 1, "my play applied on both devices");
        world.StepUntil(() => !smart.IsLocked, "the table unlocked once my play came back and the match was idle");

        // The other player plays from code, which ends the round: both devices run the steps of both plays.
        var other = world.Players.Single(p => p != me);
        // The id is looked up in the guest's own game graph, on the guest's loop, because each
        // device built its own copy of the match.
        var theirCard = world.Guest.Device.Run(() => theirs.gameGraphs!.scopeEngine!.GetPoolBlock("Hand")!.GetPool(other)!.GetPieces()[0].uniqueId!);
        world.Guest.Device.Run(() => theirs.rpcHandler!.SendPlayerAction("Table#Play", new SmartActionRpcData(other, [theirCard], "Standard")));
        var mineFirst = new[] { "Played=" + card.controller!.uniqueId + "@" + me, "Method=Standard@" + me };
        // Each play leaves two entries, one for the card and one for the method, so two plays make
        // at least four.
        world.StepUntil(() => Trace.Of(theirs).Count >= 4 && Trace.Of(mine).Count >= 4, "the first round's steps on both devices");
        // Filtering by the player suffix checks my entries and their order without depending on
        // where the other player's entries fall between them.
        Assert.Equal(mineFirst, Trace.Of(theirs).Where(t => t.EndsWith("@" + me, StringComparison.Ordinal)));
        // Counting analyses is not enough, since one whose play has already been sent would also
        // count; the unsent flag is what shows that a new play is open.
        world.StepUntil(() => smart.Analyses.Count == 1 && !smart.Analyses[0].sent, "my play allowed again in the second round");

        // Tapping one card leaves it selected (a second card would still fit); tapping another plays both.
        world.StepUntil(() => smart.Regions[0].pieces.Count == 3
            && smart.Regions[0].pieces.All(p => Vector3.DistanceSquared(p.position, p.layoutPosition) < 1e-4f), "my hand laid out again");
        Assert.False(smart.IsLocked);
        // The pieces are read afresh instead of from the earlier list, which is a snapshot of the
        // first round's hand. The wait above guarantees three, so indexes 1 and 2 exist.
        var (first, second) = (smart.Regions[0].pieces[1], smart.Regions[0].pieces[2]);
        world.Tap(first.position);
        Assert.Equal([first], smart.SelectedPieces);
        world.Tap(second.position);
        // The count runs over the whole match: my drag, the other player's first play and this
        // tap-to-play make 3.
        world.StepUntil(() => theirs.rpcHandler!.RpcCount == 3, "my tap-to-play applied on the other device");
        Assert.Empty(smart.SelectedPieces);
        // The second round also needs a play from both players, so this one lets the match reach
        // its end.
        world.Guest.Device.Run(() => theirs.rpcHandler!.SendPlayerAction("Table#Play", new SmartActionRpcData(other, [theirCard], "Standard")));
        world.StepUntil(() => Trace.Of(theirs).Contains("Done") && Trace.Of(mine).Contains("Done"), "the match's end on both devices");
        Assert.Contains("Method=TapToPlay@" + me, Trace.Of(theirs));
        Assert.Contains("Played=" + first.controller!.uniqueId + "@" + me, Trace.Of(theirs));
        // Comparing the whole traces also proves that both devices ran the steps in the same
        // order, which the filtered check of the first round does not.
        Assert.Equal(Trace.Of(theirs), Trace.Of(mine));
    }

    /// <summary>
    /// The window's device (the room's host, drawn on the phone) and a headless guest, both in one room of a relay on
    /// loopback; frames step both.
    /// </summary>
    private sealed class WindowRoom : IDisposable
    {
        private readonly WindowHost _host;
        private readonly DisplaySystem _displays;
        private readonly RoomHarness _harness;
        /// <summary>
        /// Registrations of the per-frame callbacks on both loops, kept so that Dispose can stop
        /// them before it tears down what they update.
        /// </summary>
        private readonly List<IDisposable> _frames = new();
        private AppNewConnection? _connection;
        /// <summary>
        /// Assigned inside the factory given to the connection, so it stays null until the
        /// connection asks for a link.
        /// </summary>
        private Manager? _link;
        private GameDisplayController? _phone;

        private WindowRoom(WindowHost host, DisplaySystem displays, RoomHarness harness)
        {
            (_host, _displays, _harness) = (host, displays, harness);
        }

        public RoomDevice Guest { get; private set; } = null!;

        public string[] Players { get; private set; } = [];

        /// <summary>The player of the window's device.</summary>
        public string Me { get; private set; } = string.Empty;

        /// <summary>
        /// Null until StartMatch has shown the table.
        /// </summary>
        public SmartTable? Smart { get; private set; }

        public static WindowRoom Open()
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "smart table" });
            var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
            // Current for this test's flow only: code of tests running beside it outside every loop must not see it.
            host.Loop.Release();
            host.Loop.MakeCurrentForThread();
            var room = new WindowRoom(host, displays, RoomHarness.Start());
            room.Connect();
            return room;
        }

        /// <summary>
        /// Brings both devices into one room. The window's device must be loaded and have made the
        /// room before the guest can join, because the join needs its room code.
        /// </summary>
        private void Connect()
        {
            var port = _harness.Relay.Port;
            var context = _host.Loop.SynchronizationContext;
            var clock = _host.Loop.Clock;
            var (room, connection) = OnWindow(() =>
            {
                AppTime.SetClock(() => clock.UtcNow);
                var local = AppLocal.Instance;
                local.LocalPlayer = PlayerData.CreatePlayerForLocalUser();
                local.LocalPlayer.nickname = "Ana";
                var made = AppRoom.Instance;
                return (made, new AppNewConnection(local, made, () => _link = new Manager("127.0.0.1", port, context) { JoinTimeout = DeviceHarness.Generous }));
            });
            _connection = connection;
            // Must be registered before the first Await below, which only steps frames and relies
            // on this callback to move the connection on. Each frame counts as 1/60 of a second,
            // however long it really took.
            _frames.Add(_host.Loop.On(FramePhase.Update, () =>
            {
                connection.Update(1f / 60);
                room.UpdateMatch();
            }));
            Await(OnWindow(() => connection.Load()), "the window device's connection loaded");
            Guest = _harness.AddDevice("Bo");
            Assert.True(Await(OnWindow(connection.CreateRoom), "the room made"));
            var code = connection.RoomCode!;
            Assert.Equal((true, false), Await(Guest.Device.Start(() => Guest.Connection.JoinRoom(code)), "the guest in the room"));
            // Joining completes on the guest first as far as this code knows, so both sides are
            // polled until each lists two players.
            StepUntil(() => Guest.PlayerIds.Length == 2 && OnWindow(() => connection.Players.Count) == 2, "both players on both devices");
            Players = Guest.PlayerIds;
            Me = OnWindow(() => AppLocal.Instance.LocalPlayer!.id);
        }

        /// <summary>
        /// Both devices build the match; the window's phone shows my table with my hand below the table pool, each a
        /// line of red cards (blue backs), as the match starts and before its first frame, so that my plays reach its smart table.
        /// </summary>
        public (GameController Mine, GameController Theirs) StartMatch(Func<GameGraphs> definition)
        {
            // Both devices get the same player order in their snapshots, but the definition is
            // built once for each, so they share no graph objects.
            var players = Players;
            // Only the part up to the first incomplete await runs inside OnWindow; the task it
            // returns is then finished by the frames that Await steps.
            var mine = Await(OnWindow(async () =>
            {
                var match = new ConnectionMatchRoom(_connection!);
                match.StartMatch();
                var controller = new GameController(match);
                controller.Setup(MatchHarness.Snapshot(players), definition());
                await controller.LoadGame();
                controller.StartGameController();
                // As the match state does: the device's active match, which the table's play is sent through.
                GameController.ActiveController = controller;
                ShowTable(controller, Me);
                return controller;
            }), "my match loaded");
            // Added only once loading is done, so no frame updates a half-loaded controller. From
            // here my match already runs while the guest's is still loading.
            _frames.Add(_host.Loop.On(FramePhase.Update, mine.Update, 10));
            var theirs = Await(Guest.Device.Start(async () =>
            {
                var match = new ConnectionMatchRoom(Guest.Connection);
                match.StartMatch();
                var controller = new GameController(match);
                controller.Setup(MatchHarness.Snapshot(players), definition());
                await controller.LoadGame();
                controller.StartGameController();
                GameController.ActiveController = controller;
                return controller;
            }), "their match loaded");
            _frames.Add(Guest.Device.Loop.On(FramePhase.Update, theirs.Update, 10));
            return (mine, theirs);
        }

        /// <summary>
        /// Builds the phone's table by hand, with the controller active for the duration. The
        /// hand's piece template is set before its region is bound, and the hand is bound before
        /// the table pool; the test reads the hand as Regions[0].
        /// </summary>
        private void ShowTable(GameController controller, string me)
        {
            using var _ = controller.Activate();
            var phone = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
            phone.ShowOn(_displays.Phone);
            phone.screenCam.backgroundColor = Felt;
            var table = phone.CreateTableTemplate();
            table.Setup(new TableBlock(), phone, me, me, [], GameOrientation.Portrait);
            phone.ShowTable(0);
            _phone = phone;
            var scope = controller.gameGraphs!.scopeEngine!;
            var hand = scope.GetPoolBlock("Hand")!;
            hand.pieceType = new PieceTypeBlock
            {
                smartAdapterTemplate = new SmartPiece { frontImage = Solid("front", Color.Red), backImage = Solid("back", Color.Blue), size = new Vector2(1f, 1.4f) },
            };
            Region(table, hand, new CreationHistory(CreationRule.OnePerPlayer, me), new Vector3(0f, 0f, -3f), new Vector2(4.4f, 2f), SmartRegion.Presentation.VisibleAndInteractable);
            Region(table, scope.GetPoolBlock("Table")!, new CreationHistory(), new Vector3(0f, 0f, 2f), new Vector2(4.4f, 3f), SmartRegion.Presentation.Visible);
            Smart = table.GetComponent<SmartTable>();
        }

        private static void Region(TablePresenter table, PoolBlock pool, CreationHistory history, Vector3 at, Vector2 size, SmartRegion.Presentation presentation)
        {
            // The adapter gets its pool, history and size as it is added, then its parent and
            // place, and is bound last, when all of these are set. The position is local to the
            // table.
            var adapter = new SceneObject(pool.title + " Region").AddComponent<SmartRegionPresenterAdapter>(a =>
            {
                a.PoolNode = pool;
                a.creationHistory = history;
                a.size = size;
                a.config = new SmartRegion.Config { form = SmartRegion.Form.Linear, presentation = presentation, size = size };
            });
            adapter.SceneObject.SetParent(table.SceneObject, worldPositionStays: false);
            adapter.SceneObject.Transform.LocalPosition = at;
            adapter.Bind();
        }

        /// <summary>
        /// All four pixels have the same colour, so a card shows that colour wherever the test
        /// samples it.
        /// </summary>
        private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 2, 2, [colour, colour, colour, colour]));

        /// <summary>The phone's pixel (from the top left) over a table-space point of my table.</summary>
        public Vector2 Pixel(Vector3 tablePoint) => OnWindow(() =>
        {
            var table = _phone!.CurrentTable!;
            // The point's height is dropped, so a lifted card maps to the spot on the table plane
            // below it.
            var screen = table.tableCamera!.camera!.WorldToScreenPoint(table.worldObject!.Transform.Position + tablePoint with { Y = 0f });
            // The camera counts Y from the bottom and the pixel buffer from the top: on the
            // 812-pixel phone, 200 becomes 612.
            return new Vector2(screen.X, _displays.Phone.Height - screen.Y);
        });

        /// <summary>
        /// Like the other touch helpers, injects one event and runs a frame, so that down, move and
        /// up are seen in separate frames.
        /// </summary>
        public void TouchDown(Vector3 tablePoint)
        {
            _displays.Input.InjectTouchDown(_displays.ToWindow(_displays.Phone, Pixel(tablePoint)));
            Step();
        }

        public void TouchMove(Vector3 tablePoint)
        {
            _displays.Input.InjectTouchMove(_displays.ToWindow(_displays.Phone, Pixel(tablePoint)));
            Step();
        }

        public void TouchUp(Vector3 tablePoint)
        {
            _displays.Input.InjectTouchUp(_displays.ToWindow(_displays.Phone, Pixel(tablePoint)));
            Step();
        }

        public void Tap(Vector3 tablePoint)
        {
            TouchDown(tablePoint);
            TouchUp(tablePoint);
            Frames(2);
        }

        public PixelBuffer Draw()
        {
            // A frame is run first so that the pixels show the current state and not that of the
            // frame before.
            Step();
            return _displays.Phone.ReadPixels();
        }

        /// <summary>One frame of the window's device, then one of the guest.</summary>
        public void Step()
        {
            _host.RunFrame();
            _harness.Step();
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                Step();
        }

        /// <summary>Frames until <paramref name="done"/>; fails after a generous bound (a minute of frames at 60 a second).</summary>
        public void StepUntil(Func<bool> done, string what)
        {
            for (var i = 0; i < 3600 && !done(); i++)
                Step();
            // The condition is evaluated again after the loop, so one that comes true on the last
            // frame still passes. It should therefore have no side effects.
            Assert.True(done(), "timed out waiting for " + what);
        }

        public T Await<T>(Task<T> task, string what)
        {
            // Blocking on the task here could hang, as its continuations may need the very frames
            // this thread runs; stepping lets them proceed. GetResult then rethrows a failure as
            // the original exception.
            StepUntil(() => task.IsCompleted, what);
            return task.GetAwaiter().GetResult();
        }

        public void Await(Task task, string what)
        {
            StepUntil(() => task.IsCompleted, what);
            task.GetAwaiter().GetResult();
        }

        public T OnWindow<T>(Func<T> work)
        {
            T result = default!;
            _host.Loop.Run(() => result = work());
            return result;
        }

        public void Dispose()
        {
            // Order matters: the callbacks stop first, then the connection is destroyed on its own
            // loop, then the link and the harness go. Scene objects are destroyed while the loop
            // is still current, and the displays and host are disposed last.
            foreach (var frame in _frames)
                frame.Dispose();
            if (_connection is { } connection)
                _host.Loop.Run(connection.Destroy);
            _link?.Dispose();
            _harness.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // Copied to an array because destroying a root changes the collection being walked.
            foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            _host.Loop.Release();
            _displays.Dispose();
            _host.Dispose();
        }
    }
}
