namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Locks every other thread of the match, so this one runs alone.</summary>
public sealed class LockNode : GenericStepNode
{
    /// <inheritdoc/>
    public override void Execute(ContextData context) => Controller?.LockThreads();
}
