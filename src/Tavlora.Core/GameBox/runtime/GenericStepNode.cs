namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The base of most plain steps: ports carry any context.</summary>
public abstract class GenericStepNode : GenericStepNode<ContextData>;
