/*
 * Checks which waiting line CatanoLogsManager derives from a seat's frontend and whether its
 * canvas group shows it. The first test asks the static Line directly for a key and arguments; the
 * second connects a manager through Setup and follows its alpha over refreshes.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The waiting line of a seat's frontend over a state set by hand, per turn player and interruption.</summary>
[Collection(CatanoPanelCollection.Name)]
public sealed class CatanoLogsManagerTests
{
    /// <summary>
    /// A discard names nobody, as several players may owe one, and its line stands even on the
    /// local player's own turn. The other lines carry the turn player's name and seat colour.
    /// </summary>
    public static TheoryData<string, string, PhaseInterruption, string?, string[]> Lines => new()
    {
        // local seat, turn player, interruption, key (none: hidden), arguments
        { "p1", "p1", PhaseInterruption.None, null, [] },
        { "p1", "p1", PhaseInterruption.Robber7, null, [] },
        { "p1", "p1", PhaseInterruption.LossHalfResources, CatanoLogsManager.kWaitingLossHalf, [] },
        { "p1", "p2", PhaseInterruption.LossHalfResources, CatanoLogsManager.kWaitingLossHalf, [] },
        { "p1", "p2", PhaseInterruption.Robber7, CatanoLogsManager.kWaitingPlaceRobber, ["P2", "#0000FF"] },
        { "p1", "p3", PhaseInterruption.Trade, CatanoLogsManager.kWaitingOtherUser, ["P3", "#00FF00"] },
        { "spectator", "p1", PhaseInterruption.None, CatanoLogsManager.kWaitingOtherUser, ["P1", "#FF0000"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_line_names_the_player_the_table_waits_for_in_its_seat_colour(string local, string turn, PhaseInterruption interruption, string? key, string[] arguments)
    {
        var seat = new CatanoPanelWorld.PanelSeat(local);
        seat.Fixture.SetTurn(turn, Phase.AfterDiceRoll, interruption);
        var line = CatanoLogsManager.Line(seat.Frontend);
        Assert.Equal(key, line?.key);
        // A hidden line is null and has no arguments to compare.
        if (line != null)
            Assert.Equal(arguments, line.objs);
    }

    [Fact]
    public void The_line_follows_each_refresh_and_hides_on_the_local_players_own_turn()
    {
        var seat = new CatanoPanelWorld.PanelSeat("p1");
        var group = new Tavlora.Engine.Canvas.CanvasGroup();
        var logs = new CatanoLogsManager { canvasGroup = group };
        seat.Frontend.logsManager = logs;
        // Setup ties the manager to the frontend's refreshes, so it must come before the first
        // Refresh whose effect is read.
        logs.Setup(seat.Frontend);
        seat.Fixture.SetTurn("p2", Phase.BeforeDiceRoll);
        seat.Frontend.Refresh();
        Assert.Equal(1f, group.Alpha);
        // The alpha stays at 1 until the next Refresh; changing the turn alone is not relied on.
        seat.Fixture.SetTurn("p1", Phase.BeforeDiceRoll);
        seat.Frontend.Refresh();
        Assert.Equal(0f, group.Alpha);
    }
}
