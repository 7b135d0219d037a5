using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The root object of the application: static access to the scene systems of the start scene, the state machine,
/// the first-frame device set-up, a per-frame queue of interface callbacks within 1/120 s, and the pause, resume,
/// quit, low-memory and restart handling.
/// </summary>
/// <remarks>
/// The start scene builds the root object beside its scene systems and fills their references. The store, the
/// visual-effect policy and the platform services of voice chat are not part of this application yet; the
/// notices are a static system. The engine has no platform pause or low-memory signal: the host calls
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/> and <see cref="OnLowMemory"/>.
/// </remarks>
public sealed partial class AppCore : Behaviour
{
    /// <summary>The callback queue's budget per frame, in seconds (1/120 s).</summary>
    public const float maxScriptTimePerFrame = 0.008333334f;

    /// <summary>Time away before boot after which a resume restarts the application, in seconds.</summary>
    public const int MIN_SECONDS_ON_BACKGROUND_TO_RESTART = 10;

    private (Func<bool?>, Func<bool>, Func<Task>, Func<bool, Task>)? _hostHooks;

    public AppNewConnection? connection;
    public AppSounds? sounds;
    public AppPhone? phone;
    public AppTV? tv;
    public AppDeepLink? deepLink;
    public BaseState? state;
    public bool hasLeftApplication;
    public UniTracker ChangeStateQueue = UniTracker.Empty;
    public List<string> onboardingGames = [];
    public bool updatedOnce;
    public bool hasLoggedLowMemory;
    public DateTime? timeWhenLeft;

    /// <summary>The current device's root object, set when it is created.</summary>
    public static AppCore? Core
    {
        get => AppDevice.Current.Core;
        private set => AppDevice.Current.Core = value;
    }

    /// <summary>Raised after each completed state change (the current device's event).</summary>
    public static EventTrigger OnStateChange => Shared.OnStateChange;

    /// <summary>The room connection of the current device's root object (or, without one, the connection a host set).</summary>
    public static AppNewConnection? Connection
    {
        get => Core?.connection ?? Shared.StandaloneConnection;
        set => Shared.StandaloneConnection = value;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static DeviceState Shared => AppDevice.Current.Scoped<DeviceState>();

    private static List<VisualElementUpdateStruct> elementsToUpdate => Shared.ElementsToUpdate;

    private List<VisualElementUpdateStruct> OwnQueue => Device.Scoped<DeviceState>().ElementsToUpdate;

    public static BaseState? State => Core?.state;

    public static AppSounds? Sounds => Core?.sounds;

    public static AppPhone? Phone => Core?.phone;

    public static AppTV? TV => Core?.tv;

    /// <summary>Set once the essential systems have loaded; cleared on the first frame.</summary>
    public bool allSystemsBooted { get; set; }

    /// <summary>Marks the essential systems loaded.</summary>
    public void SetSystemAsBooted() => allSystemsBooted = true;

    /// <summary>Entries in the callback queue.</summary>
    public static int QueuedCallbacks
    {
        get
        {
            lock (elementsToUpdate)
                return elementsToUpdate.Count;
        }
    }

    /// <summary>Queues <paramref name="action"/> to run once on a coming frame (dropped when <paramref name="element"/> has left its panel).</summary>
    public static void AddToUpdate(VisualElement? element, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AddToUpdate(element, () =>
        {
            action();
            return true;
        });
    }

    /// <summary>Queues <paramref name="func"/> to run every frame until it returns true (dropped when <paramref name="element"/> has left its panel).</summary>
    public static void AddToUpdate(VisualElement? element, Func<bool> func) => AddToUpdate(element, func, null);

    /// <summary>As <see cref="AddToUpdate(VisualElement?, Func{bool})"/>; <paramref name="dropped"/> runs when the entry is dropped unrun.</summary>
    public static void AddToUpdate(VisualElement? element, Func<bool> func, Action? dropped)
    {
        lock (elementsToUpdate)
            elementsToUpdate.Add(new VisualElementUpdateStruct(element, func, element != null) { dropped = dropped });
    }

    /// <summary>Starts the restart without awaiting it; its failure is logged.</summary>
    public void RestartApp() => RestartAppAsync().LogAndForget();

    /// <inheritdoc />
    protected override void Awake()
    {
        Device.Core = this;
        _hostHooks ??= (AppShellHooks.AllSystemsBooted, AppShellHooks.IsInGameState, AppShellHooks.HandleTVConnected, AppShellHooks.GoToMainViewForThisState);
        AppShellHooks.AllSystemsBooted = static () => Core?.allSystemsBooted;
        AppShellHooks.IsInGameState = IsOnGameState;
        AppShellHooks.HandleTVConnected = static () => State?.HandleTVConnected() ?? Task.CompletedTask;
        AppShellHooks.GoToMainViewForThisState = static main => State?.GoToMainViewForThisState(main) ?? Task.CompletedTask;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!updatedOnce)
        {
            updatedOnce = true;
            FirstFrame();
        }
        RunCallbacks();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        lock (OwnQueue)
            OwnQueue.Clear();
        AppQuality.OnQualityChange.subscribe -= OnQualityChange;
        if (Device.Core == this)
        {
            Device.Core = null;
            if (_hostHooks is { } hooks)
                (AppShellHooks.AllSystemsBooted, AppShellHooks.IsInGameState, AppShellHooks.HandleTVConnected, AppShellHooks.GoToMainViewForThisState) = hooks;
            _hostHooks = null;
        }
    }

    private void RunCallbacks()
    {
        VisualElementUpdateStruct[] copy;
        lock (OwnQueue)
        {
            if (OwnQueue.Count == 0)
                return;
            copy = [.. OwnQueue];
        }
        var time = Loop.Time;
        var start = time.Realtime;
        var removed = 0;
        for (var i = 0; i < copy.Length; i++)
        {
            if (i > 0 && (time.Realtime - start).TotalSeconds > maxScriptTimePerFrame)
                break;
            var entry = copy[i];
            bool finished;
            if (entry.func == null || (entry.hasElement && entry.element?.Panel == null))
            {
                finished = true;
                entry.dropped?.Invoke();
            }
            else
            {
                try
                {
                    finished = entry.func();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "A queued interface callback failed");
                    finished = true;
                }
            }
            if (!finished)
                continue;
            lock (OwnQueue)
                OwnQueue.RemoveAt(i - removed);
            removed++;
        }
    }

    /// <summary>The device this root object runs on (its loop's).</summary>
    public AppDevice Device => AppDevice.For(Loop);

    private sealed class DeviceState
    {
        public readonly EventTrigger OnStateChange = new();
        public readonly List<VisualElementUpdateStruct> ElementsToUpdate = [];
        public AppNewConnection? StandaloneConnection;
    }

    /// <summary>One entry of the per-frame callback queue.</summary>
    public readonly record struct VisualElementUpdateStruct(VisualElement? element, Func<bool>? func, bool hasElement)
    {
        /// <summary>Runs when the entry is dropped without running (its element left its panel).</summary>
        public Action? dropped { get; init; }
    }
}
