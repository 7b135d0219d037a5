namespace Tavlora.Core.GameBox.Model;

/// <summary>Which pieces of the pool an entity source selects.</summary>
public enum PieceToReturnEnum
{
    All = 0,
    First = 1,
    Last = 2,
    Index = 3,
}
