using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;
using ZXing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Lobby tab in a window, driven only by touches, beside a second device on the same services: "create-room"
/// makes a listed room whose code and QR code the header shows, the second device's public rooms list it until the
/// privacy toggle unlists it, the badge lights for a change seen from another tab, leaving brings back the not-in-room
/// face, and its join button opens the join popup.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyTabWindowTests : IsolatedTest
{
    [Fact]
    public async Task Create_room_lists_it_the_header_shows_and_unlists_it_and_leaving_returns_to_the_not_in_room_face()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var viewer = MenuApp.Start(new MenuSetup { UserId = "lobby-viewer", OwnSession = true });
        viewer.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the viewer's Lobby tab");
        var viewerList = viewer.Main!.root.Q<NotInRoomElement>()!.openRoomsList!;

        await using var app = MenuApp.Start(new MenuSetup { Services = viewer.Services, OwnSession = true }, window: true);
        app.Beside = viewer;
        var main = app.Main!;
        void Tap(VisualElement element)
        {
            var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
            app.Frames(4);
        }
        var tab = main.root.Q<LobbyTab>()!;
        var notInRoom = tab.notInRoom!;

        // Out of a room the tab shows the way in, with the public rooms on.
        app.StepUntil(() => main.root.Q("lobby-button") is { } button && button.IsBeingDrawn(), "the tab bar");
        app.Frames(10);
        Tap(main.root.Q("lobby-button")!);
        app.StepUntil(() => tab.isOpen && tab.hasUpdatedOnce && notInRoom.Q<AppButton>("create-room")!.IsBeingDrawn(), "the Lobby tab's not-in-room face");
        app.Frames(10);
        Assert.True(notInRoom.openRoomsList!.Style.Display);
        Assert.False(tab.roomElementsContainer!.IsBeingDrawn());

        // "create-room" makes a room behind the loading screen, lists it, and the header shows its code and QR code.
        Tap(notInRoom.Q<AppButton>("create-room")!);
        app.StepUntil(() => notInRoom.lastCreation is { IsCompleted: true } && AppRoom.IsInRoom, "the room created");
        Assert.True(notInRoom.lastCreation!.IsCompletedSuccessfully, notInRoom.lastCreation.Exception?.ToString());
        var code = AppCore.Connection!.RoomCode!;
        var header = tab.Q<LobbyHeader>()!;
        app.StepUntil(() => header.hasUpdatedOnce && header.expandableBoxElement!.headerLabel!.Text == "Room #" + code && !notInRoom.IsBeingDrawn(), "the header with the room's code");
        Assert.True(AppRoom.Instance.lobby.isPublic);
        var privacy = header.privacyToggle!;
        Assert.True(privacy.IsBeingDrawn() && privacy.value);
        Assert.False(header.muteToggle!.IsBeingDrawn());
        Assert.True(header.enableVcToggle!.IsBeingDrawn());
        Tap(header.expandableBoxElement!.headerContainer!);
        var qr = header.qrCodeElement!;
        app.StepUntil(() => qr.IsBeingDrawn() && qr.hasUpdatedOnce, "the QR code shown");
        // The code may still be opening or loading on a busy machine: it is read every tenth frame until it reads whole.
        var link = On(app, () => AppDeepLink.Instance!.GetLink(code));
        var frames = 0;
        app.StepUntil(() => frames++ % 10 == 0 && Decode(app.Displays.Phone.ReadPixels()) == link, "the QR code read as the room's link " + link);

        // Voice connects on the local voice service, and the mute and deafen toggles appear.
        Tap(header.enableVcToggle!);
        app.StepUntil(() => header.muteToggle.IsBeingDrawn() && header.deafenToggle!.IsBeingDrawn(), "the voice toggles", seconds: 30);
        Assert.True(On(app, () => Tavlora.Core.Social.AppVoiceChat.Instance.voiceChatEnabled));

        // The second device's public rooms list the room; the privacy toggle unlists it there.
        viewer.Loop.Run(viewerList.UpdateOpenRoomsList);
        app.StepUntil(() => viewerList.roomsList.Any(r => r.data.roomId == code), "the room in the viewer's list", seconds: 30);
        Tap(privacy);
        app.StepUntil(() => !AppRoom.Instance.lobby.isPublic && !privacy.value, "the room made private");
        viewer.Loop.Run(viewerList.UpdateOpenRoomsList);
        app.StepUntil(() => viewerList.roomsList.All(r => r.data.roomId != code) && viewerList.fetches > 1, "the room gone from the viewer's list", seconds: 30);

        // A change seen from another tab lights the Lobby badge once somebody else is in the room; opening the tab clears it.
        Tap(main.root.Q("games-button")!);
        app.StepUntil(() => !tab.isOpen, "the Games tab");
        // The host lets the viewer in on its own loop: both devices run frames while the viewer joins.
        Task<bool>? joining = null;
        viewer.Loop.Run(() => { joining = AppRoom.Instance.JoinRoom(code); });
        Assert.True(app.Await(joining!, "the viewer joining"), "the viewer did not join");
        app.StepUntil(() => AppRoom.Instance.lobby.Users.Count == 2 && AppCore.Connection!.isAlone == false, "the viewer in the room");
        Assert.Equal(1, tab.GetTabAlertCount());
        Tap(main.root.Q("lobby-button")!);
        app.StepUntil(() => tab.isOpen, "the Lobby tab again");
        Assert.Equal(0, tab.GetTabAlertCount());

        // Leaving brings back the not-in-room face, whose join button opens the join popup.
        app.Frames(10);
        Tap(header.Q("leave-button")!);
        app.StepUntil(() => header.lastLeave is { IsCompleted: true } && !AppRoom.IsInRoom, "the room left");
        app.StepUntil(() => notInRoom.IsBeingDrawn() && !tab.roomElementsContainer.IsBeingDrawn(), "the not-in-room face again");
        // The public rooms fill in below the buttons as the face comes back; a tap is tried again until the layout settled.
        for (var attempt = 0; attempt < 5 && app.Top is not JoinRoomUIPopup; attempt++)
        {
            app.Frames(20);
            Tap(notInRoom.Q("join-button")!);
            app.Frames(20);
        }
        app.StepUntil(() => app.Top is JoinRoomUIPopup, "the join popup");
        RoomPopupsWindowTests.NoDialogLeft("Lobby tab window");
    }

    [Fact]
    public async Task Daily_missions_reroll_once_then_count_down_and_a_complete_mission_is_collected_into_the_wallet()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var log = Log.Capture();
        await using var app = MenuApp.Start(new MenuSetup { Coins = 5 }, window: true);
        var main = app.Main!;
        void Tap(VisualElement element)
        {
            var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
            app.Frames(4);
        }
        var tab = main.root.Q<LobbyTab>()!;
        var missions = tab.Q<DailyMissionsElement>()!;
        app.StepUntil(() => main.root.Q("lobby-button") is { } button && button.IsBeingDrawn(), "the tab bar");
        app.Frames(10);
        Tap(main.root.Q("lobby-button")!);

        // Out of a room the box is open with the day's three missions of the catalogue's games and a reroll left.
        app.StepUntil(() => tab.isOpen && missions.hasUpdatedOnce && missions.missionElements.Count == 3
                            && missions.missionElements.All(m => m.hasUpdatedOnce && m.IsBeingDrawn()) && missions.rerollButton!.IsBeingDrawn(), "the day's missions");
        app.Frames(10);
        // Every prize along the bar has its picture, and opening the tab asked for no picture the build lacks.
        app.StepUntil(() => missions.prizesContainer!.Query<ItemDrawerElement>().ToList() is { Count: 3 } drawers && drawers.All(d => d.ShownSprite != null), "the prizes' pictures");
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error && e.Message.StartsWith("Loading ", StringComparison.Ordinal)).Select(e => e.Message));
        var expandable = missions.expandableBoxElement!;
        Assert.True(expandable.expanded);
        var reroll = missions.rerollButton!;
        Assert.Equal(1f, reroll.Style.Opacity);
        Assert.False(missions.newMissionsContainer!.IsBeingDrawn());
        string[] Titles() => missions.missionElements.Select(m => m.missionProgress!.mission!.titleId!).ToArray();
        var first = Titles();

        // The reroll swaps every open mission once; then the button goes inert and the countdown shows.
        Tap(reroll);
        app.StepUntil(() => !Titles().SequenceEqual(first) && missions.rerollTracker == null, "the rerolled missions");
        Assert.Empty(Titles().Intersect(first));
        app.StepUntil(() => missions.newMissionsContainer.IsBeingDrawn(), "the countdown");
        Assert.Equal(0.5f, reroll.Style.Opacity);
        var second = Titles();
        Tap(reroll);
        app.Frames(20);
        Assert.Equal(second, Titles());

        // A match's rules complete a mission; a tap collects the first prize into the wallet, the next opens its game's page.
        var metagame = Tavlora.Core.Economy.AppMetagame.Instance;
        var target = missions.missionElements[0].missionProgress!;
        app.Loop.Run(() => metagame.UpdateMissionProgress(target.mission!, target.gameId, target.mission!.completionThreshold, true));
        app.StepUntil(() => missions.missionElements.Count == 3 && missions.missionElements[0] is { missionProgress: { } p } row
                            && p.IsComplete() && row.hasUpdatedOnce && row.collectContainer!.IsBeingDrawn(), "the complete mission");
        // Its notice says so with its words in the card's upper half: no empty picture slot above them.
        NotificationElement? notice = null;
        app.StepUntil(() => (notice = AppCore.Phone!.SceneObject.GetComponentsInChildren<OverlayUIScreen>().SelectMany(o => o.screenNotification?.Shown.Values ?? [])
            .OfType<NotificationElement>().FirstOrDefault(c => c.data?.text.key == "mission_complete")) is { } card && WindowLifeTests.FadedIn(card), "the mission's notice");
        var noticeScale = app.Displays.Phone.Width / notice!.Panel!.Root.Layout.Width;
        Rect Pixels(Rect r) => new(r.X * noticeScale, r.Y * noticeScale, r.Width * noticeScale, r.Height * noticeScale);
        var (plate, words) = (Pixels(notice.Q("card")!.worldBound), Pixels(notice.notificationText!.worldBound));
        Assert.True(words.Top - plate.Top < plate.Height / 2f, "the notice's words " + words + " begin in the lower half of its card " + plate);
        var lit = app.Displays.Phone.ReadPixels().Count(words, Color.FromBytes(237, 254, 254), 60);
        Assert.True(lit > 20, "the notice's words are not drawn (" + lit + " light pixels in " + words + ")");
        app.Frames(10);
        var coins = Tavlora.Core.Economy.Wallet.Local!.premiumCredits;
        Tap(missions.missionElements[0].bg!);
        var row0 = missions.missionElements[0];
        app.StepUntil(() => target.IsCollected() && Tavlora.Core.Economy.Wallet.Local!.premiumCredits == coins + 10, "the mission collected into the wallet");
        // The row redraws once the prize's feedback has played, which a tap ends.
        for (var attempt = 0; attempt < 10 && row0.lastCollection is not { IsCompleted: true }; attempt++)
        {
            app.Frames(30);
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f)));
            app.Frames(10);
        }
        app.StepUntil(() => row0.lastCollection is { IsCompleted: true } && missions.missionElements[0] is { hasUpdatedOnce: true } row && row.collectedIcon!.IsBeingDrawn(), "the collected mark", seconds: 60);
        Assert.Equal(coins + 10, Tavlora.Core.Economy.Wallet.Local!.premiumCredits);
        app.Frames(10);
        Tap(missions.missionElements[0].bg!);
        app.StepUntil(() => AppCore.Phone!.GetTopView() is Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameDetails { HasView: true }, "the mission's game page");
        Assert.Equal(target.gameId, ((Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameDetails)AppCore.Phone!.GetTopView()!).game!.id);
        Assert.Equal(coins + 10, Tavlora.Core.Economy.Wallet.Local!.premiumCredits);

        // In a room the box folds shut.
        app.Run(async () => { await AppRoom.Instance.CreateRoom(); return true; }, "a room");
        app.StepUntil(() => !expandable.expanded, "the box folded in the room");
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }

    private static string? Decode(PixelBuffer pixels)
    {
        var source = new RGBLuminanceSource(pixels.ToArray(), pixels.Width, pixels.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return CameraElement.CreateDecoder().Decode(source)?.Text;
    }
}
