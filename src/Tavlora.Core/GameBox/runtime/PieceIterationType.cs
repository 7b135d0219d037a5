namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Over which pieces of a pool a context condition asks its condition.</summary>
public enum PieceIterationType
{
    AnyCard = 0,
    AllCards = 1,
    FirstCard = 2,
    LastCard = 3,
}
