namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A visual block and one of its visual actions (current minimal form).</summary>
public sealed class VisualBlockAction
{
    public VisualBlock? block;
    public string? actionName;
}
