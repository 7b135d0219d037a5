using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>Common steps of the two-column and two-line layouts, with their optional background picture per pool.</summary>
public abstract class BasePoolSquareLayoutBlock : PoolLayoutBlock
{
    public const string kPools = "kPools";

    public float padding = 0.1f;

    /// <summary>The background picture laid under the pool, once per pool view and match.</summary>
    public object? background;

    /// <summary>The pool views that already have a background in this match.</summary>
    public List<BasePoolPresenter> usedPools => GetorGenerateDataValue(kPools, () => new List<BasePoolPresenter>())!;

    public abstract Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex);

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex) =>
        pieces[pieceIndex].UpdateSize(GetPieceScale(pool, pieces[pieceIndex]));

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        pieces[pieceIndex].TargetPosition = GetPiecePosition(pool, pieces, pieceIndex);
        pieces[pieceIndex].TargetForward = pool.Forward;
    }

    /// <summary>A flat picture named "background" under the pool, sized to it, one unit below the pieces.</summary>
    public void CreateBackground(BasePoolPresenter pool)
    {
        var picture = StructureUtils.CreateSpriteWithSize(pool, background, pool.size.X, pool.size.Y, "background", SpriteDrawMode.Simple);
        picture.worldOffset = new Vector3(0f, -1f, 0f);
        usedPools.Add(pool);
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        if (background != null && !usedPools.Contains(pool))
            CreateBackground(pool);
        SizeThenPlaceEach(pool, pieces, UpdatePieceSize, UpdatePieceTransform);
        pool.UpdateCollider();
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        SizeThenPlaceOne(pool, piece, UpdatePieceSize, UpdatePieceTransform);
    }

    /// <summary>(pieces of the first line, pieces in the line of index i, place of i in its line).</summary>
    protected static (int h, int m, int k) Counts(BasePoolPresenter pool, int i)
    {
        var c = pool.PieceCount;
        var h = (int)MathF.Ceiling(c * 0.5f);
        var m = i % 2 == 0 ? h : c / 2;
        return (h, m, i / 2);
    }
}

/// <summary>Two columns, alternately left and right, each filled from the far side toward the player.</summary>
public class PoolSquareLayoutBlock : BasePoolSquareLayoutBlock
{
    public float maxCollumnWidth = 0.35f;
    public float verticalOffset = 0.1f;

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var (h, _, _) = Counts(pool, 0);
        var d = piece.defaultSize;
        return MathF.Min((pool.size.X * maxCollumnWidth - 2f * padding) / d.X,
            (pool.size.Y - 2f * padding) / (verticalOffset * (h - 1) + d.Y * h));
    }

    public override Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        var (_, m, k) = Counts(pool, pieceIndex);
        var s = pieces[pieceIndex].CurrentSize;
        var p = pool.localPosition;
        var side = (pool.size.X - 2f * padding) * (0.5f - maxCollumnWidth * 0.5f);
        var x = pieceIndex % 2 == 0 ? p.X - side : p.X + side;
        var z = p.Z + (verticalOffset * (m - 1) + s.Y * m) * 0.5f - (k + 0.5f) * s.Y - k * verticalOffset;
        return new Vector3(x, p.Y + pieceIndex * stackHeightOffset, z);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) =>
        pieces.IndexOf(piece) % 2 == 0 ? Direction.Left : Direction.Right;
}

/// <summary>Two lines, alternately far and near, each filled from right to left.</summary>
public class PoolSquareHorizontalLayoutBlock : BasePoolSquareLayoutBlock
{
    public float maxLineHeight = 0.35f;
    public float horizontalOffset = 0.1f;

    /// <summary>True for the far line (even indices).</summary>
    public static bool TopLine(int index, int count) => index % 2 == 0;

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var (h, _, _) = Counts(pool, 0);
        var d = piece.defaultSize;
        return MathF.Min((pool.size.X - 2f * padding) / (h * horizontalOffset + h * d.X),
            (pool.size.Y * maxLineHeight - 2f * padding) / d.Y);
    }

    public override Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        var (_, m, k) = Counts(pool, pieceIndex);
        var s = pieces[pieceIndex].CurrentSize;
        var p = pool.localPosition;
        var x = p.X + (horizontalOffset * (m - 1) + s.X * m) * 0.5f - (k + 0.5f) * s.X - k * horizontalOffset;
        var side = (pool.size.Y - 2f * padding) * (0.5f - maxLineHeight * 0.5f);
        var z = TopLine(pieceIndex, pool.PieceCount) ? p.Z + side : p.Z - side;
        return new Vector3(x, p.Y + pieceIndex * stackHeightOffset, z);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) =>
        pieces.IndexOf(piece) % 2 == 0 ? Direction.Top : Direction.Bottom;
}
