/*
 * Plays connect four by the rules alone and checks the state that results. Match makes a fresh
 * fixture, Play drops pieces for whichever seat the state names, and At reads a cell, with row 0
 * at the bottom. On top of these, the tests look at who begins and with which colour, at moves
 * that must be refused, at winning lines with their points, and at a drawn board.
 */
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Kit.ConnectFour.ConnectFourGame;

namespace Tavlora.Games.Tests.App.Games.Kit.ConnectFour;

public class ConnectFourRulesTests : IsolatedTest
{
    private static RulesFixture<ConnectFourState> Match(int seed = 1) => new(new ConnectFourGame(), seed, "blue", "blue", "yellow");

    /// <summary>Plays the columns in turn, whoever is to move.</summary>
    private static void Play(RulesFixture<ConnectFourState> match, params int[] columns)
    {
        // The turn is read again before each drop, so the players alternate by the state's own
        // rule; a refused drop would leave the same player to move.
        foreach (var column in columns)
            match.Move(match.Controller.playerDatas[match.State.turn.Get()].id!, column);
    }

    private static PieceType At(RulesFixture<ConnectFourState> match, int x, int y) => match.State.slots[new Coordinate(x, y)].currentPiece.Get();

    [Fact]
    public void Either_seat_may_begin_and_the_first_player_always_has_blue()
    {
        var seats = new HashSet<int>();
        for (var seed = 0; seed < 20; seed++)
        {
            var match = Match(seed);
            var first = match.State.turn.Get();
            seats.Add(first);
            Play(match, 3);
            // Colour follows the seat, not the order of play: seat 0 drops Blue even when seat 1
            // begins.
            Assert.Equal(first == 0 ? PieceType.Blue : PieceType.Yellow, At(match, 3, 0));
        }
        Assert.Equal([0, 1], seats.Order());
        Assert.Equal(42, Match().State.slots.Count);
        Assert.Equal(new Coordinate(0, 0), Match().State.slots.Keys.First());
    }

    [Fact]
    public void Moves_out_of_turn_into_a_full_column_off_the_board_or_not_a_column_change_nothing()
    {
        var match = Match();
        Play(match, 0, 0, 0, 0, 0, 0);
        var before = match.State.Digest();
        var mover = match.Controller.playerDatas[match.State.turn.Get()].id!;
        var other = match.Controller.playerDatas[1 - match.State.turn.Get()].id!;
        // Column 0 holds six pieces by now, so it is full; 7 and -1 lie outside columns 0 to 6,
        // "3" is text and not a number, and the last two pairs name someone who is not to move.
        foreach (var (player, move) in new (string, object)[] { (mover, 0), (mover, 7), (mover, -1), (mover, "3"), (other, 3), ("neutral", 3) })
            match.Move(player, move);
        Assert.Equal(before, match.State.Digest());
        Assert.Equal(6, match.State.numberOfPiecesPlayed.Get());
    }

    /// <summary>
    /// An odd number of drops gives the last one to the first mover. In the rising case that
    /// player's pieces land on (0,0), (1,1), (2,1), (2,2), (3,2) and finally (3,3), because the
    /// other's pieces raise columns 1 to 3.
    /// </summary>
    public static TheoryData<string, int[], Coordinate[]> Wins => new()
    {
        // Blue and Yellow alternate from the first mover; the winner's last piece is the listed last column.
        { "across, last piece inside the line", [0, 0, 1, 1, 3, 3, 2], [new(0, 0), new(1, 0), new(2, 0), new(3, 0)] },
        { "across, five made by the last piece: the first four found", [0, 0, 1, 1, 3, 3, 4, 4, 2], [new(1, 0), new(2, 0), new(3, 0), new(4, 0)] },
        { "up, from the last piece down", [5, 6, 5, 6, 5, 6, 5], [new(5, 3), new(5, 2), new(5, 1), new(5, 0)] },
        { "rising diagonal", [0, 1, 1, 2, 2, 3, 2, 3, 3, 6, 3], [new(0, 0), new(1, 1), new(2, 2), new(3, 3)] },
        { "falling diagonal", [6, 5, 5, 4, 4, 3, 4, 3, 3, 0, 3], [new(3, 3), new(4, 2), new(5, 1), new(6, 0)] },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_line_of_four_wins_with_its_cells_listed_in_order(string line, int[] columns, Coordinate[] cells)
    {
        var match = Match();
        var firstSeat = match.State.turn.Get();
        Play(match, columns[..^1]);
        Assert.False(match.Finish().Finished, line);
        Play(match, columns[^1]);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.Equal(cells, match.State.winningPieces);
        var winner = match.Controller.playerDatas[firstSeat].id!;
        Assert.Equal(1, points[winner]);
        Assert.Equal(1, points.Values.Sum());
        Assert.False(match.In(() => match.State.IsWaiting("blue") || match.State.IsWaiting("yellow")));
    }

    /// <summary>
    /// Each pair of columns takes twelve drops, and the column repeated in the middle swaps who
    /// fills which. Columns 0 to 5 thus hold three pieces of one colour below three of the other,
    /// with neighbours reversed, and column 6 simply alternates.
    /// </summary>
    [Fact]
    public void A_full_board_without_a_line_is_a_draw()
    {
        var match = Match();
        // Columns filled in pairs in an order that never lines up four of one colour.
        Play(match, [0, 1, 0, 1, 0, 1, 1, 0, 1, 0, 1, 0, 2, 3, 2, 3, 2, 3, 3, 2, 3, 2, 3, 2, 4, 5, 4, 5, 4, 5, 5, 4, 5, 4, 5, 4, 6, 6, 6, 6, 6, 6]);
        Assert.Equal(42, match.State.numberOfPiecesPlayed.Get());
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.Empty(match.State.winningPieces);
        Assert.All(points.Values, p => Assert.Equal(0, p));
    }
}
