using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One player's play from a source pool to a target pool, as a smart table sees it: which sets of pieces are valid
/// plays, which pieces could complete a set, and which part of a list is a play. The judging is the algorithm's;
/// the searches here are exhaustive within its largest play, pruned by its partial answer.
/// </summary>
/// <remarks>Analyses run on the table owner's device alone, outside the lockstep order: the judge only reads the match.</remarks>
public sealed class SmartAnalysis
{
    /// <summary>How a play may be made on the table; a rules node may allow both.</summary>
    [Flags]
    public enum Method
    {
        Standard = 1,
        TapToPlay = 2,
    }

    public Algorithm? algorithm;
    public Method method = Method.Standard;
    public string? playerId;
    public PoolController? targetPool;
    public PoolController? sourcePool;
    public object?[]? inputs;

    /// <summary>The pieces the player may select from.</summary>
    public List<PieceController> domain = new();

    /// <summary>Whether this device already sent the player's play for this wait; a second one is not sent.</summary>
    public bool sent;

    /// <summary>Sends a finished play: (table, pieces in play order, method).</summary>
    public Action<SmartTable?, IReadOnlyList<PieceController>, Method>? execute;

    /// <summary>The answer about one set of pieces.</summary>
    public sealed class Result
    {
        public SmartAnalysis? analysis;
        public bool isValid;
        public bool isPartial;
    }

    /// <summary>A play or the plays found by a search: its pieces (in the order met), feedback names and distance.</summary>
    public sealed class ValidPlay
    {
        public List<SmartPiece> pieces = new();
        public HashSet<string> feedbacks = new(StringComparer.Ordinal);

        /// <summary>Pieces added to the candidates in the last valid set met; −1 when none was met.</summary>
        public int distance = -1;

        public bool Found => distance >= 0;
    }

    /// <summary>Judges sets of smart pieces as plays into a target region.</summary>
    public abstract class Algorithm
    {
        /// <summary>The largest number of pieces of a play.</summary>
        public abstract int MaxSize();

        public abstract bool IsValid(IReadOnlyList<SmartPiece> pieces, SmartRegion? target);

        /// <summary>Whether the set could still become valid with more pieces; the searches extend only partial sets.</summary>
        public abstract bool IsPartial(IReadOnlyList<SmartPiece> pieces, SmartRegion? target);

        /// <summary>Adds this play's feedback names.</summary>
        public abstract void CollectFeedback(IReadOnlyList<SmartPiece> pieces, SmartRegion? target, ISet<string> feedbacks);

        /// <summary>Marks a search over many sets, until disposed, during which the match stays as it is; none by default.</summary>
        public virtual IDisposable? Searching() => null;

        public virtual HashSet<string> GetSpecificFeedback(IReadOnlyList<SmartPiece> pieces, SmartRegion? target)
        {
            var feedbacks = new HashSet<string>(StringComparer.Ordinal);
            CollectFeedback(pieces, target, feedbacks);
            return feedbacks;
        }

        /// <summary>
        /// Judges through the functions "IsValid", "IsPartial" and "Feedback" and the number "MaxSize" of the table
        /// that a finished run of the script returned. Each call runs under the script's budget with read-only
        /// handles; a call that fails answers false (no feedback), and the first failure is logged.
        /// </summary>
        public sealed class LuaScripted : Algorithm
        {
            private readonly LuaExecution _run;
            private readonly DynValue _isValid;
            private readonly DynValue _isPartial;
            private readonly DynValue _feedback;
            private readonly int _maxSize;
            private bool _failureLogged;

            /// <summary>The player the analysis judges for; the script sees it as its context player.</summary>
            public string? playerId;

            public LuaScripted(LuaExecution run, string? playerId)
            {
                ArgumentNullException.ThrowIfNull(run);
                _run = run;
                this.playerId = playerId;
                var returned = run.luaResult is { Type: DataType.Table } table ? table.Table : null;
                DynValue Entry(string name) => returned?.Get(name) ?? DynValue.Nil;
                _isValid = Entry("IsValid");
                _isPartial = Entry("IsPartial");
                _feedback = Entry("Feedback");
                _maxSize = MaxSizeOf(Entry("MaxSize"));
            }

            /// <summary>
            /// "MaxSize" as a whole number: truncated toward zero, 0 when missing or not a number, saturated beyond
            /// the 32-bit range, except positive infinity, which gives the smallest value (no play can be found).
            /// </summary>
            public static int MaxSizeOf(DynValue value)
            {
                if (value is not { Type: DataType.Number })
                    return 0;
                var number = value.Number;
                if (double.IsPositiveInfinity(number))
                    return int.MinValue;
                if (double.IsNaN(number))
                    return 0;
                var whole = Math.Truncate(number);
                return whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
            }

            public override int MaxSize() => _maxSize;

            /// <inheritdoc/>
            public override IDisposable? Searching() => _run.Judging();

            public override bool IsValid(IReadOnlyList<SmartPiece> pieces, SmartRegion? target) => Truth(Call("IsValid", _isValid, pieces, target));

            public override bool IsPartial(IReadOnlyList<SmartPiece> pieces, SmartRegion? target) => Truth(Call("IsPartial", _isPartial, pieces, target));

            public override void CollectFeedback(IReadOnlyList<SmartPiece> pieces, SmartRegion? target, ISet<string> feedbacks)
            {
                ArgumentNullException.ThrowIfNull(feedbacks);
                if (Call("Feedback", _feedback, pieces, target) is { Type: DataType.String } name)
                    feedbacks.Add(name.String);
            }

