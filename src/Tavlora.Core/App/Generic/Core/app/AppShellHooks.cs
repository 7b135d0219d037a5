namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// What the displays ask of the root object and the application state (current minimal form: settable
/// callbacks, which the root object sets when it starts; the defaults stand for a booted application with no
/// state).
/// </summary>
public static class AppShellHooks
{
    /// <summary>Whether the essential systems have booted; null when there is no root object.</summary>
    public static Func<bool?> AllSystemsBooted { get; set; } = static () => true;

    /// <summary>The current state shows its main screen on the main display (true) or the second display.</summary>
    public static Func<bool, Task> GoToMainViewForThisState { get; set; } = static _ => Task.CompletedTask;

    /// <summary>The current state opens its screens for a second display that was just connected.</summary>
    public static Func<Task> HandleTVConnected { get; set; } = static () => Task.CompletedTask;

    /// <summary>Whether the application is in its game state.</summary>
    public static Func<bool> IsInGameState { get; set; } = static () => GameBox.Runtime.GameController.ActiveController != null;
}
