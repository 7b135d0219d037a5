/*
 * Plays a one-second rewarded ad in a real window and checks it by reading back the phone
 * display's pixels. The test loads the phone first, starts the ad inside the host's loop, draws
 * one frame to see the ad cover the screen, and goes on drawing until the ad's task ends. The
 * waits are frame loops and not blocking waits, since the frames carry the work forward on this
 * same thread. The loader and the preference store are static, so they are swapped for the test
 * and put back in the finally block.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Economy;

/// <summary>The local rewarded ad drawn in a real window over the phone display.</summary>
[Collection(ScreenCollection.Name)]
public sealed class AdPlaceholderDrawingTests
{
    [Fact]
    public void The_ad_covers_the_phone_while_it_plays_and_leaves_when_it_ends()
    {
        // Checked before the statics are touched, so a machine without a display fails here with
        // nothing to put back.
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var previousLoader = AppAssetGroups.Loader;
        var previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "ad" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        try
        {
            host.Loop.MakeCurrentForThread();
            AppAssetGroups.Loader = new AssetLoader(new AssetCatalogue());
            AppAssetGroups.ResetGroups();
            var phone = BaseDevice.Create<AppPhone>(displays.Phone);
            Task? load = null;
            host.Loop.Run(() => load = phone.Load());
            // At most 600 frames; a load still pending after them fails in Completed instead of
            // hanging the test.
            for (var i = 0; i < 600 && !load!.IsCompleted; i++)
                host.RunFrame();
            Completed(load!);

            var started = new List<(AdPlacement, AdType)>();
            Task<bool>? shown = null;
            host.Loop.Run(() =>
            {
                // Shortens the ad to one second, set before Show so that this ad runs by it.
                PlayerPrefsService.Store.SetInt(RewardedAds.RewardedSecondsKey, 1);
                RewardedAds.Instance.Started += (placement, type) => started.Add((placement, type));
                shown = RewardedAds.Instance.Show(AdPlacement.DailyReward, AdType.Rewarded);
            });
            host.RunFrame();
            // One frame after Show the ad must already be on screen. Column 187 is the middle of
            // the 375 pixel width, and the band search below covers rows 600 to 811, the last row.
            var early = displays.Phone.ReadPixels();
            Assert.True(early.IsNear(187, 300, AdPlaceholder.Background), $"the phone's middle is {early[187, 300]} while the ad plays");
            Assert.Equal([(AdPlacement.DailyReward, AdType.Rewarded)], started);

            // The gold band lies across the sheet near its foot.
            Assert.Contains(Enumerable.Range(600, 212), y => early.IsNear(187, y, AdPlaceholder.BarColour) && early.IsNear(100, y, AdPlaceholder.BarColour));

            RunFramesUntil(host, () => shown!.IsCompleted);
            Assert.True(Completed(shown!));
            host.RunFrame();
            var after = displays.Phone.ReadPixels();
            Assert.False(after.IsNear(187, 300, AdPlaceholder.Background), "the ad is gone once it has played");
        }
        finally
        {
            // ToArray takes a snapshot, since destroying a root may change the list being walked.
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            AppAssetGroups.ResetGroups();
            AppAssetGroups.Loader = previousLoader;
            PlayerPrefsService.Store = previousStore;
            host.Loop.Release();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/>, for 30 s of real time at most.</summary>
    private static void RunFramesUntil(WindowHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
            host.RunFrame();
    }

    /// <summary>The result of a task that the frames have finished (its failure passes on).</summary>
    private static T Completed<T>(Task<T> task)
    {
        // Asserting first matters: GetResult on an unfinished task would block the thread that has
        // to run the frames.
        Assert.True(task.IsCompleted, "the task did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    private static void Completed(Task task)
    {
        Assert.True(task.IsCompleted, "the task did not finish in time");
        task.GetAwaiter().GetResult();
    }
}
