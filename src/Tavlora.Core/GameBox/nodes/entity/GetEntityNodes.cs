/*
 * Feeds pieces, pools and values read from them into the output ports of a node graph. Refresh
 * derives the outputs on offer from the node's selection settings. SaveOutputCache then computes
 * the results, and GetValueInternal answers the main port from the entry under kOutputCache, so
 * connected nodes read a stored result instead of computing it again. The extra ports of
 * GetPieceNode go the same way, with one key per port. Both nodes answer null on getOutput while
 * there is no Controller.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Nodes.Entity;

/// <summary>Hands one piece, several pieces or a value of a piece to the graph.</summary>
[CreateNodeMenu("Entity/Get Piece")]
public class GetPieceNode : EntityStepNode, IDynamicPortLabel
{
    /// <summary>
    /// Names the option that getOutput delivers. Refresh empties it under the All rule, because
    /// GetOutput then returns the whole list without looking at the option.
    /// </summary>
    public string outputType = string.Empty;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? getOutput;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None, dynamicPortList: true)]
    public string[] otherOutputs = [];

    public bool targetingOnePiece;
    public List<string> outputOptions = new();

    public const string kAllPieces = "All Pieces";
    public const string kPiece = "Get Piece";
    public const string kPieceIndex = "Get Piece Index";
    public const string kListIndex = "Get List Index";
    public const string kPieceRotation = "Get Current Rotation";

    public static string kOutputOptionsName => "outputOptions";

    public override EntityType entityType => EntityType.Piece;

    /// <summary>
    /// Gives the port name, which is also its cache key: index 2 becomes "otherOutputs 2".
    /// GetValueInternal skips the prefix and its single space by length, so the format must change
    /// in both places.
    /// </summary>
    private static string OtherPort(int i) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", "otherOutputs", i);

    public override void Refresh()
    {
        base.Refresh();
        if (piecesRule == SelectPieceRule.All)
        {
            outputType = string.Empty;
            targetingOnePiece = false;
            outputOptions = [kAllPieces];
            return;
        }
        targetingOnePiece = true;
        // The block's own piece type counts only when the scope is a block list and a block is
        // set; otherwise the type chosen on the node does. With neither, just the four fixed
        // options remain.
        var type = scopeFont == ScopeFont.FromBlockList && poolBlock != null ? poolBlock.pieceType : pieceTypeBlock;
        outputOptions = [kPiece, kPieceIndex, kListIndex, kPieceRotation, .. type?.AllPieceStateAndFields ?? []];
    }

    public override object? SaveOutputCache()
    {
        // Extra ports are stored here under their own keys; the main result is only returned, for
        // the caller to keep.
        for (var i = 0; i < otherOutputs.Length; i++)
            SetDataValue(OtherPort(i), GetOutput(otherOutputs[i]), null);
        return GetOutput(outputType);
    }

    /// <summary>
    /// Works out one option for the current selection. The list rules come first and ignore the
    /// option; whatever they don't answer is treated as a single piece.
    /// </summary>
    public object? GetOutput(string? output)
    {
        var pieces = ThreadPieces;
        if (piecesRule == SelectPieceRule.ExactCount)
        {
            // The connected number is a count here: 3 of 5 pieces gives the first three. Zero, a
            // negative number or more than there are falls through to the single piece below.
            var n = ConnectedInt("pieceIndex");
            if (n > 0 && pieces.Count >= n)
                return pieces.Take(n).ToList();
        }
        if (piecesRule == SelectPieceRule.StartingFromIndex)
        {
            // Here the same port is a zero-based start: 2 of 5 pieces gives the last three. An
            // index outside the list falls through as well.
            var i = ConnectedInt("pieceIndex");
            if (i >= 0 && i < pieces.Count)
                return pieces.Skip(i).ToList();
        }
        if (piecesRule == SelectPieceRule.All)
            return pieces.ToList();
        var piece = GetPieceFromPieces(piecesRule);
        // Without a piece both index options give -1 and the others null. A name that is not one
        // of the constants is looked up as a state or field of the piece.
        return output switch
        {
            kPiece => piece,
            kPieceIndex => piece == null ? -1 : pieces.IndexOf(piece),
            kPieceRotation => piece?.rotation,
            kListIndex => ListIndexOf(piece, pieces),
            _ => piece?.GetStateOrField(output),
        };
    }

    private int ListIndexOf(PieceController? piece, List<PieceController> pieces)
    {
        if (piece != null && ThreadPool is ListOfListPoolController lists)
        {
            // The position of the first inner list holding the piece, not the piece's place within
            // it. Other pools, and pieces found in no inner list, use the place among the thread's
            // pieces.
            var index = lists.GetListList().FindIndex(l => l.Contains(piece));
            if (index >= 0)
                return index;
        }
        return piece == null ? -1 : pieces.IndexOf(piece);
    }

    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller == null)
            return null;
        if (port.fieldName == "getOutput")
            return GetDataValue<object?>(kOutputCache, null);
        // The exact name must be tested before the Contains test below, which it would also pass,
        // though it carries no index to parse.
        if (port.fieldName == "otherOutputs")
            return GetDataValue<object?>("otherOutputs", null);
        if (port.fieldName.Contains("otherOutputs", StringComparison.Ordinal))
        {
            if (ContainsData(port.fieldName, null))
                return GetDataValue<object?>(port.fieldName, null);
            // NumberStyles.None accepts digits only, so the index cannot be negative and the upper
            // bound is the one check needed. A name that doesn't parse gives null.
            var text = int.TryParse(port.fieldName.AsSpan("otherOutputs ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                && i < otherOutputs.Length ? otherOutputs[i] : null;
            SetDataValue(port.fieldName, text, null);
            return text;
        }
        return base.GetValueInternal(port);
    }

    /// <summary>
    /// Labels port 1 with the option it delivers, as in "1 - Get Piece Index"; an index outside the
    /// array leaves the plain field name.
    /// </summary>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        fieldName == "otherOutputs" && index >= 0 && index < otherOutputs.Length
            ? string.Format(CultureInfo.InvariantCulture, "{0} - {1}", index, otherOutputs[index])
            : fieldName;

    public override string? GetDefaultDescription() => piecesRule + " " + (string.IsNullOrEmpty(outputType) ? kAllPieces : outputType);
}

/// <summary>Hands the pool, its piece count or its list count to the graph.</summary>
[CreateNodeMenu("Entity/Get Pool")]
public class GetPoolNode : EntityStepNode
{
    public string outputType = kPool;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? getOutput;

    public List<string> outputOptions = new();

    /// <summary>
    /// Hides an inherited member of the same name, so inside this class kPool means this option
    /// text.
    /// </summary>
    public new const string kPool = "Get Pool";
    public const string kPieceCount = "Get Piece Count";
    public const string kListCount = "Get List Count";

    /// <summary>The debug text of the last count on this device.</summary>
    public string debugString = string.Empty;

    public override EntityType entityType => EntityType.Pool;

    public override void Refresh()
    {
        base.Refresh();
        outputOptions = [kPool, kPieceCount, kListCount];
    }

    public override object? SaveOutputCache()
    {
        switch (outputType)
        {
            case kPool:
                return ThreadPool;
            case kPieceCount:
                var count = ThreadPieces.Count;
                debugString = string.Format(CultureInfo.InvariantCulture, "Get Piece Count from {0}: {1}", poolBlock?.title ?? "Pool", count);
                return count;
            case kListCount:
                // A pool that is not made of lists has no list count, so its number of pieces is
                // given instead.
                return ThreadPool is ListOfListPoolController lists ? lists.GetListList().Count : ThreadPieces.Count;
            default:
                return null;
        }
    }

    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "getOutput" ? Controller == null ? null : GetDataValue<object?>(kOutputCache, null) : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => outputType + " of " + (poolBlock?.title ?? scopeFont.ToString());
}
