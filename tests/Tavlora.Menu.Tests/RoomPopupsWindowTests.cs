using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// Two application devices on one set of local services: one makes a room, the other, in a window and driven by
/// injected touches and typing only, reads the room's QR code from its camera (a picture file) and joins, then
/// types codes into the join popup.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class RoomPopupsWindowTests : IsolatedTest
{
    [NeedsServiceFact("ffmpeg")]
    public async Task The_camera_reads_a_rooms_QR_code_and_joins_and_typed_codes_of_no_room_are_refused_once()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var host = MenuApp.Start(new MenuSetup { UserId = "menu-host", OwnSession = true });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return AppCore.Connection!.RoomCode!;
        }, "the host's room");
        var link = On(host, () => AppDeepLink.Instance!.GetLink(code));
        var picture = Path.Combine(Path.GetTempPath(), "tavlora-room-qr-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        WriteLightOnDark(link, picture);

        await using var app = MenuApp.Start(new MenuSetup { CameraSource = picture, Services = host.Services, OwnSession = true }, window: true);
        app.Beside = host;
        var errors = new List<string>();
        void OnError(LocalizedString text) => errors.Add(text.key);
        AppNotifications.ErrorShown += OnError;
        try
        {
            var main = app.Main!;
            var header = main.root.Q<HeaderElement>("header")!;
            var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            void Tap(VisualElement element)
            {
                app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
                app.Frames(4);
            }

            // The header's camera button opens the reader; the light-on-dark code reads on an inverted frame, the
            // link joins the host's room, and the reader closes onto the Lobby tab.
            app.StepUntil(() => header.hasUpdatedOnce && header.cameraButton!.IsBeingDrawn(), "the header");
            app.Frames(3);
            Tap(header.cameraButton!);
            app.StepUntil(() => app.Top is QRCodeUIReader, "the reader");
            var reader = (QRCodeUIReader)app.Top!;
            var camera = reader.camera!;
            app.StepUntil(() => camera.handedTexts.Count > 0, "a code read", seconds: 30);
            Assert.Equal(link, camera.handedTexts[0]);
            app.StepUntil(() => AppRoom.IsInRoom && app.Top is MainUIScreen, "the join and the reader closing", seconds: 30);
            Assert.Equal(code, AppCore.Connection!.RoomCode);
            Assert.Single(camera.handedTexts);
            app.StepUntil(() => camera.webCamTexture == null, "the camera to stop", seconds: 5);
            app.StepUntil(() => app.Main?.tabSystem?.currentTab?.GetTabName() == "Lobby", "the Lobby tab");
            var lobby = app.Main!.root.Q<Tavlora.Menu.App.Generic.MainMenu.Lobby.LobbyPlayersElement>()!;
            app.StepUntil(() => lobby.playerSlotElements.Count == 2 && On(host, () => AppRoom.Instance.lobby.Users.Count) == 2, "both devices showing two users");

            // The join popup, opened as its callers do: the join button waits for a character.
            app.Run(async () => await AppCore.Phone!.GoToView<JoinRoomPopup>(), "the join popup");
            var popup = (JoinRoomUIPopup)app.Top!;
            app.StepUntil(() => popup.pinInput!.hasUpdatedOnce && popup.joinButton!.hasUpdatedOnce, "the popup's fields");
            app.Frames(10);
            Assert.Equal("____", popup.pinInput!.Field!.placeholder);
            Assert.Equal(ButtonState.Disabled, popup.joinButton!.State);

            var overlay = AppCore.Phone!.OverlayPanel!;
            void TypeAndJoin(string text)
            {
                Tap(popup.pinInput!.Field!);
                for (var i = popup.pinInput!.Value?.Length ?? 0; i > 0; i--)
                    app.Displays.Input.InjectKeyPress(Key.Backspace);
                app.StepUntil(() => popup.pinInput!.Value?.Length == 0, "the field to empty", seconds: 5);
                app.Frames(3);
                app.Displays.Input.InjectText(text);
                app.Frames(3);
                Tap(popup.joinButton!);
                app.StepUntil(() => popup.lastJoin is { IsCompleted: true }, "the join of " + text);
                app.Frames(3);
            }

            // A code of no room: the relay says so, the device stays in its room, and the user is told once.
            TypeAndJoin("zzzz");
            Assert.Equal("ZZZZ", popup.pinInput.Value);
            Assert.Equal(["room_does_not_exist"], errors);
            Assert.Equal(code, AppCore.Connection!.RoomCode);
            Assert.Same(popup, app.Top);
            app.Frames(20);
            var cards = overlay.Root.Query<NotificationElement>().ToList()
                .Where(c => c.IsBeingDrawn() && c.Query<Label>().ToList().Any(l => l.Text == "This room does not exist.")).ToList();
            var card = Assert.Single(cards);
            var overlayScale = app.Displays.Phone.Width / overlay.Root.Layout.Width;
            var label = card.Query<Label>().ToList().First(l => l.Text == "This room does not exist.");
            var box = label.worldBound;
            var region = new Rect(box.X * overlayScale, box.Y * overlayScale, box.Width * overlayScale, box.Height * overlayScale);
            var lit = app.Displays.Phone.ReadPixels().Count(region, Color.White, 60);
            Assert.True(lit > 20, "the notice's text is not drawn on the phone (" + lit + " light pixels in " + region + ")");

            // The device's own code in lower case, and a text that cannot be a room code, never reach the relay.
            foreach (var (typed, error) in new[] { (code.ToLowerInvariant(), "your_own_room_error"), ("a-b", "room_does_not_exist") })
            {
                errors.Clear();
                TypeAndJoin(typed);
                Assert.Equal([error], errors);
                Assert.Equal(code, AppCore.Connection!.RoomCode);
            }
            Assert.Equal(2, On(host, () => AppRoom.Instance.lobby.Users.Count));
            NoDialogLeft("room popups window");
        }
        finally
        {
            AppNotifications.ErrorShown -= OnError;
            File.Delete(picture);
        }
    }

    /// <summary>Reads <paramref name="read"/> as code of <paramref name="device"/>'s loop.</summary>
    /// <summary>No dialog is left open for the tests after this one.</summary>
    internal static void NoDialogLeft(string test) =>
        Assert.False(Tavlora.Engine.UI.ModalDialog.IsAnyOpen, test + " left a dialog open: " + string.Join(", ", Tavlora.Engine.UI.ModalDialog.Open.Select(d => d.Title)));

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }

    [NeedsServiceFact("ffmpeg")]
    public async Task A_code_whose_link_failed_is_read_again_when_the_camera_points_at_it_again()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The camera films the code of a friend link of nobody, then nothing, then the code again, and so on; the
        // link fails each time, so the reader stays open.
        var folder = Directory.CreateTempSubdirectory("tavlora-qr-again-").FullName;
        var code = Path.Combine(folder, "code.png");
        var blank = Path.Combine(folder, "blank.png");
        var film = Path.Combine(folder, "film.mkv");
        await using var app = MenuApp.Start(new MenuSetup { CameraSource = film, OwnSession = true }, window: true);
        var link = "https://tavlora.app/join?" + AppDeepLink.kFriendId + "=nobody-at-all";
        WriteLightOnDark(link, code);
        new PixelBuffer(256, 256, Enumerable.Repeat((byte)20, 256 * 256 * 4).ToArray()).SavePng(blank);
        using (var ffmpeg = System.Diagnostics.Process.Start("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-loop", "1", "-t", "1.5", "-i", code, "-loop", "1", "-t", "1.5", "-i", blank,
            "-filter_complex", "[0][1]concat=n=2:v=1:a=0", "-r", "10", "-c:v", "png", film])!)
            Assert.True(ffmpeg.WaitForExit(60_000) && ffmpeg.ExitCode == 0, "the film could not be made");
        try
        {
            var header = app.Main!.root.Q<HeaderElement>("header")!;
            app.StepUntil(() => header.hasUpdatedOnce && header.cameraButton!.IsBeingDrawn(), "the header");
            app.Frames(3);
            app.TapUntil(() => header.cameraButton!, () => app.Top is QRCodeUIReader, "the reader");
            var camera = ((QRCodeUIReader)app.Top!).camera!;
            app.StepUntil(() => camera.handedTexts.Count >= 2, "the code handed over a second time", seconds: 60);
            Assert.All(camera.handedTexts, t => Assert.Equal(link, t));
            Assert.IsType<QRCodeUIReader>(app.Top);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The QR code of <paramref name="text"/> as a PNG of light modules on a dark ground.</summary>
    internal static void WriteLightOnDark(string text, string path, int size = 256)
    {
        var colours = AppDeepLink.Encode(text, size, size);
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < colours.Length; i++)
        {
            var light = colours[i] != Color.White;
            var value = light ? (byte)235 : (byte)20;
            rgba[i * 4] = rgba[(i * 4) + 1] = rgba[(i * 4) + 2] = value;
            rgba[(i * 4) + 3] = 255;
        }
        new PixelBuffer(size, size, rgba).SavePng(path);
    }
}
