using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A session as a new user takes it. A fresh device in a window (onboarding group "A"), driven only by pointer input,
/// goes through the onboarding and its first game against the bot to the menu, creates a room on the Lobby tab, and
/// picks tic-tac-toe from the Games tab through its page's Play. A second device, started by the same start path on
/// its own loop and display, joins by the code the first shows, through touches and typed text, and both devices show
/// the two players on the players' places; the host sends the friend to the spectators from its badge, adds a bot
/// from an empty place and presses play; the match is played to its end and its end screens and results tapped, and
/// both devices are back on the Lobby tab in the same room with a new match id.
/// </summary>
[Collection(MenuWindowCollection.Name)]
public sealed class SessionWalkWindowTests
{
    // The Lobby page tints the moving background below the screen.
    private static readonly Color LobbyGround = Color.FromBytes(107, 66, 175);

    [Fact]
    public async Task A_new_user_onboards_makes_a_room_picks_tictactoe_from_its_page_and_a_friends_device_joins_by_the_code_shown()
    {
        await using var run = await FirstRunWindowTests.FirstRun.Start(group: 0);
        FirstRunWindowTests.WalkGroupAOnboardingToTictactoe(run);
        run.PlayTictactoeToTheEnd();
        run.UntilOnTheMainScreen();
        var main = (MainUIScreen)run.Device.Phone!.GetTopView()!.view!;
        var tap = new Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f);
        run.Tap(tap);
        run.Until(() => !main.welcomeTutorial!.ResolvedStyle.Display, "the welcome overlay gone");

        // The Lobby tab: "create-room" makes the room, whose code the header shows.
        run.Frames(20);
        run.Tap(run.Centre(main.root.Q("lobby-button")!));
        var tab = main.root.Q<LobbyTab>()!;
        var create = tab.notInRoom!.Q<AppButton>("create-room")!;
        run.Until(() => tab.isOpen && create.IsBeingDrawn(), "the Lobby tab out of a room");
        // The public rooms fill in below the buttons as the face settles; a tap lost to that is made again.
        for (var attempt = 0; attempt < 5 && tab.notInRoom.lastCreation == null; attempt++)
        {
            run.Frames(20);
            run.Tap(run.Centre(create));
        }
        var header = tab.Q<LobbyHeader>()!;
        run.Until(() => AppRoom.IsInRoom && !AppLoader.IsLoading && header.expandableBoxElement!.headerLabel!.Text.StartsWith("Room #", StringComparison.Ordinal), "the room's code in the header");
        var code = header.expandableBoxElement!.headerLabel!.Text["Room #".Length..];
        Assert.Equal(AppCore.Connection!.RoomCode, code);
        run.Frames(20);
        Assert.True(run.Pixels().IsNear(8, (int)(run.Displays.Phone.Height * 0.3f), LobbyGround, 14), "the Lobby page is not drawn: " + run.Pixels()[8, (int)(run.Displays.Phone.Height * 0.3f)]);

        // The Games tab: tic-tac-toe's thumbnail opens its page, whose Play puts it in the room on the Lobby tab.
        run.Tap(run.Centre(main.root.Q("games-button")!));
        var feed = main.root.Q<FeedTab>("games-tab")!;
        run.Until(() => feed.isOpen && feed.gameItems.Count > 0 && feed.gameItems.All(t => t.hasUpdatedOnce), "the Games tab's grid");
        run.Frames(20);
        var thumb = feed.gameItems.First(t => t.game?.id == CodeGameDefinitions.TictactoeId);
        RevealByDrag(run, thumb);
        run.Tap(run.Centre(thumb));
        var page = run.Until(() => run.Device.Phone!.GetTopView()?.view is GameUIDetails { popupBackground: { } frame } p && !frame.IsDirty() && p.playButton!.IsBeingDrawn() ? p : null, "tic-tac-toe's page");
        run.Frames(20);
        run.Tap(run.Centre(page.playButton!));
        run.Until(() => run.Device.Phone!.GetTopView()?.view is MainUIScreen && tab.isOpen && AppRoom.Instance.gameSetup.gameId == CodeGameDefinitions.TictactoeId, "the Lobby tab with tic-tac-toe");
        var play = tab.Q<LobbyPlayElement>()!;
        var players = play.playersSetup!;
        run.Until(() => players.playerSlotElements.Count == 1 && LobbyRoomTests.Settled(players) && players.playerSlotElements[0].targetSLot != null, "the host's badge on its place");

