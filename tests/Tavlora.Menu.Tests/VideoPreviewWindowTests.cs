/*
 * Checks that a game's preview video is fetched only while it can be seen. MakeClip writes a red
 * clip into the content folder before the services start, so the content listing loaded later
 * holds it. Two VideoElements then share one holder on the main screen, one for a game with a clip
 * and one for a game without. The test follows them through the on-demand video's list of demands,
 * the drawn pixels, the quality levels and the hiding of the holder.
 */
using System.Diagnostics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>A game's preview on the main screen: a red clip on the content service, played while shown, given back when hidden or at low quality.</summary>
[Collection(MenuWindowCollection.Name)]
public sealed class VideoPreviewWindowTests
{
    /// <summary>
    /// Serves twice: split on its slashes it is the file's place under the content folder, and
    /// joined to the content address it is the URL the preview must take.
    /// </summary>
    private const string Clip = "prod/games/connectfour/en/preview.mp4";

    private static void MakeClip(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo(ServiceProcess.Find("ffmpeg")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The size of 320x180 is 16:9, like the preview's aspect and its holder, so the clip's
        // middle falls on the middle of the element.
        foreach (var argument in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=red:s=320x180:d=3", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)) && process.ExitCode == 0, "ffmpeg could not make the clip: " + errors);
    }

    [NeedsServiceFact("ffmpeg")]
    public async Task A_preview_plays_while_shown_stops_when_hidden_or_at_low_quality_and_a_game_without_one_never_asks()
    {
        await using var run = await FirstRunWindowTests.FirstRun.Start(null, doneOnboarding: true,
            seed: services => MakeClip(Path.Combine([services.Settings.ContentPath!, .. Clip.Split('/')])));
        run.Until(() => AppCore.State is Tavlora.Menu.App.Generic.MainMenu.AppState { IsLoaded: true } && run.Device.Phone?.GetTopView() is MainView { HasView: true }, "the main screen");
        var files = AppS3Files.Instance;
        // Loading is started without being awaited, since the wait below has to run the
        // application's frames meanwhile.
        files.Load().LogAndForget();
        run.Until(() => files.isLoaded, "the content listing");

        var holder = new VisualElement();
        holder.Style.Position = Position.Absolute;
        holder.Style.Left = 20;
        holder.Style.Top = 120;
        holder.Style.Width = 320;
        holder.Style.Height = 180;
        ((MainView)run.Device.Phone!.GetTopView()!).screen!.root.Add(holder);
        var preview = new VideoElement { aspect = 16f / 9f };
        preview.Style.Width = Length.Percent(100);
        preview.Style.Height = Length.Percent(100);
        holder.Add(preview);
        var none = new VideoElement();
        holder.Add(none);
        preview.SetupAsGamePreview(AppGames.GetGameById("connectfour")!, 1);
        none.SetupAsGamePreview(AppGames.GetGameById("tictactoe")!, 1);

        run.Until(() => preview.displayingVideo, "the clip on the preview", () => "url " + preview.url + " demands " + OnDemandVideo.Instance.Demands.Count);
        Assert.Equal(files.kS3URL.AbsoluteUri + Clip, preview.url);
        run.Frames(20);
        // Only the middle pixel is read, with a wide tolerance, because the lossy encoding and the
        // YUV conversion shift pure red a little.
        var (x, y) = run.PixelOf(new System.Numerics.Vector2(preview.worldBound.X + preview.worldBound.Width / 2, preview.worldBound.Y + preview.worldBound.Height / 2));
        Assert.True(run.Pixels().IsNear(x, y, Color.FromBytes(255, 0, 0), 40), "the clip's frame is not drawn: " + run.Pixels()[x, y]);
        // The game without a preview has the bare content address: it is dropped and never asked for.
        Assert.Null(none.url);
        Assert.DoesNotContain(OnDemandVideo.Instance.Demands, d => ReferenceEquals(d.subject, none));

        // Medium and high quality change nothing; low quality gives the video back.
        AppQuality.SetLevel(1);
        AppQuality.SetLevel(2);
        Assert.True(preview.displayingVideo);
        // No frame runs between this call and the check after it, so the video must be given back
        // within the call itself.
        AppQuality.SetLevel(0);
        Assert.False(preview.displayingVideo);
        // Quality goes back up first, so that the demand can lapse below only through the hiding.
        AppQuality.SetLevel(2);

        // Hidden with its holder: no more demands, which lapse.
        Assert.Contains(OnDemandVideo.Instance.Demands, d => ReferenceEquals(d.subject, preview));
        holder.Style.Display = false;
        run.Until(() => !preview.displayingVideo && !OnDemandVideo.Instance.Demands.Any(d => ReferenceEquals(d.subject, preview)), "the demand lapsing while hidden");
        // Another 90 frames show that the hidden preview does not ask again once its demand has
        // lapsed.
        run.Frames(90);
        Assert.False(preview.displayingVideo);
        Assert.DoesNotContain(OnDemandVideo.Instance.Demands, d => ReferenceEquals(d.subject, preview));
    }
}
