/*
 * Checks the connect-four search against two slower references on the same positions. Positions
 * builds reproducible boards without a winner, and Exhaustive plays such a board out to the end to
 * get each move's true value. Plain walks the tree the beam keeps without cut-offs, so the pruned
 * search can be compared with it at limited depth, while late positions are compared with
 * Exhaustive at full depth. The last tests use small hand-made boards for an immediate win and for
 * the heuristic's run counting. Boards here are indexed [column, row] with row 5 at the bottom,
 * the reverse of the game's own coordinates.
 */
using Tavlora.Games.App.Games.Kit.AIToolkit;
using static Tavlora.Games.App.Games.Kit.ConnectFour.ConnectFourGame;

namespace Tavlora.Games.Tests.App.Games.Kit.ConnectFour;

/// <summary>Positions reached by a seeded random game that nobody has won yet, Blue first.</summary>
internal static class Positions
{
    /// <summary>
    /// Needs a count of at most 42, the number of cells, because the outer loop ends only once that
    /// many pieces are placed. The same count and seed give the same board.
    /// </summary>
    public static PieceType[,] After(int pieces, int seed, out PieceType toMove)
    {
        for (var attempt = 0; ; attempt++)
        {
            var random = new Random(seed * 1000 + attempt);
            var board = new PieceType[kCollumnCount, kRowCount];
            var heights = new int[kCollumnCount];
            var placed = 0;
            // The tries are bounded because a board can reach a point where each open column would
            // complete a four. The attempt is then dropped and the next one starts on an empty
            // board with another random sequence.
            for (var tries = 0; placed < pieces && tries < 500; tries++)
            {
                var column = random.Next(kCollumnCount);
                if (heights[column] == kRowCount)
                    continue;
                var color = placed % 2 == 0 ? PieceType.Blue : PieceType.Yellow;
                board[column, kRowCount - 1 - heights[column]] = color;
                // A winning drop is taken back before the height and count change, so the same
                // colour tries again with another column.
                if (Exhaustive.HasFour(board, color))
                {
                    board[column, kRowCount - 1 - heights[column]] = PieceType.None;
                    continue;
                }
                heights[column]++;
                placed++;
            }
            if (placed < pieces)
                continue;
            toMove = pieces % 2 == 0 ? PieceType.Blue : PieceType.Yellow;
            return board;
        }
    }
}

