/*
 * Checks the player side of GameController: teams and spectators, control over seats, the locally
 * stored best score and undo. The first tests work on a controller filled by hand through
 * Controller, without a running match. The undo tests start real matches with MatchHarness,
 * because they need an action history and a hub that counts restart requests.
 */
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class PlayerControlTests
{
    /// <summary>
    /// Makes the game id of the score test unique within the process, as the best score is stored
    /// under that id.
    /// </summary>
    private static int _games;

    private static GameController Controller(string gameId, params (string id, string team)[] players)
    {
        // A user id is "u-" plus the player id, which the control tests use to point sharedUserId
        // at a player. Teams follow the order of first appearance, and spectators get a team entry
        // too, so the controller itself has to ignore them.
        var controller = new GameController
        {
            gameGraphs = new GameGraphsBuilder(gameId).Build(),
            playerDatas = players.Select(p => new PlayerData { id = p.id, userId = "u-" + p.id, teamId = p.team }).ToList(),
            teamDatas = players.Select(p => p.team).Distinct().Select(t => new TeamData { id = t, playerIds = players.Where(p => p.team == t).Select(p => p.id).ToList() }).ToList(),
        };
        return controller;
    }

    [Fact]
    public void Teams_solo_players_and_lookups_ignore_the_spectators()
    {
        // Three players but only one who is not a spectator, hence no teams and a solo game.
        var c = Controller("g", ("A", "T1"), ("B", PlayerData.kSpectator), ("C", PlayerData.kSpectator));
        Assert.False(c.HasTeams);
        Assert.True(c.SoloPlayer);
        Assert.Equal("T1", c.GetTeam("A")!.id);
        Assert.Null(c.GetTeam("nobody"));

        var two = Controller("g", ("A", "T1"), ("B", "T2"), ("C", PlayerData.kSpectator));
        Assert.True(two.HasTeams);
        Assert.False(two.SoloPlayer);
        Assert.Empty(two.GetConflictingPlayersForAction("Roll", null));

        var table = new Tavlora.Core.Table.Presenters.TablePresenter();
        two.gameDisplays = [new Tavlora.Core.Table.Presenters.GameDisplayController { tables = [table] }];
        Assert.True(two.IsTableFocused(table));
        Assert.False(two.IsTableFocused(new Tavlora.Core.Table.Presenters.TablePresenter()));
    }

    [Fact]
    public void A_player_out_of_the_game_takes_the_seats_it_controls_with_it_unless_their_controller_stays()
    {
        var c = Controller("g", ("P", "T1"), ("S1", "T1"), ("S2", "T2"), ("Q", "T2"), ("S3", "T2"));
        // P's user controls S1 in its own team and S2 in the other; S3 answers to Q, who stays in
        // the game.
        c.GetPlayer("S1")!.sharedUserId = "u-P";
        c.GetPlayer("S2")!.sharedUserId = "u-P";
        c.GetPlayer("S3")!.sharedUserId = "u-Q";
        var raised = 0;
        var trigger = c.OnPlayerStatusChange;
        trigger += () => raised++;

        c.UpdateStatusFromPlayer("P", true);

        Assert.Equal([true, true, true, false, false], c.playerDatas.Select(p => p.isOutOfGame));
        // One notification for each player whose status changed: P, S1 and S2.
        Assert.Equal(3, raised);

        // Handing the seat to a bot also brings it back into the game.
        c.UpdatePlayerControl(new ChangePlayerControlData { playerTarget = "S1", isBot = true, sharedUserId = null });
        Assert.True(c.GetPlayer("S1")!.isBot);
        Assert.False(c.GetPlayer("S1")!.isOutOfGame);
        c.ResetPlayerControl("S1");
        Assert.False(c.GetPlayer("S1")!.isBot);
        c.UpdatePlayerControl(new ChangePlayerControlData { playerTarget = "nobody" });
        // The bot change and the reset add one notification each to the earlier three; the unknown
        // target adds none.
        Assert.Equal(5, raised);
    }

    [Fact]
    public void The_best_score_is_kept_lexicographically_and_replaced_when_its_length_changes()
    {
        var c = Controller("maxscore" + Interlocked.Increment(ref _games));
        // The first differing position decides: [4, 9] loses to [5, 1] at once, while [5, 3] beats
        // it on the second number. [1] has another length, so it replaces the stored score even
        // though it is lower.
        Assert.Equal([5, 1], c.GetAndSaveLocalMaxScore([5, 1]));
        Assert.Equal([5, 1], c.GetAndSaveLocalMaxScore([4, 9]));
        Assert.Equal([5, 3], c.GetAndSaveLocalMaxScore([5, 3]));
        Assert.Equal([5, 3], c.GetAndSaveLocalMaxScore([5, 2]));
        Assert.Equal([1], c.GetAndSaveLocalMaxScore([1]));
        Assert.Equal("[1]", PlayerPrefsService.Store.GetString(c.gameGraphs!.id + "-kGameMaxScore"));

        // Unreadable stored text must not throw; the new score is returned instead.
        PlayerPrefsService.Store.SetString(c.gameGraphs.id + "-kGameMaxScore", "not json");
        Assert.Equal([2], c.GetAndSaveLocalMaxScore([2]));
    }

    /// <summary>
    /// Five actions are played: undoing 2 keeps 3, and undoing 10 stops at an empty history instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(10, 0)]
    public async Task Undo_keeps_the_same_actions_on_every_device_and_restarts_the_match_once(int count, int kept)
    {
        var match = await MatchHarness.Start(3, () => new GameGraphsBuilder("undo").Build(), "p1", "p2", "p3");
        for (var i = 0; i < 5; i++)
            match.Roll(i % 3, "p1", i);

        // All three devices undo, as they would on a shared event, yet the hub may see a single
        // restart request.
        foreach (var device in match.Devices)
            device.UndoPlayerActions([count]);

        Assert.Equal(1, match.Hub.RestartRequests);
        foreach (var device in match.Devices)
        {
            // The rolls carried the values 0 to 4 in order, so the survivors must be the oldest
            // ones, 0 to kept - 1.
            Assert.Equal(Enumerable.Range(0, kept), device.rpcHandler!.GetHistory().Select(a => ((IntValueRpcData)a!.data!).value));
            Assert.Equal(kept, device.startGameSyncData!.gameRPCs!.Count);
        }
        // The argument is cast to a number, so text fails loudly.
        Assert.Throws<InvalidCastException>(() => match[0].UndoPlayerActions(["two"]));
    }

    [Fact]
    public async Task Undo_with_an_empty_history_does_nothing()
    {
        var match = await MatchHarness.Start(1, () => new GameGraphsBuilder("undo0").Build(), "p1");
        match[0].UndoPlayerActions([]);
        Assert.Equal(0, match.Hub.RestartRequests);
    }
}
