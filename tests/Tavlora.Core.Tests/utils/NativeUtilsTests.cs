/*
 * Covers the helpers that reach outside the game: modal dialogs, the clipboard, sharing and
 * screenshots. A dialog request is only queued, so a test steps the frame loop before looking for
 * the dialog, and the answer arrives through a callback. Sharing writes into a folder under
 * ShareSheet.Root, which each sharing test points at a temporary directory and resets afterwards.
 * Open dialogs, the clipboard and that root are static, so state left by one test would be seen by
 * the next.
 */
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the static screen
/// and dialog state relies on.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class NativeUtilsTests
{
    [Fact]
    public void Dialogs_are_built_on_the_loop_and_answer_through_their_callbacks()
    {
        using var world = new ScreenWorld(createDevices: false);
        var answers = new List<string>();
        NativeUtils.OpenDialog("Leave?", "Really leave the game?", "Yes", "No", () => answers.Add("yes"), () => answers.Add("no"), () => answers.Add("cancel"));
        // Nothing is open until the loop steps, so callers cannot expect the dialog to exist when
        // the call returns.
        Assert.Empty(ModalDialog.Open);
        world.Pump.Step();
        var dialog = Assert.Single(ModalDialog.Open);
        Assert.Equal(("Leave?", "Yes", "No"), (dialog.Title, dialog.Button1.Text, dialog.Button2!.Text));
        Assert.Contains(world.Displays.Phone.Layers, l => l is Panel { Name: "dialog" });

        // The back key cancels the dialog on top.
        world.Displays.Input.InjectKeyPress(Key.Escape);
        world.Pump.Step();
        Assert.Equal(["cancel"], answers);
        Assert.Empty(ModalDialog.Open);
        Assert.DoesNotContain(world.Displays.Phone.Layers, l => l is Panel { Name: "dialog" });

        // No cancel callback is given this time. Cancelling then closes the dialog silently and
        // does not fall back to the "no" callback, as the final list shows.
        NativeUtils.OpenDialog("t", "m", "Yes", "No", () => answers.Add("yes"), () => answers.Add("no"), null);
        world.Pump.Step();
        ModalDialog.Open[0].Cancel();
        NativeUtils.OpenAlert("t", "m", "Ok", () => answers.Add("ok"));
        world.Pump.Step();
        // Index 0 is the alert only because the cancelled dialog has already left the list. Button
        // numbers start at 1.
        ModalDialog.Open[0].Press(1);
        Assert.Equal(["cancel", "ok"], answers);
    }

    [Fact]
    public void A_dialog_that_cannot_be_shown_still_tells_its_caller()
    {
        var answers = new List<string>();
        // A new thread has no frame loop, so nothing can be shown and the caller must be answered
        // at once. An alert answers through its only button and a dialog through "no" when no
        // cancel callback exists. A failure callback, when given, is called in place of cancel.
        var thread = new Thread(() =>
        {
            NativeUtils.OpenAlert("t", "m", "Ok", () => answers.Add("ok"));
            NativeUtils.OpenDialog("t", "m", "Yes", "No", null, () => answers.Add("no"), null);
            NativeUtils.OpenDialog("t", "m", "Yes", "No", null, null, () => answers.Add("cancel"), e => answers.Add("failed"));
        });
        thread.Start();
        // Joining first makes the list complete and visible to this thread before it is read.
        thread.Join();
        Assert.Equal(["ok", "no", "failed"], answers);

        // A loop without displays: the failure comes from the loop, after the call returned.
        using var pump = new Engine.Loop.FramePump();
        NativeUtils.OpenAlert("t", "m", "Ok", () => answers.Add("late ok"));
        pump.Step();
        // Only the newest answer is read, since the three from the thread are still in the list.
        Assert.Equal("late ok", answers[^1]);
    }

    [Fact]
    public void Copying_and_sharing_reach_the_clipboard_and_the_share_folder()
    {
        using var world = new ScreenWorld(createDevices: false);
        var notices = new List<string>();
        // A named local function, so that the same handler can be removed again in the finally
        // block.
        void Shown(Tavlora.Core.App.Generic.Core.App.LocalizedString text) => notices.Add(text.key);
        Tavlora.Core.Social.AppNotifications.NotificationShown += Shown;
        // The unique name keeps other runs out of the folder, which the directory counts below
        // depend on.
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-share-" + Guid.NewGuid().ToString("N"));
        ShareSheet.Root = folder;
        try
        {
            "ABCD".CopyToClipboard("  ");
            // The text is copied even though the notice key is blank; the blank key only
            // suppresses the notice.
            Assert.Equal("ABCD", Clipboard.Text);
            Assert.Empty(notices);
            "EFGH".CopyToClipboard("copied_code");
            Assert.Equal(["copied_code"], notices);

            // Nothing drawn yet: the capture fails and the caller learns it.
            bool? shared = null;
            ShareUtils.ShareScreenshot(s => shared = s, null);
            // The callback has run by the time the call returns, so the result can be read
            // directly.
            Assert.False(shared);

            ShareUtils.NativeShare(null, "a text", s => shared = s);
            Assert.True(shared);
            // A single directory also proves that the failed screenshot left none behind. Each
            // share gets its own directory, with the text in message.txt.
            var written = Assert.Single(Directory.GetDirectories(folder));
            Assert.Equal("a text", File.ReadAllText(Path.Combine(written, "message.txt")));

            var results = new List<bool>();
            ShareUtils.OnShareFinish(ShareResult.NotShared, null, results.Add);
            ShareUtils.OnShareFinish(ShareResult.Shared, null, results.Add);
            Assert.Equal([false, true], results);
            Assert.Equal(0f, InputUtils.GetKeyboardHeight(null));
        }
        finally
        {
            // The event and the root are static, so they are restored even when an assertion
            // fails.
            Tavlora.Core.Social.AppNotifications.NotificationShown -= Shown;
            ShareSheet.Root = null;
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_device_without_a_window_of_its_own_shares_its_phone_drawn_as_it_stands()
    {
        // A missing display fails the test instead of skipping it.
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // As devices beside others in one process: the window is the thread's, the displays have none.
        using var window = new WindowHost(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "share" });
        using var world = new ScreenWorld(createDevices: false);
        var fill = new FillLayer { Color = Color.Red };
        world.Displays.Phone.AddLayer(fill);
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-share-" + Guid.NewGuid().ToString("N"));
        ShareSheet.Root = folder;
        using var log = Log.Capture();
        try
        {
            // The second colour catches a stale picture: if the capture reused the first frame,
            // the centre would still be red.
            foreach (var colour in new[] { Color.Red, Color.Blue })
            {
                fill.Color = colour;
                bool? shared = null;
                ShareUtils.ShareScreenshot(s => shared = s, "share_text");
                Assert.True(shared);
                Assert.True(ShareUtils.TryCaptureScreenshot(out var image));
                Assert.True(image!.IsNear(image.Width / 2, image.Height / 2, colour), $"the picture shows {image[image.Width / 2, image.Height / 2]}");
            }
            // Two shares give two directories, so the direct captures in the loop wrote nothing to
            // the folder.
            Assert.Equal(2, Directory.GetDirectories(folder).Length);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            ShareSheet.Root = null;
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Fills the whole display with one colour, so any pixel shows whether the capture is current.
    /// Layout has to run before Draw, because the size starts at zero and the rectangle would be
    /// empty. It returns no hit, so input passes it by.
    /// </summary>
    private sealed class FillLayer : IDisplayLayer
    {
        public Color Color { get; set; }

        public int SortOrder => 0;

        public void Layout(System.Numerics.Vector2 pixels) => _size = pixels;

        public void Draw(Painter painter) => painter.FillRect(new Rect(0, 0, _size.X, _size.Y), Color);

        public SceneObject? HitTest(System.Numerics.Vector2 pixel) => null;

        private System.Numerics.Vector2 _size;
    }
}
