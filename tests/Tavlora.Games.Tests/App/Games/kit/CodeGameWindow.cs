using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>Window tests open the one window of the process, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CodeGameWindowCollection
{
    public const string Name = "Code game windows";

    private static IDisposable? _open;

    /// <summary>
    /// Closes the window a test left open (one that failed between opening it and handing it to its <c>using</c>),
    /// so that one failure does not fail every window test after it. Called before a window opens.
    /// </summary>
    internal static void CloseLeftOpen()
    {
        if (Interlocked.Exchange(ref _open, null) is { } left)
            left.Dispose();
    }

    internal static void Opened(IDisposable window) => Volatile.Write(ref _open, window);

    /// <summary>
    /// Closes a window test's window: first <paramref name="before"/> (the test's own clean-up), then the scene and
    /// the displays, and the window itself whatever failed on the way, for the next test needs it.
    /// </summary>
    internal static void Close(IDisposable window, WindowHost host, DisplaySystem displays, Action? before = null)
    {
        Interlocked.CompareExchange(ref _open, null, window);
        try
        {
            before?.Invoke();
        }
        finally
        {
            try
            {
                foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                    root.DestroyImmediate();
                displays.Dispose();
            }
            finally
            {
                host.Loop.Release();
                host.Dispose();
            }
        }
    }
}

/// <summary>
/// A game played in a real window on the phone display: one device of a loop-back room, the person "me" and the
/// others (bots unless told otherwise), the match's displays shown on the window, touches injected over the
/// window. Any definition plays: a code-written one (its presenter found by <see cref="Presenter"/>) or a rules
/// one, whose views a test reaches through <see cref="On{T}"/> and taps with <see cref="TapAt"/> and <see cref="TapOn"/>;
/// a scripted person plays through the views with <see cref="PlayUntil"/>.
/// </summary>
internal sealed class CodeGameWindow : IDisposable
{
    public const float PixelsPerUnit = 81.2f;

    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    private readonly HashSet<string> _namedOnTv = new(StringComparer.Ordinal);
    private long? _tvLookedAt;

    private CodeGameWindow(WindowHost host, DisplaySystem displays, GameController controller)
    {
        _host = host;
        _displays = displays;
        Controller = controller;
        CodeGameWindowCollection.Opened(this);
    }

    public GameController Controller { get; }

    public GameDisplayController Phone => Controller.GetDisplayController(true)!;

    /// <summary>The match's TV display, when the window was started with a TV.</summary>
    public GameDisplayController? Tv => Controller.gameDisplays.FirstOrDefault(d => !d.displayData.mainDisplay);

    public static CodeGameWindow Start(Func<GameGraphs> definition, int seed, params string[] players) =>
        Start(definition, seed, players, null, w => w.Presenter("me")?.boardRoot != null);

