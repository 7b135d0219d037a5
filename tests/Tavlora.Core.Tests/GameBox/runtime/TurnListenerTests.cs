/*
 * Checks how GameTurnListener merges the open actions published by several named contexts and
 * answers queries by player, action and team. Listener supplies a controller with one team, and
 * Open builds the map from an action to its players that a context publishes. Publishing replaces
 * what the same context opened before, while entries of other contexts stay.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class TurnListenerTests
{
    private static GameTurnListener Listener()
    {
        // Only p1 is in team T. The id p__2 contains a double underscore and must come back whole
        // from the player list.
        var controller = new GameController
        {
            playerDatas = [new PlayerData { id = "p1", teamId = "T" }, new PlayerData { id = "p__2" }],
            teamDatas = [new TeamData { id = "T", playerIds = ["p1"] }],
        };
        return new GameTurnListener(controller);
    }

    private static Dictionary<string, List<string>> Open(string action, params string[] players) => new() { [action] = players.ToList() };

    [Fact]
    public void With_nothing_open_every_query_is_false_and_no_player_list_is_given()
    {
        var listener = Listener();
        Assert.False(listener.IsWaitingForPlayer("p1"));
        Assert.False(listener.IsWaitingForAction("a"));
        Assert.False(listener.IsWaitingForTeam("T"));
        Assert.Null(listener.GetPlayersForAction("a"));
    }

    [Fact]
    public void Publishing_again_replaces_and_a_pair_opened_twice_survives_one_withdrawal()
    {
        var listener = Listener();
        var updates = 0;
        var changes = 0;
        listener.OnUpdatePAC.subscribe += () => updates++;
        listener.OnDataChanged.subscribe += () => changes++;

        listener.UpdateListenerFromActionContext("Turn", Open("Board#Roll", "p1"));
        listener.UpdateListenerFromActionContext("Turn", Open("Board#Move", "p1"));
        // Both calls publish as "Turn", so the second map replaces the first and Board#Roll is
        // closed.
        Assert.False(listener.IsWaitingForAction("Board#Roll"));
        Assert.Equal((2, 2), (updates, changes));

        listener.UpdateListenerFromActionContext("Other", Open("Board#Move", "p1", "p__2"));
        // Board#Move for p1 is open under both "Turn" and "Other"; withdrawing "Turn" must leave
        // the pair that "Other" still holds.
        listener.CleanListenerFromActionContext("Turn");
        Assert.True(listener.IsWaitingForActionAndPlayer("Board#Move", "p1"));
        Assert.Equal(["p1", "p__2"], listener.GetPlayersForAction("Board#Move"));
        Assert.True(listener.IsWaitingForPlayer("p__2"));

        var before = changes;
        // Cleaning a context that published nothing must not raise OnDataChanged.
        listener.CleanListenerFromActionContext("Nobody");
        Assert.Equal(before, changes);
    }

    [Fact]
    public void Team_queries_accept_a_team_id_or_a_player_standing_for_the_team()
    {
        var listener = Listener();
        listener.UpdateListenerFromActionContext("Turn", Open("Board#Roll", "p1"));

        Assert.True(listener.IsWaitingForTeam("T"));
        // A player id is accepted where a team id is expected: p1 leads to team T.
        Assert.True(listener.IsWaitingForTeam("p1"));
        Assert.True(listener.IsWaitingForActionAndTeam("Board#Roll", "p1"));
        Assert.False(listener.IsWaitingForTeam("unknown"));
    }
}
