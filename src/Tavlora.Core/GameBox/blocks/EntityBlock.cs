namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A visual block whose views are table entities (current minimal form).</summary>
public class EntityBlock : VisualBlock
{
}