        // A second device joins by the code, typed into the join popup of its Lobby tab.
        await using var guest = MenuApp.Start(new MenuSetup { UserId = "walk-guest", OwnSession = true, Services = run.Services });
        var both = new Both(run, guest);
        void GuestTap(MenuApp device, VisualElement element)
        {
            device.Loop.MakeCurrentForThread();
            device.TapOn(element);
            run.Window.Loop.MakeCurrentForThread();
        }
        var guestMain = guest.Main!;
        both.Until(() => guestMain.root.Q("lobby-button") is { } button && button.IsBeingDrawn(), "the guest's tab bar");
        guest.Frames(10);
        GuestTap(guest, guestMain.root.Q("lobby-button")!);
        var guestTab = guestMain.root.Q<LobbyTab>()!;
        var join = guestTab.notInRoom!.Q<AppButton>("join-button")!;
        for (var attempt = 0; attempt < 4 && !guestTab.isOpen; attempt++)
        {
            both.Frames(30);
            GuestTap(guest, guestMain.root.Q("lobby-button")!);
        }
        both.Until(() => guestTab.isOpen && join.IsBeingDrawn(), "the guest's Lobby tab");
        guest.Frames(20);
        GuestTap(guest, join);
        var popup = both.Until(() => On(guest, () => guest.Top) is JoinRoomUIPopup { pinInput.hasUpdatedOnce: true } p ? p : null, "the guest's join popup");
        guest.Frames(10);
        GuestTap(guest, popup.pinInput!.Field!);
        guest.Displays.Input.InjectText(code);
        guest.Frames(3);
        var errors = new List<string>();
        guest.Loop.Run(() => Tavlora.Core.Social.AppNotifications.ErrorShown += text => errors.Add(text.key));
        GuestTap(guest, popup.joinButton!);
        both.Until(() => On(guest, () => AppRoom.IsInRoom && AppCore.Connection!.RoomCode == code) && On(run, () => AppRoom.Instance.lobby.Users.Count) == 2, "the guest in the host's room");
        var guestPlayers = both.Until(() => On(guest, () => guest.Top is MainUIScreen && guestTab.isOpen) ? guestTab.Q<LobbyPlayersElement>() : null, "the guest's Lobby tab in the room");
        var guestId = On(guest, () => AppCore.Connection!.Local.LocalPlayer!.id);
        both.Until(() => players.playerSlotElements.Count == 2 && LobbyRoomTests.Settled(players) && guestPlayers.playerSlotElements.Count == 2, "two badges on both devices");

        Assert.Equal(code, On(guest, () => AppCore.Connection!.RoomCode));
        // The join said nothing went wrong (the services refusing this device's referral of the host does not undo it).
        Assert.Empty(errors);
        Assert.Contains(players.playerSlotElements, b => b.player!.id == guestId);
        Assert.Equal([PlayerData.kSpectator, TeamData.GetTeamId(0)], On(run, () => AppRoom.Instance.gameSetup.Teams.Select(t => t.id).ToArray()));
        Assert.All(players.playerSlotElements, b => Assert.Contains(b.targetSLot!, players.teamOrderElements.First(c => !c.team!.isSpectator).slots));

