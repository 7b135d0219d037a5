using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "tv-gallery [--frames N]": the application started by its own start path on local services, in a window (under
/// Xvfb when there is no display) with its TV connected at 1920x1080, the remote on the phone and the gallery on
/// the TV with the whole catalogue in its strip; prints the p50 and p99 frame times against the 16.7 ms budget,
/// idle and while the remote moves the strip's focus along the catalogue and back every fifth frame. The frame
/// pacing is switched off while measuring, so the times are the frames' own work (both displays drawn).
/// </summary>
internal static class TVGalleryFrames
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = 600 };
        if (!BenchRun.Options(args, "Usage: tv-gallery [--frames N]", options))
            return 2;
        var frames = options["--frames"];
        if (!BenchRun.HasDisplay("tv-gallery"))
            return 2;
        using var app = BenchApp.StartServices("tv-gallery").StartApp("tv-gallery", 1280, 812, tv: true);
        TVGalleryUIScreen? Gallery() => AppCore.TV?.GetTopView()?.view as TVGalleryUIScreen;
        if (!app.Until(() => AppCore.Phone?.GetTopView()?.view is TVControlUIPopup && Gallery() is { loadingGames.IsCompleted: true } && !AppLoader.IsLoading, 90))
        {
            Console.Error.WriteLine("tv-gallery: the remote and the gallery did not open");
            return 1;
        }
        var gallery = Gallery()!;
        var strip = gallery.gamesContainer!;
        var games = strip.validChildrens.Count;
        for (var i = 0; i < 240; i++)
            app.Host.RunFrame();

        var idle = BenchRun.Measure(frames, app.Frame);
        var step = 0;
        var forward = true;
        var moves = 0;
        var moving = BenchRun.Measure(frames, () =>
        {
            if (step++ % 5 == 0)
            {
                if (forward && strip.IsOnLastElement)
                    forward = false;
                else if (!forward && strip.Index == 0)
                    forward = true;
                AppCore.TV!.SendControl(forward ? TVControlEnum.Right : TVControlEnum.Left);
                moves++;
            }
            app.Frame();
        });
        BenchRun.Report($"TV gallery idle ({games} games in the strip, TV {app.Displays.Tv.Width}x{app.Displays.Tv.Height})", idle);
        BenchRun.Report($"TV gallery while the remote moves the focus ({moves} moves over {games} games)", moving);
        app.Quit();
        return 0;
    }
}
