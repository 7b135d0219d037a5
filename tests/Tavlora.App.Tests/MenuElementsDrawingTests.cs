using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Server;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The application in a window on its local services: the phone overlay's loading feedback fades out as the menu
/// opens; over the menu a player badge shows the local player's composed avatar and an item drawer plays an emoji.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuElementsDrawingTests
{
    private static readonly Color LoadingBackground = Color.FromBytes(24, 28, 48);

    /// <summary>The four frames of the emoji's sheet, in a 2x2 grid.</summary>
    private static readonly Color[] FrameColours = [Color.FromBytes(230, 30, 30), Color.FromBytes(30, 200, 60), Color.FromBytes(40, 60, 230), Color.FromBytes(240, 220, 30)];

    private static void WriteSheet(string contentRoot)
    {
        const int half = 16;
        var bytes = new byte[half * 2 * half * 2 * 4];
        for (var y = 0; y < half * 2; y++)
        {
            for (var x = 0; x < half * 2; x++)
            {
                var colour = FrameColours[(y / half) * 2 + x / half];
                var i = (y * half * 2 + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), 255);
            }
        }
        var path = Path.Combine(contentRoot, "prod", "assets", "emojis", "wave.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new PixelBuffer(half * 2, half * 2, bytes).SavePng(path);
    }

    [Fact]
    public async Task The_menus_loading_feedback_fades_out_and_a_badge_and_an_item_drawer_draw_over_the_menu()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var folder = Directory.CreateTempSubdirectory("tavlora-menu-elements-").FullName;
        var settings = ShellDevices.ServiceSettings(folder);
        WriteSheet(settings.ContentPath!);
        var services = await ServerHost.StartAsync(settings);
        services.Records!.Put(SqliteRecordStore.SeedTable,
            """{"pk":"emojis","sk":"emoji#wave","name":"wave","frameCount":4,"framesPerSecond":4,"loopBackToFrame":0,"isUnlockedByDefault":true}""");
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        try
        {
            using var window = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "menu elements" });
            using var displays = new DisplaySystem(window.Loop, new DisplaySettings(), window);
            var device = AppStart.Start(window.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
            window.Loop.MakeCurrentForThread();

            LoadingFeedbackUIScreen? feedback = null;
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience * 2 && !(MenuIsOpen(device) && feedback is { hasBindedFields: true, IsDisplayed: false });)
            {
                window.RunFrame();
                feedback ??= device.Phone?.OverlayPanel?.Documents.Select(d => d.Root.Q<LoadingFeedbackUIScreen>()).FirstOrDefault(f => f != null);
            }
            Assert.True(MenuIsOpen(device), "the menu did not open");
            Assert.NotNull(feedback);
            Assert.False(displays.Phone.ReadPixels().IsNear(4, 4, LoadingBackground, 6));

            // Loading over the menu: the feedback covers it, then fades (its opacity on the way to 0) and hides.
            var work = new TaskCompletionSource();
            var loading = AppLoader.Load(work.Task, "test");
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && !(feedback.IsDisplayed && feedback.ResolvedStyle.Opacity >= 0.99f);)
                window.RunFrame();
            window.RunFrame();
            Assert.True(displays.Phone.ReadPixels().IsNear(4, 4, LoadingBackground, 6), "the loading feedback's background was not drawn");
            work.SetResult();
            // The menu shows through the fading feedback, and a tap on it then reaches the menu: the settings button opens settings.
            var settingsButton = ((Tavlora.Menu.App.Generic.MainMenu.MainUIScreen)device.Phone!.GetTopView()!.view!).root.Q<Tavlora.Menu.App.Generic.MainMenu.HeaderElement>("header")!.settingsButton!;
            var seenFading = false;
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && feedback.IsDisplayed;)
            {
                window.RunFrame();
                var fading = !AppLoader.IsLoading && feedback.ResolvedStyle.Opacity is > 0.01f and < 0.99f;
                if (fading && !seenFading)
                    displays.Input.InjectTap(displays.ToWindow(displays.Phone, settingsButton.worldBound.Center * (displays.Phone.Width / settingsButton.Panel!.Root.Layout.Width)));
                seenFading |= fading;
            }
            Assert.True(seenFading, "the loading feedback never faded");
            Assert.False(feedback.IsDisplayed);
            Assert.True(loading.IsCompletedSuccessfully);
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && device.Phone.GetTopView()?.view is not Tavlora.Menu.App.Generic.MainMenu.SettingsUIScreen;)
                window.RunFrame();
            Assert.True(device.Phone.GetTopView()?.view is Tavlora.Menu.App.Generic.MainMenu.SettingsUIScreen, "the tap while the feedback faded did not open the settings");
            await Until(window, device.Phone.CloseTopView().ContinueWith(_ => true, TaskScheduler.Default));
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && !(device.Phone.GetTopView()?.view is Tavlora.Menu.App.Generic.MainMenu.MainUIScreen && !AppLoader.IsLoading && !feedback.IsDisplayed);)
                window.RunFrame();
            window.RunFrame();
            Assert.False(displays.Phone.ReadPixels().IsNear(4, 4, LoadingBackground, 6), "the loading feedback stayed drawn");

            // Over the menu: a badge of the local player and an item drawer of the emoji.
            using var log = Tavlora.Engine.Diagnostics.Log.Capture();
            var avatarString = AppLocal.Instance.LocalProfile?.avatarString ?? AvatarService.Instance.GetRandomAvatarString(false);
            Assert.True(AvatarService.IsCorrectAvatarString(avatarString), avatarString);
            var player = new PlayerData { id = AppLocal.Instance.LocalPlayer!.id, nickname = "Ada", avatarImageName = avatarString };
            var avatar = await Until(window, AvatarService.Instance.GetSpritefromString(player.avatarImageName));
            var emoji = await Until(window, EmojiData.GetById("emoji#wave"));
            var document = new Document("elements") { SortingOrder = 5000 };
            var badge = new PlayerElement();
            Place(badge, 20, 120, 300, 60);
            var drawer = new ItemDrawerElement();
            Place(drawer, 20, 260, 96, 96);
            document.Root.Style.Width = Length.Percent(100);
            document.Root.Style.Height = Length.Percent(100);
            document.Root.Add(badge);
            document.Root.Add(drawer);
            await Until(window, StyleUtils.AddStyles(document.Root, StyleType.Core).ContinueWith(_ => true, TaskScheduler.Default));
            device.Phone!.ScreenPanel!.Add(document);
            badge.Setup(player);
            drawer.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(emoji!, forceLocked: false))).LogAndForget();
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && !(badge.AvatarImage?.ShownLayer?.Sprite != null && drawer.ShownSprite != null);)
                window.RunFrame();
            Assert.True(badge.AvatarImage?.ShownLayer?.Sprite != null, $"badge {badge.hasBindedFields} {badge.HasInit} {badge.IsDirty()} {badge.Panel != null} avatar {badge.AvatarImage?.hasBindedFields} {badge.AvatarImage?.AvatarString} {badge.AvatarImage?.UserImage != null} drawer {drawer.hasBindedFields} {drawer.ShownSprite != null} {drawer.dataTracker?.Error} " + string.Join("\n", log.Entries.Select(e => e.Message)));
            Assert.Same(avatar, badge.AvatarImage!.ShownLayer!.Sprite);

            // A point of the face in the composed picture is drawn where the avatar's layer shows it.
            window.RunFrame();
            var pixels = displays.Phone.ReadPixels();
            var layer = badge.AvatarImage.ShownLayer.worldBound;
            var texture = avatar!.Texture;
            var (tx, ty) = (texture.Width / 4, texture.Height * 53 / 100);
            var expected = texture.GetPixel(tx, ty);
            Assert.True(expected.A > 0.9f, $"the composed picture is clear at the sampled point: {expected}");
            var scale = pixels.Width / device.Phone.ScreenPanel.Root.Layout.Width;
            var fit = Math.Min(layer.Width / texture.Width, layer.Height / texture.Height);
            var left = layer.X + (layer.Width - texture.Width * fit) / 2f;
            var top = layer.Y + (layer.Height - texture.Height * fit) / 2f;
            var (sx, sy) = ((int)((left + (tx + 0.5f) * fit) * scale), (int)((top + (ty + 0.5f) * fit) * scale));
            Assert.True(pixels.IsNear(sx, sy, new Color(expected.R, expected.G, expected.B), 16), $"the avatar drew {pixels[sx, sy]} where its picture has {expected}");

            // The drawer steps through the emoji's four frames, four a second, and loops back to the first.
            var centre = drawer.worldBound.Center;
            var (cx, cy) = ((int)(centre.X * scale), (int)(centre.Y * scale));
            var seen = new List<int>();
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < Patience && seen.Count < 6;)
            {
                window.RunFrame();
                var shown = Array.FindIndex(FrameColours, c => displays.Phone.ReadPixels().IsNear(cx, cy, c, 24));
                if (shown >= 0 && (seen.Count == 0 || seen[^1] != shown))
                    seen.Add(shown);
            }
            Assert.True(seen.Count >= 6, $"the drawer showed the frames {string.Join(",", seen)}; at its centre ({cx}, {cy}) {displays.Phone.ReadPixels()[cx, cy]}, frame {drawer.CurrentFrame} of {drawer.dataTracker?.Value.sprites?.Count}, shown {drawer.ShownSprite?.Region} {drawer.worldBound} can {drawer.canUpdate} dirty {drawer.IsDirty()} shown {drawer.ResolvedStyle.Display} {drawer.Q("image")?.ResolvedStyle.Display} {drawer.Q("image")?.worldBound} {drawer.Q("image")?.ResolvedStyle.Opacity} {drawer.Q("image")?.ResolvedStyle.Scale} {drawer.Dice?.Style.Display}");
            var start = seen[0];
            Assert.Equal(Enumerable.Range(0, 6).Select(k => (start + k) % 4), seen);
            device.Core?.OnApplicationQuit();
        }
        finally
        {
            await services.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Place(VisualElement element, float left, float top, float width, float height)
    {
        element.Style.Position = Position.Absolute;
        element.Style.Left = left;
        element.Style.Top = top;
        element.Style.Width = width;
        element.Style.Height = height;
    }

    private static bool MenuIsOpen(AppDevice device) =>
        device.Core?.state is Tavlora.Menu.App.Generic.MainMenu.AppState { IsLoaded: true } && device.Phone?.GetTopView() is { HasView: true };

    /// <summary>Runs frames until <paramref name="task"/> ends (a minute of real time at most).</summary>
    /// <summary>How long, in real time, a wait for the window's next state lasts on a busy machine.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static async Task<T> Until<T>(WindowHost window, Task<T> task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the task did not end");
            window.RunFrame();
        }
        return await task;
    }
}
