using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Settlement matches over the relay where the host's device plays the bots' seats by itself; the harness
/// compares the devices' states after every frame.</summary>
public class CatanoBotsOverRelayTests
{
    // Wall time: a loaded machine plays the same frames far slower.
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(6);

    // Bots think for 1 to 6 s of scaled time; a fast clock (10 s a frame) keeps the match short in frames.
    private static void FastClocks(RelayMatch match)
    {
        foreach (var device in match.Devices)
            device.Device.Run(() => device.Device.Loop.Time.TimeScale = 600f);
    }

    private static bool Running(RelayMatch match, int device) => match.Variable(device, CodeGameDefinitions.kGameRunning) is not false;

    [Fact]
    public void Two_people_on_their_devices_and_a_bot_on_the_host_play_to_the_end()
    {
        using var match = RelayMatch.Start(CatanoModule.Definition, ["Ana", "Bo"], ["Ana", "Bo"], "Cy");
        FastClocks(match);
        var devices = match.Devices.ToDictionary(d => d.Player.id!, d => match.Devices.ToList().IndexOf(d));
        var bot = match.State<State>(0).players.Select(p => p.id.Get()).Single(id => !devices.ContainsKey(id));
        var driver = new CatanoDriver();
        var botMoves = 0;
        match.Harness.StepUntil(() =>
        {
            if (!Running(match, 0))
                return true;
            var state = match.State<State>(0);
            var moves = match.Moves(0);
            if (Enumerable.Range(0, match.Devices.Count).Any(d => match.Moves(d) != moves))
                return false;
            if (match.State<State>(0).IsWaiting(bot))
                botMoves++;
            var mover = devices.Keys.Where(state.IsWaiting).OrderBy(id => id == state.TurnPlayer?.id.Get()).FirstOrDefault();
            if (mover != null && match.Devices[devices[mover]].Device.Run(() => driver.Next(state, mover)) is { } move)
            {
                match.Commit(devices[mover], mover, move);
                match.WaitForMoves(moves + 1);
            }
            return false;
        }, "the end of the match", Long);

        match.Harness.StepUntil(() => !Running(match, 1), "the end on the guest's device", Long);
        Assert.True(botMoves > 0);
        var digests = match.Digests();
        Assert.Equal(digests[0], digests[1]);
        var final = match.State<State>(1);
        Assert.Contains(final.players, p => p.privatePoints.Get() >= 10);
        // The bot built beyond its opening: it played its turns, not only its placements.
        var cy = final.PlayerOf(bot)!;
        Assert.True(final.paths.Values.Count(p => ReferenceEquals(p.owner.Get(), cy)) > 2, "the bot built roads after its opening");
    }

    [Fact]
    public void Four_bots_on_the_host_play_a_match_a_guest_watches_and_a_late_joiner_catches_up()
    {
        using var match = RelayMatch.Start(CatanoModule.Definition, ["Host", "Guest"], [], "b1", "b2", "b3", "b4");
        FastClocks(match);
        Assert.Equal(4, match.State<State>(1).players.Count);
        match.Harness.StepUntil(() => match.Moves(0) >= 40, "the bots' first forty moves", Long);
        var late = match.JoinLate("Late");
        late.Device.Run(() => late.Device.Loop.Time.TimeScale = 600f);
        match.Harness.StepUntil(() => !Running(match, 0), "the end of the bots' match", Long);
        match.Harness.StepUntil(() => match.Digests().Distinct().Count() == 1 && !Running(match, 2), "every device at the end, equal", Long);
        Assert.Contains(match.State<State>(2).players, p => p.privatePoints.Get() >= 10);
        Assert.True(match.Harness.Frames.Comparisons > match.Moves(0));
    }
}
