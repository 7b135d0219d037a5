/*
 * Drives started menu applications on local services and checks the public rooms list, the player
 * and invite popups, the popup input and the camera reader. Each test opens a view inside app.Run,
 * steps frames until its elements report themselves ready, then reads or changes their state
 * directly. The current room, connection and top view are reached through shared statics, so
 * handlers put on the static notification event are removed in a finally block. A test that runs
 * to its end calls NoDialogLeft, since an open dialog is static state that would reach the next
 * test.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Shared.Net;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>The public rooms list on the functions server, the player popup and the camera's refusals, on started applications.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class RoomPopupsTests : IsolatedTest
{
    /// <summary>No dialog is left open for the tests after this one.</summary>
    internal static void NoDialogLeft(string test) =>
        Assert.False(Tavlora.Engine.UI.ModalDialog.IsAnyOpen, test + " left a dialog open: " + string.Join(", ", Tavlora.Engine.UI.ModalDialog.Open.Select(d => d.Title)));

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }

    [Fact]
    public async Task Public_rooms_come_from_the_functions_server_rows_follow_the_listing_by_code_and_a_tap_joins()
    {
        // The host starts first because the second device borrows its Services and so sees the
        // same rooms. Being declared first, it is also disposed last, after the device that
        // depends on it.
        await using var host = MenuApp.Start(new MenuSetup { UserId = "menu-host", OwnSession = true });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.OpenRooms.MakeRoomPublic(null, false, "", "", "");
            return AppCore.Connection!.RoomCode!;
        }, "the host's public room");
        await using var app = MenuApp.Start(new MenuSetup { Services = host.Services, OwnSession = true });
        app.Beside = host;
        app.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the Lobby tab");
        var list = app.Main!.root.Q<Tavlora.Menu.App.Generic.MainMenu.Lobby.NotInRoomElement>()!.openRoomsList!;
        // The row alone is not enough: titleLabel is read right after, so the wait also asks for a
        // first update of the element in row 0.
        app.StepUntil(() => list.roomsList.Any(r => r.data.roomId == code) && list.roomsList[0].element.hasUpdatedOnce, "the host's room listed");
        var hosted = list.roomsList.Single(r => r.data.roomId == code).element;
        Assert.Equal("#" + code, hosted.titleLabel!.Text);

        // Reconciled by code: A and B, then B and C; then nothing.
        var game = AppGames.VisibleGames[0];
        // The defaults describe a room of the first visible game with one player and no match
        // running, so each call below names only the property it is about.
        OpenRoomData Listing(string id, int players = 1, bool playing = false, string? gameId = null) =>
            new() { roomId = id, gameId = gameId ?? game.id, playersInRoom = players, isPlaying = playing };
        list.Reconcile([Listing("AAAA"), Listing("BBBB")]);
        var b = list.roomsList[1].element;
        // BBBB moves from index 1 to index 0 while its data changes to a full room. Assert.Same
        // then shows that the element is matched by room code, neither rebuilt nor matched by
        // position.
        list.Reconcile([Listing("BBBB", players: game.maxPlayers), Listing("CCCC", playing: true), Listing("DDDD", gameId: "no-such-game")]);
        Assert.Equal(["BBBB", "CCCC", "DDDD"], list.roomsList.Select(r => r.data.roomId));
        Assert.Same(b, list.roomsList[0].element);
        // The container's children are checked apart from roomsList, so the order on screen must
        // follow the listing too.
        Assert.Equal(["BBBB", "CCCC", "DDDD"], list.roomsContainer!.Children.OfType<OpenRoomsElement>().Select(e => e.roomData!.roomId));
        app.Frames(5);
        var rows = list.roomsList.Select(r => r.element).ToList();
        Assert.All(rows, r => Assert.True(r.hasUpdatedOnce));
        // Full, playing, and a game the catalogue does not show.
        Assert.Equal([false, false, true], rows.Select(r => r.IsOpen));
        Assert.Equal([true, true, false], rows.Select(r => r.numPlayersIcon!.ClassListContains(OpenRoomsElement.ClosedClass)));
        Assert.Equal(game.maxPlayers + "/" + game.maxPlayers, rows[0].playersCountLabel!.Text);
        // DDDD names a game outside the catalogue, so there is no maximum to put after the slash
        // and the count stands alone.
        Assert.Equal("1", rows[2].playersCountLabel!.Text);
        Assert.False(list.noRoomsFound!.Style.Display);
        list.Reconcile([]);
        Assert.Empty(list.roomsList);
        Assert.True(list.noRoomsFound.Style.Display);

        // The next refresh brings the host's room back; a tap on it joins and says so.
        app.StepUntil(() => list.roomsList.Any(r => r.data.roomId == code && r.element.hasUpdatedOnce), "the next refresh", seconds: 30);
        var notices = new List<string>();
        void OnNotice(LocalizedString text) => notices.Add(text.key);
        AppNotifications.NotificationShown += OnNotice;
        try
        {
            // The row is looked up again because the empty listing removed the earlier one; hosted
            // is no longer the element in the list.
            var row = list.roomsList.Single(r => r.data.roomId == code).element;
            row.SendEvent(new ClickEvent());
            // lastJoin may still be null just after the tap, which the pattern treats as not done.
            // A failed join also counts as completed, so the room code is checked separately
            // below.
            app.StepUntil(() => row.lastJoin is { IsCompleted: true }, "the join");
        }
        finally
        {
            AppNotifications.NotificationShown -= OnNotice;
        }
        Assert.Equal(code, AppCore.Connection!.RoomCode);
        Assert.Contains("joined_room", notices);
        // Taken once the device is in the room: the list must stop asking the server, so 700 more
        // frames may not raise the count.
        var fetches = list.fetches;
        app.Frames(700);
        Assert.Equal(fetches, list.fetches);
        NoDialogLeft("public rooms");
    }

    [Fact]
    public async Task The_player_popup_shows_the_player_keeps_only_the_last_avatar_drawn_and_sends_a_trimmed_name()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var player = AppCore.Connection!.Local.LocalPlayer!;
        var before = player.avatarImageName;
        app.Run(async () => await AppCore.Phone!.GoToView<CustomPlayerPopup>(player), "the player popup");
        var popup = (CustomPlayerUIPopup)app.Top!;
        app.StepUntil(() => popup.pinInput!.hasUpdatedOnce && popup.playerAvatar!.Sprite != null, "the popup's name and avatar");
        Assert.Equal(player.nickname, popup.pinInput!.Value);
        var updates = 0;
        void OnUpdate() => updates++;
        for (var i = 0; i < 3; i++)
            popup.ChangeAvatar();
        var last = popup.avatarString;
        // Drawing avatars changes only the popup's avatarString; the player keeps the old image
        // until Confirm.
        Assert.Equal(before, player.avatarImageName);
        Assert.True(AvatarService.IsCorrectAvatarString(last));

        // Three spaces count as no name, just like empty text, while a single letter is enough to
        // enable the button.
        foreach (var (typed, enabled) in new[] { ("", false), ("   ", false), ("A", true) })
        {
            popup.pinInput.Field!.value = typed;
            app.Frames(2);
            Assert.Equal(enabled ? ButtonState.Active : ButtonState.Disabled, popup.confirmButton!.State);
        }
        popup.pinInput.Field!.value = "  Ana  ";
        app.Frames(2);
        // Subscribed only around Confirm, so the count covers that call alone: name and avatar
        // both change, yet one notification is expected.
        player.OnDataChange.subscribe += OnUpdate;
        try
        {
            popup.Confirm();
        }
        finally
        {
            player.OnDataChange.subscribe -= OnUpdate;
        }
        Assert.Equal("Ana", player.nickname);
        Assert.Equal(last, player.avatarImageName);
        Assert.Equal(1, updates);
        app.StepUntil(() => app.Top is MainUIScreen, "the popup to close");
        NoDialogLeft("player popup");
    }

    [Fact]
    public async Task The_invite_popup_shows_the_rooms_link_as_a_QR_code_and_shares_it_and_the_popup_input_formats_what_is_typed()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var code = app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return AppCore.Connection!.RoomCode!;
        }, "a room");
        var links = AppDeepLink.Instance!;
        var shared = new List<string>();
        // Replaces the share action with a list, so the shared link can be compared as text.
        links.ShareSheet = shared.Add;
        app.Run(async () => await AppCore.Phone!.GoToView<InviteRoomPopup>(), "the invite popup");
        var popup = (InviteRoomUIPopup)app.Top!;
        app.StepUntil(() => popup.sendLinkButton != null, "the share button");
        // This compares references: it holds only if asking again for the same room's QR code
        // returns the very texture the popup shows.
        Assert.Same(links.GetQRCodeForRoom(code)!.Texture, popup.qrCodeElement!.code);
        popup.sendLinkButton!.ClickMethod();
        app.Frames(2);
        Assert.Equal([links.GetLink(code)], shared);

        // Text given before binding shows once bound; typed text takes the case style and is reported as typed.
        var input = new PopupInput { formatingStyle = FormatingStyle.AllCaps, inputLabelText = "join_room" };
        input.SetValue("ok");
        var changes = new List<string>();
        // Subscribed after SetValue, so the initial "ok" is not among the recorded changes.
        input.OnValueChange.subscribe += changes.Add;
        popup.root.Add(input);
        app.StepUntil(() => input.hasUpdatedOnce, "the input");
        Assert.Equal("ok", input.Value);
        Assert.Equal("Join", input.inputLabel!.Text);
        input.inputText!.value = "ab";
        // Value applies the AllCaps style, giving "AB", while subscribers receive the raw "ab".
        // The earlier "ok" kept its case because it came through SetValue.
        Assert.Equal("AB", input.Value);
        Assert.Equal(["ab"], changes);
        input.Clean();
        Assert.Equal("", input.Value);
        NoDialogLeft("invite popup");
    }

    [Theory]
    [InlineData("missing", "no_camera_permission")]
    [InlineData("none", "unable_camera")]
    public async Task A_camera_that_cannot_open_counts_as_refused_and_no_camera_is_told(string source, string notice)
    {
        // The "none" case needs a machine without a camera, so it ends here when a device is
        // listed.
        if (source == "none" && Tavlora.Engine.Video.CameraTexture.devices(null).Count > 0)
            return;
        var path = source == "missing" ? Path.Combine(Path.GetTempPath(), "tavlora-no-such-picture-" + Guid.NewGuid().ToString("N") + ".png") : null;
        await using var app = MenuApp.Start(new MenuSetup { CameraSource = path });
        var notices = new List<string>();
        void OnNotice(LocalizedString text) => notices.Add(text.key);
        // Subscribed before the reader opens, so a notice raised during opening is caught as well.
        AppNotifications.NotificationShown += OnNotice;
        try
        {
            app.Run(async () => await AppCore.Phone!.GoToView<QRCodeReader>(), "the reader");
            var camera = ((QRCodeUIReader)app.Top!).camera!;
            app.StepUntil(() => notices.Contains(notice), notice);
            // The extra frames give a repeated notice time to appear; the comparison below accepts
            // exactly one.
            app.Frames(30);
            Assert.Equal([notice], notices);
            Assert.Null(camera.webCamTexture);
            NoDialogLeft("camera " + source);
        }
        finally
        {
            AppNotifications.NotificationShown -= OnNotice;
        }
    }
}
