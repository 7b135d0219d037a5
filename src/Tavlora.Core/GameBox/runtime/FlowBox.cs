namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The flow graph of a game definition (current minimal form).</summary>
public class FlowBox : TuringBox
{
    public override string engineName => "Flow";
}
