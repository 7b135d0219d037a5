/*
 * Runs the minimax search over small hand-written game trees and checks which root move it picks,
 * which moves it scores and where it calls back. TreeSolver keeps the positions from the root to
 * the current node on a stack, and the search walks it by applying and reverting moves, which also
 * flips the side to move. Each Apply therefore needs its matching Revert before a sibling is
 * tried. The tests build trees with P and M, and most search them through Solve.
 */
using Tavlora.Games.App.Games.Kit.AIToolkit;

namespace Tavlora.Games.Tests.App.Games.Kit.AIToolkit;

/// <summary>A game given as an explicit tree: each node lists its moves with their results and children.</summary>
internal sealed class TreeSolver(TreeSolver.Position root, bool rootMaximizing = true) : MinimaxSolver<int>
{
    public sealed record Position(params Move[] Moves);

    /// <summary>
    /// Result is seen from the maximizing side, even on the opponent's moves. A null Next ends the
    /// line.
    /// </summary>
    public sealed record Move(int Id, MinimaxResult Result = MinimaxResult.Unknown, float Value = 0f, Position? Next = null);

    private readonly Stack<Position> _path = new([root]);
    private bool _maximizing = rootMaximizing;

    public List<int> Scored { get; } = [];

    /// <summary>
    /// Looks only among the current position's moves, so an id must be unique among its siblings,
    /// and an unknown one throws.
    /// </summary>
    private Move Find(int play) => _path.Peek().Moves.First(m => m.Id == play);

    public override IEnumerable<Branch> GenerateExpansions() => _path.Peek().Moves.Select(m => new Branch(m.Id, m.Result));

    public override int CountExpansions() => _path.Peek().Moves.Length;

    public override void Apply(int play)
    {
        // The move is looked up before the push, while its parent is still on top. A move without
        // a Next pushes an empty position, so Revert has one to pop.
        _path.Push(Find(play).Next ?? new Position());
        _maximizing = !_maximizing;
    }

    public override void Revert(int play)
    {
        _path.Pop();
        _maximizing = !_maximizing;
    }

    public override bool IsMaximizing() => _maximizing;

    public override float Heuristic(int play)
    {
        // Keeps the order of the calls and any repeats, so tests can see exactly which moves were
        // scored.
        Scored.Add(play);
        return Find(play).Value;
    }
}

public class MinimaxSolverTests
{
    private static readonly Random Seeded = new(7);

    /// <summary>
    /// Null stands for a search that found no move; the fixed seed makes draws among equal moves
    /// repeatable.
    /// </summary>
    private static int? Solve(TreeSolver solver, int depth, MinimaxSolver<int>.BeamDelegate? beam = null) =>
        solver.TrySolveHere(depth, beam ?? MinimaxSolver<int>.DefaultBeam, new Random(1), out var play) ? play : null;

    private static TreeSolver.Move M(int id, float value = 0, TreeSolver.Position? next = null, MinimaxResult result = MinimaxResult.Unknown) => new(id, result, value, next);

    private static TreeSolver.Position P(params TreeSolver.Move[] moves) => new(moves);

    [Fact]
    public void Depth_one_scores_every_root_move_and_a_win_beats_any_score()
    {
        var solver = new TreeSolver(P(M(1, 5), M(2, 9), M(3, 2)));
        Assert.Equal(2, Solve(solver, 1));
        Assert.Equal([1, 2, 3], solver.Scored);
        Assert.Equal(3, Solve(new TreeSolver(P(M(1, 500), M(2, 900), M(3, result: MinimaxResult.Win))), 1));
    }

    [Fact]
    public void Without_pruning_heuristics_are_computed_only_for_the_moves_to_the_last_depth()
    {
        // The opponent picks the lowest reply: move 1 is worth min(3, 4) = 3 and move 2 is worth
        // 1, so move 1 is chosen.
        var solver = new TreeSolver(P(M(1, 0, P(M(11, 3), M(12, 4))), M(2, 0, P(M(21, 1)))));
        Assert.Equal(1, Solve(solver, 2));
        Assert.Equal([11, 12, 21], solver.Scored);
    }

    [Fact]
    public void Equal_root_scores_prefer_a_good_outcome_sooner_and_a_bad_one_later()
    {
        // Move 1 wins at depth 2; move 2 wins at depth 4 (the opponent's only replies in between).
        var soon = M(1, 0, P(M(11, next: P(M(111, result: MinimaxResult.Win))), M(12, next: P(M(121, result: MinimaxResult.Win)))));
        var late = M(2, 0, P(M(21, next: P(M(211, next: P(M(2111, next: P(M(21111, result: MinimaxResult.Win)))))))));
        // The later win is listed first, so choosing move 1 can't come from the order of the
        // moves.
        Assert.Equal(1, Solve(new TreeSolver(P(late, soon)), 6));

        // Every move loses: the loss that comes deepest is chosen.
        var quick = M(1, 0, P(M(11, result: MinimaxResult.Lose)));
        var slow = M(2, 0, P(M(21, next: P(M(211, next: P(M(2111, result: MinimaxResult.Lose)))))));
        Assert.Equal(2, Solve(new TreeSolver(P(quick, slow)), 6));
    }

    [Fact]
    public void Several_immediate_wins_are_drawn_among()
    {
        var tree = P(M(1, result: MinimaxResult.Win), M(2, 50), M(3, result: MinimaxResult.Win));
        // A failed search would add -1 to the set and break the comparison.
        var chosen = Enumerable.Range(0, 40).Select(seed =>
            new TreeSolver(tree).TrySolveHere(1, MinimaxSolver<int>.DefaultBeam, new Random(seed), out var p) ? p : -1).ToHashSet();
        Assert.Equal([1, 3], chosen.Order());
    }

    [Fact]
    public void A_zero_beam_leaves_a_node_without_moves_and_a_minimizing_root_never_calls_back()
    {
        // This beam keeps all moves at depth 0 and none below, so reply 11 is dropped.
        var algorithm = new MinimaxSolver<int>.Algorithm(new TreeSolver(P(M(1, 0, P(M(11, 1)), MinimaxResult.Unknown))), (d, n) => d == 0 ? n : 0, 3, Seeded);
        // After the root's move the minimizing side is to move: with nothing kept it values +infinity.
        Assert.Equal((float.PositiveInfinity, 0), algorithm.Visit(new MinimaxSolver<int>.Branch(1, MinimaxResult.Unknown), 1, float.NegativeInfinity, float.PositiveInfinity));
        Assert.Null(Solve(new TreeSolver(P(M(1, 3)), rootMaximizing: false), 2));
        Assert.Null(Solve(new TreeSolver(P()), 2));
    }

    [Fact]
    public void Solve_runs_on_a_thread_of_its_own_and_calls_back_there()
    {
        var caller = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        var (move, thread) = (0, caller);
        new TreeSolver(P(M(1, 1), M(2, 8))).Solve(1, Seeded, p =>
        {
            (move, thread) = (p, Environment.CurrentManagedThreadId);
            done.Set();
        });
        // The callback sets the event after storing its values, so they are read only once
        // written.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, move);
        Assert.NotEqual(caller, thread);
    }
}
