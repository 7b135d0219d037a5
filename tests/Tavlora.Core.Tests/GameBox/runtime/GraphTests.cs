/*
 * Exercises the node graph that games are built from: port links and the rules that refuse or
 * replace them, dynamic ports, pulled values and graph copies, and then the context objects that
 * carry a run's data. Most graph tests get three Probe nodes in one Box graph from Three and wire
 * them through GetPort, where the field names of Probe serve as port names. The tests on thread
 * cleanup and evaluated contexts need a controller, and make their calls inside its Activate
 * scope. No test reads what another one built.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class GraphTests
{
    public sealed class Box : GameBoxGraph
    {
        public override string engineName => "box";
    }

    /// <summary>
    /// Carries one port for each link rule under test. The field names are looked up as strings
    /// through GetPort, so renaming a field breaks the tests without a compile error.
    /// </summary>
    public sealed class Probe : GameBoxNode
    {
        [Input] public object? inA;
        /// <summary>
        /// Override keeps a single link: connecting a second output pushes out the first instead of
        /// adding to it.
        /// </summary>
        [Input(ShowBackingValue.Unconnected, ConnectionType.Override)] public object? single;
        [Output] public object? outA;
        [Output] public string? text;
        [Input(ShowBackingValue.Unconnected, ConnectionType.Multiple, TypeConstraint.Inherited)] public ContextData? typed;
        /// <summary>
        /// Differs from typed only in its constraint, so the same PlayerContextData output can be
        /// tried against both.
        /// </summary>
        [Input(ShowBackingValue.Unconnected, ConnectionType.Multiple, TypeConstraint.Strict)] public ContextData? strict;
        [Output] public PlayerContextData? derived;

        /// <summary>
        /// Answers with the node's title, so a pulled value tells which node it came from. The text
        /// port gives a string instead, for the case where the reader asks for another type.
        /// </summary>
        protected override object? GetValueInternal(NNodePort port) => port.fieldName == "text" ? "words" : title;
    }

    /// <summary>
    /// The tuple is evaluated from left to right, so a, b and c sit in the graph in that order. The
    /// copy test relies on this when it picks its nodes by index.
    /// </summary>
    private static (Box graph, Probe a, Probe b, Probe c) Three()
    {
        var graph = new Box { name = "G" };
        return (graph, graph.AddNode<Probe>(), graph.AddNode<Probe>(), graph.AddNode<Probe>());
    }

    [Fact]
    public void Connections_are_stored_at_both_ends_and_repaired()
    {
        var (_, a, b, _) = Three();
        var output = a.GetPort("outA")!;
        var input = b.GetPort("inA")!;

        output.Connect(input);
        // Repeating the link adds a second entry at the output only, which leaves the ends at 2
        // and 1. That is the uneven state VerifyConnections has to bring back to one link.
        output.Connect(input);
        Assert.Equal(2, output.ConnectionCount);
        Assert.Equal(1, input.ConnectionCount);

        output.VerifyConnections();
        Assert.Equal(1, output.ConnectionCount);
        Assert.Same(input, output.Connection);
    }

    [Fact]
    public void An_override_input_replaces_its_link_at_both_ends()
    {
        var (_, a, b, c) = Three();
        a.GetPort("outA")!.Connect(c.GetPort("single"));
        b.GetPort("outA")!.Connect(c.GetPort("single"));

        // The displaced link must vanish at the far end too, or a would still count a connection
        // that c no longer knows.
        Assert.False(a.GetPort("outA")!.IsConnected);
        Assert.Same(b, c.GetPort("single")!.Connection!.node);
    }

    [Fact]
    public void Refused_connections_only_warn()
    {
        var (_, a, b, _) = Three();
        // Capture has to start before the calls below, since it is the only witness of the
        // warning. The three attempts are output to output, a port to itself, and null; none may
        // throw.
        using var log = Log.Capture();
        a.GetPort("outA")!.Connect(b.GetPort("outA"));
        a.GetPort("outA")!.Connect(a.GetPort("outA"));
        a.GetPort("outA")!.Connect(null);

        Assert.False(a.GetPort("outA")!.IsConnected);
        Assert.True(log.Contains("Cannot connect two output connections", LogLevel.Warning));
    }

    [Fact]
    public void Values_are_pulled_along_connections_and_a_removed_node_leaves_a_null_slot()
    {
        var (graph, a, b, c) = Three();
        a.title = "A";
        b.title = "B";
        var input = c.GetPort("inA")!;
        a.GetPort("outA")!.Connect(input);
        b.GetPort("outA")!.Connect(input);
        var d = graph.AddNode<Probe>();
        d.title = "D";
        d.GetPort("outA")!.Connect(input);
        // With several links the single-value call answers from the first one connected, here a.
        Assert.Equal("A", input.GetInputValue());

        // Three links exist when the values are read, so the result has three slots. The dead link
        // is dropped, A and D close up, and the last slot stays null, while the port itself counts
        // 2 links afterwards.
        b.IsRemovedFromGraph = true;
        Assert.Equal(["A", "D", null], input.GetInputValues());
        Assert.Equal(2, input.ConnectionCount);

        var text = c.GetPort("single")!;
        a.GetPort("text")!.Connect(text);
        // The port is linked, so the fallback 7 is not used: the string "words" is no int and the
        // answer is the int default 0. The fallback counts only without a link, as the sum of 5 on
        // the next line shows.
        Assert.Equal(0, c.GetInputValue("single", 7));
        Assert.Equal(5, new Probe().GetPort("inA")!.GetInputSum(5));
    }

    [Fact]
    public void Type_constraints_decide_whether_ports_may_connect()
    {
        var (_, a, b, _) = Three();
        // A PlayerContextData output fits a ContextData input under Inherited, but Strict wants
        // the very same type. The last pair fails because both ports are outputs.
        Assert.True(a.GetPort("derived")!.CanConnectTo(b.GetPort("typed")!));
        Assert.False(a.GetPort("derived")!.CanConnectTo(b.GetPort("strict")!));
        Assert.False(a.GetPort("derived")!.CanConnectTo(b.GetPort("outA")!));
    }

    [Fact]
    public void Dynamic_ports_are_named_in_turn_and_static_ports_cannot_be_removed()
    {
        var node = new Probe();
        Assert.Equal("dynamicInput_0", node.AddDynamicInput(typeof(int)).fieldName);
        // Unnamed outputs share the prefix and the numbering of the inputs: 0 is taken, so this
        // one gets 1.
        Assert.Equal("dynamicInput_1", node.AddDynamicOutput(typeof(int)).fieldName);
        var named = node.AddDynamicInput(typeof(int), name: "x");
        // Asking for a name in use returns the existing port, even with a different type argument,
        // so callers can repeat the call.
        Assert.Same(named, node.AddDynamicInput(typeof(string), name: "x"));

        Assert.Throws<ArgumentException>(() => node.RemoveDynamicPort("inA"));
        Assert.Throws<ArgumentException>(() => node.RemoveDynamicPort("missing"));
        node.ClearDynamicPorts();
        Assert.Empty(node.DynamicPorts);
    }

    [Fact]
    public void Numbered_port_lists_end_with_one_empty_entry()
    {
        var (_, a, b, _) = Three();
        // The list walks "items 0", "items 1" and so on until a number is missing, and that
        // missing number adds the closing null. Here 0 is unlinked (null), 1 leads to b, and 2
        // does not exist (null). Node b has no such port at all and still yields one null.
        a.AddDynamicOutput(typeof(object), name: "items 0");
        a.AddDynamicOutput(typeof(object), name: "items 1");
        a.GetPort("items 1")!.Connect(b.GetPort("inA"));

        Assert.Equal([null, b, null], a.GetOutputNodeList("items"));
        Assert.Equal([null], b.GetOutputNodeList("items"));
        Assert.Null(a.GetInputNode("missing"));
        Assert.Null(a.GetInputNode("inA"));
    }

    [Fact]
    public void Game_nodes_find_custom_ports_and_underscore_outputs()
    {
        var node = new Probe { title = "P" };
        node.CustomPorts.Add(new NNodePort("custom", typeof(int), NNodePort.IO.Output, NNode.ConnectionType.Multiple, NNode.TypeConstraint.None, node, true));
        node.CustomPorts.Add(new NNodePort("_value", typeof(int), NNodePort.IO.Output, NNode.ConnectionType.Multiple, NNode.TypeConstraint.None, node, true));

        Assert.NotNull(node.GetPort("custom"));
        // The lookup for "value" falls through to the port with a leading underscore.
        Assert.Equal("_value", node.GetOutputPort("value")!.fieldName);
        Assert.Equal("#P", node.BlockName);
        Assert.Equal(string.Empty, node.GetDescription());
    }

    [Fact]
    public void Copying_a_graph_rewires_the_copies_to_each_other()
    {
        var (graph, a, b, _) = Three();
        a.GetPort("outA")!.Connect(b.GetPort("inA"));

        var copy = (Box)graph.Copy();
        var copyA = (Probe)copy.baseBlocks[0]!;
        var copyB = (Probe)copy.baseBlocks[1]!;

        // The copy must point at its own second node; the next line makes sure the original link
        // was not redirected while copying.
        Assert.Same(copyB, copyA.GetPort("outA")!.Connection!.node);
        Assert.Same(b, a.GetPort("outA")!.Connection!.node);
    }

    [Fact]
    public async Task Thread_cleanup_removes_every_value_of_that_thread_only()
    {
        var game = new GameGraphsBuilder("test");
        var step = game.Flow.Add<TraceStep>("S");
        var match = await MatchHarness.Start(1, game.Build);
        var data = match[0].data!;
        // The thread id is "3#Flow#Start" and the keys end with it. The key with 13 ends in the
        // same characters, so a plain suffix match without the separating # would delete it as
        // well. Flow#Other shows that values of other nodes go too, although the call is made on
        // S.
        data.SetValue("Flow#S#k#3#Flow#Start", 1);
        data.SetValue("Flow#Other#k#3#Flow#Start", 1);
        data.SetValue("Flow#S#k#13#Flow#Start", 1);
        data.SetValue("Flow#S#k#no_thread", 1);

        using (match[0].Activate())
            step.CleanupThread("3#Flow#Start");

        Assert.Equal(["Flow#S#k#13#Flow#Start", "Flow#S#k#no_thread"],
            data.GetAllFields().Where(k => k.StartsWith("Flow#S#", StringComparison.Ordinal) || k.StartsWith("Flow#Other#", StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Context_fields_follow_their_flags()
    {
        // The cast picks the constructor overload, since a bare null does not say which one is
        // meant.
        var context = new ContextData((StartNode?)null) { PlayerId = "p", TeamId = "t" };
        // Assigning null clears the field's flag as well as its value.
        context.TeamId = null;
        Assert.False(context.HasValue(ContextField.TeamId));
        Assert.True(context.HasValue(ContextField.PlayerId | ContextField.Neutral));

        var list = context.PlayerList;
        // Adding to the list that was handed out must not reach the context, so the next read is
        // still empty.
        list.Add("x");
        Assert.Empty(context.PlayerList);

        var shared = ContextData.CreateContextFromSignature(ContextField.PlayerId, null, context);
        // The derived context reads the later value through the source context, but its own flags
        // stay as its signature set them.
        context.SetValue(ContextField.ActionId, "a");
        Assert.Equal("a", shared.ActionId);
        Assert.False(shared.HasValue(ContextField.ActionId));

        Assert.Equal([ContextField.TeamId, ContextField.PlayerList], ContextData.GetKeys(ContextField.TeamId | ContextField.PlayerList));
        Assert.Equal("Player Action", ContextData.GetContextNameForDesigners(ContextField.PlayerId | ContextField.TeamId | ContextField.ActionId));
        Assert.Equal("Player Eval Context", ContextData.GetContextNameForDesigners(ContextField.TeamId | ContextField.PlayerList));
    }

    [Fact]
    public void Evaluated_contexts_list_each_team_once()
    {
        var controller = new GameController
        {
            teamDatas = [new TeamData { id = "T1", playerIds = ["a", "b"] }],
        };
        using (controller.Activate())
        {
            var start = new StartNode();
            var context = new EvalContextData(["a", "b", "c"], start);
            // Players a and b share T1, which gives one entry, and c belongs to no team, which
            // gives the null. The first player then supplies PlayerId and TeamId.
            Assert.Equal(["T1", null], context.TeamList);
            Assert.Equal("a", context.PlayerId);
            Assert.Equal("T1", context.TeamId);

            var empty = new EvalContextData([], start);
            Assert.Empty(empty.PlayerList);
            Assert.False(empty.HasValue(ContextField.PlayerId));

            var lone = new PlayerContextData("c", start);
            // Player c has no team, so the TeamId flag must be absent from the signature.
            Assert.Equal(ContextField.PlayerId, lone.GetSignature());
        }
    }
}
