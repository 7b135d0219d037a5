using System.Globalization;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;
using Tavlora.Server.Records;
using Tavlora.Testing;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tavlora.Menu.Tests.MenuCollectionOrderer", "Tavlora.Menu.Tests")]

namespace Tavlora.Menu.Tests;

/// <summary>The tests that run the application's start path: one at a time, each with its own services and devices.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuAppCollection
{
    public const string Name = "Menu application";
}

/// <summary>
/// The window test that uses a ticket and changes the language and quality: it runs after every other collection. A
/// headless application started after it in the same process was seen to raise the no-connection alert of its first
/// clock fetch (that alert waits five seconds of frame time, which headless frames pass in a fraction of a second).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuWindowLastCollection
{
    public const string Name = "Menu application in a window, last";
}

/// <summary>Runs the collections in name order, with <see cref="MenuWindowLastCollection"/> at the end.</summary>
public sealed class MenuCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.Contains(MenuWindowLastCollection.Name, StringComparison.Ordinal) ? 1 : 0)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}

/// <summary>How the device is found when the application starts.</summary>
internal sealed record MenuSetup
{
    /// <summary>The device is within the days after its first launch.</summary>
    public bool FirstLaunch { get; init; }

    /// <summary>The local user has finished a first match (the rating request may come).</summary>
    public bool FinishedFirstMatch { get; init; }

    /// <summary>When the request to rate was last made; none: never.</summary>
    public DateTime? LastRatingDate { get; init; }

    /// <summary>How long an active day pass in the wallet still runs; none: no ticket at all.</summary>
    public TimeSpan? DayPass { get; init; }

    /// <summary>The link the application is opened with.</summary>
    public string? LaunchLink { get; init; }

    /// <summary>More wallet entries, as JSON objects, after the day pass.</summary>
    public IReadOnlyList<string> WalletItems { get; init; } = [];

    /// <summary>The wallet's coins.</summary>
    public int Coins { get; init; }

    /// <summary>Records written into the services' record store before the application starts, as JSON objects with "pk" and "sk".</summary>
    public IReadOnlyList<string> Records { get; init; } = [];

    /// <summary>The local user's id.</summary>
    public string UserId { get; init; } = MenuApp.UserId;

    /// <summary>The picture or video file the device's camera shows; none: no camera setting.</summary>
    public string? CameraSource { get; init; }

    /// <summary>The device signs in with a session file of its own (devices side by side never share a sign-in).</summary>
    public bool OwnSession { get; init; }

    /// <summary>
    /// The device's user is the account of its own session, signed in on the services before it starts (its id stands
    /// for <see cref="UserId"/>): its writes to its own records are accepted as its own.
    /// </summary>
    public bool SignedIn { get; init; }

    /// <summary>The services this device starts run their MQTT broker too.</summary>
    public bool Broker { get; init; }

    /// <summary>Services another device started, shared with it; none: the device starts its own.</summary>
    public LocalServices? Services { get; init; }

    /// <summary>More members of the stored user, as JSON members ("name":value, comma-separated); none: no more.</summary>
    public string? UserFields { get; init; }

    /// <summary>Run on the device as it starts, before its first frame (what the test's own games need there); none: nothing.</summary>
    public Action? Prepare { get; init; }

    /// <summary>The stored preferences to start on instead of fresh ones: a device started again on its own files.</summary>
    public MemoryPrefsStore? Prefs { get; init; }

    /// <summary>The second display (the TV) is connected at start.</summary>
    public bool Tv { get; init; }
}

/// <summary>
/// The application started by its own start path on local services at loopback addresses, past its onboarding,
/// with a user and a wallet stored on the device; headless on a frame pump, or in a window under Xvfb.
/// </summary>
internal sealed class MenuApp : IAsyncDisposable
{
    public const string UserId = "menu-tester";

    private readonly string _folder;

    /// <summary>The device's own folder (its sign-in session among its files).</summary>
    public string Folder => _folder;
    private readonly FramePump? _pump;
    private readonly WindowHost? _window;
    private readonly bool _ownsServices;

    private MenuApp(string folder, LocalServices services, FramePump? pump, WindowHost? window, DisplaySystem displays, MemoryPrefsStore prefs, bool ownsServices)
    {
        _folder = folder;
        Services = services;
        _ownsServices = ownsServices;
        _pump = pump;
        _window = window;
        Displays = displays;
        Prefs = prefs;
    }

    public LocalServices Services { get; }

    /// <summary>The device's user id.</summary>
    public string LocalId { get; private init; } = "";

    public DisplaySystem Displays { get; }

    public MemoryPrefsStore Prefs { get; }

    public AppDevice Device { get; private set; } = null!;

    public MainLoop Loop => _pump?.Loop ?? _window!.Loop;

    /// <summary>A device stepped before each of this one's frames, on the same services.</summary>
    public MenuApp? Beside { get; set; }