        // The host sends the friend to the spectators from its badge and adds a bot from an empty place.
        run.Beside = guest.Frame;
        void HostChoose(VisualElement target, string entry)
        {
            ActionTooltip? tooltip = null;
            for (var attempt = 0; attempt < 4 && tooltip == null; attempt++)
            {
                run.Frames(10);
                run.Tap(run.Centre(target));
                for (var frame = 0; frame < 60 && tooltip == null; frame++)
                {
                    run.Frames(1);
                    tooltip = AppTooltips.screenTooltips.SelectMany(h => h.Query<ActionTooltip>().ToList())
                        .FirstOrDefault(t => t.tooltipData is { callbacks.Count: > 0 } && t.callbacks != null);
                }
            }
            Assert.True(tooltip != null, "no menu opened on " + target.Name);
            run.Frames(20);
            var label = tooltip!.content!.Query<LocalizedLabel>().ToList().First(l => l.Text.Contains(entry, StringComparison.Ordinal));
            run.Tap(run.Centre(label));
            run.Frames(10);
        }
        var friend = players.playerSlotElements.First(b => b.player!.id == guestId);
        HostChoose(friend, "Watch");
        run.Until(() => AppRoom.Instance.lobby.Users.Find(u => u.id == guestId)?.MainDisplayIsSpectator == true && LobbyRoomTests.Settled(players)
            && On(guest, () => AppRoom.Instance.lobby.Users.Find(u => u.id == guestId)?.MainDisplayIsSpectator == true), "the friend among the spectators on both devices");
        Assert.Contains(friend.targetSLot!, players.teamOrderElements.First(c => c.team!.isSpectator).slots);
        var empty = players.teamOrderElements.First(c => !c.team!.isSpectator).slots.First(p => !p.occupied && p.IsBeingDrawn());
        HostChoose(empty, "Add bot");
        run.Until(() => AppRoom.Instance.lobby.Users.Count(u => u.isBot) == 1 && players.playerSlotElements.Count == 3 && LobbyRoomTests.Settled(players), "the bot on the host's team");
        Assert.Equal(PlayerData.kSpectator, On(guest, () => AppRoom.Instance.lobby.Users.Find(u => u.id == guestId)?.teamId));

        // The host presses play: tic-tac-toe is free, so the match starts at once on both devices, the friend watching.
        var firstMatch = AppRoom.Instance.gameSetup.matchId;
        Assert.Equal(firstMatch, On(guest, () => AppRoom.Instance.gameSetup.matchId));
        run.Until(() => play.playButton!.IsBeingDrawn() && !play.IsDirty(), "the play button");
        // The button lies above the places, in view without a scroll.
        Assert.True(run.Centre(play.playButton!).Y < run.Centre(main.root.Q("tab-bar")!).Y - 30, both.Shot());
        run.Frames(20);
        Assert.Equal(LockMethod.Unlockedby_FreeGame, AppRoom.Instance.locker.GetUnlockMethod());
        Assert.Equal(LockMethod.Unlockedby_FreeGame, On(guest, () => AppRoom.Instance.locker.GetUnlockMethod()));
        for (var attempt = 0; attempt < 4 && AppCore.State is not GameState; attempt++)
        {
            run.Frames(10);
            run.Tap(run.Centre(play.playButton!));
            for (var frame = 0; frame < 120 && AppCore.State is not GameState; frame++)
                run.Frames(1);
        }
        run.Until(() => AppCore.State is GameState && On(guest, () => AppCore.State is GameState), "the match on both devices",
            () => "host " + AppCore.State?.GetType().Name + " guest " + On(guest, () => AppCore.State?.GetType().Name) + " setup " + AppRoom.Instance.gameSetup.GetSetupStatus());

