using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The match state's close and the game screen's departure notices, headless on a frame pump.</summary>
public sealed class GameShellPartsTests
{
    /// <summary>Records the abandoned-match counts the match state asks for.</summary>
    private sealed class CountingServices : EndOfMatchServices
    {
        public List<string?> Aborted { get; } = [];

        public override Task AbortGameStats(GameRoomSync snapshot)
        {
            Aborted.Add(snapshot.matchId);
            return Task.CompletedTask;
        }

        public override void UpdateUserOnlineStatus()
        {
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Closing_the_match_state_counts_an_abandoned_match_only_while_the_room_holds_its_snapshot(bool snapshotHeld, int counted)
    {
        using var pump = new FramePump();
        var services = new CountingServices();
        Task close = Task.CompletedTask;
        pump.Loop.Run(() =>
        {
            GameEndingRoutine.Services = services;
            AppRoom.Instance.gameSetup.gameRoomSync = snapshotHeld ? new GameRoomSync { matchId = "m1" } : null;
            // A state that never built its controller closes too.
            close = new GameState().CloseState();
        });
        pump.StepUntil(() => close.IsCompleted, "the close");
        await close;
        Assert.Equal(counted, services.Aborted.Count);
        GameRoomSync? left = null;
        pump.Loop.Run(() => left = AppRoom.Instance.gameSetup.gameRoomSync);
        Assert.Null(left);
    }

    [Theory]
    // Departures as "player@frame", the players back in the room, and the notices expected as "player@frame".
    [InlineData("ana@0", "", "ana@300")]
    [InlineData("ana@0,ana@120", "", "ana@420")]
    [InlineData("ana@0,bo@60", "", "ana@300,bo@360")]
    [InlineData("ana@0", "ana", "")]
    public void A_departure_notice_shows_5_seconds_after_the_latest_departure_unless_the_player_is_back(string departures, string back, string expected)
    {
        using var pump = new FramePump();
        var shown = new List<string>();
        var frame = 0;
        DepartureNotices? notices = null;
        pump.Loop.Run(() => notices = new DepartureNotices(pump.Loop, () => DateTime.UnixEpoch.AddTicks(frame),
            id => back.Split(',').Contains(id), p => shown.Add(p.id + "@" + frame)));
        var planned = departures.Split(',').Select(d => d.Split('@')).Select(p => (Id: p[0], Frame: int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        for (frame = 0; frame <= 500; frame++)
        {
            foreach (var departure in planned.Where(p => p.Frame == frame))
                pump.Loop.Run(() => notices!.Schedule(new PlayerData { id = departure.Id, nickname = departure.Id }));
            pump.Step();
        }
        Assert.Equal(expected, string.Join(",", shown));
    }
}
