using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// Application devices in one process, each started by the application's own start path on its own loop and
/// displays, stepped together against in-process services (relay, cloud functions, records) on free ports.
/// </summary>
internal sealed class ShellDevices : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-shell-" + Guid.NewGuid().ToString("N"));
    private readonly List<DisplaySystem> _displays = [];
    private readonly LocalServices? _services;
    private readonly Func<AppServices> _deviceServices;
    private readonly string _functions;
    private readonly bool _ownsServices = true;

    private ShellDevices(LocalServices services, bool owned = true)
    {
        _services = services;
        _ownsServices = owned;
        _functions = services.FunctionsAddress!;
        _deviceServices = () => new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services));
    }

    private ShellDevices(SharedServer server)
    {
        _functions = server.FunctionsAddress;
        // As the application's start does for "--server": every address from the server's description.
        _deviceServices = () => new AppServices(server.RelayHost, server.RelayPort, server.FunctionsAddress, Cloud: () => LocalCloud.UseSharedServer(server));
    }

    public DeviceHarness Frames { get; } = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));

    /// <summary>The started devices, by name.</summary>
    public Dictionary<string, ShellDevice> Devices { get; } = new(StringComparer.Ordinal);

    /// <summary>The in-process services (none for devices on a shared server).</summary>
    public LocalServices Services => _services ?? throw new InvalidOperationException("The devices play on a shared server.");

    /// <summary>Devices pointed at the shared server at <paramref name="host"/>:<paramref name="port"/>, as "--server" points the application.</summary>
    public static async Task<ShellDevices> OnServer(string host, int port) => new(await SharedServer.Reach(host, port));

    /// <summary>Devices on services another test object started and stops (a window's), which these leave running.</summary>
    public static ShellDevices On(LocalServices services) => new(services, owned: false);

    /// <summary>Starts the services (with the settings <paramref name="adjust"/> changes, such as the broker).</summary>
    public static async Task<ShellDevices> Start(Action<ServerSettings>? adjust = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-shell-services-" + Guid.NewGuid().ToString("N"));
        var settings = ServiceSettings(folder);
        adjust?.Invoke(settings);
        return new ShellDevices(await ServerHost.StartAsync(settings));
    }

    /// <summary>Local services on free loopback ports keeping their records, documents, content and accounts in <paramref name="folder"/>.</summary>
    public static ServerSettings ServiceSettings(string folder)
    {
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        return settings;
    }

    /// <summary>Starts a device past its first run (with its second display connected when <paramref name="tv"/>), with a session file of its own, and steps until its menu is up.</summary>
    /// <remarks>Its matches are built with <paramref name="definition"/>; without one, with the definitions the device registered for its catalogue.</remarks>
    public ShellDevice Add(string name, Func<GameGraphs>? definition, bool tv = false) => Add(name, definition, tv, null, null);

    /// <summary>
    /// As <see cref="Add(string, Func{GameGraphs}, bool)"/>, opened by <paramref name="link"/> when given, with
    /// <paramref name="everyFrame"/> run on the device after each frame until its menu is up.
    /// </summary>
    public ShellDevice Add(string name, Func<GameGraphs>? definition, bool tv, string? link, Action? everyFrame)
    {
        var harnessDevice = Frames.Add(name);
        var displays = new DisplaySystem(harnessDevice.Loop) { TvConnected = tv };
        _displays.Add(displays);
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        var functions = _functions;
        var device = new ShellDevice(name, harnessDevice, new TappableEnd(), displays);
        AppStart.Start(harnessDevice.Loop, displays, _deviceServices(), store, link);
        var session = Path.Combine(_folder, name, "session");
        harnessDevice.Run(() =>
        {
            AppAuth.Instance.Configure(() => new HttpAuthService(functions, session));
            GameEndingRoutine.Services = device.End;
            if (definition != null)
                AppRoom.Instance.MatchDefinition = _ => definition();
        });
        Devices[name] = device;
        Frames.StepUntil(() =>
        {
            if (everyFrame != null)
                device.Harness.Run(everyFrame);
            return device.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true });
        }, name + "'s menu", TimeSpan.FromSeconds(90));
        return device;
    }

    public void StepUntil(Func<bool> done, string what, double seconds = 60) => Frames.StepUntil(done, what, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs <paramref name="work"/> on a device's loop and steps until it ends.</summary>
    public T Await<T>(ShellDevice device, Func<Task<T>> work) => Frames.Await(device.Harness.Start(work), "a task on " + device.Name, TimeSpan.FromSeconds(60));

    /// <summary>
    /// The host makes a room and the guest joins it by its code (or, with <paramref name="byInvitation"/>, as an
    /// accepted invitation does); steps until both see the two of them in the lobby.
    /// </summary>
    public void MeetInRoom(ShellDevice host, ShellDevice guest, bool byInvitation = false)
    {
        if (!Await(host, async () =>
            {
                await AppRoom.Instance.CreateRoom();
                return AppRoom.IsInRoom;
            }))
            throw new InvalidOperationException("The host made no room.");
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        if (!Await(guest, () => AppRoom.Instance.JoinRoom(code, byInvitation)))
            throw new InvalidOperationException("The guest could not join room " + code + ".");
        StepUntil(() => host.On(() => AppRoom.Instance.lobby.Users.Count) == 2 && guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2, "both in the lobby");
    }

    /// <summary>The host picks <paramref name="gameId"/> and, once the guest has it, starts the match; the match id is returned.</summary>
    public string? StartMatch(ShellDevice host, ShellDevice guest, string gameId)
    {
        host.Harness.Run(() =>
        {
            AppRoom.Instance.gameSetup.gameId = gameId;
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameSelected, gameId);
        });
        StepUntil(() => guest.On(() => AppRoom.Instance.gameSetup.gameId) == gameId, "the game on the guest");
        var matchId = host.On(() => AppRoom.Instance.gameSetup.matchId);
        host.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, matchId));
        return matchId;
    }

    /// <summary>
    /// The path of a person on <paramref name="device"/>: the catalogue record of <paramref name="gameId"/> picked (as
    /// the Games tab does, making a room), then play pressed, the room filled with bots; steps until the match is playable.
    /// </summary>
    public void PlayCatalogueGameWithBots(ShellDevice device, string gameId)
    {
        if (!Await(device, async () =>
            {
                var game = AppGames.VisibleGames.FirstOrDefault(g => g.id == gameId) ?? throw new InvalidOperationException(gameId + " is not in the catalogue");
                return await game.TrySelectToGame();
            }))
            throw new InvalidOperationException(gameId + " could not be picked");
        StepUntil(() => device.On(() => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == gameId), "the room's game " + gameId);
        if (!device.On(() => AppRoom.Instance.CallStartGame()))
            throw new InvalidOperationException("the match of " + gameId + " could not start");
        StepUntil(() => device.IsPlaying, "the match of " + gameId + " playable", 120);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in Devices.Values)
            device.Harness.Run(() => AppCore.Core?.OnApplicationQuit());
        Frames.Dispose();
        foreach (var displays in _displays)
            displays.Dispose();
        if (_services != null && _ownsServices)
            await _services.StopAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One application device of <see cref="ShellDevices"/>.</summary>
