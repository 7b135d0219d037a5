using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Engine.UI;
using Rect = Tavlora.Engine.Graphics.Rect;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.App.Tests;

/// <summary>The five-dice match of the shared-server test, picked, seated, started and played by taps.</summary>
public sealed partial class SharedServerTests
{
    private static FeedTab Feed() => MainScreen()!.root.Q<FeedTab>("games-tab")!;

    private static LobbyTab? Lobby() => MainScreen()?.root.Q<LobbyTab>();

    /// <summary>
    /// The host picks the five-dice game for the room: the Games tab, its search (each device shuffles its grid), the
    /// one tile found and Play on the game's page, which brings it back to the room's lobby. It taps the free seat
    /// and "add_bot" in the seat's menu, then the lobby's Play, which starts the match.
    /// </summary>
    private static void PickFiveDiceAndStartByTaps(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) host, (ShellDevice Twin, ProcessSeat App) guest)
    {
        // The room's notices, which lie over the top of the page, go by themselves first.
        shell.Frames.Step((int)((NotificationElement.PlainSeconds + 1) * 60));
        foreach (var person in new[] { host, guest })
            person.App.WaitUntilQuiet(NotificationElement.PlainSeconds + 1, "the window of " + person.App.Name + " quiet");
        TapOn(shell, host, () => MainScreen()?.root.Q("games-button"), "the host's Games tab");
        shell.StepUntil(() => host.Twin.On(() => Feed() is { readyToSearch: true } feed && feed.gameItems.All(t => t.hasUpdatedOnce)), "the grid of " + host.Twin.Name);
        TapAtRest(shell, host, () => Feed().searchBar?.Field, "the search field", shows: false);
        // The twin only shows where to tap, and after the typing in the chat and the friend's popup its own tap does not
        // always focus the field as the process's does: it is given the focus directly.
        host.Twin.Harness.Run(() => Feed().searchBar!.Field!.Focus());
        host.Twin.Harness.Run(() => host.Twin.Displays.Input.InjectText("five"));
        var grid = host.App.Capture();
        host.App.X.Type("five");
        shell.StepUntil(() => host.Twin.On(() => Feed().gameItems.Count(t => t.Style.Display) == 1 && !Feed().IsDirty()), "the one game found on " + host.Twin.Name, 30);
        host.App.WaitUntilSettled(grid, "the one game found on " + host.App.Name);
        Assert.Equal(FiveDiceGame.Id, host.Twin.On(() => Feed().gameItems.Single(t => t.Style.Display).game!.id));
        // The first tap after typing ends the typing.
        TapOn(shell, host, () => Feed().gameItems.Single(t => t.Style.Display), "the five-dice tile, ending the typing", shows: false);
        if (host.Twin.On(() => AppCore.Phone?.GetTopView()?.view is not GameUIDetails))
            TapOn(shell, host, () => Feed().gameItems.Single(t => t.Style.Display), "the five-dice tile");
        shell.StepUntil(() => host.Twin.On(() => AppCore.Phone?.GetTopView()?.view is GameUIDetails { Game.id: FiveDiceGame.Id }), "the game page on " + host.Twin.Name);
        TapAtRest(shell, host, () => (AppCore.Phone?.GetTopView()?.view as GameUIDetails)?.playButton, "Play on the game page");
        shell.StepUntil(() => host.Twin.On(() => AppRoom.Instance.gameSetup.gameId) == FiveDiceGame.Id && guest.Twin.On(() => AppRoom.Instance.gameSetup.gameId) == FiveDiceGame.Id
            && host.Twin.On(() => Lobby() is { } lobby && lobby.IsAttachedAndDisplayed), "the game in both twins' lobby", 60);

        TapAtRest(shell, host, () => Lobby()?.Query<TeamSlotElement>().ToList().FirstOrDefault(s => !s.occupied && s.IsAttachedAndDisplayed), "the free seat");
        ActionTooltip? Tooltip() => ScreenTooltip.Hosts.Select(h => h.Q<ActionTooltip>()).FirstOrDefault(t => t is { tooltipData: not null, closing: false, IsAttachedAndDisplayed: true });
        shell.StepUntil(() => host.Twin.On(() => Tooltip() != null), "the seat's menu on " + host.Twin.Name);
        TapAtRest(shell, host, () => Tooltip() is { tooltipData: { } data, callbacks: { } labels }
            ? labels.Keys.ElementAt(data.callbacks.Keys.ToList().IndexOf("add_bot")) : null, "add_bot in the seat's menu");
        shell.StepUntil(() => host.Twin.On(() => AppRoom.Instance.lobby.Users.Count) == 3 && guest.Twin.On(() => AppRoom.Instance.lobby.Users.Count) == 3, "the bot in both twins' lobby", 30);

        // Any person of the room may start its match.
        TapAtRest(shell, host, () => Lobby()?.Q<LobbyPlayElement>()?.playButton, "the lobby's Play");
        shell.StepUntil(() => host.Twin.IsPlaying && guest.Twin.IsPlaying, "the match playable on both twins", 120);
    }

    /// <summary>Closes the popups open on the person's phone (the profile, the add-friend popup) with taps on their backdrop.</summary>
    private static void ClosePopups(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) person)
    {
        static PopupBackground? Popup() => AppCore.Phone?.GetTopView()?.view is UIScreen { root: { } shown } ? shown.Q<PopupBackground>() : null;
        for (var popups = 0; popups < 4 && person.Twin.On(() => Popup() != null); popups++)
        {
            var body = Bounds(shell, person.Twin, () => Popup()?.Q("bg-container"), "the popup of " + person.Twin.Name);
            var height = person.Twin.Displays.Phone.Height;
            // Below the popup when there is room: the notices show at the top.
            var backdrop = height - body.Bottom > 80 ? new Vector2(body.X + body.Width / 2, (body.Bottom + height) / 2) : new Vector2(body.X + body.Width / 2, body.Y / 2);
            var top = person.Twin.On(() => AppCore.Phone!.GetTopView());
            person.Twin.Harness.Run(() => person.Twin.Displays.Input.InjectTap(person.Twin.Displays.ToWindow(person.Twin.Displays.Phone, backdrop)));
            shell.StepUntil(() => person.Twin.On(() => !ReferenceEquals(AppCore.Phone!.GetTopView(), top)), "the popup of " + person.Twin.Name + " closed");
            var before = person.App.WaitUntilSettled(null, "before closing a popup");
            person.App.Tap(backdrop);
            person.App.WaitUntilSettled(before, "a popup closed on " + person.App.Name);
        }
        shell.Frames.Step(30);
    }

    /// <summary>Taps an element once it has held its place for a moment (a page slides in).</summary>
    private static void TapAtRest(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) person, Func<VisualElement?> element, string what, bool shows = true)
    {
        var last = Locate(shell, person.Twin, element, what);
        var still = 0;
        shell.StepUntil(() =>
        {
            var now = person.Twin.On(() => element() is { Panel: not null } shown ? shown.worldBound.Center : new Vector2(float.NaN));
            still = now == last ? still + 1 : 0;
            last = now;
            return still >= 20;
        }, what + " at rest on " + person.Twin.Name);
        TapOn(shell, person, element, what, shows);
    }

    /// <summary>
    /// Where a device's own table shows its roll button and the thirteen boxes of its sheet (phone pixels, boxes in
    /// sheet order, each a square within the box).
    /// </summary>
    private static (Vector2 Roll, Rect[] Boxes) OwnTable(ShellDevice twin) => twin.On(() =>
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var phone = controller.gameDisplays.First(d => d.displayData.mainDisplay);
        var camera = phone.world!.Camera!;
        var height = twin.Displays.Phone.Height;
        Vector2 Pixel(Vector3 world) => camera.WorldToScreenPoint(world) is var screen ? new Vector2(screen.X, height - screen.Y) : default;
        var me = AppLocal.Instance.LocalPlayer!.id;
        var scope = controller.gameGraphs!.scopeEngine!;
        var button = scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FiveDiceGame.kRoll).GetAllPresenters().OfType<ButtonWidget>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me).button!.SceneObject;
        var rect = (RectTransform)button.Transform;
        var canvas = button.GetComponentInParent<Canvas>()!;
        var bounds = rect.CanvasBounds();
        var centre = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
        var roll = canvas.IsWorldSpace ? Pixel(canvas.CanvasToWorld(centre)) : canvas.CanvasToPixels(new Rect(centre.X, centre.Y, 0f, 0f)).Position;
        var boxes = new List<Rect>();
        foreach (var title in new[] { FiveDiceGame.kUpperSheet, FiveDiceGame.kLowerSheet })
        {
            var row = scope.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == title).GetPool(me)!.GetPieces()
                .Select(p => p.GetPresenterIfHasOnTable(phone.CurrentTable)).OfType<FiveDiceBoxView>().Select(v => Pixel(v.WorldPosition)).ToList();
            var half = (row[1].X - row[0].X) * 0.3f;
            boxes.AddRange(row.Select(c => new Rect(c.X - half, c.Y - half, half * 2, half * 2)));
        }
        return (roll, boxes.ToArray());
    });

    /// <summary>A person's process at the five-dice table: where it taps, and what its sheet showed before the first roll.</summary>
    private sealed class DiceSeat(ProcessSeat app, Vector2 roll, Rect[] boxes, int[] open)
    {
        public ProcessSeat App { get; } = app;

        /// <summary>The boxes written so far, the next one to write first.</summary>
        public int Written { get; private set; }

        public bool Done => Written == boxes.Length;

        private readonly int[] _paper = [.. boxes.Select(b => app.MedianBrightness(open, b))];

        /// <summary>
        /// One look at the window and one tap: the next box once it is written counts; once the dice offer their scores
        /// in it, a tap writes it; else a tap on the roll button, which rolls on the person's turn (elsewhere it does nothing).
        /// </summary>
        public void Step()
        {
            var now = App.Capture();
            var box = boxes[Written];
            // A written box is shaded: most of it is darker than the paper of an open one.
            if (App.MedianBrightness(now, box) < _paper[Written] - 12)
            {
                Written++;
                return;
            }
            if (App.Differs(open, now, box))
            {
                App.Tap(box.Center);
                Settle(now, 15);
                return;
            }
            App.Tap(roll);
            Settle(now, 1);
        }

        /// <summary>Waits a moment for the window to change from <paramref name="before"/> and hold still (a tap off the person's turn changes nothing).</summary>
        private void Settle(int[] before, double seconds)
        {
            try
            {
                App.WaitUntilSettled(before, "the table", seconds);
            }
            catch (TimeoutException)
            {
            }
        }
    }

    /// <summary>
    /// Both people play the match to its end by taps in their processes: each turn a roll and the sheet's next box, the
    /// boxes from the top left; the bot plays its seat on the host.
    /// </summary>
    private static void PlayFiveDiceByTaps((ShellDevice Twin, ProcessSeat App) host, (ShellDevice Twin, ProcessSeat App) guest)
    {
        var seats = new[] { host, guest }.Select(p =>
        {
            var (roll, boxes) = OwnTable(p.Twin);
            Assert.Equal(13, boxes.Length);
            return new DiceSeat(p.App, roll, boxes, p.App.WaitUntilSettled(null, "the table of " + p.App.Name));
        }).ToList();
        // Each person plays on at the pace of its own window, as the two would at two computers.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(20);
        var playing = seats.Select(seat => Task.Run(() =>
        {
            while (!seat.Done && DateTime.UtcNow < deadline)
                seat.Step();
        })).ToArray();
        Task.WaitAll(playing);
        if (!seats.All(s => s.Done))
            throw new TimeoutException("the match did not end: " + string.Join(", ", seats.Select(s => s.App.Name + " wrote " + s.Written + " boxes")) + "\n" + string.Join("\n", seats.Select(s => s.App.Tail(30))));
    }
}
