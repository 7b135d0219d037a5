using System.Globalization;
using System.Runtime.InteropServices;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Text;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;
using Tavlora.Server;

namespace Tavlora.App;

internal static class Program
{
    /// <summary>The colour of the empty window.</summary>
    internal static readonly Color Background = Color.FromBytes(0x1E, 0x2A, 0x38);

    /// <summary>The note of what the last start compiled, in the cache folder.</summary>
    private const string StartProfile = "start.jitprofile";

    /// <summary>
    /// Opens the window and runs the application from its root object until the window is closed. Options:
    /// "--frames N" stops after N frames (for tests); "--screenshot PATH" writes the last frame as a PNG;
    /// "--until-menu" stops once the menu's main screen is open (exit code 3 when the frames ran out first);
    /// "--server HOST[:PORT]" (or the device setting "server") reaches every service on that shared server, where its
    /// description says, instead of starting the local services in this process;
    /// "--relay HOST:PORT" uses that relay instead of starting the local services in this process (with a server,
    /// instead of the server's relay);
    /// "--sheet URL" is the address of the published localisation sheet. A further argument is a link to open: when
    /// an application already runs with the same data folder, the link is handed to it and this start ends at once.
    /// </summary>
    private static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var refusal))
        {
            Console.Error.WriteLine("Tavlora: " + refusal);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Link is { } handed && LinkChannel.TrySend(LinkChannel.DefaultPath(), handed))
        {
            Console.WriteLine("Tavlora: the link was handed to the running application.");
            return 0;
        }
        if (StartupChecks.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        if (!StartupChecks.PrepareHome(out var badHome))
        {
            Console.Error.WriteLine(badHome);
            return 1;
        }
        using var homeLock = StartupChecks.LockHome();
        CompileAheadFromLastStart();
        var frames = options.Frames;
        var screenshot = options.Screenshot;
        var untilMenu = options.UntilMenu;
        var relay = options.Relay is { } given ? given.Host + ":" + given.Port.ToString(CultureInfo.InvariantCulture) : null;

        var server = options.Server ?? StoredServer();

        // The local services start beside the window's opening: the device needs their ports only once the window is up.
        Task<LocalServices>? starting = null;
        try
        {
            Func<AppServices> device;
            if (server is var (serverHost, serverPort))
            {
                // The server's description is read beside the window's opening, as the local services start.
                var describing = Task.Run(() => Tavlora.Core.Net.SharedServer.Reach(serverHost, serverPort));
                device = () =>
                {
                    var shared = describing.GetAwaiter().GetResult();
                    var (relayHost, relayPort) = relay != null && TrySplitEndpoint(relay, out var givenHost, out var givenPort) ? (givenHost, givenPort) : (shared.RelayHost, shared.RelayPort);
                    return new AppServices(relayHost, relayPort, shared.FunctionsAddress, options.Sheet, () => LocalCloud.UseSharedServer(shared));
                };
            }
            else if (relay != null && TrySplitEndpoint(relay, out var host, out var port))
            {
                device = () => new AppServices(host, port, Sheet: options.Sheet, Cloud: () => LocalCloud.Configure(null));
            }
            else
            {
                var settings = EmbeddedServices();
                starting = Task.Run(() => ServerHost.StartAsync(settings));
                device = () =>
                {
                    var local = starting.GetAwaiter().GetResult();
                    return new AppServices(settings.Relay.Address, local.Relay?.Port ?? 0, local.FunctionsAddress, options.Sheet, () => LocalCloud.Configure(local));
                };
            }
            // The style sheet parser, the JSON reader, the model's type names and the fonts build their tables once, when
            // first used: that happens here, beside the services' start and the window's opening, instead of inside the
            // boot's first frames.
            PrepareReaders();
            return Run(frames, screenshot, untilMenu, device, checkRelay: relay != null || server != null, options.Link);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tavlora stopped: {e.Message}");
            return 1;
        }
        finally
        {
            // Services that started (even after the window failed) are stopped; a start that failed was reported above.
            if (starting != null)
                StopStarted(starting).GetAwaiter().GetResult();
        }
    }

    /// <summary>The shared server of the device setting "server", or none (also, after a warning, when it is not an address).</summary>
    private static (string Host, int Port)? StoredServer()
    {
        var stored = DeviceSettings.Default.GetString(Tavlora.Core.Net.SharedServer.SettingKey).Trim();
        if (stored.Length == 0)
            return null;
        if (Tavlora.Shared.Net.ServiceDescription.TrySplitAddress(stored, out var host, out var port))
            return (host, port);
        Log.Warning($"The device setting \"{Tavlora.Core.Net.SharedServer.SettingKey}\" is not HOST or HOST:PORT ('{stored}'): the local services are used.");
        return null;
    }

    private static async Task StopStarted(Task<LocalServices> starting)
    {
        LocalServices services;
        try
        {
            services = await starting;
        }
        catch (Exception)
        {
            // A start that failed was reported where the services were asked for.
            return;
        }
        await services.StopAsync();
    }

    /// <summary>
    /// Notes in the cache folder which methods this start compiles as it first runs; a start that finds the note of the
    /// last one compiles them on another core ahead of need, so that the main thread does not wait on compiling them
    /// (in the published build only the few that are not compiled ahead of time). A cache folder that cannot be
    /// written costs only that.
    /// </summary>
    private static void CompileAheadFromLastStart()
    {
        var folder = Path.GetDirectoryName(DeviceFolders.Current.Cache(StartProfile))!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(StartProfile);
    }

    /// <summary>The readers' tables, each built on a thread of its own beside the window's opening.</summary>
    private static void PrepareReaders()
    {
        // The encoding's allow-list is made here, on the main thread, before the threads below use it: its class
        // constructors call on each other's, and made on two threads at once each could wait on the other.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(NrbfTypeRegistry).TypeHandle);
        Prepare("style", static () => StyleSheet.Parse("prepare", ".a { position: absolute; left: 1px; width: 50%; flex-direction: row; color: #ffffff; "
            + "background-color: rgba(0, 0, 0, 0.5); border-radius: 4px; font-size: 12px; transition-property: opacity; transition-duration: 0.2s; }"));
        Prepare("record", static () =>
        {
            JsonConvert.DeserializeObject<Dictionary<string, object>>("""{"a":1,"b":[1.5,"c"],"d":{"e":true}}""");
            RecordContracts.Prepare();
        });
        Prepare("model", NrbfTypeRegistry.PrepareModelNames);
        // The kinds and templates the shipped games' definitions hold, and the type names their value sources name.
        Prepare("definition", static () =>
        {
            Tavlora.Games.App.Games.Cards.CardGamesModule.RegisterKinds();
            Tavlora.Games.App.Games.Party.PartyGamesModule.RegisterKinds();
            Tavlora.Games.App.Games.Dice.DiceGamesModule.RegisterKinds();
            Tavlora.Core.GameBox.Runtime.GameGraphsStore.PrepareReading();
        });
        Prepare("font", Fonts.Prepare);
    }

    private static void Prepare(string readers, Action prepare) => _ = Task.Run(() =>
    {
        try
        {
            prepare();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"preparing the {readers} readers failed");
        }
    });

    /// <summary>The embedded local services of a device: free loopback ports, their files in the device's persistent folder.</summary>
    internal static ServerSettings EmbeddedServices()
    {
        var settings = new ServerSettings();
        settings.Relay.Port = 0;
        settings.HttpUrls = "http://127.0.0.1:0";
        settings.RecordsPath = DeviceFolders.Current.Persistent(LocalCloud.RecordsFile);
        settings.DocumentsPath = DeviceFolders.Current.Persistent("local-services/documents.db");
        settings.ContentPath = DeviceFolders.Current.Persistent("local-services/content");
        settings.IdentityPath = DeviceFolders.Current.Persistent("local-services/identity.db");
        settings.RunBroker = true;
        settings.BrokerPort = 0;
        return settings;
    }

    private static int Run(int frames, string? screenshot, bool untilMenu, Func<AppServices> startedServices, bool checkRelay, string? link)
    {
        using var window = new WindowHost(new WindowOptions { ClearColor = Background });
        // An idle menu draws nothing: frames that would look like the one on screen are not drawn again.
        window.SkipUnchangedFrames = true;
        using var displays = new DisplaySystem(window.Loop, DisplaySettings.From(DeviceSettings.Default), window);
        // The modules are registered while the local services are still starting; the device waits for them only then.
        AppServices? services = null;
        var device = AppStart.Start(window.Loop, displays, () => services = startedServices(), new DevicePrefsStore(DeviceSettings.Default), link);
        // Links of later starts arrive on the channel's thread and are handled on the loop.
        using var links = LinkChannel.Listen(LinkChannel.DefaultPath(), received => window.Loop.Post(() => Tavlora.Core.App.Generic.Core.Services.AppDeepLink.Receive(received)));
        if (checkRelay && services != null)
            StartupChecks.WarnIfRelayDoesNotAnswer(window.Loop, services.RelayHost, services.RelayPort);
        // Ctrl+C and SIGTERM close the application as its window's close button does.
        var loop = window.Loop;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        void Quit(PosixSignalContext signal)
        {
            signal.Cancel = true;
            loop.RequestQuit();
        }

        var ran = 0;
        var menuFrames = 0;
        var shotTaken = false;
        try
        {
            while (!window.ShouldClose && (frames == 0 || ran < frames))
            {
                if (screenshot != null && ran == frames - 1)
                {
                    TakeScreenshot(window, screenshot);
                    shotTaken = true;
                }
                else
                {
                    window.RunFrame();
                }
                ran++;
                if (untilMenu && FirstRunGameIsOpen(loop, device) && ++menuFrames > 3)
                {
                    // A first start may open the first run's game before the menu: that is where such a start settles.
                    Log.Info("The first run's game is open (the menu follows it)");
                    break;
                }
                if (untilMenu && MenuIsOpen(device) && ++menuFrames > 3)
                {
                    Log.Info("The menu is open");
                    if (device.Phone?.GetTopView()?.view is MainUIScreen { data: { } main })
                        Log.Info("Shown: MainView, tab " + main.currentTab);
                    else if (device.Phone?.GetTopView()?.view is OnboUIScreen onboarding)
                        Log.Info("Shown: Onboarding, page " + (onboarding.swipeManager?.Index ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    else if (device.Phone?.GetTopView()?.view is TVControlUIPopup)
                        Log.Info("Shown: TV remote");
                    if (device.TV is { isActive: true } && device.TV.GetTopView()?.view is TVGalleryUIScreen)
                        Log.Info("Shown on the TV: Game gallery");
                    break;
                }
            }
            // Without a frame count the screenshot is of the last frame before the application closes.
            if (screenshot != null && !shotTaken && !window.IsDisposed)
                TakeScreenshot(window, screenshot);
            // Closing is told as the window's close button tells it: the loop's quit event (the root object, the
            // quality's crash flag), which one more frame runs. What still runs in the background (a long poll of
            // the services) sees that the application is closing.
            loop.RequestQuit();
            loop.RunFrame();
            SettleWrites(loop);
            return !untilMenu || menuFrames > 3 ? 0 : 3;
        }
        finally
        {
            DeviceSettings.Default.Save();
        }
    }

    /// <summary>How long closing waits, at most, for the local records' writes it started.</summary>
    public static readonly TimeSpan CloseWriteWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs the loop, without drawing, until the writes of the local records that closing started (the user marked
    /// offline, saves still scheduled, which start at once, the listing of a public room withdrawn) have ended, or <see cref="CloseWriteWait"/> has passed: the process would
    /// otherwise end with them in flight.
    /// </summary>
    private static void SettleWrites(Tavlora.Engine.Loop.MainLoop loop)
    {
        Task? writes = null;
        loop.Run(() => writes = Task.WhenAll(Tavlora.Core.Account.AppLocal.HasInstance ? Tavlora.Core.Account.AppLocal.Instance.SaveScheduledNow() : Task.CompletedTask,
            Tavlora.Core.Net.AppRoom.HasInstance ? Tavlora.Core.Net.AppRoom.Instance.ClosingUnlist ?? Task.CompletedTask : Task.CompletedTask));
        var until = loop.Clock.Now + CloseWriteWait;
        while (writes is { IsCompleted: false } && loop.Clock.Now < until)
        {
            loop.RunFrame();
            Thread.Sleep(10);
        }
        if (writes is { IsCompleted: false })
            Log.Warning("Closing did not wait longer for the local records' writes");
    }

    private static void TakeScreenshot(WindowHost window, string path)
    {
        var shot = window.SaveScreenshotAsync(path);
        window.RunFrame();
        if (!shot.IsCompletedSuccessfully)
            throw new IOException($"The screenshot could not be written to {path} ({shot.Status}).", shot.Exception?.InnerException);
        Log.Info("Screenshot written to " + path);
    }

    private static bool FirstRunGameIsOpen(Tavlora.Engine.Loop.MainLoop loop, AppDevice device)
    {
        // The first run's game holds its table under the onboarding overlay until the person taps it, so the game's
        // screen showing is where such a start settles, before the match itself goes on.
        if (device.Core?.state is not GameState || device.Phone?.GetTopView() is not { HasView: true })
            return false;
        var firstRun = false;
        loop.Run(() => firstRun = !PlayerPrefsService.IsDoneOnboarding());
        return firstRun;
    }

    private static bool MenuIsOpen(AppDevice device) =>
        device.Core?.state is AppState { IsLoaded: true } && device.Phone?.GetTopView() is { HasView: true };

    private static bool TrySplitEndpoint(string text, out string host, out int port)
    {
        var colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
