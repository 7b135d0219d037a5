using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Kit.TicTac;

/// <summary>
/// Tic-tac-toe's intro storyboard: what the game is after, what a turn is and how a match ends, each over a small
/// drawing of the board in the colours of the match.
/// </summary>
public static class TictactoeIntro
{
    /// <summary>A mark drawn on a tile: the tile (row-major from the top left), whose mark, its size tier (0 to 2).</summary>
    public readonly record struct Mark(int Tile, bool First, int Tier);

    public static readonly Color BoardColour = Color.FromBytes(0x2B, 0x2F, 0x45);
    public static readonly Color TileColour = Color.FromBytes(0xEE, 0xE8, 0xDA);

    /// <summary>The steps in order, each with a board of its own.</summary>
    public static IntroStepData[] Steps() =>
    [
        new()
        {
            text = new LocalizedString("game_tictactoe_objectiveText"),
            mascot = Mascot.Lucky,
            boardContent = Board("Line", [new(0, true, 1), new(4, true, 2), new(8, true, 0), new(2, false, 1), new(3, false, 0)]),
        },
        new()
        {
            text = new LocalizedString("game_tictactoe_turnText"),
            mascot = Mascot.Dicey,
            boardContent = Board("Cover", [new(4, false, 2), new(0, true, 0), new(8, false, 0), new(5, true, 1)]),
        },
        new()
        {
            text = new LocalizedString("game_tictactoe_matchEndText"),
            mascot = Mascot.Lucky,
            boardContent = Board("Full", [new(0, true, 2), new(1, false, 1), new(2, true, 0), new(3, false, 2), new(4, true, 1),
                new(5, false, 0), new(6, false, 1), new(7, true, 2), new(8, false, 2)]),
        },
    ];

    /// <summary>A square board centred in its parent, nine tiles and <paramref name="marks"/>.</summary>
    public static Template Board(string name, IReadOnlyList<Mark> marks)
    {
        var board = new Template("Board " + name).WithTransform<RectTransform>(r => r.Stretch())
            .With<AspectRatioFitter>(f =>
            {
                f.Mode = AspectMode.FitInParent;
                f.AspectRatio = 1f;
            })
            .With<Image>(i =>
            {
                i.Sprite = Shapes.Get(ShapeKind.RoundedSquare);
                i.Color = BoardColour;
            });
        const float Gap = 0.04f;
        const float Span = (1f - 4 * Gap) / 3f;
        for (var t = 0; t < Tictactoe.kTileCount; t++)
        {
            var column = t % 3;
            var row = t / 3;
            var min = new Vector2(Gap + column * (Span + Gap), 1f - (row + 1) * (Span + Gap));
            var tile = Area("Tile " + t, min, min + new Vector2(Span, Span)).With<Image>(i =>
            {
                i.Sprite = Shapes.Get(ShapeKind.RoundedSquare);
                i.Color = TileColour;
            });
            foreach (var mark in marks.Where(m => m.Tile == t))
            {
                var size = Tictactoe.kMarkSizes[Math.Clamp(mark.Tier, 0, 2)] * 0.8f;
                var edge = (1f - size) / 2f;
                var colour = mark.First ? Color.FromBytes(0xE8, 0x4A, 0x4A) : Color.FromBytes(0x3E, 0x7B, 0xE8);
                tile.WithChild(Area("Mark", new Vector2(edge, edge), new Vector2(1f - edge, 1f - edge)).With<Image>(i =>
                {
                    i.Sprite = Shapes.Get(mark.First ? ShapeKind.Cross : ShapeKind.Ring);
                    i.Color = colour;
                }));
            }
            board.WithChild(tile);
        }
        return board;
    }

    private static Template Area(string name, Vector2 min, Vector2 max) =>
        new Template(name).WithTransform<RectTransform>(r =>
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.SizeDelta = Vector2.Zero;
            r.AnchoredPosition = Vector2.Zero;
        });
}
