using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Base of every node a rules thread can stand on: the step protocol
/// (<c>Setup</c>, <c>ReadyToExecute</c>, <c>Execute</c>, <c>GetNextStep</c>, <c>GetNextContextData</c>, <c>Cleanup</c>).
/// </summary>
/// <remarks>Steps are shared by all threads; what a step remembers lives in per-thread values of the match data.</remarks>
public abstract partial class StepNode : FlowNode
{
    /// <summary>The per-match activation counter's key (stored under "no_thread").</summary>
    public const string kNodeCount = "NodeCount";

    /// <summary>The per-thread key of the activation's identity.</summary>
    public const string kNodeId = "kNodeId";

    /// <summary>The cached signature of what reaches the node.</summary>
    public ContextSignature? PrevContextSignature;

    /// <summary>The cached start node of the node's thread family.</summary>
    public StartNode? startNodeCache;

    /// <summary>The trace phases that are shown; Setup only by default.</summary>
    public DebugLocal allowedDebugs = DebugLocal.Setup;

    /// <summary>The identity of this activation: block name, "#" and the activation number.</summary>
    public string NodeId
    {
        get => GetOrGenerateDataValue(kNodeId, () => string.Empty, null);
        protected set => SetDataValue(kNodeId, value, null);
    }

    /// <summary>Whether a step that is not ready waits for a player action.</summary>
    public virtual bool WaitRpc => false;

    /// <summary>Entry into the step: numbers the activation.</summary>
    public virtual void Setup(ContextData context)
    {
        var count = ContainsData(kNodeCount, GameController.kNoThread) ? GetDataValue<int>(kNodeCount, GameController.kNoThread) : 0;
        SetDataValue(kNodeCount, count + 1, GameController.kNoThread);
        NodeId = BlockName + "#" + (count + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the step may run now.</summary>
    public virtual bool ReadyToExecute(ContextData context) => true;

    /// <summary>The step's work.</summary>
    public virtual void Execute(ContextData context) { }

    /// <summary>The step that follows.</summary>
    public virtual StepNode? GetNextStep(ContextData context) => GetNextStepInternal(context);

    /// <summary>The kind's own choice of the next step.</summary>
    public abstract StepNode? GetNextStepInternal(ContextData context);

    /// <summary>The context the next step receives.</summary>
    public virtual ContextData? GetNextContextData(ContextData current) => current;

    /// <summary>Exit from the step, with the context in which it ran.</summary>
    public virtual void Cleanup(ContextData context) => RemoveDataValue(kNodeId, null);

    /// <summary>Whether a context holding these fields is enough for the step.</summary>
    public virtual bool RequiredContextSignature(ContextField signature) => true;

    /// <summary>The enclosing context node, as seen from the target.</summary>
    public abstract IContextNode? GetContext(FlowNode? target, FlowNode[]? stack);

    /// <summary>Receives the outputs of a function thread this step called; only function callers take them.</summary>
    public virtual void SetFunctionOutputValues(object?[] values, string threadId) { }

    /// <summary>Whether the node starts threads or has something on its previous-step port.</summary>
    public bool IsConnectedToSomething =>
        this is IStartNode || (PrevPortName is { } name && GetPort(name) is { IsConnected: true });

    /// <summary>The step connected to the output port, else the enclosing context node.</summary>
    public StepNode? NextStep(string portName)
    {
        if (this.GetOutputNode(portName) is StepNode next)
            return next;
        return GetContext(this, null) as StepNode;
    }

    /// <summary>The enclosing context, found by walking back along <paramref name="prevField"/>.</summary>
    public IContextNode? GetPrevContext(string prevField, FlowNode? target, FlowNode[]? stack)
    {
        var previous = GetPrevStep(prevField, target, stack);
        stack ??= [];
        return previous?.GetContext(this, Extend(stack, target));
    }

    /// <summary>The predecessor on the port; a revisited node takes its next predecessor, up to 20 revisits.</summary>
    public StepNode? GetPrevStep(string prevField, FlowNode? target, FlowNode[]? stack) =>
        PrevNode(prevField, stack, 20) as StepNode;

    protected FlowNode? PrevNode(string prevField, FlowNode[]? stack, int maxRevisits)
    {
        var list = this.GetInputNodes(prevField);
        var k = 0;
        if (stack != null)
        {
            k = stack.Count(n => n == this);
            if (k > maxRevisits)
                return null;
        }
        if (list.Count == 0)
            return null;
        if (list.Count == 1)
            return list[0] as FlowNode;
        return k < list.Count ? list[k] as FlowNode : null;
    }

    protected static FlowNode[] Extend(FlowNode[]? stack, FlowNode? node) =>
        node == null ? stack ?? [] : [.. stack ?? [], node];

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => this;

    /// <summary>The start node of the game's flow graph.</summary>
    protected StartNode? FlowStartNode => TuringGraph?.graphs?.flow?.startNode;

    /// <summary>The name of the port marked as the previous step, or null.</summary>
    public string? PrevPortName => PortNames(GetType()).prev;

    /// <summary>The names of the ports marked as next steps.</summary>
    public IReadOnlyList<string> NextPortNames => PortNames(GetType()).next;

    private static readonly Dictionary<Type, (string? prev, string[] next)> PortNameCache = new();

    private static (string? prev, string[] next) PortNames(Type type)
    {
        lock (PortNameCache)
        {
            if (!PortNameCache.TryGetValue(type, out var names))
            {
                string? prev = null;
                var next = new List<string>();
                foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                {
                    if (prev == null && field.IsDefined(typeof(PrevStepAttribute), true))
                        prev = field.Name;
                    if (field.IsDefined(typeof(NextStepAttribute), true))
                        next.Add(field.Name);
                }
                names = (prev, next.ToArray());
                PortNameCache[type] = names;
            }
            return names;
        }
    }

    /// <summary>Reports a step without a predecessor once for its graph, however often its signature is asked for.</summary>
    internal static void LogNotConnected(FlowNode node)
    {
        if (node is NoteNode)
            return;
        if (node.engine is TuringBox graph && !graph.ReportedUnconnected.Add(node))
            return;
        Log.Warning("Node: " + node.title + "  not connected, probably useless");
    }
}
