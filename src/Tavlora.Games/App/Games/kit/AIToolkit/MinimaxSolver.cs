using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Kit.AIToolkit;

/// <summary>The outcome of a move, seen from the maximizing side.</summary>
public enum MinimaxResult
{
    Unknown = 0,
    Win = 1,
    Lose = 2,
}

/// <summary>
/// A move search for bots of two-player games: depth-limited minimax with alpha-beta cut-offs, a beam that keeps
/// the best few moves per depth and a game-supplied heuristic, run on a thread of its own.
/// </summary>
/// <remarks>
/// The game's solver keeps a private copy of the position and plays moves forward and back on it. The chosen move
/// is drawn among the equally good root moves after a depth tie-break: a good outcome sooner, a bad one later. The
/// callback runs on the search thread; it must hand its move to whatever thread acts on it.
/// </remarks>
public abstract class MinimaxSolver<T>
{
    /// <summary>A beam that keeps every move.</summary>
    public static readonly BeamDelegate DefaultBeam = (_, count) => count;

    /// <summary>The beam width (moves kept) at a depth with that many moves.</summary>
    public delegate int BeamDelegate(int depth, int expansionCount);

    /// <summary>The moves of the current position; empty when there is none.</summary>
    public abstract IEnumerable<Branch> GenerateExpansions();

    public abstract int CountExpansions();

    public abstract void Apply(T play);

    /// <summary>Takes back the move <see cref="Apply"/> played last.</summary>
    public abstract void Revert(T play);

    /// <summary>Whether the side to move maximizes.</summary>
    public abstract bool IsMaximizing();

    /// <summary>The position's value after the move, for the maximizing side; leaves the copy as it was.</summary>
    public abstract float Heuristic(T play);

    public void Solve(int maxDepth, Action<T> OnSolved) => Solve(maxDepth, DefaultBeam, OnSolved);

    public void Solve(int maxDepth, Random random, Action<T> OnSolved) => Solve(maxDepth, DefaultBeam, random, OnSolved);

    public void Solve(int maxDepth, BeamDelegate Beam, Action<T> OnSolved) => Solve(maxDepth, Beam, new Random(RandomUtil.GetInt()), OnSolved);

    /// <summary>Starts the search on a new thread and returns at once.</summary>
    public void Solve(int maxDepth, BeamDelegate Beam, Random random, Action<T> OnSolved)
    {
        var algorithm = new Algorithm(this, Beam, maxDepth, random);
        var thread = new Thread(() => algorithm.SolveThread(OnSolved)) { IsBackground = true, Name = "Minimax search" };
        thread.Start();
    }

    /// <summary>The same search on the calling thread: the chosen move, or none when the root is not the
    /// maximizing side's or has no move.</summary>
    public bool TrySolveHere(int maxDepth, BeamDelegate Beam, Random random, out T play)
    {
        var found = false;
        T chosen = default!;
        new Algorithm(this, Beam, maxDepth, random).SolveThread(p =>
        {
            chosen = p;
            found = true;
        });
        play = chosen;
        return found;
    }

    /// <summary>One move and its score.</summary>
    public struct Branch
    {
        public T play;
        public float score;

        public Branch(T play, MinimaxResult result)
        {
            this.play = play;
            score = result switch
            {
                MinimaxResult.Win => float.PositiveInfinity,
                MinimaxResult.Lose => float.NegativeInfinity,
                _ => 0f,
            };
        }

        public readonly MinimaxResult Result =>
            float.IsPositiveInfinity(score) ? MinimaxResult.Win : float.IsNegativeInfinity(score) ? MinimaxResult.Lose : MinimaxResult.Unknown;
    }

    /// <summary>One search.</summary>
    public sealed class Algorithm(MinimaxSolver<T> solver, BeamDelegate Beam, int maxDepth, Random random)
    {
        public readonly MinimaxSolver<T> solver = solver;
        public readonly BeamDelegate Beam = Beam;
        public readonly int maxDepth = maxDepth;
        public readonly Random random = random;

        /// <summary>Positions visited (for the benchmarks).</summary>
        public long Nodes { get; private set; }

