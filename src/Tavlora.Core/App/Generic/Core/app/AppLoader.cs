using Tavlora.Core.Account;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The loading screen's controller: code hands the task it is about to wait for to <see cref="Load"/>, and the
/// loading screen is up exactly while a tracked task has not finished. Once per frame it notices when loading
/// starts and stops, raises <see cref="OnStartLoading"/> and <see cref="OnFinishLoading"/>, reports both to
/// analytics and, at each start, checks in the background that the device is online.
/// </summary>
public sealed partial class AppLoader : Behaviour
{
    private readonly List<UniTracker> trackedLoadings = [];
    private TimeSpan startLoadTime;
    private bool wasLoading;
    private bool hasCustomPercent;
    private string? loadingReason;

    /// <summary>Raised when a loading period starts.</summary>
    public static EventTrigger OnStartLoading => LoaderStateOf.OnStartLoading;

    /// <summary>Raised when a loading period ends.</summary>
    public static EventTrigger OnFinishLoading => LoaderStateOf.OnFinishLoading;

    /// <summary>The progress of the current loading period, from 0 to 1.</summary>
    public static float loadingPercent
    {
        get => LoaderStateOf.loadingPercent;
        private set => LoaderStateOf.loadingPercent = value;
    }

    /// <summary>The current device's loader (of its start scene), or null.</summary>
    public static AppLoader? Instance
    {
        get => AppDevice.Current.Loader;
        private set => AppDevice.Current.Loader = value;
    }

    /// <summary>Whether the engine should favour background loading (raised while loading).</summary>
    public static bool HighBackgroundLoadingPriority
    {
        get => LoaderStateOf.HighBackgroundLoadingPriority;
        private set => LoaderStateOf.HighBackgroundLoadingPriority = value;
    }

    /// <summary>True while a tracked task of the loader has not finished.</summary>
    public static bool IsLoading => Instance is { } loader && loader.trackedLoadings.Exists(t => t != null && !t.HasCompleted());

    /// <summary>The reason of the current loading period, for analytics.</summary>
    public string? LoadingReason => loadingReason;

    /// <summary>
    /// Tracks <paramref name="taskToLoad"/> for the loading screen and completes when it has ended; never fails.
    /// A failure is reported to crash reporting and, while other loading goes on, a network failure is shown.
    /// </summary>
    public static async Task Load(Task taskToLoad, string? loadingReason = null)
    {
        ArgumentNullException.ThrowIfNull(taskToLoad);
        var loader = Instance;
        if (loader == null)
        {
            try
            {
                await taskToLoad;
            }
            catch (Exception e)
            {
                AppAnalytics.LogException(e).LogAndForget();
            }
            return;
        }
        if (loadingReason != null)
            loader.loadingReason = loadingReason;
        var tracker = new UniTracker(taskToLoad);
        loader.trackedLoadings.Add(tracker);
        try
        {
            await tracker.Task;
        }
        catch (Exception e)
        {
            AppAnalytics.LogException(e).LogAndForget();
            if (IsInternetProblem(e) && IsLoading)
                await ShowInternetErrorDialog(e);
        }
    }

    /// <summary>Sets the progress by hand from now on (0 to 1).</summary>
    public static void SetLoadingProgress(float value)
    {
        if (Instance != null)
            Instance.hasCustomPercent = true;
        loadingPercent = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Back to counted progress, at 0.</summary>
    public static void ResetLoadingBar()
    {
        if (Instance != null)
            Instance.hasCustomPercent = false;
        loadingPercent = 0f;
    }

    /// <summary>Forgets the loader (the application's restart).</summary>
    public static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        AppDevice.For(Loop).Loader = this;
        wasLoading = false;
        hasCustomPercent = false;
    }

    protected override void Update()
    {
        var loading = IsLoading;
        if (loading && !hasCustomPercent && trackedLoadings.Count > 0)
            loadingPercent = trackedLoadings.Count(t => t == null || t.HasCompleted()) / (float)trackedLoadings.Count;
        if (loading && !wasLoading)
        {
            ResetLoadingBar();
            AppAnalytics.LoadingStarted(loadingReason);
            HighBackgroundLoadingPriority = true;
            OnStartLoading.Trigger();
            startLoadTime = Loop.Time.Realtime;
            StartInternetCheck(0).LogAndForget();
        }
        else if (!loading && wasLoading)
        {
            ResetLoadingBar();
            AppAnalytics.LoadingFinished(loadingReason, (int)(Loop.Time.Realtime - startLoadTime).TotalSeconds, null);
            OnFinishLoading.Trigger();
            HighBackgroundLoadingPriority = false;
            trackedLoadings.RemoveAll(t => t == null || t.HasCompleted());
            loadingReason = null;
        }
        wasLoading = loading;
    }

    protected override void OnDestroy()
    {
        if (AppDevice.For(Loop).Loader == this)
            AppDevice.For(Loop).Loader = null;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static LoaderState LoaderStateOf => AppDevice.Current.Scoped<LoaderState>();

    private sealed class LoaderState
    {
        public EventTrigger OnStartLoading = new();
        public EventTrigger OnFinishLoading = new();
        public float loadingPercent;
        public bool HighBackgroundLoadingPriority;
    }
}