            // True, or a non-zero number; anything else is false.
            private static bool Truth(DynValue value) =>
                value.Type == DataType.Boolean ? value.Boolean : value.Type == DataType.Number && value.Number != 0;

            private DynValue Call(string name, DynValue function, IReadOnlyList<SmartPiece> pieces, SmartRegion? target)
            {
                if (function.Type is not (DataType.Function or DataType.ClrFunction))
                    return DynValue.Nil;
                try
                {
                    var pool = target?.controller is { } targetPool ? DynValue.NewTable(_run.GetPoolHandler(targetPool)) : DynValue.Nil;
                    _run.context?.SetValue(ContextField.PlayerId, playerId);
                    var list = _run.PieceTable(pieces.Select(p => p.controller).OfType<PieceController>());
                    return _run.CallReadOnly(function, list, pool);
                }
                catch (Exception e) when (e is InterpreterException or ScriptBudgetException)
                {
                    if (!_failureLogged)
                    {
                        _failureLogged = true;
                        Log.Error("The play judge's " + name + " failed for " + playerId + ": " + (e is InterpreterException lua ? lua.DecoratedMessage ?? lua.Message : e.Message));
                    }
                    return DynValue.Nil;
                }
            }
        }
    }

    /// <summary>Whether a set is a valid (or partial) play: never when a piece is shown in the target pool or outside the source pool.</summary>
    public Result Check(SmartTable table, IReadOnlyList<SmartPiece>? pieces)
    {
        ArgumentNullException.ThrowIfNull(table);
        var result = new Result { analysis = this };
        if (!Admissible(pieces))
            return result;
        var target = table.GetRegion(targetPool);
        result.isValid = algorithm!.IsValid(pieces!, target);
        result.isPartial = algorithm.IsPartial(pieces!, target);
        return result;
    }

    // Whether the judge may be asked about the set at all: every piece shown in the source pool.
    private bool Admissible(IReadOnlyList<SmartPiece>? pieces)
    {
        if (pieces == null || algorithm == null)
            return false;
        foreach (var piece in pieces)
        {
            var shown = piece.ShownPool;
            if (ReferenceEquals(shown, targetPool) || !ReferenceEquals(shown, sourcePool))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The pieces that complete the candidates into valid plays (their union) and those plays' feedback names;
    /// the distance is the pieces added in the last valid set met, 0 when the candidates are valid. Depth −1
    /// searches up to the largest play. From a stack only its last piece can be added.
    /// </summary>
    public ValidPlay FindValidOptions(SmartTable table, List<SmartPiece> candidates, int depth)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(candidates);
        var found = new ValidPlay();
        if (algorithm == null)
            return found;
        // Taken in 64 bits: a largest play of int.MinValue (an infinite "MaxSize") less the candidates would wrap
        // round to a huge depth and search without bound.
        if (depth == -1)
            depth = (int)Math.Clamp((long)algorithm.MaxSize() - candidates.Count, int.MinValue, int.MaxValue);
        using var searching = algorithm.Searching();
        var first = table.GetRegion(sourcePool)?.config.form == SmartRegion.Form.Stack ? Math.Max(0, domain.Count - 1) : 0;
        var target = table.GetRegion(targetPool);

        // The searches ask "IsValid" then "IsPartial" as Check does, leaving out "IsPartial" where its answer
        // decides nothing (a set that cannot grow, or one already found valid by the play search).
        void Search(int distance, int left, int from)
        {
            if (left < 0)
                return;
            var admissible = Admissible(candidates);
            var isValid = admissible && algorithm.IsValid(candidates, target);
            if (left != 0 && admissible && algorithm.IsPartial(candidates, target))
            {
                for (var k = from; k < domain.Count; k++)
                {
                    if (table.GetSmartPiece(domain[k]) is not { } piece || candidates.Contains(piece))
                        continue;
                    candidates.Add(piece);
                    Search(distance + 1, left - 1, k + 1);
                    candidates.RemoveAt(candidates.Count - 1);
                }
            }
            if (!isValid)
                return;
            found.distance = distance;
            foreach (var piece in candidates)
            {
                if (!found.pieces.Contains(piece))
                    found.pieces.Add(piece);
            }
            algorithm.CollectFeedback(candidates, target, found.feedbacks);
        }

        Search(0, depth, first);
        return found;
    }

    /// <summary>
    /// The first valid play within the list: the list is walked from its last entry (the front of a selection)
    /// backwards, a set growing only while it is partial; none when there is none.
    /// </summary>
    public ValidPlay? FindValidPlay(SmartTable table, List<SmartPiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(pieces);
        if (algorithm == null)
            return null;
        using var searching = algorithm.Searching();
        var play = new List<SmartPiece>();
        var target = table.GetRegion(targetPool);

        ValidPlay? Find(int distance, int left, int from)
        {
            if (left < 0)
                return null;
            while (from < pieces.Count)
            {
                var piece = pieces[pieces.Count - 1 - from];
                play.Add(piece);
                var admissible = Admissible(play);
                if (admissible && algorithm.IsValid(play, target))
                    return new ValidPlay { distance = distance, pieces = [.. play], feedbacks = algorithm.GetSpecificFeedback(play, target) };
                from++;
                if (admissible && left > 0 && algorithm.IsPartial(play, target) && Find(distance + 1, left - 1, from) is { } deeper)
                    return deeper;
                play.Remove(piece);
            }
            return null;
        }

        return Find(0, algorithm.MaxSize(), 0);
    }
}
