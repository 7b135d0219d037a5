namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Lets every locked thread run again.</summary>
public sealed class UnlockNode : GenericStepNode
{
    /// <inheritdoc/>
    public override void Execute(ContextData context) => Controller?.UnlockThreads();
}
