namespace Tavlora.Core.GameBox.Blocks;

/// <summary>An interface tutorial block (current minimal form).</summary>
public class UITutorialBlock : ScopeBlock
{
    public int order;
}
