/*
 * Follows the holder of a shared device through SharedDeviceService, with two seats of one match
 * belonging to the same user. The first test goes through GameController and steps a hand-made
 * clock to check the cooldown; the second calls the service inside a frame pump to check the order
 * of transition, table and cleanup, then the notices for converted players. Both set the room and
 * clock on the service's single instance, which Dispose resets after each test so that nothing set
 * here reaches the next.
 */
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.Net;

/// <summary>Two seats on one device: the match hands the device from one to the other and switches the table.</summary>
[Collection(RoomCollection.Name)]
public sealed class SharedDeviceTests : IDisposable
{
    /// <summary>
    /// The service reads this field through its Clock delegate, so adding to it moves the cooldown
    /// on without waiting in real time.
    /// </summary>
    private DateTime _now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => SharedDeviceService.Instance.ResetInstance();

    [Fact]
    public void A_waiting_match_hands_the_device_to_the_next_seat_on_it_after_the_cooldown_and_shows_its_table()
    {
        var room = new AppRoom();
        var local = new AppLocal { LocalPlayer = new PlayerData { id = "p1", userId = "u1" } };
        room.Connection = new AppNewConnection(local, room, () => new Tavlora.Core.Net.Tavnet.Manager("127.0.0.1", 9, new SynchronizationContext()));
        room.gameRPCHandler = new GameRPCHandler { room = room, arrivedOnAlap = true, isUpToDate = true };
        var main = new GameDisplayController { displayData = new DisplayData { mainDisplay = true } };
        var match = new GameController(room)
        {
            gameGraphs = new GameGraphs { hasPlayerPrivateInfo = false },
            playerDatas = [local.LocalPlayer, new PlayerData { id = "p2", sharedUserId = "u1" }, new PlayerData { id = "p3", userId = "u3" }],
            gameDisplays = [main],
        };
        room.gameController = match;
        var service = SharedDeviceService.Instance;
        service.CurrentRoom = () => room;
        service.Clock = () => _now;
        var shown = new List<int>();
        main.OnShowTable.subscribe += shown.Add;

        match.TryHandDeviceTo("p2");
        Assert.Equal("p2", service.HoldingDevicePlayerId);
        // While p2 plays, each check pushes the next hand-over one cooldown (0.5 s without private information) on.
        match.TryHandDeviceTo("p2");
        // At 0.4 s the 0.5 s cooldown counted from p2's last check is still running, so p1 is
        // refused. That refusal must not push the deadline on, or the next try would fail too.
        _now += TimeSpan.FromSeconds(0.4);
        match.TryHandDeviceTo("p1");
        Assert.Equal("p2", service.HoldingDevicePlayerId);
        // Now 0.4 + 0.2 = 0.6 s have passed since p2's check, more than 0.5 s, so p1 gets the
        // device. The request for p3 right after it changes neither the holder nor the table.
        _now += TimeSpan.FromSeconds(0.2);
        match.TryHandDeviceTo("p1");
        match.TryHandDeviceTo("p3");

        Assert.Equal("p1", service.HoldingDevicePlayerId);
        // Tables are shown by the seat's index in playerDatas: 1 for p2, then 0 for p1. Two
        // entries also prove that the repeated, early and foreign requests showed nothing.
        Assert.Equal([1, 0], shown);
        Assert.Equal(0, main.shownTableIndex);
    }

    [Fact]
    public void A_hand_over_without_private_information_plays_the_transition_and_removes_it_on_frame_time_and_conversions_are_announced()
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var room = new AppRoom();
        var local = new AppLocal { LocalPlayer = new PlayerData { id = "p1", userId = "u1" } };
        room.Connection = new AppNewConnection(local, room, () => new Tavlora.Core.Net.Tavnet.Manager("127.0.0.1", 9, new SynchronizationContext()));
        room.gameRPCHandler = new GameRPCHandler { room = room, arrivedOnAlap = true, isUpToDate = true };
        var main = new GameDisplayController { displayData = new DisplayData { mainDisplay = true } };
        var match = new GameController(room)
        {
            gameGraphs = new GameGraphs { hasPlayerPrivateInfo = false },
            playerDatas = [local.LocalPlayer, new PlayerData { id = "p2", sharedUserId = "u1", nickname = "Bo", avatarImageName = "bo-avatar" }],
            gameDisplays = [main],
        };
        room.gameController = match;
        var steps = new List<string>();
        var service = SharedDeviceService.Instance;
        service.CurrentRoom = () => room;
        service.Clock = () => _now;
        // The recorder returns a finished task, so the transition itself takes no time and the
        // steps list shows just the order in which the service calls its hooks.
        service.ShowTransition = _ =>
        {
            steps.Add("transition");
            return Task.CompletedTask;
        };
        service.CleanupTransition = _ => steps.Add("cleanup");
        main.OnShowTable.subscribe += index => steps.Add("table " + index);

        pump.Run(() => service.TryHandDeviceTo("p2"));
        Assert.Equal(["transition", "table 1"], steps);
        // The transition is removed 0.2 s of frame time later, however long the frames take in real time.
        pump.Step(TimeSpan.FromSeconds(0.1));
        Assert.DoesNotContain("cleanup", steps);
        // The frames now add up to 0.1 + 0.15 = 0.25 s, past the 0.2 s delay, where the first 0.1
        // s alone was short of it.
        pump.Step(TimeSpan.FromSeconds(0.15));
        pump.Step();
        Assert.Equal("cleanup", steps[^1]);

        var notices = new List<(string Key, string? Nickname, string? Avatar)>();
        // The notice hook is static, so the finally block clears it for later tests. Each entry
        // keeps the text key, its first argument, which is the nickname, and the avatar name.
        AppRoom.PlayerNotices = (text, avatar) =>
        {
            notices.Add((text.key, text.arguments.FirstOrDefault(), avatar));
            return Task.CompletedTask;
        };
        try
        {
            service.ConvertPlayerToShared(room, match.playerDatas[1]);
            service.ConvertPlayerToBot(room, match.playerDatas[1]);
        }
        finally
        {
            AppRoom.PlayerNotices = null;
        }
        Assert.Equal([("you_control_player", "Bo", "bo-avatar"), ("player_became_bot", "Bo", "bo-avatar")], notices);
    }
}
