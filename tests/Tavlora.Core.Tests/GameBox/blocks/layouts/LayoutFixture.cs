/*
 * Builds pools and pieces for the layout tests and reads back the target positions that a layout
 * assigned. Pool fills a presenter through Add, which tests also call directly when they need
 * their own ids or data. No layout runs here; the test attaches one and updates the pool.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Tests.GameBox.Blocks.Layouts;

/// <summary>A pool view of a given size holding plain piece views (or cards) of one size.</summary>
internal static class LayoutFixture
{
    public static PoolPresenter Pool(float width, float depth, int pieces, float pieceWidth = 1f, float pieceDepth = 1f, bool cards = false)
    {
        var pool = new PoolPresenter { size = new Vector2(width, depth) };
        for (var i = 0; i < pieces; i++)
            Add(pool, "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), pieceWidth, pieceDepth, cards);
        return pool;
    }

    public static PiecePresenter Add(PoolPresenter pool, string uid, float width = 1f, float depth = 1f, bool card = false)
    {
        PiecePresenter piece = card ? new Tavlora.Core.Table.Pieces.CardPresenter() : new PiecePresenter();
        piece.controller = new PieceController { uniqueId = uid };
        piece.uid = uid;
        piece.size = new Vector2(width, depth);
        // -1 marks a piece that no layout has scaled yet, and tests check for it.
        piece.pieceScale = -1f;
        // The link goes both ways: the piece knows its pool and the pool lists the piece.
        piece.pool = pool;
        pool.pieces.Add(piece);
        return piece;
    }

    public static PiecePresenter At(PoolPresenter pool, int index) => (PiecePresenter)pool.pieces[index];

    /// <summary>
    /// Reads where the layout sends the pieces, so no movement has to finish first.
    /// </summary>
    public static float[] Xs(PoolPresenter pool) => pool.pieces.Select(p => p.TargetPosition.X).ToArray();

    public static float[] Ys(PoolPresenter pool) => pool.pieces.Select(p => p.TargetPosition.Y).ToArray();

    public static float[] Zs(PoolPresenter pool) => pool.pieces.Select(p => p.TargetPosition.Z).ToArray();

    public static void Near(IEnumerable<float> expected, IEnumerable<float> actual, float tolerance = 1e-4f)
    {
        var e = expected.ToArray();
        var a = actual.ToArray();
        // Lengths are compared first, because the loop indexes both arrays by the expected length.
        Assert.True(e.Length == a.Length, "count " + e.Length + " vs " + a.Length);
        for (var i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) <= tolerance, "at " + i + ": expected " + e[i] + ", got " + a[i] + " in [" + string.Join(", ", a) + "]");
    }
}
