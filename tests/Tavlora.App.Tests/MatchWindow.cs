using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Server;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The application in a real window with its phone and TV, past its first run, on its own local services: it
/// makes a room, picks a game and starts the match against the bots the room fills in.
/// </summary>
internal sealed class MatchWindow : IAsyncDisposable
{
    private readonly string _folder;
    private readonly LocalServices _services;

    private MatchWindow(string folder, LocalServices services, WindowHost window, DisplaySystem displays, AppDevice device)
    {
        _folder = folder;
        _services = services;
        Window = window;
        Displays = displays;
        Device = device;
    }

    public WindowHost Window { get; }

    /// <summary>The window's local services, on which devices beside it can play in its rooms.</summary>
    public LocalServices Services => _services;

    /// <summary>Runs before each of the window's frames: other devices stepped beside it, on its services.</summary>
    public Action? Beside { get; set; }

    public DisplaySystem Displays { get; }

    public AppDevice Device { get; }

    public GameState? State => AppCore.State as GameState;

    /// <summary>
    /// No loading feedback is drawn over the phone, not even fading out: taps pass a fading one, but its colours still
    /// lie over what is behind it.
    /// </summary>
    public bool PhoneUncovered => Device.Phone?.OverlayPanel?.Documents
        .Select(d => d.Root.Q<Tavlora.Core.App.Generic.Core.UIComponents.LoadingFeedbackUIScreen>())
        .All(f => f is not { IsDisplayed: true }) ?? true;

    public static async Task<MatchWindow> Open(bool tv = true)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var folder = Directory.CreateTempSubdirectory("tavlora-match-window-").FullName;
        var services = await ServerHost.StartAsync(ShellDevices.ServiceSettings(folder));
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        var window = new WindowHost(new WindowOptions { Width = 1200, Height = 640, TargetFrameRate = 0, Title = "match" });
        var displays = new DisplaySystem(window.Loop, new DisplaySettings { TvConnected = tv }, window);
        var device = AppStart.Start(window.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
        window.Loop.MakeCurrentForThread();
        var opened = new MatchWindow(folder, services, window, displays, device);
        await ClosedOnFailure(opened, () => opened.FramesUntil(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && !AppLoader.IsLoading, "the menu", 3000));
        return opened;
    }

    /// <summary>
    /// Runs the rest of an opening; when it fails, the window is closed before the failure goes on (the process has
    /// one window, and every window test after a left one would fail too).
    /// </summary>
    private static async Task ClosedOnFailure(MatchWindow opened, Action rest)
    {
        try
        {
            rest();
        }
        catch
        {
            await opened.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A new device's first run opened with <paramref name="link"/> (none: the first-run game), in the group that plays
    /// the first-run game, up to its playable match (or, <paramref name="atWelcome"/>, left at its welcome); with
    /// <paramref name="tv"/> the TV stands beside the phone. The services' configuration is the shipped one.
    /// </summary>
    public static async Task<MatchWindow> OpenFirstRun(string? link, bool tv = false, bool atWelcome = false)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var folder = Directory.CreateTempSubdirectory("tavlora-first-run-window-").FullName;
        var services = await ServerHost.StartAsync(ShellDevices.ServiceSettings(folder));
        var store = new MemoryPrefsStore();
        store.SetInt("abTestsurveyOnboarding", 1);
        var window = new WindowHost(new WindowOptions { Width = tv ? 1200 : 375, Height = tv ? 640 : 812, TargetFrameRate = 0, Title = "first run" });
        var displays = new DisplaySystem(window.Loop, new DisplaySettings { TvConnected = tv }, window);
        var device = AppStart.Start(window.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store, link);
        window.Loop.MakeCurrentForThread();
        var opened = new MatchWindow(folder, services, window, displays, device);
        await ClosedOnFailure(opened, () => ReachFirstMatch(opened, displays, atWelcome));
        return opened;
    }

    private static void ReachFirstMatch(MatchWindow opened, DisplaySystem displays, bool atWelcome)
    {
        if (atWelcome)
        {
            opened.FramesUntil(() => opened.State?.mainGameView?.gameOnboarding?.welcome?.ResolvedStyle.Display == true && opened.PhoneUncovered && !AppLoader.IsLoading,
                "the first match's welcome", 6000, () => "state " + AppCore.State?.GetType().Name + ", overlay " + (opened.State?.mainGameView?.gameOnboarding is { } o
                    ? "at step " + o.currentStep + " of a first run of " + GameOnboarding.totalGamesToShow + " games (game " + Tavlora.Core.GameBox.Runtime.GameEndingRoutine.Services.CurrentOnboardingGame + ", group " + Tavlora.Core.Cloud.ABTestService.GetABTest(Tavlora.Core.Cloud.ABTestService.kABTestSurveyOnboarding) + ")" : "none") + ", phone uncovered " + opened.PhoneUncovered + ", loading " + AppLoader.IsLoading);
            return;
        }
        var sinceTap = int.MaxValue;
        opened.FramesUntil(() =>
        {
            // The onboarding overlay's tap area goes at a tap; one tap at a time, given time to take it, since a tap
            // that comes once the area has gone lands on the board (where a tap on a tile plays).
            sinceTap = sinceTap == int.MaxValue ? sinceTap : sinceTap + 1;
            if (opened.State?.mainGameView?.gameOnboarding?.bigClickableArea?.ResolvedStyle.Display == true && sinceTap > 30)
            {
                displays.Input.InjectTap(displays.ToWindow(displays.Phone, new System.Numerics.Vector2(187f, 406f)));
                sinceTap = 0;
            }
            return opened.State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true && !AppLoader.IsLoading;
        }, "the linked first-run match", 6000);
    }

    /// <summary>
    /// Makes a room, picks <paramref name="gameId"/>, adds bots as the lobby's "Add bot" does until the room holds
    /// <paramref name="players"/> (none without it) and asks the room to start its match.
    /// </summary>
    public async Task AskToStart(string gameId, int players = 0) =>
        Assert.True(await Until(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(gameId, false, false);
            while (AppRoom.Instance.lobby.Users.Count < players)
            {
                var before = AppRoom.Instance.lobby.Users.Count;
                Tavlora.Menu.App.Generic.MainMenu.Lobby.TeamSlotElement.AddBot();
                while (AppRoom.Instance.lobby.Users.Count == before)
                    await Task.Yield();
            }
            return AppRoom.Instance.CallStartGame();
        }, "the match started"));

