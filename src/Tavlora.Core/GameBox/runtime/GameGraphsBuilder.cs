using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Makes game definitions in code: a static world, a flow graph with its start node, and sub-flows.</summary>
/// <example>
/// <code>
/// var game = new GameGraphsBuilder("dice");
/// var roll = game.Flow.Add&lt;MyStep&gt;("Roll");
/// game.Flow.Chain(game.Flow.Start, roll);
/// GameGraphs definition = game.Build();
/// </code>
/// </example>
public sealed class GameGraphsBuilder
{
    private readonly GameGraphs _graphs;
    private readonly List<TuringBox> _built = [];

    public GameGraphsBuilder(string gameId, string? assetName = null)
    {
        _graphs = new GameGraphs
        {
            id = gameId,
            name = assetName ?? gameId + "Graphs",
            scopeEngine = new ScopeEngine(),
        };
        _graphs.scopeEngine.graphs = _graphs;
        var flow = new FlowBox { name = "Flow", graphs = _graphs };
        _graphs.flow = flow;
        Flow = Graph(flow);
        flow.startNode = Flow.Add<StartNode>("Start");
        // Blocks name one another by reference as they are wired; those references read this definition.
        GameGraphs.SetBuilding(_graphs, true);
    }

    /// <summary>The flow graph being built.</summary>
    public GraphBuilder Flow { get; }

    /// <summary>The static world's variable repository, made on first use.</summary>
    public DataRepoBlock Variables => Scope.dataRepoBlock ??= Scope.AddBlock(new DataRepoBlock { title = "Variables" });

    /// <summary>The static world.</summary>
    public ScopeEngine Scope => _graphs.scopeEngine!;

    /// <summary>Adds a sub-flow graph whose start node is a header of kind <typeparamref name="THeader"/>.</summary>
    public GraphBuilder AddSubFlow<THeader>(string name, string headerTitle) where THeader : StartNode, new()
    {
        var subFlow = new SubFlowBox { name = name, graphs = _graphs };
        _graphs.subFlows.Add(subFlow);
        var builder = Graph(subFlow);
        subFlow.startNode = builder.Add<THeader>(headerTitle);
        return builder;
    }

    /// <summary>A builder of another graph of the definition (its bot's, say), finished with the definition.</summary>
    public GraphBuilder Graph(TuringBox graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!_built.Contains(graph))
            _built.Add(graph);
        return new GraphBuilder(graph);
    }

    /// <summary>Applies settings of the definition itself.</summary>
    public GameGraphsBuilder Configure(Action<GameGraphs> configure)
    {
        configure(_graphs);
        return this;
    }

    /// <summary>
    /// The finished definition, its engines and blocks given their uuids. Graphs are often wired from their leaves
    /// up, so what a node learnt of its predecessors while it was being wired is forgotten here: the match works
    /// out the context signatures anew from the finished graphs, and reports only the steps that stayed unconnected.
    /// </summary>
    public GameGraphs Build()
    {
        foreach (var graph in _built)
        {
            foreach (var node in graph.baseBlocks)
            {
                switch (node)
                {
                    case StepNode step:
                        step.PrevContextSignature = null;
                        step.startNodeCache = null;
                        break;
                    case ConditionNode condition:
                        condition.PrevContextSignature = null;
                        condition.startNodeCache = null;
                        break;
                }
            }
            graph.ReportedUnconnected.Clear();
        }
        _graphs.EnsureUuids();
        GameGraphs.SetBuilding(_graphs, false);
        return _graphs;
    }

    /// <summary>Adds nodes to one graph and joins their ports.</summary>
    public sealed class GraphBuilder(TuringBox graph)
    {
        public TuringBox Graph { get; } = graph;

        /// <summary>The graph's start node.</summary>
        public StartNode Start => Graph.graphFirstNode ?? throw new InvalidOperationException("The graph has no start node");

        /// <summary>Adds a node with that title.</summary>
        public T Add<T>(string title, Action<T>? configure = null) where T : NNode, new()
        {
            var node = new T { title = title, name = title };
            node.engine = Graph;
            Graph.baseBlocks.Add(node);
            // While the graph is being wired a node may be asked for its predecessors before they are joined.
            if (node is FlowNode flow)
                Graph.ReportedUnconnected.Add(flow);
            configure?.Invoke(node);
            return node;
        }

        /// <summary>Joins an output port to an input port.</summary>
        public GraphBuilder Connect(NNode from, string output, NNode to, string input)
        {
            var outPort = from.GetPort(output) ?? throw new ArgumentException(from.title + " has no port " + output);
            var inPort = to.GetPort(input) ?? throw new ArgumentException(to.title + " has no port " + input);
            outPort.Connect(inPort);
            return this;
        }

        /// <summary>Joins each step's "next" to the following step's "previous".</summary>
        public GraphBuilder Chain(params StepNode[] steps)
        {
            for (var i = 0; i + 1 < steps.Length; i++)
                Connect(steps[i], "next", steps[i + 1], steps[i + 1].PrevPortName ?? "previous");
            return this;
        }

        /// <summary>Hangs child chains on a context node's numbered "steps" ports, one port per chain head.</summary>
        public GraphBuilder Children(ContextNode node, params StepNode?[] heads)
        {
            for (var i = 0; i < heads.Length; i++)
            {
                var name = NodeExtensions.ListPortName(node.GetStepsFieldName(), i);
                var port = node.GetPort(name) ?? node.AddDynamicOutput(typeof(ContextData), NNode.ConnectionType.Override, NNode.TypeConstraint.None, name);
                if (heads[i] is { } head)
                    port.Connect(head.GetPort(head.PrevPortName ?? "previous"));
            }
            return this;
        }

        /// <summary>Hangs a condition on an owner's output port ("condition", or a numbered "conditions" port).</summary>
        public GraphBuilder Condition(NNode owner, ConditionNode condition, string port = "condition")
        {
            var output = owner.GetPort(port) ?? owner.AddDynamicOutput(typeof(ConditionNode), NNode.ConnectionType.Override, NNode.TypeConstraint.None, port);
            output.Connect(condition.GetPort("previous"));
            return this;
        }

        /// <summary>Hangs conditions on an and/or node's numbered "conditions" ports.</summary>
        public GraphBuilder Conditions(AndNode owner, params ConditionNode[] conditions)
        {
            for (var i = 0; i < conditions.Length; i++)
                Condition(owner, conditions[i], NodeExtensions.ListPortName("conditions", i));
            return this;
        }

        /// <summary>Makes the numbered input ports of a list field, <paramref name="count"/> of them.</summary>
        public NNodePort[] ListInputs(NNode node, string fieldName, int count, Type? type = null) =>
            Enumerable.Range(0, count).Select(i =>
            {
                var name = NodeExtensions.ListPortName(fieldName, i);
                return node.GetPort(name) ?? node.AddDynamicInput(type, NNode.ConnectionType.Override, NNode.TypeConstraint.None, name);
            }).ToArray();
    }
}
