/*
 * Plays the token race's rules without a window, checking board layout, routes, lanes, blocking,
 * capture, scoring, turn passing and the plain bot. Match builds a two-player game with Red to
 * move, Put and Choose arrange a board and a die value by hand, and the assertions then read the
 * state the game left behind. Hand-made changes to the state go through the fixture's In, while
 * moves go through Move under the acting player's id. A move often hands the turn to Green, so a
 * test that lets Red act twice must set the turn back in between.
 */
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Kit.Ludo.LudoGame;

namespace Tavlora.Games.Tests.App.Games.Kit.Ludo;

public class LudoTests : IsolatedTest
{
    private static Coordinate C(int x, int y) => new(x, y);

    /// <summary>Red ("r", seat 0) against Green ("g"), Red to move.</summary>
    private static RulesFixture<LudoState> Match()
    {
        // The 3 is the random seed, so the rolls of a match built here repeat from run to run.
        var match = new RulesFixture<LudoState>(new LudoGame(), 3, "r", "r", "g");
        match.In(() => match.State.turnId.Set("r"));
        return match;
    }

    private static Token TokenOf(RulesFixture<LudoState> match, string player, int index) =>
        match.State.profiles.Find(p => p.id.Get() == player)!.tokens[index];

    /// <summary>Puts a token on a cell, on play.</summary>
    private static Token Put(RulesFixture<LudoState> match, string player, int index, Coordinate cell) => match.In(() =>
    {
        // The cell, the on-play flag and the tile's own token list are set together because the
        // tests read a token's position from both sides. Nothing is removed from an earlier tile,
        // so use this on a token that is still at base.
        var token = TokenOf(match, player, index);
        token.coordinate.Set(cell);
        token.isOnPlay.Set(true);
        match.State.tiles[cell].tokens.Add(token);
        return token;
    });

    /// <summary>
    /// Writes the die value straight into the state and then plays the token, so a test gets the
    /// roll it needs without drawing one. The turn must already be the player's for the move to
    /// count.
    /// </summary>
    private static void Choose(RulesFixture<LudoState> match, int roll, string player, int index)
    {
        match.In(() => match.State.diceValue.Set(roll));
        match.Move(player, new Play(index, player));
    }

    [Fact]
    public void The_board_has_its_track_lanes_and_centre_and_every_player_four_tokens_at_base()
    {
        var state = Match().State;
        Assert.Equal(64, state.tiles.Count);
        // The first key is pinned along with the count, so a change in the order the tiles are
        // enumerated fails here too.
        Assert.Equal(C(-1, 2), state.tiles.Keys.First());
        Assert.Equal(TokenColor.Blue, state.tiles[C(0, 6)].colorFilter.Get());
        Assert.Equal(TokenColor.None, state.tiles[C(0, 1)].colorFilter.Get());
        Assert.Equal([TokenColor.Red, TokenColor.Green], state.profiles.Select(p => p.tokens[0].color.Get()));
        Assert.All(state.profiles.SelectMany(p => p.tokens), t => Assert.Equal(Token.AtBase, t.coordinate.Get()));
        // ArgumentException appends the parameter's name in brackets to its message, so only the
        // text before the bracket is compared.
        Assert.Equal("Invalid token color", Assert.Throws<ArgumentException>(() => state.GetHomePath(TokenColor.None)).Message.Split(" (")[0]);
        // Five players are one more than the four the bot matches below play with, and the match
        // must refuse to be built.
        Assert.Throws<InvalidOperationException>(() => new RulesFixture<LudoState>(new LudoGame(), 1, "a", "a", "b", "c", "d", "e"));
    }

    [Fact]
    public void Without_a_token_on_play_only_a_six_keeps_the_turn_and_then_brings_a_token_out()
    {
        var match = Match();
        var outcomes = new HashSet<bool>();
        // The loop really ends at the first six, through the break; until then every other roll
        // must hand the turn over, which is why the mover is read afresh each round.
        for (var i = 0; i < 200 && outcomes.Count < 2; i++)
        {
            var mover = match.State.turnId.Get();
            match.Move(mover, new Play(kDiceAction, mover));
            var six = match.State.diceValue.Get() == 6;
            outcomes.Add(six);
            Assert.Equal(six, match.State.turnId.Get() == mover);
            if (six)
            {
                match.Move(mover, new Play(2, mover));
                var token = TokenOf(match, mover, 2);
                // Each colour enters on its own starting cell, and whose six comes first depends
                // on the seed, so both are allowed for.
                Assert.Equal(mover == "r" ? C(-1, -5) : C(-5, 1), token.coordinate.Get());
                Assert.True(token.isOnPlay.Get());
                // Bringing the token out uses up the six: the turn passes and there is no second
                // roll.
                Assert.NotEqual(mover, match.State.turnId.Get());
                break;
            }
        }
        // Without this, 200 rolls with no six would pass without ever checking the way out of
        // base.
        Assert.Contains(true, outcomes);
    }

