using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>An application state: booting, the menus or a running match. One object per entry, dropped when left.</summary>
/// <remarks>
/// The menu and game states live in other modules and are created by their registered names ("AppState,
/// Tavlora.Menu" and "GameState, Tavlora.Gameplay"); each module registers a factory under its name, so nothing
/// is created by reflection. Those registrations are made once at start-up for the whole process; a device may
/// put a factory of its own in place of one (<see cref="RegisterOnDevice"/>), which only that device sees.
/// </remarks>
public abstract class BaseState
{
    /// <summary>The registered name of the game state.</summary>
    public const string GameStateName = "GameState, Tavlora.Gameplay";

    /// <summary>The registered name of the menu state.</summary>
    public const string AppStateName = "AppState, Tavlora.Menu";

    /// <summary>The registered name of the boot state.</summary>
    public const string BootStateName = "BootState";

    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal)
    {
        [BootStateName] = static () => new BootState(),
    };

    private static Dictionary<string, Func<object>> DeviceFactories => AppDevice.Current.Scoped<DeviceStates>().Factories;

    /// <summary>The current device's own factory under <paramref name="name"/>, else the process's.</summary>
    private static Func<object>? FactoryOf(string name)
    {
        var own = DeviceFactories;
        lock (own)
        {
            if (own.TryGetValue(name, out var factory))
                return factory;
        }
        lock (Factories)
            return Factories.GetValueOrDefault(name);
    }

    /// <summary>The running match's game controller; set by the game state.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The game controller's action handler, or none.</summary>
    public GameRPCHandler? gameRPCHandler => GameController?.rpcHandler;

    /// <summary>The kind of this state.</summary>
    public virtual StateType StateType => StateType.Boot;

    /// <summary>True once the state has done its start-up work.</summary>
    public virtual bool IsLoaded => false;

    /// <summary>Registers the factory of the state class named <paramref name="name"/>.</summary>
    public static void Register(string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Factories)
            Factories[name] = factory;
    }

    /// <summary>Registers, for the current device only, the factory of the state class named <paramref name="name"/>.</summary>
    public static void RegisterOnDevice(string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        var own = DeviceFactories;
        lock (own)
            own[name] = factory;
    }

    /// <summary>True when a state class is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name) => FactoryOf(name) != null;

    /// <summary>The registered name of a state type.</summary>
    public static string NameOf(StateType type) => type switch
    {
        StateType.Game => GameStateName,
        StateType.App => AppStateName,
        _ => BootStateName,
    };

    /// <summary>A new state of <paramref name="type"/>, or none when no class is registered under its name.</summary>
    /// <exception cref="InvalidOperationException">The registered class is not a state.</exception>
    public static BaseState? CreateInstance(StateType type)
    {
        var name = NameOf(type);
        var factory = FactoryOf(name);
        if (factory == null)
            return null;
        var created = factory();
        return created as BaseState
            ?? throw new InvalidOperationException($"The class registered as \"{name}\" ({created?.GetType().FullName}) is not a {nameof(BaseState)}.");
    }

    /// <summary>True when this state is of type <paramref name="t"/>.</summary>
    public bool IsOnState(StateType t) => t == StateType;

    /// <summary>Starts the state.</summary>
    public abstract Task StartState();

    /// <summary>Closes the state before the next one starts.</summary>
    public virtual Task CloseState() => Task.CompletedTask;

    /// <summary>A second display was switched on.</summary>
    public virtual Task HandleTVConnected() => Task.CompletedTask;

    /// <summary>Opens this state's main screen on the phone (<paramref name="mainDisplay"/>) or on the second display.</summary>
    public virtual Task GoToMainViewForThisState(bool mainDisplay) => Task.CompletedTask;

    /// <summary>Shows a match's results.</summary>
    public virtual Task ShowGameResults(PlayerData localPlayer) => Task.CompletedTask;

    /// <summary>True when the results this state shows leave the match themselves (their continue action closes it).</summary>
    public virtual bool ResultsCloseTheMatch => false;

    /// <summary>Starts a recorded match on this device alone.</summary>
    public Task Replay(int seed, string matchId, string gameId, TeamData[] teams, string[] players, List<ActionPlayerRpc?> gameRPCs)
    {
        ArgumentNullException.ThrowIfNull(teams);
        ArgumentNullException.ThrowIfNull(players);
        var snapshot = new GameRoomSync
        {
            seed = seed,
            matchId = matchId,
            gameRPCs = gameRPCs,
            startTime = AppDevice.Current.Clock.UtcNow,
            playerDatas = players.Select(id => new PlayerData { id = id }).ToArray(),
            playingTeams = teams.Where(t => t.isPlaying).ToArray(),
            gameRPCsPackCount = 0,
            needToSync = false,
        };
        snapshot.lobbyDataSync.gameId = gameId;
        snapshot.lobbyDataSync.teams = [.. teams];
        snapshot.lobbyDataSync.users = [];
        snapshot.lobbyDataSync.versionNumber = AppVersion.GetVersionNumber();
        snapshot.lobbyDataSync.masterId = AppLocal.Instance.LocalPlayer?.id;
        snapshot.lobbyDataSync.roomState = RoomState.Playing;
        return AppRoom.Instance.HandleGameStarted(snapshot, true, false);
    }

    private sealed class DeviceStates
    {
        public Dictionary<string, Func<object>> Factories { get; } = new(StringComparer.Ordinal);
    }
}