    /// <summary>
    /// Starts <paramref name="definition"/> with <paramref name="players"/>, of whom <paramref name="bots"/> are bots
    /// (every player but "me" when null; the others are people this device plays for), and frames until
    /// <paramref name="ready"/> holds (by default: the rules wait for players and no action is queued). With
    /// <paramref name="language"/> the device reads the shipped localisation table and shows its texts in that language;
    /// with <paramref name="tv"/> a TV beside the phone shows the match's TV display too.
    /// </summary>
    public static CodeGameWindow Start(Func<GameGraphs> definition, int seed, string[] players, string[]? bots, Func<CodeGameWindow, bool>? ready,
        RulesClock? clock = null, Tavlora.Core.App.Generic.Core.App.AppLanguage? language = null, bool tv = false)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        CodeGameWindowCollection.CloseLeftOpen();
        var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "code game" });
        var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = tv }, host);
        host.Loop.MakeCurrentForThread();
        if (tv)
            displays.Tv.Activate(displays.Settings.TvWidth, displays.Settings.TvHeight, 60);
        var hub = new LoopbackRoom();
        var room = hub.Join("me");
        hub.StartMatch();
        RandomUtil.SetSeed(seed);
        var controller = new GameController(room) { screens = displays, phoneDisplay = new DisplayData(375, 812, true) };
        if (clock != null)
            controller.clock = clock;
        if (tv)
            controller.tvDisplay = new DisplayData(displays.Settings.TvWidth, displays.Settings.TvHeight, false);
        var snapshot = MatchHarness.Snapshot(players);
        foreach (var player in snapshot.playerDatas)
        {
            player.isBot = bots?.Contains(player.id) ?? player.id != "me";
            player.nickname = player.id == "me" ? "Me" : "Bot " + player.id;
        }
        var window = new CodeGameWindow(host, displays, controller);
        try
        {
            return Ready(window, snapshot, definition, ready, language);
        }
        catch
        {
            // The process has one window: a start that failed closes it, or every window test after it fails too.
            window.Dispose();
            throw;
        }
    }

    private static CodeGameWindow Ready(CodeGameWindow window, GameRoomSync snapshot, Func<GameGraphs> definition, Func<CodeGameWindow, bool>? ready,
        Tavlora.Core.App.Generic.Core.App.AppLanguage? language)
    {
        var (host, controller) = (window._host, window.Controller);
        var load = host.Loop.Run(async () =>
        {
            if (language is { } shown)
            {
                await Tavlora.Core.App.Generic.Core.App.AppLocalization.Initialize();
                Tavlora.Core.App.Generic.Core.App.AppLocalization.SetLanguage(shown);
            }
            // The device's own player is "me": its phone shows the player's screen, not the watchers'.
            ScopeEngine.LocalPlayerId = static () => "me";
            // The device's running match, as the room makes it: views reach it when they join the scene.
            GameController.ActiveController = controller;
            controller.Setup(snapshot, definition());
            await controller.LoadGame();
            controller.StartGameController();
            // As the game screen does once the match has loaded: each display's popups, one set per player.
            using (controller.Activate())
            {
                foreach (var display in controller.gameDisplays)
                    display.CreatePopups();
            }
        });
        host.Loop.On(FramePhase.Update, controller.Update, 10);
        window.FramesUntil(() => load.IsCompleted, "the match loaded");
        load.GetAwaiter().GetResult();
        window.FramesUntil(() => ready?.Invoke(window) ?? window.Resting, "the match ready");
        var phone = window.Phone;
        phone.ShowTable(phone.tables.FindIndex(t => t.ownerId == "me"));
        window.Frames(2);
        return window;
    }

    /// <summary>The presenter of a player's table.</summary>
    public StandaloneGame? Presenter(string player)
    {
        using var _ = Controller.Activate();
        var node = Controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        return node.gameBlock!.GetAllPresenters().OfType<StandaloneGame>().FirstOrDefault(p => !p.IsSpectator && p.localPlayerId == player);
    }

    public int Moves => Controller.rpcHandler?.RpcCount ?? 0;

    /// <summary>The rules wait for players' actions and no action is queued.</summary>
    public bool Resting => Controller.turingMachine?.IsOnlyWaitingRPCs == true && Controller.rpcHandler is { HasActionQueued: false, QueueCount: 0 };

    /// <summary>Reads the match (with its controller active).</summary>
    public T On<T>(Func<T> read)
    {
        using var _ = Controller.Activate();
        return read();
    }

    /// <summary>Sends an action as the device would (the person's or a bot's), then frames until the rules rest again.</summary>
    public void Send(string actionId, GameRpcData data)
    {
        var before = Moves;
        using (Controller.Activate())
            Controller.rpcHandler!.SendPlayerAction(actionId, data);
        FramesUntil(() => Moves > before, actionId + " delivered");
        Settle();
    }

    /// <summary>Frames until the rules have rested for a few frames in a row.</summary>
    public void Settle()
    {
        var still = 0;
        FramesUntil(() => (still = Resting ? still + 1 : 0) >= 5, "the rules at rest");
    }

    /// <summary>
    /// Frames until <paramref name="done"/>, letting <paramref name="person"/> act (through the views) whenever the
    /// rules rest; the person returns whether it acted.
    /// </summary>
    public void PlayUntil(Func<bool> done, Func<CodeGameWindow, bool> person, string what, int maxFrames = 60 * 600)
    {
        // Every frame counts, the person's own (its taps and its waits for them) too: a person that acts in vain over
        // and over runs out of frames instead of playing on for ever.
        var start = _host.Loop.Time.FrameCount;
        while (_host.Loop.Time.FrameCount - start < maxFrames)
        {
            if (done())
                return;
            if (Resting)
            {
                WatchTv();
                person(this);
            }
            _host.RunFrame();
        }
        Assert.True(done(), "timed out after " + maxFrames + " frames waiting for " + what);
    }

    /// <summary>
    /// Asserts that the TV, while the person played, wrote every player's nickname where a person reads it: a text
    /// of the TV's holding the name, whose pixels read it.
    /// </summary>
    public void AssertTvNamedEveryPlayer()
    {
        Assert.NotNull(Tv);
        var missing = UnnamedOnTv();
        Assert.True(missing.Count == 0, "the TV never wrote " + string.Join(", ", missing) + " readably");
    }

    /// <summary>The nicknames of the players the TV has not yet been read to name.</summary>
    private List<string> UnnamedOnTv() => On(() => Controller.playerDatas.Select(p => p.nickname ?? p.id!).Where(n => !_namedOnTv.Contains(n)).ToList());

    /// <summary>
    /// The screens of type <typeparamref name="T"/> (announcements, banners) the phone shows now and that also pass
    /// <paramref name="also"/>: with the TV on, each has a twin there in the TV's own layout.
    /// </summary>
    public List<T> ShownOnPhone<T>(Func<T, bool>? also = null) where T : AnimationPresenter =>
        On(() => AnimationsUtils.Presenters(Controller)?.Values.OfType<T>()
            .Where(p => p.IsActiveInScene && ReferenceEquals(p.display, Phone) && (also == null || also(p))).ToList() ?? []);

    /// <summary>Frames, watching the TV at the rules' rests, until it has named every player readably; fails if it does not in time.</summary>
    public void FramesUntilTvNamedEveryPlayer(int maxFrames = 60 * 60)
    {
        Within(() =>
        {
            WatchTv();
            return UnnamedOnTv().Count == 0;
        }, maxFrames);
        AssertTvNamedEveryPlayer();
    }

    /// <summary>
    /// At the rules' rests, a few seconds apart, reads the names the TV writes, until it has written each of them:
    /// <see cref="PlayUntil"/> watches so; a test that plays in a loop of its own calls this on its frames.
    /// </summary>
    public void WatchTv()
    {
        if (Tv == null || !Resting || _host.Loop.Time.FrameCount - _tvLookedAt < 120)
            return;
        _tvLookedAt = _host.Loop.Time.FrameCount;
        var names = UnnamedOnTv();
        if (names.Count == 0)
            return;
        var texts = Tavlora.App.Tests.ScreenFit.Walk(_displays.Tv).Where(d => d.Text != null && d.Place is { Width: > 0f, Height: > 0f }).ToList();
        PixelBuffer? pixels = null;
        foreach (var name in names)
        {
            foreach (var text in texts.Where(t => t.Text!.Contains(name, StringComparison.Ordinal)))
            {
                pixels ??= _displays.Tv.ReadPixels();
                var area = new Rect(text.Place.X - 4f, text.Place.Y - 4f, text.Place.Width + 8f, text.Place.Height + 8f);
                if (ScreenText.ReadsLine(pixels, area, text.Text!, out _) || ScreenText.ReadsLine(pixels, area, name, out _))
                {
                    _namedOnTv.Add(name);
                    break;
                }
            }
        }
    }

    /// <summary>The phone pixel (y down) over a point of the world of the phone's display.</summary>
    public Vector2 WorldPixel(Vector3 world) => WorldPixel(Phone, _displays.Phone, world);

    /// <summary>The phone pixel (y down) over the centre of a canvas element, on a screen or a world canvas; none while undrawn.</summary>
    public Vector2? CanvasPixel(SceneObject element) => CanvasPixel(element, new Vector2(0.5f));

    /// <summary>The phone pixel (y down) over a point of a canvas element given in fractions of its rectangle (0, 0 its lower left).</summary>
    public Vector2? CanvasPixel(SceneObject element, Vector2 within) => CanvasPixel(element, within, WorldPixel);

    /// <summary>The TV pixel (y down) over a point of a canvas element of the TV's display, as <see cref="CanvasPixel(SceneObject, Vector2)"/> on the phone.</summary>
    public Vector2? TvCanvasPixel(SceneObject element, Vector2 within) => CanvasPixel(element, within, world => WorldPixel(Tv!, _displays.Tv, world));

    /// <summary>The phone pixels (y down) a canvas element covers.</summary>
    public Rect Area(SceneObject element) => Area(element, CanvasPixel);

    /// <summary>The TV pixels (y down) a canvas element of the TV's display covers.</summary>
    public Rect TvArea(SceneObject element) => Area(element, TvCanvasPixel);

    private static Vector2? CanvasPixel(SceneObject element, Vector2 within, Func<Vector3, Vector2> worldPixel)
    {
        if (element.Transform is not Tavlora.Engine.Canvas.RectTransform rect || element.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>() is not { } canvas)
            return null;
        var bounds = rect.CanvasBounds();
        var centre = new Vector2(bounds.X + bounds.Width * within.X, bounds.Y + bounds.Height * within.Y);
        if (!canvas.IsWorldSpace)
            return canvas.CanvasToPixels(new Rect(centre.X, centre.Y, 0f, 0f)).Position;
        return worldPixel(canvas.CanvasToWorld(centre));
    }

    private Rect Area(SceneObject element, Func<SceneObject, Vector2, Vector2?> pixel)
    {
        var (low, high) = On(() => (pixel(element, Vector2.Zero)!.Value, pixel(element, Vector2.One)!.Value));
        return new Rect(Math.Min(low.X, high.X), Math.Min(low.Y, high.Y), Math.Abs(high.X - low.X), Math.Abs(high.Y - low.Y));
    }

    private static Vector2 WorldPixel(GameDisplayController display, Display screen, Vector3 world)
    {
        var at = display.world!.Camera!.WorldToScreenPoint(world);
        return new Vector2(at.X, screen.Height - at.Y);
    }

    /// <summary>Taps a phone pixel (y down) and frames a little.</summary>
    public void TapAt(Vector2 pixel)
    {
        _displays.Input.InjectTap(_displays.ToWindow(_displays.Phone, pixel));
        Frames(3);
    }

    /// <summary>A finger's tap on a phone pixel (y down): unlike the pointer's, the finger leaves what it touched as it lifts.</summary>
    public void FingerTapAt(Vector2 pixel)
    {
        _displays.Input.InjectTap(_displays.ToWindow(_displays.Phone, pixel), id: 1);
        Frames(3);
    }

    /// <summary>
    /// Presses a phone pixel (y down) for <paramref name="frames"/> frames, then lets go and frames a little; with
    /// <paramref name="held"/>, that is called after each frame the finger is down.
    /// </summary>
    public void Press(Vector2 pixel, int frames, Action? held = null)
    {
        var at = _displays.ToWindow(_displays.Phone, pixel);
        _displays.Input.InjectTouchDown(at);
        for (var i = 0; i < frames; i++)
        {
            _displays.Input.InjectTouchMove(at);
            Frames(1);
            held?.Invoke();
        }
        _displays.Input.InjectTouchUp(at);
        Frames(3);
    }

    /// <summary>Taps the centre of a canvas element.</summary>
    public void TapOn(SceneObject element) => TapAt(CanvasPixel(element) ?? throw new InvalidOperationException(element.Name + " is not drawn"));

    /// <summary>Holds every frame to at most <paramref name="delta"/> of game time: a short look is seen through many frames however slowly they come.</summary>
    public void LimitFrameTime(TimeSpan delta) => _host.Loop.Time.MaximumDelta = delta;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _host.RunFrame();
    }

    /// <summary>Frames until <paramref name="done"/>, at most a generous bound.</summary>
    public void FramesUntil(Func<bool> done, string what, int maxFrames = 1200) =>
        Assert.True(Within(done, maxFrames), "timed out after " + maxFrames + " frames waiting for " + what);

    /// <summary>Frames until <paramref name="done"/> or <paramref name="maxFrames"/> frames; whether it came.</summary>
    public bool Within(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            _host.RunFrame();
        }
        return done();
    }

    /// <summary>The phone's pixel over a point of the shown table (table-local x and z; +z up the screen).</summary>
    public static Vector2 Pixel(Vector3 local) => new(187.5f + local.X * PixelsPerUnit, 406f - local.Z * PixelsPerUnit);

    /// <summary>The phone's pixels as the last frame left them.</summary>
    public PixelBuffer Pixels() => _displays.Phone.ReadPixels();

    /// <summary>The TV's pixels as the last frame left them.</summary>
    public PixelBuffer TvPixels() => _displays.Tv.ReadPixels();

    /// <summary>The loop's game time, in seconds.</summary>
    public float Seconds => _host.Loop.Time.ElapsedSeconds;

    public PixelBuffer Draw()
    {
        _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    public void Tap(Vector3 local)
    {
        _displays.Input.InjectTap(_displays.ToWindow(_displays.Phone, Pixel(local)));
        Frames(3);
    }

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> in steps, holds there, then lifts.</summary>
    public void Drag(Vector3 from, Vector3 to, int holdFrames = 30) => DragAt(Pixel(from), Pixel(to), holdFrames);

    /// <summary>Presses a phone pixel (y down), drags to another in ten steps, holds there, then lifts.</summary>
    public void DragAt(Vector2 start, Vector2 end, int holdFrames = 30)
    {
        _displays.Input.InjectTouchDown(_displays.ToWindow(_displays.Phone, start));
        Frames(1);
        for (var i = 1; i <= 10; i++)
        {
            _displays.Input.InjectTouchMove(_displays.ToWindow(_displays.Phone, Vector2.Lerp(start, end, i / 10f)));
            Frames(1);
        }
        for (var i = 0; i < holdFrames; i++)
        {
            _displays.Input.InjectTouchMove(_displays.ToWindow(_displays.Phone, end));
            Frames(1);
        }
        _displays.Input.InjectTouchUp(_displays.ToWindow(_displays.Phone, end));
        Frames(2);
    }

    public static void AssertColour(PixelBuffer pixels, Vector2 at, Color expected, string what, int tolerance = 24) =>
        Assert.True(pixels.IsNear((int)at.X, (int)at.Y, expected, tolerance), $"{what} at {at} is {pixels[(int)at.X, (int)at.Y]}, not {expected}");

    public void Dispose() => CodeGameWindowCollection.Close(this, _host, _displays, Controller.Cleanup);
}
