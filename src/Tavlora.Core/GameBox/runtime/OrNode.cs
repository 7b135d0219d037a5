namespace Tavlora.Core.GameBox.Runtime;

/// <summary>True when any connected condition is true; stops at the first true.</summary>
public sealed class OrNode : AndNode
{
    protected override bool IsAny => true;
}