    /// <summary>
    /// A path leaves out the starting cell and holds one cell per pip. Steps round a corner may be
    /// diagonal, as from (-2, 1) to (-1, 2). Red turns off at (0, -6): from (1, -5) a five gives
    /// (1, -6), (0, -6) and three lane cells, while at Blue's entrance (0, 6) Red goes on to (1,
    /// 6).
    /// </summary>
    public static TheoryData<string, Coordinate, int, Coordinate[]> Routes => new()
    {
        { "six before the entrance, a six: onto the entrance", C(2, -1), 6, [C(1, -2), C(1, -3), C(1, -4), C(1, -5), C(1, -6), C(0, -6)] },
        { "two before the entrance, a five: into the lane", C(1, -5), 5, [C(1, -6), C(0, -6), C(0, -5), C(0, -4), C(0, -3)] },
        { "two before the entrance, a one: one track cell", C(1, -5), 1, [C(1, -6)] },
        { "round the corner of the track", C(-2, 1), 2, [C(-1, 2), C(-1, 3)] },
        { "another colour's entrance is track", C(0, 6), 2, [C(1, 6), C(1, 5)] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_token_walks_the_track_and_turns_into_its_own_lane(string what, Coordinate from, int roll, Coordinate[] path)
    {
        var match = Match();
        var token = Put(match, "r", 0, from);
        Choose(match, roll, "r", 0);
        Assert.True(path.SequenceEqual(token.path), what);
        Assert.Equal(path[^1], token.coordinate.Get());
        // The move has to update the tiles as well as the token: it is listed on the last cell of
        // the path only, and no longer on the one it left.
        Assert.Same(token, Assert.Single(match.State.tiles[path[^1]].tokens));
        Assert.Empty(match.State.tiles[from].tokens);
        Assert.Equal("g", match.State.turnId.Get());
    }

    [Fact]
    public void A_lane_token_moves_only_by_its_exact_count_and_then_is_home()
    {
        var match = Match();
        var token = Put(match, "r", 0, C(0, -6));
        // From (0, -6) the lane's end at (0, -1) is five steps away, so a four is refused: the
        // token stays and the turn is lost.
        Choose(match, 4, "r", 0);
        Assert.Equal((C(0, -6), "g"), (token.coordinate.Get(), match.State.turnId.Get()));
        match.In(() => match.State.turnId.Set("r"));
        Choose(match, 5, "r", 0);
        Assert.Equal(C(0, -1), token.coordinate.Get());
        Assert.True(token.isHome.Get());
        Assert.Equal(1, match.State.profiles[0].points.Get());
    }

    [Fact]
    public void A_lane_end_reached_straight_from_the_track_counts_as_home()
    {
        var match = Match();
        var token = Put(match, "r", 0, C(1, -6));
        // The six steps are (0, -6) and then the five lane cells down to (0, -1), so the exact
        // count may also be met from outside the lane.
        Choose(match, 6, "r", 0);
        Assert.Equal(C(0, -1), token.coordinate.Get());
        Assert.True(token.isHome.Get());
        Assert.Equal(1, match.State.profiles[0].points.Get());
    }

    [Fact]
    public void Two_tokens_on_a_cell_block_the_way_and_a_single_opponent_is_sent_back()
    {
        var blocked = Match();
        var red = Put(blocked, "r", 0, C(-1, 2));
        Put(blocked, "g", 0, C(-1, 5));
        Put(blocked, "r", 1, C(-1, 5));
        // The four would pass (-1, 5), where one green and one red token stand, so a pair blocks
        // even when its colours differ. The token is not refused but stops after two steps, on the
        // last free cell.
        Choose(blocked, 4, "r", 0);
        Assert.Equal(C(-1, 4), red.coordinate.Get());

        var capture = Match();
        var hunter = Put(capture, "r", 0, C(-1, 2));
        var prey = Put(capture, "g", 0, C(-1, 4));
        Choose(capture, 2, "r", 0);
        Assert.Equal((C(-1, 4), Token.SentBack, false), (hunter.coordinate.Get(), prey.coordinate.Get(), prey.isOnPlay.Get()));
        Assert.Same(hunter, Assert.Single(capture.State.tiles[C(-1, 4)].tokens));

        var entering = Match();
        var sitter = Put(entering, "g", 0, C(-1, -5));
        // Entering from base does not capture: Red's token joins the green one on Red's starting
        // cell and both stay on play.
        Choose(entering, 6, "r", 3);
        Assert.Equal(2, entering.State.tiles[C(-1, -5)].tokens.Count);
        Assert.True(sitter.isOnPlay.Get());
    }

    [Fact]
    public void A_token_that_cannot_take_a_step_passes_the_turn_and_one_that_is_not_the_movers_changes_nothing()
    {
        var match = Match();
        var red = Put(match, "r", 0, C(-1, 2));
        Put(match, "g", 0, C(-1, 3));
        Put(match, "g", 1, C(-1, 3));
        Choose(match, 3, "r", 0);
        Assert.Equal((C(-1, 2), "g", 0), (red.coordinate.Get(), match.State.turnId.Get(), match.State.diceValue.Get()));

        match.In(() => match.State.turnId.Set("r"));
        // Taken while the die is still 0 from the passed turn, so the loaded 3 is the only
        // difference the last assertion allows.
        var before = match.State.Digest();
        // Three moves that must be ignored: a token index Red does not have, Red's move naming
        // Green as its player, and Green rolling on Red's turn.
        Choose(match, 3, "r", 9);
        match.Move("r", new Play(0, "g"));
        match.Move("g", new Play(kDiceAction, "g"));
        Assert.Equal(before.Replace("diceValue=0", "diceValue=3", StringComparison.Ordinal), match.State.Digest());
    }

    /// <summary>
    /// Red's rolls with a token in its lane whose exact count is 5, the rest at base; and with a token home from the
    /// track, which stays on play, the rest at base.
    /// </summary>
    public static TheoryData<string, int, bool> Rolls => new()
    {
        { "lane", 4, false },
        { "lane", 5, true },
        { "lane", 6, true },
        { "home", 3, false },
        { "home", 6, true },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_no_token_can_move_with_passes_the_turn_by_itself_and_one_that_moves_a_token_keeps_it(string board, int roll, bool keeps)
    {
        var match = Match();
        if (board == "lane")
            Put(match, "r", 0, C(0, -6));
        else
        {
            // The token is brought home by a real move, so it carries whatever state the game
            // itself leaves on it; that move passes the turn, hence the reset below.
            Put(match, "r", 0, C(1, -6));
            Choose(match, 6, "r", 0);
            Assert.True(TokenOf(match, "r", 0).isHome.Get());
            match.In(() => match.State.turnId.Set("r"));
        }
        // The die loaded: the next synchronised draw gives the roll.
        match.In(() => Tavlora.Core.Utils.RandomUtil.SetSeed(Enumerable.Range(1, 10000).First(s => new Tavlora.Core.Utils.SubtractiveGenerator(s).Next(1, 7) == roll)));
        match.Move("r", new Play(kDiceAction, "r"));
        // A kept roll stays on the die until a token is chosen, while a passed turn clears it to
        // 0. In the lane a 4 moves nothing, a 5 fits exactly, and a 6 is too long there but brings
        // a token out of base.
        Assert.Equal(keeps ? ("r", roll) : ("g", 0), (match.State.turnId.Get(), match.State.diceValue.Get()));
    }

    [Fact]
    public void The_fourth_token_home_ends_the_game_with_each_players_tokens_home_as_points()
    {
        var match = Match();
        for (var i = 0; i < 3; i++)
            match.In(() => TokenOf(match, "r", i).isHome.Set(true));
        match.In(() => match.State.profiles[0].points.Set(3));
        Assert.False(match.Finish().Finished);
        // One step short of the end, so a roll of 1 brings in the fourth token and raises the
        // points from 3 to 4.
        Put(match, "r", 3, C(0, -2));
        Choose(match, 1, "r", 3);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        Assert.Equal((4, 0), (points["r"], points["g"]));
        Assert.False(match.In(() => match.State.IsWaiting("g")));
    }

    [Fact]
    public void The_plain_bot_rolls_first_and_then_picks_a_token_that_moves()
    {
        var match = Match();
        Assert.Equal(kDiceAction, match.State.BotChoice("r").index);
        Put(match, "r", 0, C(-1, 2));
        Put(match, "g", 0, C(-1, 3));
        Put(match, "g", 1, C(-1, 3));
        Put(match, "r", 2, C(1, 2));
        match.In(() => match.State.diceValue.Set(3));
        // Token 0 is blocked by the green pair right in front of it and tokens 1 and 3 need a six
        // to leave base, so only token 2 can use the 3.
        Assert.Equal(2, match.State.BotChoice("r").index);
    }
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Bots_play_every_match_to_its_end(int players)
    {
        var ids = new[] { "r", "g", "b", "y" }[..players];
        for (var seed = 1; seed <= 30; seed++)
        {
            var match = new RulesFixture<LudoState>(new LudoGame(), seed, "r", ids);
            var moves = 0;
            while (!match.Finish().Finished)
            {
                // The limit turns a match that never ends into a failure that names its seed and
                // shows the board.
                Assert.True(++moves < 20_000, "seed " + seed + " still playing after 20000 moves:\n" + match.State.Digest());
                var mover = match.State.turnId.Get();
                match.Move(mover, match.In(() => match.State.BotChoice(mover)));
            }
        }
    }
}
