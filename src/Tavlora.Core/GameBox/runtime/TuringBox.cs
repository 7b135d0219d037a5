using Tavlora.Core.GameBox.Nodes;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The base of every graph that rules threads walk.</summary>
public abstract class TuringBox : GameBoxGraph
{
    /// <summary>The bot graph's variables; none for flow and sub-flow graphs.</summary>
    public BotDataRepo? botDataRepo;

    /// <summary>Every player-action node of the graph.</summary>
    public List<StepNode> actionContexts = new();

    /// <summary>Every timer node of the graph.</summary>
    public List<StepNode> timerNodes = new();

    /// <summary>The steps of the graph already reported as having no predecessor (each is reported once).</summary>
    internal HashSet<FlowNode> ReportedUnconnected { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>True for a graph that runs on the room's host alone (the bot graph): its draws are local.</summary>
    public virtual bool runsOnHostAlone => false;

    /// <summary>The start node of the graph; none in the base.</summary>
    public virtual StartNode? graphFirstNode => null;

    /// <summary>The name shown to designers.</summary>
    public virtual string prettyName => name;

    /// <summary>Takes the static world's variables and enumerations as the graph's own and lists its player-action and timer nodes.</summary>
    /// <remarks>Flow and sub-flow graphs call it when they refresh; they keep no bot variables.</remarks>
    protected void TakeWorldScope()
    {
        var scope = graphs?.scopeEngine;
        if (scope != null)
        {
            dataRepoBlock = scope.dataRepoBlock;
            customEnums = scope.customEnums;
        }
        actionContexts = GetNodesOfType<StepNode>().Where(n => n is IPlayerActionContext).ToList();
        timerNodes = GetNodesOfType<StepNode>().Where(n => n is ITimerNode).ToList();
        botDataRepo = null;
    }
}
