namespace Tavlora.Core.GameBox.Model;

/// <summary>What an entity source gives of a pool.</summary>
public enum PoolReturnEnum
{
    PoolController = 0,
    PieceCount = 1,
}
