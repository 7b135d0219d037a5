using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Table.Presenters;

/// <summary>What a smart card table needs to let one player select and play pieces: how selections are judged,
/// which pieces may be played, where they go, and how a finished play is sent.</summary>
public sealed class SmartAnalysis
{
    /// <summary>How a play is made on the table.</summary>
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

    /// <summary>Judges selections of pieces.</summary>
    public abstract class Algorithm
    {
        public string? playerId;

        /// <summary>The most pieces one play may hold.</summary>
        public abstract int MaxSize { get; }

        /// <summary>Whether the selection is a play that may be sent.</summary>
        public abstract bool IsValid(IReadOnlyList<PieceController> selection);

        /// <summary>Whether the selection can still grow into a valid play.</summary>
        public abstract bool IsPartial(IReadOnlyList<PieceController> selection);

        /// <summary>What the table shows about the selection (a text, a number, or none).</summary>
        public abstract object? Feedback(IReadOnlyList<PieceController> selection);

        /// <summary>An algorithm whose functions "IsValid", "IsPartial" and "Feedback" and number "MaxSize" are the
        /// ones of the table that the run's script returned.</summary>
        /// <remarks>The functions are taken now, so a later run of the same script for another player leaves them be.</remarks>
        public static Algorithm LuaScripted(LuaExecution run, string? playerId) => new Scripted(run, run.luaResult) { playerId = playerId };
    }

    /// <summary>Judges through the functions that a Lua script returned; each call runs under the script's budget.</summary>
    private sealed class Scripted(LuaExecution run, DynValue? returned) : Algorithm
    {
        private DynValue Member(string name) =>
            returned is { Type: DataType.Table } result ? result.Table.Get(name) : DynValue.Nil;

        public override int MaxSize => Member("MaxSize") is { Type: DataType.Number } size ? LuaExecution.ToInt(size.Number) : 0;

        public override bool IsValid(IReadOnlyList<PieceController> selection) => Call("IsValid", selection).CastToBool();

        public override bool IsPartial(IReadOnlyList<PieceController> selection) => Call("IsPartial", selection).CastToBool();

        public override object? Feedback(IReadOnlyList<PieceController> selection) => run.ConvertToGame(Call("Feedback", selection));

        private DynValue Call(string name, IReadOnlyList<PieceController> selection) =>
            Member(name) is { Type: DataType.Function or DataType.ClrFunction } function
                ? run.Call(function, run.PieceTable(selection))
                : DynValue.Nil;
    }
}
