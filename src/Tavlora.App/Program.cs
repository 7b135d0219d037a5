using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;

namespace Tavlora.App;

internal static class Program
{
    /// <summary>The colour of the empty window.</summary>
    internal static readonly Color Background = Color.FromBytes(0x1E, 0x2A, 0x38);

    private const string Usage = "Usage: Tavlora.App [--frames N] [--screenshot PATH] [--until-menu] [--relay HOST:PORT] [--sheet URL]";

    /// <summary>
    /// Opens the window and runs the application from its root object until the window is closed. Options:
    /// "--frames N" stops after N frames (for tests); "--screenshot PATH" writes the last frame as a PNG;
    /// "--until-menu" stops once the menu's main screen is open (exit code 3 when the frames ran out first);
    /// "--relay HOST:PORT" uses that relay instead of starting the local services in this process;
    /// "--sheet URL" is the address of the published localisation sheet.
    /// </summary>
    private static int Main(string[] args)
    {
        var frames = 0;
        string? screenshot = null;
        string? relay = null;
        var untilMenu = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--until-menu":
                    untilMenu = true;
                    break;
                case "--relay" when i + 1 < args.Length && TrySplitEndpoint(args[i + 1], out _, out _):
                    relay = args[++i];
                    break;
                case "--sheet" when i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var sheet)
                    && (sheet.Scheme == Uri.UriSchemeHttp || sheet.Scheme == Uri.UriSchemeHttps):
                    AppLocalization.csvURL = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        LocalServices? services = null;
        try
        {
            var cloudConfigured = LocalCloud.UseConfiguredCloud();
            if (relay != null && TrySplitEndpoint(relay, out var host, out var port))
            {
                AppNewConnection.RelayHost = host;
                AppNewConnection.RelayPort = port;
            }
            else
            {
                var settings = new ServerSettings();
                settings.Relay.Port = 0;
                settings.HttpUrls = "http://127.0.0.1:0";
                settings.RecordsPath = DeviceFolders.Current.Persistent("local-services/records.db");
                settings.DocumentsPath = DeviceFolders.Current.Persistent("local-services/documents.db");
                settings.ContentPath = DeviceFolders.Current.Persistent("local-services/content");
                settings.RunBroker = true;
                settings.BrokerPort = 0;
                services = ServerHost.StartAsync(settings).GetAwaiter().GetResult();
                LocalCloud.UseLocalServices(services, cloudConfigured);
                Tavlora.Core.Cloud.AppApi.BaseAddress = services.FunctionsAddress ?? Tavlora.Core.Cloud.AppApi.BaseAddress;
                if (services.FunctionsAddress is { } functions)
                    AppLoader.TestUrl = functions + "generate_204";
                AppNewConnection.RelayHost = settings.Relay.Address;
                AppNewConnection.RelayPort = services.Relay?.Port ?? 0;
            }
            return Run(frames, screenshot, untilMenu);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tavlora stopped: {e.Message}");
            return 1;
        }
        finally
        {
            services?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static int Run(int frames, string? screenshot, bool untilMenu)
    {
        using var window = new WindowHost(new WindowOptions { ClearColor = Background });
        using var displays = new DisplaySystem(window.Loop, DisplaySettings.From(DeviceSettings.Default), window);
        PlayerPrefsService.Store = new DevicePrefsStore(DeviceSettings.Default);
        GameState.Register();
        MenuModule.Register();
        window.Loop.Scenes.Register(StartScene.Name, _ => StartScene.Build(displays));
        window.Loop.Scenes.Load(StartScene.Name);
        window.Loop.Quitting += static () => AppCore.Core?.OnApplicationQuit();

        var ran = 0;
        var menuFrames = 0;
        while (!window.ShouldClose && (frames == 0 || ran < frames))
        {
            if (screenshot != null && ran == frames - 1)
            {
                var shot = window.SaveScreenshotAsync(screenshot);
                window.RunFrame();
                if (!shot.IsCompletedSuccessfully)
                    throw new IOException($"The screenshot could not be written to {screenshot} ({shot.Status}).", shot.Exception?.InnerException);
            }
            else
            {
                window.RunFrame();
            }
            ran++;
            if (untilMenu && MenuIsOpen() && ++menuFrames > 3)
            {
                Log.Info("The menu is open");
                if (AppCore.Phone?.GetTopView()?.view is PlaceholderView shown)
                    Log.Info("Shown: " + shown.ShownSubtitle);
                if (AppCore.TV is { isActive: true } && AppCore.TV.GetTopView()?.view is PlaceholderView onTv)
                    Log.Info("Shown on the TV: " + onTv.ShownSubtitle);
                AppCore.Core?.OnApplicationQuit();
                return 0;
            }
        }
        AppCore.Core?.OnApplicationQuit();
        return untilMenu ? 3 : 0;
    }

    private static bool MenuIsOpen() =>
        AppCore.State is AppState { IsLoaded: true } && AppCore.Phone?.GetTopView() is { HasView: true };

    private static bool TrySplitEndpoint(string text, out string host, out int port)
    {
        var colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