internal sealed class ShellDevice(string name, HarnessDevice harness, TappableEnd end, DisplaySystem displays)
{
    public string Name { get; } = name;

    public HarnessDevice Harness { get; } = harness;

    /// <summary>The device's displays, where tests inject touches.</summary>
    public DisplaySystem Displays { get; } = displays;

    /// <summary>The end-of-match services of the device, which keep the end screens made.</summary>
    public TappableEnd End { get; } = end;

    /// <summary>Reads on the device's loop.</summary>
    public T On<T>(Func<T> read) => Harness.Run(read);

    public string PlayerId => On(() => AppLocal.Instance.LocalPlayer!.id!);

    /// <summary>True once the device's match is loaded, its rules have come to wait for players, no action is queued and no loading screen is up.</summary>
    public bool IsPlaying => On(() => AppCore.State is Tavlora.Gameplay.App.Generic.Gameplay.GameState { IsLoaded: true } state
        && state.GameController?.turingMachine?.arrivedOnAlapOnce == true && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 }
        && !AppLoader.IsLoading);

    /// <summary>Taps every end screen shown so far.</summary>
    public void TapEndScreens() => Harness.Run(() =>
    {
        foreach (var presenter in End.Made.ToArray())
        {
            End.TappedTitles.Add(presenter.title);
            presenter.Click();
        }
        End.Made.Clear();
    });
}

/// <summary>Records the end screens made, so that a test can tap them.</summary>
internal sealed class TappableEnd : EndOfMatchServices
{
    public List<AnimationPresenter> Made { get; } = [];

    /// <summary>Every end screen made, tapped or not, in order.</summary>
    public List<AnimationPresenter> All { get; } = [];

    /// <summary>The titles of the end screens tapped, in order.</summary>
    public List<string?> TappedTitles { get; } = [];

    /// <summary>The desync logs the device made: each a match that differed from the host's after the same moves.</summary>
    public List<DesyncLog> Desyncs { get; } = [];

    public override Task Desynced(string? gameId, DesyncLog desyncLog)
    {
        Desyncs.Add(desyncLog);
        return base.Desynced(gameId, desyncLog);
    }

    public override AnimationPresenter MakePresenter(string template, GameDisplayController display)
    {
        var presenter = base.MakePresenter(template, display);
        Made.Add(presenter);
        All.Add(presenter);
        return presenter;
    }
}
