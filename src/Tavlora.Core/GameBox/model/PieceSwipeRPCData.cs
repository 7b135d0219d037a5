using System.Globalization;
using System.Numerics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A swipe on a piece in a direction.</summary>
/// <remarks>Not marked serialisable: the value encoding always writes it through its field map.</remarks>
public class PieceSwipeRPCData : PieceRpcData
{
    /// <summary>The swipe's direction (x, y).</summary>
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
    public float GetHorizontalOffset() => offset.X;

    /// <summary>The "Vertical" output.</summary>
    public float GetVerticalOffset() => offset.Y;

    /// <summary>The "Up" output: y above zero.</summary>
    public bool GetUp() => offset.Y > 0;

    /// <summary>The "Down" output: y below zero.</summary>
    public bool GetDown() => offset.Y < 0;

    /// <summary>The "Right" output: x above zero.</summary>
    public bool GetRight() => offset.X > 0;

    /// <summary>The "Left" output: x below zero.</summary>
    public bool GetLeft() => offset.X < 0;
}