        /// <summary>The root search; calls back with the chosen move, or never when there is none.</summary>
        public void SolveThread(Action<T>? OnSolved)
        {
            if (!solver.IsMaximizing())
                return;
            var root = solver.GenerateExpansions().ToList();
            if (root.Count == 0)
                return;
            var kept = TryHeuristicsAndBeamPrune(root, 0, true);
            if (kept.Count == 0)
                return;
            var (bestScore, bestDepth) = Visit(kept[0], 1, float.NegativeInfinity, float.PositiveInfinity);
            var candidates = new List<T> { kept[0].play };
            for (var i = 1; i < kept.Count; i++)
            {
                var (s, e) = Visit(kept[i], 1, float.NegativeInfinity, float.PositiveInfinity);
                if (s > bestScore)
                {
                    candidates = [kept[i].play];
                    (bestScore, bestDepth) = (s, e);
                }
                else if (s == bestScore)
                {
                    if ((s >= 0 && e < bestDepth) || (s < 0 && e > bestDepth))
                    {
                        candidates = [kept[i].play];
                        bestDepth = e;
                    }
                    else if (e == bestDepth)
                        candidates.Add(kept[i].play);
                }
            }
            var chosen = candidates[random.Next(candidates.Count)];
            OnSolved?.Invoke(chosen);
        }

        /// <summary>The moves of a position at depth <paramref name="depth"/> that are visited at the next depth, scored where pruned or last.</summary>
        public IReadOnlyList<Branch> TryHeuristicsAndBeamPrune(IEnumerable<Branch> branches, int depth, bool maximizing)
        {
            var count = solver.CountExpansions();
            var width = Beam(depth, count);
            if (width >= count && depth + 1 != maxDepth)
                return branches as IReadOnlyList<Branch> ?? branches.ToList();
            var scored = branches.ToArray();
            for (var i = 0; i < scored.Length; i++)
            {
                if (scored[i].Result == MinimaxResult.Unknown)
                    scored[i].score = solver.Heuristic(scored[i].play);
            }
            if (width >= count)
                return scored;
            // A stable sort: among equal scores the move order stays.
            var ordered = maximizing ? scored.OrderByDescending(b => b.score) : scored.OrderBy(b => b.score);
            return ordered.Take(Math.Max(width, 0)).ToList();
        }

        /// <summary>The (score, depth) of a branch visited at depth <paramref name="depth"/>.</summary>
        public (float Score, int Depth) Visit(Branch branch, int depth, float alpha, float beta)
        {
            Nodes++;
            if (depth >= maxDepth)
                return (branch.score, depth);
            if (float.IsInfinity(branch.score))
                return (branch.score, depth);
            solver.Apply(branch.play);
            var moves = solver.GenerateExpansions().ToList();
            if (moves.Count == 0)
            {
                solver.Revert(branch.play);
                return (branch.score, depth);
            }
            var maximizing = solver.IsMaximizing();
            var kept = TryHeuristicsAndBeamPrune(moves, depth, maximizing);
            float best;
            var bestDepth = 0;
            if (maximizing)
            {
                best = float.NegativeInfinity;
                foreach (var move in kept)
                {
                    var (s, e) = Visit(move, depth + 1, alpha, beta);
                    if (s > best)
                    {
                        (best, bestDepth) = (s, e);
                        alpha = Math.Max(alpha, s);
                        if (alpha > beta)
                            break;
                    }
                    else if (s == best)
                        bestDepth = s < 0 ? Math.Max(bestDepth, e) : Math.Min(bestDepth, e);
                }
            }
            else
            {
                best = float.PositiveInfinity;
                foreach (var move in kept)
                {
                    var (s, e) = Visit(move, depth + 1, alpha, beta);
                    if (s < best)
                    {
                        (best, bestDepth) = (s, e);
                        beta = Math.Min(beta, s);
                        if (alpha > beta)
                            break;
                    }
                    else if (s == best)
                        bestDepth = s > 0 ? Math.Max(bestDepth, e) : Math.Min(bestDepth, e);
                }
            }
            solver.Revert(branch.play);
            return (best, bestDepth);
        }
    }
}
