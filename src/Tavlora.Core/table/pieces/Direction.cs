namespace Tavlora.Core.Table.Pieces;

/// <summary>A side of a piece: where its interface widget sits, or the way a nudge goes.</summary>
public enum Direction
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
    None = 4,
}
