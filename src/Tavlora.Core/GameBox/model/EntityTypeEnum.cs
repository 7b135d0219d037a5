namespace Tavlora.Core.GameBox.Model;

/// <summary>Whether an entity source reads a pool or a piece.</summary>
public enum EntityTypeEnum
{
    Pool = 0,
    Piece = 1,
}