    /// <summary>Makes a room, picks <paramref name="gameId"/>, starts its match and runs frames until it can be played.</summary>
    /// <remarks>With <paramref name="players"/>, the lobby's bots fill the room to that many before the start. A game outside the catalogue (one the test defines) is picked and started by the room's messages themselves.</remarks>
    public async Task StartMatch(string gameId, bool catalogued = true, int players = 0)
    {
        if (catalogued)
            await AskToStart(gameId, players);
        else
            await Until(async () =>
            {
                await AppRoom.Instance.CreateRoom();
                AppRoom.Instance.gameSetup.gameId = gameId;
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameSelected, gameId);
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, AppRoom.Instance.gameSetup.matchId);
                return true;
            }, "the match asked for");
        FramesUntil(() => State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true
            && !AppLoader.IsLoading, "the match playable", 3000);
        // The start countdown covers the displays until it has played out.
        FramesUntil(() => State?.GameController is { } match && AnimationsUtils.Presenters(match)?.Values.OfType<StartCountdownPresenter>().Any(p => p.IsActiveInScene) != true,
            "the start countdown over", 3000);
    }

    /// <summary>
    /// A friend's device beside the window on its services joins the window's room of <paramref name="gameId"/>, and
    /// the match starts on both; returns the friend.
    /// </summary>
    public async Task<ShellDevice> StartWithFriend(ShellDevices beside, string gameId)
    {
        var guest = beside.Add("friend", null);
        // The friend's frames wait only briefly for the relay: the window's frames, which the waits count, stay quick.
        beside.Frames.WaitSlice = TimeSpan.FromMilliseconds(2);
        Beside = () => beside.Frames.Step();
        Window.Loop.MakeCurrentForThread();
        await Until(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame(gameId, false, false);
        }, "a room of " + gameId);
        var code = AppCore.Connection!.RoomCode!;
        var joined = guest.Harness.Start(() => AppRoom.Instance.JoinRoom(code));
        FramesUntil(() => joined.IsCompleted && AppRoom.Instance.lobby.Users.Count == 2 && guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2
            && guest.On(() => AppRoom.Instance.gameSetup.gameId) == gameId, "the friend in the room", 6000);
        Assert.True(AppRoom.Instance.CallStartGame(), "the match started");
        FramesUntil(() => State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true
            && !AppLoader.IsLoading && guest.IsPlaying, "the match on both devices", 9000);
        return guest;
    }

    /// <summary>Runs <paramref name="work"/> on the loop and frames until it ends.</summary>
    public async Task<T> Until<T>(Func<Task<T>> work, string what)
    {
        Task<T>? task = null;
        _ = Window.Loop.Run(() => task = work());
        FramesUntil(() => task!.IsCompleted, what, 3000);
        return await task!;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    private void Frame()
    {
        if (Beside is { } other)
        {
            other();
            Window.Loop.MakeCurrentForThread();
        }
        Window.RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, failing once <paramref name="maxFrames"/> frames have run and as
    /// long in real time as they take at 60 a second: the window draws as fast as it can, while bots think and the
    /// services answer in real time.
    /// </summary>
    /// <param name="describe">What the failure says of the match as it stands, if given.</param>
    public void FramesUntil(Func<bool> done, string what, int maxFrames = 1200, Func<string>? describe = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var least = TimeSpan.FromSeconds(maxFrames / 60.0);
        for (var i = 0; (i < maxFrames || clock.Elapsed < least) && !done(); i++)
            Frame();
        if (!done())
            Assert.Fail("timed out after " + maxFrames + " frames waiting for " + what + (describe == null ? "" : ": " + describe()));
    }

    /// <summary>
    /// Frames until the end banner reads on the phone and on the TV: "Winner!" over <paramref name="winner"/>'s name, or
    /// "Draw!" without a winner, and each of <paramref name="shown"/> (a place, the points); the phone's says that a tap
    /// goes on, the TV's does not.
    /// </summary>
    public void WaitForEndBanners(string? winner, params string[] shown)
    {
        var reads = new Dictionary<string, string>();
        bool Holds(string name, Display display, int scale)
        {
            var read = reads[name] = ScreenText.Read(display.ReadPixels(), scale);
            return ScreenText.Shows(read, winner == null ? "Draw!" : "Winner!") && (winner == null || ScreenText.ShowsNearly(read, winner))
                && shown.All(text => ScreenText.Shows(read, text)) && ScreenText.Shows(read, "Tap to continue") == (name == "phone");
        }
        var (frames, held) = (0, false);
        FramesUntil(() => held = held || (frames++ % 30 == 29 && Holds("phone", Displays.Phone, 2) & Holds("TV", Displays.Tv, 1)),
            "the end banners " + (winner == null ? "calling a draw" : "naming " + winner), 1800,
            () => string.Join("; ", reads.Select(r => "the " + r.Key + " reads \"" + r.Value + "\"")));
    }

    /// <summary>
    /// Takes away a hint bubble of the match's tutorials that stands on the phone as the person does, by a tap: the
    /// table takes no touch while one stands. Whether one stood.
    /// </summary>
    public bool TapAwayHint()
    {
        if (State?.mainGameView?.gameTutorials is not { IsDestroyed: false, lingering: false, curTutData: not null } tips || !tips.SceneObject.ActiveInHierarchy)
            return false;
        Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, new System.Numerics.Vector2(Displays.Phone.Width / 2f, Displays.Phone.Height / 2f)));
        Frames(10);
        return true;
    }

    /// <summary>Where an element of the phone's panels lies on the phone, in display pixels.</summary>
    public Rect OnPhone(Tavlora.Engine.UI.VisualElement element)
    {
        var scale = Displays.Phone.Width / element.Panel!.Root.Layout.Width;
        var box = element.worldBound;
        return new Rect(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale);
    }

    /// <summary>A tap on the middle of an element of the phone's panels.</summary>
    public void TapOnPhone(Tavlora.Engine.UI.VisualElement element) => Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, OnPhone(element).Center));

    /// <summary>A tap on the middle of a part of a canvas the phone shows.</summary>
    public void TapOnPhone(Tavlora.Engine.Scenes.SceneObject part)
    {
        var bounds = ((Tavlora.Engine.Canvas.RectTransform)part.Transform).CanvasBounds();
        var canvas = part.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!;
        var pixel = canvas.CanvasToPixels(new Rect(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f, 0f, 0f)).Position;
        Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, pixel));
    }

    /// <summary>The text the reader takes in an element of the phone's panels (as one <paramref name="line"/>), a few pixels around it included.</summary>
    public string ReadOnPhone(Tavlora.Engine.UI.VisualElement element, bool line = true)
    {
        var box = OnPhone(element);
        return Testing.ScreenText.Read(Displays.Phone.ReadPixels(), new Rect(box.X - 6, box.Y - 6, box.Width + 12, box.Height + 12), line);
    }

    /// <summary>
    /// Taps the match's menu button until the in-game menu is open on the phone with its rules tab, tapping again only
    /// while no menu is on its way (a second tap while one opens closes it); the open menu.
    /// </summary>
    public GameMenu OpenMenuByTaps()
    {
        var frames = 0;
        FramesUntil(() =>
        {
            if (frames++ % 40 == 0 && State?.mainGameView?.menuButtons is { gameMenu: null, menuButton: { } button })
                TapOnPhone(button);
            return AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { rulesTab.isOpen: true, tabsDocument: not null } };
        }, "the in-game menu opened by its button", 3000);
        return (GameMenu)AppCore.Phone!.GetTopView()!.view!;
    }

    /// <summary>How many pixels of <paramref name="pixels"/> are within <paramref name="tolerance"/> of <paramref name="colour"/>, every fourth row and column.</summary>
    public static int Count(PixelBuffer pixels, Color colour, int tolerance = 12)
    {
        var count = 0;
        for (var y = 0; y < pixels.Height; y += 4)
        {
            for (var x = 0; x < pixels.Width; x += 4)
            {
                if (pixels.IsNear(x, y, colour, tolerance))
                    count++;
            }
        }
        return count;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Device.Core?.OnApplicationQuit();
            foreach (var root in Window.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
        }
        finally
        {
            Displays.Dispose();
            Window.Loop.Release();
            Window.Dispose();
            await _services.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
