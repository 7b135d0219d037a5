/*
 * Plays the tic-tac-toe rules, in which marks have tiers and a higher one can cover an opponent's
 * lower one. Match finds a seed that gives the wanted first mover, Places plays moves that must
 * leave the match open, and Place makes the deciding one; Finish then reports the end and the
 * points. Moves alternate between the seats, so a list of moves reads as first mover, second mover
 * and so on. The last tests hand such a position to a bot and examine the move it chooses.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Kit.TicTac.Tictactoe;

namespace Tavlora.Games.Tests.App.Games.Kit.TicTac;

public class TictactoeTests : IsolatedTest
{
    /// <summary>A match of "x" (first player) and "o" whose first mover is the given seat.</summary>
    private static RulesFixture<State> Match(int firstSeat, string local = "x")
    {
        // The draw of the first mover depends on the seed, so seeds are tried in turn. The loop
        // has no upper bound: firstSeat must be 0 or 1.
        for (var seed = 0; ; seed++)
        {
            var match = new RulesFixture<State>(new Tictactoe(), seed, local, "x", "o");
            if (match.State.turn.Get() == firstSeat)
                return match;
        }
    }

    /// <summary>
    /// The turn is an index into the controller's players, here 0 for "x" and 1 for "o".
    /// </summary>
    private static string Mover(RulesFixture<State> match) => match.Controller.playerDatas[match.State.turn.Get()].id!;

    /// <summary>The mover places its mark of slot <paramref name="slot"/> (tiers 0, 0, 0, 1, 1, 1, 2, 2) on a tile.</summary>
    private static void Place(RulesFixture<State> match, int tile, int slot) =>
        match.Move(Mover(match), new Play(tile, slot, State.SlotTier(slot)));

    /// <summary>
    /// The mover is looked up again before each move, as the turn passes with each accepted one. A
    /// move that ends the match fails here, so the last move of a finished match goes through
    /// Place.
    /// </summary>
    private static void Places(RulesFixture<State> match, params (int Tile, int Slot)[] moves)
    {
        foreach (var (tile, slot) in moves)
        {
            Place(match, tile, slot);
            Assert.False(match.Finish().Finished);
        }
    }

    [Theory]
    [InlineData(0, Tictactoe.MarkType.X)]
    [InlineData(1, Tictactoe.MarkType.O)]
    public void The_synced_draw_chooses_who_begins_and_the_first_player_plays_x(int first, Tictactoe.MarkType mark)
    {
        var match = Match(first);
        Assert.Equal(first == 0 ? "x" : "o", match.State.currentPlayerId.Get());
        Place(match, 4, 0);
        Assert.Equal(mark, match.State.tiles[4].mark.Get());
        Assert.Equal(1 - first, match.State.turn.Get());
        Assert.False(match.In(() => match.State.IsWaiting("neutral")));
        // One list holds both seats' marks, X's at 0 to 7 and O's at 8 to 15, and it keeps all 16
        // after a mark has been played.
        Assert.Equal(16, match.State.markInstances.Count);
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 0, 0, 0, 1, 1, 1, 2, 2], match.State.markInstances.Select(m => m.markTier.Get()));
        Assert.Equal(Enumerable.Repeat(true, 8).Concat(Enumerable.Repeat(false, 8)), match.State.markInstances.Select(m => m.isX.Get()));
    }

    [Fact]
    public void A_move_completing_a_row_and_a_column_reports_the_row_and_wins_whatever_the_tiers()
    {
        var match = Match(0);
        // X gets tiles 1, 2, 3 and 6, and O gets 4, 8, 5 and 7, with no line yet. Tile 0 then
        // completes row 0, 1, 2 and column 0, 3, 6 at once; the column has tiers 0, 1, 1.
        Places(match, (1, 0), (4, 0), (2, 1), (8, 1), (3, 3), (5, 2), (6, 4), (7, 3));
        Place(match, 0, 2);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.Equal(new[] { 0, 1, 2 }, match.State.winningTiles);
        Assert.Equal((1, 0), (points["x"], points["o"]));
        Assert.False(match.In(() => match.State.IsWaiting("o")));
    }

    /// <summary>
    /// The rows assume that "x" holds tile 4 and "o" tile 5, both with slot 3 of tier 1, and that
    /// "x" is to move. A null player stands for the mover. Rows break one rule each: slot 3 is
    /// refused on the empty tile 0 with its right tier, only because it is spent.
    /// </summary>
    public static TheoryData<string, string?, object> Refused => new()
    {
        { "out of turn", "o", new Play(0, 0, 0) },
        { "a spectator", "neutral", new Play(0, 0, 0) },
        { "no move", null, "tile 0" },
        { "tile off the board", null, new Play(9, 0, 0) },
        { "mark off the list", null, new Play(0, 16, 2) },
        { "wrong tier for the slot", null, new Play(0, 0, 1) },
        { "a slot played already", null, new Play(0, 3, 1) },
        { "covering its own mark", null, new Play(4, 6, 2) },
        { "covering an equal tier", null, new Play(5, 4, 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Moves_the_rules_do_not_allow_change_nothing(string what, string? player, object move)
    {
        var match = Match(0);
        Places(match, (4, 3), (5, 3));
        var before = match.State.Digest();
        match.Move(player ?? Mover(match), move);
        // The digest is compared instead of single fields, so a change in anything it covers is
        // noticed.
        Assert.True(before == match.State.Digest(), what);
    }

    [Fact]
    public void A_higher_tier_covers_the_opponents_lower_mark()
    {
        var match = Match(0);
        // X covers O's tier-0 mark on tile 0 with slot 6, which is tier 2.
        Places(match, (4, 0), (0, 0), (0, 6));
        Assert.Equal((Tictactoe.MarkType.X, 2), (match.State.tiles[0].mark.Get(), match.State.tiles[0].markTier.Get()));
    }

    // X O X / X O O / O X X: no line.
    private static readonly (int Tile, int Slot)[] FullBoard = [(0, 0), (1, 0), (2, 1), (4, 1), (3, 2), (5, 2), (7, 3), (6, 3), (8, 4)];

    [Fact]
    public void A_full_board_goes_on_while_the_player_to_move_can_still_cover_even_to_win()
    {
        var match = Match(0);
        var shown = new List<string>();
        AppNotifications.NotificationShown += text => shown.Add(text.key);
        Places(match, FullBoard);
        Assert.True(match.State.boardIsFull.Get());
        // X has played slots 0 to 4, so its tier-2 slots 6 and 7 are still free.
        Assert.Equal(2, match.State.highestAvailableX.Get());
        Assert.True(match.State.xHasPlay.Get() && match.State.oHasPlay.Get());

        // Between them the two seats have now used every slot number, yet O still holds its tier-1 marks 4 and 5
        // and X its tier-2 mark 6: O covers X's tier-0 mark on tile 3 and completes the column 0, 3, 6.
        Places(match, (0, 6), (1, 7), (7, 7), (4, 5));
        // The four covers were legal by tier: 2 over 0 on tile 0, 2 over 0 on tile 1, 2 over 1 on
        // tile 7 and 1 over 0 on tile 4. None made a line.
        Assert.Equal((2, 1), (match.State.highestAvailableX.Get(), match.State.highestAvailableO.Get()));
        Assert.Empty(shown);
        Place(match, 3, 4);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.Equal(new[] { 0, 3, 6 }, match.State.winningTiles);
        Assert.Equal((0, 1), (points["x"], points["o"]));
        Assert.Empty(shown);
    }

    [Fact]
    public void A_full_board_where_the_player_to_move_cannot_cover_is_a_stalemate()
    {
        // X1 X1 O0 / O2 O0 X1 / X2 O2 X2: O's marks left are tiers 0 and 1, and every X mark is tier 1 or 2.
        var match = Match(0);
        var shown = new List<string>();
        AppNotifications.NotificationShown += text => shown.Add(text.key);
        Places(match, (0, 5), (2, 2), (1, 3), (4, 1), (5, 4), (3, 6), (8, 7), (7, 7));
        // The ninth move fills the board and ends the match, so it cannot go through Places. It
        // leaves "o" to move.
        Place(match, 6, 6);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.False(match.State.oHasPlay.Get());
        Assert.True(points.Values.All(p => p == 0));
        Assert.Equal([kStalemateKey], shown);
        Assert.False(match.In(() => match.State.IsWaiting("o")));
    }

    /// <summary>
    /// The callback does nothing, because the tests read the move from ChooseMove's result. The
    /// mark type is set by hand to fit the seats: "x" is the first player and so plays X.
    /// </summary>
    private static Tictactoe Bot(RulesFixture<State> match, string player)
    {
        var bot = new Tictactoe();
        bot.Setup(match.State, match.Controller, player, _ => { });
        bot.myMarkType = player == "x" ? Tictactoe.MarkType.X : Tictactoe.MarkType.O;
        return bot;
    }

    [Fact]
    public void The_bot_takes_a_win_and_otherwise_blocks_a_line_of_two()
    {
        var win = Match(0);
        Places(win, (0, 0), (4, 0), (1, 1), (8, 1));
        // X holds 0 and 1, and O threatens 4 and 8 with 0, so the bot must prefer winning on 2 to
        // blocking.
        Assert.Equal(2, Bot(win, "x").ChooseMove(win.State)!.tileIndex);

        var block = Match(0);
        Places(block, (0, 0), (4, 0), (1, 1));
        var play = Bot(block, "o").ChooseMove(block.State)!;
        Assert.Contains(play.tileIndex, new[] { 0, 1, 2 });
        // The bot names its mark by its index in the whole list, where O's are 8 to 15, while the
        // moves written in these tests use slots 0 to 7 for both seats.
        Assert.InRange(play.markIndex, 8, 15);
    }

    [Fact]
    public void A_bot_that_is_the_states_own_player_keeps_offering_the_marks_it_has_not_played()
    {
        // The state's local player is the bot ("x"); the person's moves of other slot numbers mark the bot's
        // entries too, which leaves none of them unplaced after eight moves, yet four of its marks are unplayed.
        var match = Match(0, local: "x");
        Places(match, (0, 0), (1, 4), (2, 1), (4, 5), (3, 2), (5, 6), (7, 3), (6, 7));
        Assert.All(match.State.markInstances.Take(8), m => Assert.True(m.wasPlaced.Get()));
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var play = Bot(match, "x").ChooseMove(match.State);
        Assert.NotNull(play);
        Assert.DoesNotContain(log.Entries, e => e.Message == kNoPlaysMessage);
        // X has played slots 0 to 3, so only 4 to 7 may be offered.
        Assert.Contains(play.markIndex % kInitialMarkCount, new[] { 4, 5, 6, 7 });
        match.Move("x", play);
        // A refused move would leave the turn at 0, so this shows that the rules accepted the
        // bot's choice.
        Assert.Equal(1, match.State.turn.Get());
    }
}
