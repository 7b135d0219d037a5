using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Bluff.BluffRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>The bluff game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class BluffOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_play_to_an_emptied_hand_and_every_device_holds_the_same_match_after_every_frame()
    {
        using var match = RelayMatch.StartRules(BluffGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1"],
            c => State(c) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        // Each device's challenge clock runs a quarter second a frame of its own loop, as the bots' pauses do; screens and moves play four times as fast.
        for (var d = 0; d < 2; d++)
        {
            var start = DateTime.UtcNow;
            match.On(d, c =>
            {
                c.serverNow = () => start.AddSeconds((Tavlora.Engine.Loop.MainLoop.Current?.Time.FrameCount ?? 0) * 0.25);
                Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 4f;
                return true;
            });
        }
        var calls = new int[2];
        // A person acts once on each match it sees, not again on an action that left the match as it was.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            if (Next(c, me) is not { } next || !once.Take(device, c, me, State(c)))
                return false;
            if (next.Action == Call)
                calls[device]++;
            c.rpcHandler!.SendPlayerAction(next.Action, next.Data);
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(4));

        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        var winner = match.On(0, c => Text(c, BluffGame.kWinner));
        Assert.Equal(0, match.On(0, c => Player(c, winner, BluffGame.kCards)));
        Assert.True(calls.All(n => n >= 1), "each person called: " + string.Join(", ", calls));
        var turns = match.On(0, c => Int(c, BluffGame.kTurns));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > turns, "digests compared on " + compared + " frames in " + turns + " turns");
        // Each device sends the challenge clock's start and its end once a call, no action twice.
        var timerActions = match.On(0, c => c.rpcHandler!.GetHistory().Where(a => a?.data is Tavlora.Core.GameBox.Model.TimerRpcData)
            .GroupBy(a => (a!.actionId, a.data!.playerId, ((Tavlora.Core.GameBox.Model.TimerRpcData)a.data).finished)).ToList());
        Assert.NotEmpty(timerActions);
        Assert.All(timerActions, g => Assert.Single(g));
    }
}
