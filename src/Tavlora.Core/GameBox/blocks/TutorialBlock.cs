namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A block of the static world that the world lists by class (current minimal form).</summary>
public class TutorialBlock : ScopeBlock
{
}