    /// <summary>The main screen in the phone's stack, or none.</summary>
    public MainUIScreen? Main => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;

    /// <summary>The view on top of the phone.</summary>
    public BaseAppView? Top => AppCore.Phone?.GetTopView()?.view;

    /// <summary>Starts the services and the application and runs frames until the main screen shows.</summary>
    /// <remarks>Synchronous on purpose: the device's loop becomes current for the calling test's own flow.</remarks>
    public static MenuApp Start(MenuSetup setup, bool window = false)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-menu-").FullName;
        var services = setup.Services ?? Task.Run(() => ServerHost.StartAsync(ServiceSettings(folder, setup.Broker))).GetAwaiter().GetResult();
        foreach (var record in setup.Records)
            services.Records!.Put(SqliteRecordStore.SeedTable, record);
        var session = Path.Combine(folder, "session");
        var userId = setup.SignedIn ? SignIn(services, session) : setup.UserId;
        var prefs = setup.Prefs ?? Seed(setup, userId);
        FramePump? pump = null;
        WindowHost? host = null;
        DisplaySystem displays;
        if (window)
        {
            host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "main menu" });
            displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = setup.Tv }, host);
        }
        else
        {
            pump = new FramePump();
            displays = new DisplaySystem(pump.Loop, new DisplaySettings { TvConnected = setup.Tv });
        }
        var app = new MenuApp(folder, services, pump, host, displays, prefs, setup.Services == null) { LocalId = userId };
        try
        {
            return Started(app, setup, services, session, displays, window);
        }
        catch
        {
            // The process has one window: a start that failed closes its own, or every window test after it fails too.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    private static MenuApp Started(MenuApp app, MenuSetup setup, LocalServices services, string session, DisplaySystem displays, bool window)
    {
        var prefs = app.Prefs;
        var cloud = new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services));
        app.Device = AppStart.Start(app.Loop, displays, cloud, prefs, setup.LaunchLink);
        app.Loop.MakeCurrentForThread();
        if (setup.Prepare is { } prepare)
            app.Loop.Run(prepare);
        // A headless device's clock runs ahead of the real time its requests take: the alert of a slow server time
        // would come from the test's pace, not from the services.
        if (!window)
            Tavlora.Core.App.Generic.Core.Services.AppTime.Instance.AlertAfter = TimeSpan.FromMinutes(10);
        if (setup.OwnSession || setup.SignedIn)
        {
            Tavlora.Core.Account.AppAuth.Instance.Configure(() => new Tavlora.Core.Account.HttpAuthService(services.FunctionsAddress!, session));
        }
        app.StepUntil(() => app.Main is { } main && main.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true }, "the main screen");
        return app;
    }

    private static ServerSettings ServiceSettings(string folder, bool broker)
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
        settings.RunBroker = broker;
        settings.BrokerPort = 0;
        return settings;
    }

    /// <summary>Signs in anonymously on the services into the session file; the account's user id.</summary>
    private static string SignIn(LocalServices services, string session)
    {
        using var auth = new Tavlora.Core.Account.HttpAuthService(services.FunctionsAddress!, session, Tavlora.Engine.Loop.SystemClock.Shared);
        Task.Run(auth.SignInAnonymouslyAsync).GetAwaiter().GetResult();
        return auth.CurrentUser?.UserId ?? throw new InvalidOperationException("The services signed nobody in.");
    }

    private static MemoryPrefsStore Seed(MenuSetup setup, string userId)
    {
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        store.SetString(PlayerPrefsService.kAuthId, userId);
        if (setup.CameraSource != null)
            store.SetString(CameraElement.SourceSettingKey, setup.CameraSource);
        var now = DateTime.UtcNow;
        if (setup.FirstLaunch)
            store.SetString("FirstLaunchDate", now.AddHours(-1).ToString("O", CultureInfo.InvariantCulture));
        var rated = (setup.LastRatingDate ?? DateTime.MinValue).ToString("O", CultureInfo.InvariantCulture);
        store.SetString("dbLocal_User",
            $$"""{"id":"{{userId}}","finishedFirstMatch":{{(setup.FinishedFirstMatch ? "true" : "false")}},"lastRatingDate":"{{rated}}","hasRatedUs":false,"doneOnboarding":true{{(setup.UserFields is { } more ? "," + more : "")}}}""");
        var entries = new List<string>();
        if (setup.DayPass is { } pass)
            entries.Add($$"""{"itemId":"ticket#daypass","aquiredAt":"{{now.ToString("O", CultureInfo.InvariantCulture)}}","uses":0,"maxUses":0,"activationEndsAt":"{{now.Add(pass).ToString("O", CultureInfo.InvariantCulture)}}"}""");
        entries.AddRange(setup.WalletItems);
        var inventory = "[" + string.Join(",", entries) + "]";
        store.SetString("dbLocal_Wallet", $$"""{"userId":"{{userId}}","premiumCredits":{{setup.Coins}},"reservedCoins":0,"inventory":{{inventory}}}""");
        return store;
    }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        if (Beside is { } other)
        {
            other.Frame();
            Loop.MakeCurrentForThread();
        }
        if (_pump != null)
            _pump.Step();
        else
            _window!.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Phone pixels per layout unit of the phone's screen.</summary>
    public float Scale => Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;

    /// <summary>The phone pixel at the centre of <paramref name="element"/>.</summary>
    public System.Numerics.Vector2 At(Tavlora.Engine.UI.VisualElement element) => element.worldBound.Center * Scale;

    /// <summary>A tap injected at a phone pixel, then four frames for it to land.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, at));
        Frames(4);
    }

    public void TapOn(Tavlora.Engine.UI.VisualElement element) => Tap(At(element));

    /// <summary>
    /// A tap at the centre of <paramref name="element"/> would reach it now: nothing drawn above it there (the loading
    /// screen, a popup on its way out) takes the touch.
    /// </summary>
    public bool Reachable(Tavlora.Engine.UI.VisualElement element)
    {
        var at = At(element);
        if (element.Panel is not { } panel || !ReferenceEquals(Displays.Phone.HitTest(at).Layer, panel))
            return false;
        for (var hit = panel.Pick(at); hit != null; hit = hit.Parent)
        {
            if (ReferenceEquals(hit, element))
                return true;
        }
        return false;
    }

    /// <summary>A failure message naming a screenshot of the phone taken now.</summary>
    public string Failure(string what)
    {
        var shot = Path.Combine(Path.GetTempPath(), "tavlora-menu-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        Displays.Phone.SaveScreenshot(shot);
        return what + " (screenshot " + shot + ")";
    }

    private string TimedOut(string what)
    {
        var message = "timed out waiting for " + what + " (top view " + Top?.GetType().Name + "; " + Navigation() + ")";
        try
        {
            return Failure(message);
        }
        catch (InvalidOperationException)
        {
            // Headless, or nothing drawn yet: no screenshot to name.
            return message;
        }
    }

    /// <summary>What the phone's navigation stands on: its screens from the bottom up, and whether a feedback holds it up.</summary>
    private static string Navigation()
    {
        var stack = AppCore.Phone?.stack?.Reverse().Select(v => v.GetType().Name) ?? [];
        var feedback = AppFeedbacks.GetFeedbackController(true).isRunning ? ", a feedback running" : "";
        return "screens " + string.Join(" > ", stack) + feedback;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= TimeSpan.FromSeconds(seconds))
                Assert.Fail(TimedOut(what));
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds with the loop's clock standing still (headless only): what
    /// waits for the loop's time never comes meanwhile, however fast or slow the frames run.
    /// </summary>
    public void StepUntilWithClockStill(Func<bool> done, string what, double seconds = 60)
    {
        var pump = _pump ?? throw new InvalidOperationException("a window's clock cannot stand still");
        var frameTime = pump.FrameTime;
        pump.FrameTime = TimeSpan.Zero;
        try
        {
            StepUntil(done, what, seconds);
        }
        finally
        {
            pump.FrameTime = frameTime;
        }
    }

    /// <summary>
    /// Taps <paramref name="target"/> until <paramref name="done"/> holds, again every five seconds of real time, since
    /// a tap can land while a notice or a layout pass is in the way; fails after <paramref name="seconds"/>.
    /// </summary>
    public void TapUntil(Func<Tavlora.Engine.UI.VisualElement> target, Func<bool> done, string what, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan? lastTap = null;
        while (!done())
        {
            if (clock.Elapsed >= TimeSpan.FromSeconds(seconds))
                Assert.Fail(TimedOut(what));
            if (lastTap == null || clock.Elapsed - lastTap >= TimeSpan.FromSeconds(5))
            {
                lastTap = clock.Elapsed;
                TapOn(target());
            }
            else
                Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="task"/> ends and gives its result.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        StepUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="work"/> on the loop and frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> work, string what)
    {
        Task<T>? inner = null;
        var outer = Loop.Run(async () =>
        {
            inner = work();
            await inner;
        });
        StepUntil(() => outer.IsCompleted, what);
        outer.GetAwaiter().GetResult();
        return inner!.Result;
    }

    public async ValueTask DisposeAsync()
    {
        // The device that quits is this one, also after a device beside it went first.
        Loop.MakeCurrentForThread();
        AppCore.Core?.OnApplicationQuit();
        Frame();
        // The device's own dialogs go with it (a device beside it may have raised one as this one left).
        foreach (var dialog in Tavlora.Engine.UI.ModalDialog.Open.Where(d => d.Display == Displays.Phone || d.Display == Displays.Tv).ToList())
            dialog.Cancel();
        Displays.Dispose();
        _window?.Dispose();
        _pump?.Dispose();
        if (_ownsServices)
            await Services.StopAsync();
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
