using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>When a pool's automation entry runs.</summary>
public enum PieceEvent
{
    OnPieceEnter = 0,
    OnPiecesChange = 1,
    OnPieceEnterOrRemoved = 2,
    OnPieceRemoved = 3,
}

/// <summary>What a state entry does to a boolean piece state.</summary>
public enum BoolManipulation
{
    Invert = 0,
    False = 1,
    True = 2,
}

/// <summary>
/// One automation entry of a pool: on its event it invokes the action named by <see cref="pieceState"/>, starts a
/// rules function, or sets the piece state of that name.
/// </summary>
[Serializable]
public sealed class PieceStateCombo
{
    public PieceEvent pieceEvent;
    public BoolManipulation manipulation;
    public string? pieceState;
    public List<string> methodNames = new();
    public List<string> flowFunctions = new();
    public List<string> allOptions = new();
    public List<string> pieceFunctions = new();
    public FunctionHeaderNode? functionHeaderNode;

    public PieceStateCombo(BoolManipulation manipulation) => this.manipulation = manipulation;

    public PieceStateCombo(PieceEvent pieceEvent, string? pieceState, BoolManipulation manipulation)
    {
        this.pieceEvent = pieceEvent;
        this.pieceState = pieceState;
        this.manipulation = manipulation;
    }

    public PieceStateCombo(PieceEvent pieceEvent, string? pieceState)
        : this(pieceEvent, pieceState, BoolManipulation.Invert)
    {
    }

    public bool IsFunctionHeaderNode() => functionHeaderNode != null;

    public bool IsPieceManipulation() => !string.IsNullOrEmpty(pieceState);

    /// <summary>Sets, clears or inverts the piece's state of that name; a state the piece lacks is taken as false and added.</summary>
    public void ManipulatePiece(PieceController piece) =>
        piece.SetState(pieceState, GetBoolValue(piece.HasState(pieceState) && piece.GetState(pieceState), manipulation));

    public static bool GetBoolValue(bool currentValue, BoolManipulation manipulation) => manipulation switch
    {
        BoolManipulation.Invert => !currentValue,
        BoolManipulation.False => false,
        BoolManipulation.True => true,
        _ => currentValue,
    };
}

/// <summary>One entry of the older enter-state setting of pools (also used by piece action nodes).</summary>
[Serializable]
public sealed class PieceStateManipulation
{
    public string? pieceState;
    public BoolManipulation manipulation;
    public List<string> stateOptions = new();

    public PieceStateManipulation(List<string>? stateOptions, BoolManipulation manipulation)
        : this(stateOptions is { Count: > 0 } ? stateOptions[0] : null, stateOptions, manipulation)
    {
    }

    public PieceStateManipulation(string? pieceState, List<string>? stateOptions, BoolManipulation manipulation)
    {
        this.pieceState = pieceState;
        this.stateOptions = stateOptions ?? new List<string>();
        this.manipulation = manipulation;
    }

    public void ManipulatePiece(PieceController piece) =>
        piece.SetState(pieceState, GetBoolValue(piece.HasState(pieceState) && piece.GetState(pieceState), manipulation));

    public static bool GetBoolValue(bool currentValue, BoolManipulation manipulation) => PieceStateCombo.GetBoolValue(currentValue, manipulation);
}
