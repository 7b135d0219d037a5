namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The graph of one rules function.</summary>
[RequireNode(typeof(StartNode), "startNode")]
public class SubFlowBox : TuringBox
{
    /// <summary>The function's header node.</summary>
    public StartNode? startNode;

    /// <inheritdoc/>
    public override string engineName => "subflow";

    /// <inheritdoc/>
    public override StartNode? graphFirstNode => startNode;

    /// <summary>The asset's name without "Flow_" and without the game's name.</summary>
    public override string prettyName
    {
        get
        {
            var text = name.Replace("Flow_", string.Empty, StringComparison.Ordinal);
            var game = graphs?.GetGameName();
            return string.IsNullOrEmpty(game) ? text : text.Replace(game, string.Empty, StringComparison.Ordinal);
        }
    }

    /// <summary>Refreshes the nodes and takes the static world's variables and enumerations as the graph's own.</summary>
    public override void Refresh()
    {
        base.Refresh();
        TakeWorldScope();
    }

    public void UpdateFileName() { }
}
