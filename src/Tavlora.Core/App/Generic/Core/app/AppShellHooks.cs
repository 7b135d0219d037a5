namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// What the displays ask of the root object and the application state (current minimal form: settable
/// callbacks, which the root object sets when it starts; the defaults stand for a booted application with no
/// state).
/// </summary>
public static class AppShellHooks
{
    /// <summary>Whether the essential systems have booted; null when there is no root object.</summary>
    public static Func<bool?> AllSystemsBooted
    {
        get => HookStateOf.AllSystemsBooted;
        set => HookStateOf.AllSystemsBooted = value;
    }

    /// <summary>The current state shows its main screen on the main display (true) or the second display.</summary>
    public static Func<bool, Task> GoToMainViewForThisState
    {
        get => HookStateOf.GoToMainViewForThisState;
        set => HookStateOf.GoToMainViewForThisState = value;
    }

    /// <summary>The current state opens its screens for a second display that was just connected.</summary>
    public static Func<Task> HandleTVConnected
    {
        get => HookStateOf.HandleTVConnected;
        set => HookStateOf.HandleTVConnected = value;
    }

    /// <summary>Whether the application is in its game state.</summary>
    public static Func<bool> IsInGameState
    {
        get => HookStateOf.IsInGameState;
        set => HookStateOf.IsInGameState = value;
    }

    /// <summary>What empties a memory cache when the platform reports low memory (the services add theirs).</summary>
    public static IList<Action> LowMemoryCleaners => HookStateOf.LowMemoryCleaners;

    /// <summary>The per-device state behind the static fronts.</summary>
    private static HookState HookStateOf => AppDevice.Current.Scoped<HookState>();

    private sealed class HookState
    {
        public Func<bool?> AllSystemsBooted = static () => true;
        public Func<bool, Task> GoToMainViewForThisState = static _ => Task.CompletedTask;
        public Func<Task> HandleTVConnected = static () => Task.CompletedTask;
        public Func<bool> IsInGameState = static () => GameBox.Runtime.GameController.ActiveController != null;
        public readonly List<Action> LowMemoryCleaners = [];
    }
}
