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
}

/// <summary>
/// A code-written game played in a real window on the phone display: one device of a loop-back room, the person
/// "me" and a bot, the match's displays shown on the window, touches injected over the window.
/// </summary>
internal sealed class CodeGameWindow : IDisposable
{
    public const float PixelsPerUnit = 81.2f;

    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;

    private CodeGameWindow(WindowHost host, DisplaySystem displays, GameController controller)
    {
        _host = host;
        _displays = displays;
        Controller = controller;
    }

    public GameController Controller { get; }

    public GameDisplayController Phone => Controller.GetDisplayController(true)!;

    public static CodeGameWindow Start(Func<GameGraphs> definition, int seed, params string[] players)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "code game" });
        var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        host.Loop.MakeCurrentForThread();
        var hub = new LoopbackRoom();
        var room = hub.Join("me");
        hub.StartMatch();
        RandomUtil.SetSeed(seed);
        var controller = new GameController(room) { screens = displays, phoneDisplay = new DisplayData(375, 812, true) };
        var snapshot = MatchHarness.Snapshot(players);
        foreach (var player in snapshot.playerDatas)
        {
            player.isBot = player.id != "me";
            player.nickname = player.id == "me" ? "Me" : "Bot " + player.id;
        }
        var window = new CodeGameWindow(host, displays, controller);
        var load = host.Loop.Run(async () =>
        {
            controller.Setup(snapshot, definition());
            await controller.LoadGame();
            controller.StartGameController();
        });
        host.Loop.On(FramePhase.Update, controller.Update, 10);
        window.FramesUntil(() => load.IsCompleted, "the match loaded");
        load.GetAwaiter().GetResult();
        window.FramesUntil(() => window.Presenter("me")?.boardRoot != null, "the board drawn");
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
    public void Drag(Vector3 from, Vector3 to, int holdFrames = 30)
    {
        var start = Pixel(from);
        var end = Pixel(to);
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

    public void Dispose()
    {
        try
        {
            Controller.Cleanup();
        }
        finally
        {
            foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            _displays.Dispose();
            _host.Loop.Release();
            _host.Dispose();
        }
    }
}
