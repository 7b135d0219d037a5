using System.Globalization;
using System.Numerics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A swipe on a piece in a direction.</summary>
/// <remarks>Not marked serialisable: the value encoding always writes it through its field map.</remarks>
public class PieceSwipeRPCData : PieceRpcData
{
    /// <summary>The swipe's direction (x, y).</summary>
    [ActionRpcInput("Offset")]
    public Vector2 offset;

    public PieceSwipeRPCData()
    {
    }

    public PieceSwipeRPCData(string? playerId, PieceRpcInfo piece, Vector2 offset) : base(playerId, piece)
    {
        this.offset = offset;
    }

    public override string GetStringData() => Join(base.GetStringData(),
        "(" + offset.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + offset.Y.ToString("F2", CultureInfo.InvariantCulture) + ")");

    /// <summary>The "Horizontal" output.</summary>
    [ActionRpcOutput("Horizontal")]
    public float GetHorizontalOffset(BaseBlock? node) => offset.X;

    /// <summary>The "Vertical" output.</summary>
    [ActionRpcOutput("Vertical")]
    public float GetVerticalOffset(BaseBlock? node) => offset.Y;

    /// <summary>The "Up" output: y above zero.</summary>
    [ActionRpcOutput("Up")]
    public bool GetUp(BaseBlock? node) => offset.Y > 0;

    /// <summary>The "Down" output: y below zero.</summary>
    [ActionRpcOutput("Down")]
    public bool GetDown(BaseBlock? node) => offset.Y < 0;

    /// <summary>The "Right" output: x above zero.</summary>
    [ActionRpcOutput("Right")]
    public bool GetRight(BaseBlock? node) => offset.X > 0;

    /// <summary>The "Left" output: x below zero.</summary>
    [ActionRpcOutput("Left")]
    public bool GetLeft(BaseBlock? node) => offset.X < 0;
}