/// <summary>A slow, plain game solver of the test's own: +1 when the side to move wins, 0 a draw, −1 a loss.</summary>
internal static class Exhaustive
{
    /// <summary>
    /// Four directions are enough: a line running the opposite way is found from its other end. The
    /// bounds are tested before the cell is read, so a run that reaches the edge simply stops short
    /// of four.
    /// </summary>
    public static bool HasFour(PieceType[,] board, PieceType color)
    {
        for (var c = 0; c < kCollumnCount; c++)
        for (var r = 0; r < kRowCount; r++)
        foreach (var (dc, dr) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
        {
            var k = 0;
            while (k < 4 && c + dc * k is >= 0 and < kCollumnCount && r + dr * k is >= 0 and < kRowCount && board[c + dc * k, r + dr * k] == color)
                k++;
            if (k == 4)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Gives the lowest empty row of the column, or -1 when it is full; ValueOfMove indexes with
    /// the result, so its callers must pass an open column.
    /// </summary>
    private static int Top(PieceType[,] board, int column)
    {
        for (var r = kRowCount - 1; r >= 0; r--)
        {
            if (board[column, r] == PieceType.None)
                return r;
        }
        return -1;
    }

    /// <summary>The value of dropping <paramref name="column"/> for <paramref name="color"/>, for that side.</summary>
    public static int ValueOfMove(PieceType[,] board, int column, PieceType color, Dictionary<string, int> memo)
    {
        var r = Top(board, column);
        board[column, r] = color;
        // A four ends the game at once; otherwise the opponent's best value is negated, so their
        // win (+1) counts as -1 here. The piece is lifted again afterwards, which lets the whole
        // recursion share one board.
        var value = HasFour(board, color) ? 1 : -Value(board, Other(color), memo);
        board[column, r] = PieceType.None;
        return value;
    }

    public static int Value(PieceType[,] board, PieceType toMove, Dictionary<string, int> memo)
    {
        // The side to move is part of the key because the stored value is from that side's view.
        var key = string.Concat(board.Cast<PieceType>().Select(p => (char)('0' + (int)p))) + (int)toMove;
        if (memo.TryGetValue(key, out var known))
            return known;
        var best = int.MinValue;
        // Stops at the first win, since nothing beats +1. If no column is open, best keeps its
        // starting value and the full board counts as a draw.
        for (var column = 0; column < kCollumnCount && best < 1; column++)
        {
            if (Top(board, column) >= 0)
                best = Math.Max(best, ValueOfMove(board, column, toMove, memo));
        }
        var value = best == int.MinValue ? 0 : best;
        memo[key] = value;
        return value;
    }

    public static PieceType Other(PieceType color) => color == PieceType.Blue ? PieceType.Yellow : PieceType.Blue;
}

public class ConnectFourSearchTests
{
    private static MinimaxSolver<int>.BeamDelegate BeamOf(Level level) => (depth, _) => level.Width(depth);

    /// <summary>Plain minimax (no cut-offs) over the tree the beam keeps.</summary>
    private static float Plain(ConnectFourMinimaxSolver solver, MinimaxSolver<int>.Algorithm algorithm, MinimaxSolver<int>.Branch branch, int depth)
    {
        if (depth >= algorithm.maxDepth || float.IsInfinity(branch.score))
            return branch.score;
        // The solver is shared with the search under test, so each path out of here must revert
        // the play. Whose turn it is gets asked after the play is applied, because that side
        // chooses among the replies.
        solver.Apply(branch.play);
        var moves = solver.GenerateExpansions().ToList();
        if (moves.Count == 0)
        {
            solver.Revert(branch.play);
            return branch.score;
        }
        var maximizing = solver.IsMaximizing();
        var best = maximizing ? float.NegativeInfinity : float.PositiveInfinity;
        foreach (var move in algorithm.TryHeuristicsAndBeamPrune(moves, depth, maximizing))
        {
            var value = Plain(solver, algorithm, move, depth + 1);
            best = maximizing ? Math.Max(best, value) : Math.Min(best, value);
        }
        solver.Revert(branch.play);
        return best;
    }

    public static TheoryData<string, int, int> PrunedCases => new()
    {
        { "Easy", 4, 1 }, { "Easy", 18, 2 }, { "Average", 4, 3 }, { "Average", 16, 4 }, { "Average", 30, 5 }, { "Hard", 14, 6 },
    };

    [Theory]
    [MemberData(nameof(PrunedCases))]
    public void Each_root_move_gets_the_plain_minimax_value_of_the_tree_the_beam_keeps(string difficulty, int pieces, int seed)
    {
        var level = LevelOf(difficulty);
        var board = Positions.After(pieces, seed, out var toMove);
        var solver = new ConnectFourMinimaxSolver(board, toMove);
        var algorithm = new MinimaxSolver<int>.Algorithm(solver, BeamOf(level), level.Depth, new Random(1));
        var root = algorithm.TryHeuristicsAndBeamPrune(solver.GenerateExpansions().ToList(), 0, true);
        Assert.NotEmpty(root);
        foreach (var branch in root)
        {
            // The window is fully open for each root move, so its score is an exact value and not
            // a bound left by a sibling. Plain only passes leaf scores upwards, which is why the
            // floats can be compared for equality.
            var searched = algorithm.Visit(branch, 1, float.NegativeInfinity, float.PositiveInfinity).Score;
            Assert.Equal(Plain(solver, algorithm, branch, 1), searched);
        }
    }

    [Theory]
    [InlineData(31, 1)]
    [InlineData(32, 2)]
    [InlineData(33, 3)]
    [InlineData(34, 4)]
    public void Unpruned_to_the_end_the_search_values_every_move_as_the_exhaustive_solver_does(int pieces, int seed)
    {
        var board = Positions.After(pieces, seed, out var toMove);
        var solver = new ConnectFourMinimaxSolver(board, toMove);
        // With 31 pieces, 11 cells are empty and the depth is 12. Root moves are visited at depth
        // 1, so the piece filling the last cell comes at depth 11, still below the limit.
        var depth = 42 - pieces + 1;
        var algorithm = new MinimaxSolver<int>.Algorithm(solver, MinimaxSolver<int>.DefaultBeam, depth, new Random(1));
        var memo = new Dictionary<string, int>(StringComparer.Ordinal);
        var best = int.MinValue;
        foreach (var branch in solver.GenerateExpansions().ToList())
        {
            var exact = Exhaustive.ValueOfMove(board, branch.play, toMove, memo);
            best = Math.Max(best, exact);
            var searched = algorithm.Visit(branch, 1, float.NegativeInfinity, float.PositiveInfinity).Score;
            Assert.Equal(exact switch { 1 => float.PositiveInfinity, -1 => float.NegativeInfinity, _ => 0f }, searched);
        }
        Assert.True(solver.TrySolveHere(depth, MinimaxSolver<int>.DefaultBeam, new Random(3), out var chosen));
        // Several columns can share the best value, so the chosen move is judged by its exact
        // value and not by its column.
        Assert.Equal(best, Exhaustive.ValueOfMove(board, chosen, toMove, memo));
    }

    [Theory]
    [InlineData("Easy", PieceType.Yellow)]
    [InlineData("Average", PieceType.Blue)]
    [InlineData("Hard", PieceType.Yellow)]
    [InlineData("unknown", PieceType.Blue)]
    public void Every_level_takes_a_win_it_has_for_its_own_colour(string difficulty, PieceType bot)
    {
        // The bot has three in the bottom row (columns 1 to 3); the opponent's pieces sit above them.
        var board = new PieceType[kCollumnCount, kRowCount];
        // The row of three is open at both ends, so columns 0 and 4 each complete four on the
        // bottom row and either answer is accepted.
        foreach (var c in new[] { 1, 2, 3 })
        {
            board[c, 5] = bot;
            board[c, 4] = Exhaustive.Other(bot);
        }
        var level = LevelOf(difficulty);
        var solver = new ConnectFourMinimaxSolver(board, bot);
        Assert.True(solver.TrySolveHere(level.Depth, BeamOf(level), new Random(5), out var column));
        Assert.Contains(column, new[] { 0, 4 });
    }

    [Fact]
    public void The_heuristic_counts_runs_only_while_an_empty_cell_ends_them()
    {
        // The bottom row reads Yellow, Yellow, Blue. Going right from column 0 the run meets Blue
        // and counts 0; going up, the single Yellow ends at an empty cell and counts 1. Runs to
        // the left end at the edge and count 0, as does asking for Blue from a Yellow cell.
        var board = new PieceType[kCollumnCount, kRowCount];
        board[0, 5] = PieceType.Yellow;
        board[1, 5] = PieceType.Yellow;
        board[2, 5] = PieceType.Blue;
        var solver = new ConnectFourMinimaxSolver(board);
        Assert.Equal(0, solver.SequenceLength(PieceType.Yellow, 0, 5, 1, 0));
        Assert.Equal(1, solver.SequenceLength(PieceType.Yellow, 0, 5, 0, -1));
        Assert.Equal(0, solver.SequenceLength(PieceType.Yellow, 0, 5, -1, 0));
        Assert.Equal(0, solver.SequenceLength(PieceType.Yellow, 1, 5, -1, 0));
        Assert.Equal(0, solver.SequenceLength(PieceType.Blue, 0, 5, 0, -1));
        Assert.Equal([0f, 1f, 4f, 45f, 100000f, 100000f], new[] { 0, 1, 2, 3, 4, 5 }.Select(ConnectFourMinimaxSolver.GetScore));
        Assert.Equal(7, solver.CountExpansions());
    }
}
