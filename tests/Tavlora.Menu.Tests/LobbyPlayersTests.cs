/*
 * Checks three static functions of LobbyPlayersElement on plain data, with no app started:
 * VisibleTeams, TargetColumn and Arrange. The rows give rectangles as left, top, width and height,
 * with top growing downwards.
 */
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.Menu.Tests;

/// <summary>Where the players element shows teams and lands a dragged badge: the visible columns, the target column and the new order.</summary>
public sealed class LobbyPlayersTests
{
    /// <summary>Teams A to D with the players each holds ("" = empty): the teams a team game shows.</summary>
    [Theory]
    [InlineData("p,,,", "A,B")]
    [InlineData("p,,q,", "A,B,C,D")]
    [InlineData(",,,", "A,B")]
    [InlineData(",p,,", "A,B,C")]
    [InlineData("p,q,r,s", "A,B,C,D")]
    public void A_team_game_shows_every_team_with_players_and_the_first_empty_one_after_the_last(string players, string shown)
    {
        // The list starts with the spectator team, yet no expected row names it, so VisibleTeams
        // must leave it out. An empty team before the last occupied one stays: in "p,,q," B shows
        // because C is held, and D follows as the empty one.
        var teams = Teams(players);
        Assert.Equal(shown.Split(','), LobbyPlayersElement.VisibleTeams(teams).Select(t => t.teamChar));
    }

    /// <summary>
    /// The last value is the expected column index, or -1 when no column is visible. In the tie,
    /// the badge spans 90 to 110 across the border at 100, so neither column is nearer and index 0
    /// wins.
    /// </summary>
    public static TheoryData<string, Rect, (bool, Rect)[], int> Columns => new()
    {
        { "centre inside the second", new Rect(150, 10, 20, 20), [(true, new Rect(0, 0, 100, 100)), (true, new Rect(100, 0, 100, 100))], 1 },
        { "below both: the nearer bottom edge", new Rect(160, 130, 20, 20), [(true, new Rect(0, 0, 100, 100)), (true, new Rect(100, 0, 100, 100))], 1 },
        { "a hidden column is passed over", new Rect(150, 10, 20, 20), [(true, new Rect(0, 0, 100, 100)), (false, new Rect(100, 0, 100, 100))], 0 },
        { "equal distances: the earlier", new Rect(90, 200, 20, 20), [(true, new Rect(0, 0, 100, 100)), (true, new Rect(100, 0, 100, 100))], 0 },
        { "nothing visible", new Rect(0, 0, 10, 10), [(false, new Rect(0, 0, 100, 100))], -1 },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void The_dragged_badge_lands_in_the_column_under_its_centre_else_in_the_nearest_visible_one_by_its_edges(string what, Rect badge, (bool, Rect)[] columns, int expected)
    {
        Assert.True(expected == LobbyPlayersElement.TargetColumn(badge, columns), what);
    }

    public static TheoryData<string, Rect, string> Drops => new()
    {
        // Team A holds a and b on the first row (left 0 and 60) and c on the second (top 100); badges are 50 square.
        { "below the last badge: appended", new Rect(0, 200, 50, 50), "a,b,c,x" },
        { "left of b on its row: before b", new Rect(30, 0, 50, 50), "a,x,b,c" },
        { "right of every badge of the first row: before the second row", new Rect(120, 0, 50, 50), "a,b,x,c" },
        { "left of a: first", new Rect(-40, 5, 50, 50), "x,a,b,c" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_goes_before_the_first_badge_below_it_or_right_of_it_on_its_row(string what, Rect dragged, string expectedA)
    {
        var a = new TeamData { id = "team_A", playerIds = ["a", "b", "c"] };
        var b = new TeamData { id = "team_B", playerIds = ["x", "y"] };
        var badges = new[] { ("a", new Rect(0, 0, 50, 50)), ("b", new Rect(60, 0, 50, 50)), ("c", new Rect(0, 100, 50, 50)), ("x", dragged) };
        // The target index counts in the list as passed, so 1 means team A here, although its id
        // sorts first.
        var order = LobbyPlayersElement.Arrange([b, a], "x", 1, dragged, badges);
        Assert.True(expectedA == string.Join(",", order[1]), what + ": " + string.Join(",", order[1]));
        Assert.Equal(["y"], order[0]);
        // The team keeps its own ids: Arrange returns the new order and must not edit the lists it
        // was given.
        Assert.Equal(["x", "y"], b.playerIds);
    }

    private static List<TeamData> Teams(string players) =>
    [
        TeamData.CreateSpectatorTeam(),
        .. players.Split(',').Select((p, i) =>
        {
            var team = TeamData.CreateTeam(i, 1, 2, false, null);
            // Split keeps empty entries, so the position in the text is the team's index.
            if (p.Length > 0)
                team.playerIds.Add(p);
            return team;
        }),
    ];
}
