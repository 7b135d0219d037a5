namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The screen of the second display and of watchers (current minimal form).</summary>
public class GameSpectatorBlock : GameDisplayBlock
{
}
