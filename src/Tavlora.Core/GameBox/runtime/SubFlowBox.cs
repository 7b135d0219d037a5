namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The graph of one rules function (current minimal form).</summary>
public class SubFlowBox : TuringBox
{
    public string title = string.Empty;

    public override string engineName => "SubFlow" + title;
}