        // The host plays it to its end against the bot and taps through its end screens and results; the friend's
        // device taps through its winner screen and leaves the match too.
        var guestFrames = 0;
        run.Beside = () =>
        {
            guest.Frame();
            if (++guestFrames % 30 != 0)
                return;
            guest.Loop.MakeCurrentForThread();
            if (guest.Top is GameUIResults { Layout.continueButton: { Panel: not null } button })
                guest.TapOn(button);
            else if (AppCore.State is GameState && AppRoom.Instance.roomState == RoomState.OnLobby)
                guest.Tap(new Vector2(guest.Displays.Phone.Width / 2f, guest.Displays.Phone.Height / 2f));
        };
        run.PlayTictactoeToTheEnd();
        both.Until(() => On(guest, () => AppCore.State is AppState { IsLoaded: true } && guest.Top is MainUIScreen && guestTab.isOpen), "the friend's device back on the Lobby tab");
        run.Until(() => run.Device.Phone!.GetTopView()?.view is MainUIScreen && tab.isOpen && AppRoom.IsInRoom, "the host back on the Lobby tab");
        var nextMatch = AppRoom.Instance.gameSetup.matchId;
        Assert.NotEqual(firstMatch, nextMatch);
        Assert.Equal(code, AppCore.Connection!.RoomCode);
        both.Until(() => On(guest, () => AppRoom.IsInRoom && AppCore.Connection!.RoomCode == code && AppRoom.Instance.gameSetup.matchId == nextMatch), "the friend in the same room with the new match id");
        // The first finished match brings the rating request over the Lobby page; "Not now" closes it.
        run.Until(() => ModalDialog.IsAnyOpen, "the rating request");
        var dialog = ModalDialog.Open[0];
        run.Frames(3);
        run.Tap(dialog.Button1.worldBound.Center * (run.Displays.Phone.Width / dialog.Button1.Panel!.Root.Layout.Width));
        run.Until(() => !dialog.IsOpen, "the rating request to close");
        run.Frames(20);
        Assert.True(run.Pixels().IsNear(8, (int)(run.Displays.Phone.Height * 0.3f), LobbyGround, 14), "the Lobby page is not drawn after the match: " + both.Shot());
        Assert.Equal(CodeGameDefinitions.TictactoeId, AppRoom.Instance.gameSetup.gameId);
    }

    /// <summary>Drags the tab's scroll view (on its left edge, clear of the badges) until <paramref name="target"/> lies in the middle band of the screen.</summary>
    private static void RevealByDrag(FirstRunWindowTests.FirstRun run, VisualElement target, Both? both = null)
    {
        var height = run.Displays.Phone.Height;
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var y = run.Centre(target).Y;
            if (y > height * 0.2f && y < height * 0.75f)
                break;
            var up = y >= height * 0.75f;
            var from = new Vector2(6, height * (up ? 0.7f : 0.3f));
            var to = new Vector2(6, height * (up ? 0.4f : 0.6f));
            run.Drag(from, to);
            if (both != null)
                both.Frames(10);
            else
                run.Frames(10);
        }
        if (both != null)
            both.Until(() => target.ResolvedStyle.Display, "the target in view");
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }

    private static T On<T>(FirstRunWindowTests.FirstRun device, Func<T> read)
    {
        T result = default!;
        device.Window.Loop.Run(() => result = read());
        return result;
    }

    /// <summary>The window device and the headless one beside it, stepped frame by frame together.</summary>
    private sealed class Both(FirstRunWindowTests.FirstRun run, MenuApp guest)
    {
        public void Frame()
        {
            guest.Frame();
            run.Window.Loop.MakeCurrentForThread();
            run.Frames(1);
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                Frame();
        }

        public void Until(Func<bool> done, string what) => Until(() => done() ? new object() : null, what);

        public T Until<T>(Func<T?> found, string what)
            where T : class
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                if (found() is { } result)
                    return result;
                if (clock.Elapsed > TimeSpan.FromSeconds(90))
                    throw new TimeoutException("waiting for " + what + " (screenshot " + Shot() + "; the friend's device in " + On(guest, () => AppCore.State?.GetType().Name + " on " + guest.Top?.GetType().Name + " room " + AppRoom.Instance.roomState + " running " + AppRoom.Instance.gameController?.GameRunning + " rpcs " + AppRoom.Instance.gameRPCHandler?.RpcCount + " queue " + AppRoom.Instance.gameRPCHandler?.QueueCount + " views " + string.Join(">", AppCore.Phone!.stack!.Select(v => v.GetType().Name))) + ")");
                Frame();
            }
        }

        public string Shot()
        {
            var path = Path.Combine(Path.GetTempPath(), "tavlora-walk-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            run.Displays.Phone.SaveScreenshot(path);
            return path;
        }
    }
}
