namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The screen of a player who takes part in the match (current minimal form).</summary>
public class GameActorBlock : GameDisplayBlock
{
}
