using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.TV;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;
using Tavlora.Testing;
using ZXing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window with its TV connected, beside a host device on the same services, driven only by
/// touches on the phone's remote (and the TV's toggle key): the remote opens only when the header asks for it,
/// centred; from no room the side bar opens the join popup, the TV goes off and the mirroring guide turns it on
/// again, the strip moves the large panel, Enter picks tic-tac-toe and the side bar expands, the QR button lays the room's code over the gallery, and Enter on the side bar starts the
/// match on both devices.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class TVGalleryWindowTests : IsolatedTest
{
    private const string TicTacToe = "tictactoe";

    [Fact]
    public async Task The_phone_remote_drives_the_TV_gallery_from_joining_a_room_to_starting_its_match()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var host = MenuApp.Start(new MenuSetup { UserId = "tv-host", OwnSession = true });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return AppCore.Connection!.RoomCode!;
        }, "the host's room");

        await using var app = MenuApp.Start(new MenuSetup { Tv = true, Services = host.Services, OwnSession = true }, window: true);
        app.Beside = host;
        var tv = AppCore.TV!;
        TVGalleryUIScreen? Gallery() => tv.GetTopView()?.view as TVGalleryUIScreen;
        void WaitForRemoteAndGallery(string what)
        {
            app.StepUntil(() => app.Top is TVControlUIPopup { popupBackground: { } frame } && !frame.IsDirty()
                && Gallery() is { loadingGames.IsCompleted: true, sideBar.hasUpdatedOnce: true }, what);
            app.Frames(40);
        }
        void TapAt(Vector2 point)
        {
            var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, point * scale));
            app.Frames(4);
        }
        void Tap(VisualElement element) => TapAt(element.worldBound.Center);
        void Press(string button) => Tap(((UIScreen)app.Top!).root.Q(button)!);

        // The TV connected at start: the gallery on the TV, the device in no room, and the phone on its main screen:
        // the remote waits to be asked for.
        app.StepUntil(() => Gallery() is { loadingGames.IsCompleted: true, sideBar.hasUpdatedOnce: true }, "the gallery");
        app.Frames(60);
        Assert.IsType<MainUIScreen>(app.Top);
        Assert.DoesNotContain(AppCore.Phone!.stack!, v => v is TVControlPopup);
        Assert.False(AppRoom.IsInRoom);
        // The header's TV button opens it, drawn in the middle of the phone: its frame and its Enter key centred.
        Tap(app.Main!.root.Q<HeaderElement>("header")!.tvButton!);
        WaitForRemoteAndGallery("the remote from the header");
        app.Frames(30);
        AssertRemoteCentred(app);
        var gallery = Gallery()!;
        Assert.Equal(AppGames.VisibleGames.Count, gallery.gamesContainer!.validChildrens.Count);
        Assert.Equal(0, gallery.gamesContainer.Index);
        Assert.Same(AppGames.VisibleGames[0], gallery.focusedGame);

        // Home focuses the side bar; Enter on it, with no room, opens the join popup, where a typed code joins the host.
        Press("home-button");
        Assert.Same(gallery.sideBar, gallery.focusedElement);
        Press("enter-button");
        app.StepUntil(() => app.Top is JoinRoomUIPopup { pinInput.hasUpdatedOnce: true, joinButton.hasUpdatedOnce: true }, "the join popup");
        app.Frames(10);
        var join = (JoinRoomUIPopup)app.Top!;
        Tap(join.pinInput!.Field!);
        app.Displays.Input.InjectText(code.ToLowerInvariant());
        app.Frames(3);
        Tap(join.joinButton!);
        app.StepUntil(() => AppRoom.IsInRoom && On(host, () => AppRoom.Instance.lobby.Users.Count) == 2, "the join of the host's room");
        Assert.Equal(code, AppCore.Connection!.RoomCode);

        // The TV goes off: the mirroring guide takes the remote's place, and its button turns the TV on again.
        app.StepUntil(() => app.Top is TVControlUIPopup, "the remote after the join");
        app.Frames(10);
        app.Displays.Input.InjectKeyPress(Key.F2);
        app.StepUntil(() => app.Top is TVMirrorUIPopup { mirrorButton.hasUpdatedOnce: true, popupBackground: { } frame } && !frame.IsDirty() && !tv.isActive, "the mirroring guide");
        app.Frames(40);
        Assert.Single(AppCore.Phone!.stack!.OfType<TVMirrorPopup>());
        Assert.DoesNotContain(AppCore.Phone!.stack!, v => v is TVControlPopup);
        // Closed by hand without a display, the guide opens nothing; the header's TV button opens it again.
        for (var tap = 0; tap < 3 && app.Top is TVMirrorUIPopup { popupBackground.Blocker: { } shown }; tap++)
        {
            var blocker = shown.worldBound;
            TapAt(new Vector2(blocker.X + 20f, tap % 2 == 0 ? blocker.Y + 30f : blocker.Bottom - 40f));
            for (var frame = 0; frame < 60 && app.Top is TVMirrorUIPopup; frame++)
                app.Frames(1);
        }
        app.StepUntil(() => app.Top is MainUIScreen, "the guide closed");
        app.Frames(20);
        Assert.IsType<MainUIScreen>(app.Top);
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        Tap(header.tvButton!);
        app.StepUntil(() => app.Top is TVMirrorUIPopup { mirrorButton.hasUpdatedOnce: true }, "the guide from the header");
        app.Frames(10);
        var events = new List<(string Name, IReadOnlyDictionary<string, object?> Data)>();
        void OnEvent(string name, string tag, IReadOnlyDictionary<string, object?> data) => events.Add((name, data));
        Tavlora.Core.Account.AppAnalytics.EventSent += OnEvent;
        try
        {
            Press("mirror-button");
        }
        finally
        {
            Tavlora.Core.Account.AppAnalytics.EventSent -= OnEvent;
        }
        var tried = Assert.Single(events, e => e.Name == "TriedToConnectedToTv");
        Assert.Equal(2, tried.Data["ConnectedUsers"]);
        app.StepUntil(() => tv.isActive, "the TV on again");
        WaitForRemoteAndGallery("the remote and the gallery again");
        gallery = Gallery()!;
        var strip = gallery.gamesContainer!;
        var panel = gallery.focusedGameElement!;

        // The arrows move the strip's focus and the large panel follows on the TV.
        var tvScale = app.Displays.Tv.Width / tv.ScreenPanel!.Root.Layout.Width;
        Rect OnTv(VisualElement element) => new(element.worldBound.X * tvScale, element.worldBound.Y * tvScale, element.worldBound.Width * tvScale, element.worldBound.Height * tvScale);
        byte[] PanelPixels() => Crop(app.Displays.Tv.ReadPixels(), OnTv(panel.thumb!));
        var first = PanelPixels();
        // An arrow acts as the finger goes down, once, even when it slides off before lifting.
        var commands = new List<TVControlEnum>();
        void OnCommand(TVControlEnum command) => commands.Add(command);
        tv.OnControl.subscribe += OnCommand;
        var right = ((UIScreen)app.Top!).root.Q("right-button")!;
        var phoneScale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        var from = right.worldBound.Center * phoneScale;
        app.Displays.Input.InjectTouchDown(app.Displays.ToWindow(app.Displays.Phone, from));
        app.Frames(2);
        foreach (var step in new[] { 30f, 80f, 140f })
        {
            app.Displays.Input.InjectTouchMove(app.Displays.ToWindow(app.Displays.Phone, from + new Vector2(0, step)));
            app.Frames(2);
        }
        app.Displays.Input.InjectTouchUp(app.Displays.ToWindow(app.Displays.Phone, from + new Vector2(0, 140f)));
        app.Frames(4);
        tv.OnControl.subscribe -= OnCommand;
        Assert.Equal([TVControlEnum.Right], commands);
        app.StepUntil(() => panel.title!.Text == AppGames.VisibleGames[1].nickName.value, "the second game in the panel");
        app.Frames(6);
        Assert.Equal(1, strip.Index);
        Assert.Same(gallery.gamesContainer, gallery.focusedElement);
        Assert.True(strip.validChildrens[1].ClassListContains(TVSwipeManager.OnFocusClass));
        Assert.NotEqual(first, PanelPixels());
        var target = AppGames.VisibleGames.FindIndex(g => g.id == TicTacToe);
        Assert.True(target >= 0, "tic-tac-toe is not in the catalogue");
        while (strip.Index != target)
            Press(strip.Index > target ? "left-button" : "right-button");
        app.StepUntil(() => panel.title!.Text == AppGames.VisibleGames[target].nickName.value, "tic-tac-toe in the panel");

        // Enter picks tic-tac-toe for the room and the side bar takes the focus, expanded, with the room and its players.
        var sideBar = gallery.sideBar!;
        var compactWidth = sideBar.worldBound.Width;
        Press("enter-button");
        app.StepUntil(() => AppRoom.Instance.gameId == TicTacToe && On(host, () => AppRoom.Instance.gameId) == TicTacToe, "tic-tac-toe picked");
        app.StepUntil(() => sideBar.expanded && sideBar.playButton!.Style.Display, "the side bar expanded");
        app.Frames(6);
        Assert.Same(sideBar, gallery.focusedElement);
        Assert.True(sideBar.worldBound.Width > compactWidth * 2, "the side bar did not expand: " + sideBar.worldBound.Width);
        Assert.All(sideBar.roomLabels, l => Assert.Equal(code, l.Text));
        foreach (var container in sideBar.playersContainer)
        {
            var slots = container.Children.ToList();
            Assert.Equal(2, slots.Count);
            Assert.All(slots, s => Assert.Equal(!container.ClassListContains(TVSideBar.BigContainerClass), s.ClassListContains(ITVPlayerSlot.SmallAvatarClass)));
            Assert.All(slots, s => Assert.IsType<Tavlora.Menu.App.Generic.MainMenu.Lobby.TVPlayerSlotElement>(s));
        }
        // Two people: each shown slot turns purple once its avatar is composed, and shows it.
        app.StepUntil(() => sideBar.playersContainer.Where(c => c.IsVisible).SelectMany(c => c.Children).OfType<Tavlora.Menu.App.Generic.MainMenu.Lobby.TVPlayerSlotElement>()
            .ToList() is { Count: 2 } shown && shown.All(s => s.ClassListContains("purple") && !s.ClassListContains("gray") && s.avatarImage!.Sprite != null), "the people's TV slots");

        // The QR button lays the room's join code over the gallery, and takes it away again.
        Press("qr-code-button");
        var qr = gallery.qrCodeElement!;
        app.StepUntil(() => qr.Style.Display && qr.shownRoomCode == code && qr.qRCodeElement!.IsBeingDrawn(), "the large QR code");
        app.Frames(6);
        var read = Decode(app.Displays.Tv.ReadPixels());
        Assert.Equal(On(app, () => AppDeepLink.Instance!.GetLink(code)), read);
        Press("qr-code-button");
        app.StepUntil(() => !qr.Style.Display, "the large QR code hidden");
        Assert.Same(sideBar, gallery.focusedElement);

        // Enter on the side bar starts the match on both devices.
        Press("enter-button");
        app.StepUntil(() => AppCore.State is Tavlora.Gameplay.App.Generic.Gameplay.GameState { IsLoaded: true }
                            && On(host, () => AppCore.State is Tavlora.Gameplay.App.Generic.Gameplay.GameState { IsLoaded: true }), "the match on both devices", seconds: 90);
        app.StepUntil(() => tv.GetTopView()?.view is not TVGalleryUIScreen, "the match on the TV");
        RoomPopupsWindowTests.NoDialogLeft("TV gallery window");
    }

    /// <summary>The remote's box and its green Enter key, read from the phone's pixels, are centred on the phone.</summary>
    private static void AssertRemoteCentred(MenuApp app)
    {
        var remote = (TVControlUIPopup)app.Top!;
        var enter = remote.root.Q("enter-button")!;
        var box = remote.root.Q("popup-container")!;
        var scale = app.Scale;
        var pixels = app.Displays.Phone.ReadPixels();
        var middle = pixels.Width / 2f;
        (int From, int To) Run(int y, Func<Color, bool> matches)
        {
            int from = -1, to = -1;
            for (var x = 0; x < pixels.Width; x++)
            {
                if (!matches(pixels[x, y]))
                    continue;
                if (from < 0)
                    from = x;
                to = x;
            }
            return (from, to);
        }
        var green = Run((int)(enter.worldBound.Center.Y * scale), c => c.G > 0.7f && c.R < 0.35f && c.B > 0.4f && c.B < 0.65f);
        Assert.True(green.From >= 0, app.Failure("no green Enter key on the remote"));
        Assert.True(Math.Abs((green.From + green.To) / 2f - middle) <= 3f, app.Failure($"the Enter key spans {green.From}..{green.To}, not about {middle}"));
        var fill = pixels[(int)(box.worldBound.Center.X * scale), (int)((box.worldBound.Y + 6f) * scale)];
        var frame = Run((int)((box.worldBound.Y + 6f) * scale), c => Math.Abs(c.R - fill.R) < 0.03f && Math.Abs(c.G - fill.G) < 0.03f && Math.Abs(c.B - fill.B) < 0.03f);
        Assert.True(Math.Abs((frame.From + frame.To) / 2f - middle) <= 3f, app.Failure($"the remote's box spans {frame.From}..{frame.To}, not about {middle}"));
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }

    private static byte[] Crop(PixelBuffer pixels, Rect region)
    {
        var bytes = new List<byte>();
        for (var y = (int)region.Y; y < (int)region.Bottom; y += 3)
        {
            for (var x = (int)region.X; x < (int)region.Right; x += 3)
            {
                var c = pixels[x, y];
                bytes.Add((byte)(c.R * 255));
                bytes.Add((byte)(c.G * 255));
                bytes.Add((byte)(c.B * 255));
            }
        }
        return bytes.ToArray();
    }

    private static string? Decode(PixelBuffer pixels)
    {
        var source = new RGBLuminanceSource(pixels.ToArray(), pixels.Width, pixels.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return CameraElement.CreateDecoder().Decode(source)?.Text;
    }
}
