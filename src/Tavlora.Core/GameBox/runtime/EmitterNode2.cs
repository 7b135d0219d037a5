namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A second emitter kind that behaves exactly as <see cref="EmitterNode"/>.</summary>
[NodeTint(0.5f, 0f, 0f)]
[CreateNodeMenu("")]
public class EmitterNode2 : EmitterNode;
