namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The fields a thread context can hold, as flags.</summary>
[Flags]
public enum ContextField
{
    Neutral = 0,
    TeamId = 1,
    PlayerId = 2,
    TeamList = 4,
    PlayerList = 8,
    PoolController = 16,
    PieceController = 32,
    PieceList = 64,
    ActionId = 128,
    GameRpcData = 256,
}
