/*
 * Checks where a node setting gets its value: from a connected input port, or from the constant
 * held in its DataReference. BetNode supplies the settings and NumberNode the flow values; each
 * test builds both in a RulesWorld, adds ports, connects them and then reads through a
 * ContextData. One test covers ports named after single fields, the other ports that address
 * positions in a list.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class NodeSettingTests : IsolatedTest
{
    public sealed class BetNode : NNode
    {
        [Input]
        public DataReference bet = new(typeof(int), "bet");

        [Input]
        public DataReference other = new(typeof(int), "other");
    }

    public sealed class NumberNode : NNode
    {
        [Output]
        public int number = 9;

        /// <summary>
        /// The field is read on each call, so a test can change number after the node was added, as
        /// with the node that yields 2.
        /// </summary>
        public override object? GetValue(NNodePort port) => number;
    }

    [Fact]
    public void A_connected_port_brings_the_setting_from_the_flow()
    {
        using var world = new RulesWorld();
        var node = world.Flow.AddNode<BetNode>();
        var source = world.Flow.AddNode<NumberNode>();
        node.AddPort(typeof(BetNode).GetField(nameof(BetNode.bet))!);
        node.AddPort(typeof(BetNode).GetField(nameof(BetNode.other))!);
        source.AddPort(typeof(NumberNode).GetField(nameof(NumberNode.number))!);
        ((DataReference_Constant)node.other.GetContext()).SetValueByte(4, typeof(int));
        source.GetPort(nameof(NumberNode.number))!.Connect(node.GetPort(nameof(BetNode.bet)));

        // Runs once the ports are connected, because valueComeFromFlow has to end up true for bet
        // and false for other.
        node.UpdateDataReferencesComeFromFlow();
        var context = new ContextData(world.FlowNode);

        Assert.True(node.bet.valueComeFromFlow);
        Assert.Equal("From flow (Int32)", node.bet.GetDescription());
        Assert.False(node.other.valueComeFromFlow);
        Assert.Equal(9, node.bet.GetInputValue(node, nameof(BetNode.bet), context));
        // The port for other exists but has no connection, so the constant 4 set above is used. A
        // port alone does not override a setting.
        Assert.Equal(4, node.other.GetInputValue(node, nameof(BetNode.other), context));
    }

    [Fact]
    public void List_ports_override_the_references_at_their_positions_only()
    {
        using var world = new RulesWorld();
        var node = world.Flow.AddNode<BetNode>();
        var nine = world.Flow.AddNode<NumberNode>();
        var two = world.Flow.AddNode<NumberNode>();
        two.number = 2;
        foreach (var source in new[] { nine, two })
        {
            source.AddPort(typeof(NumberNode).GetField(nameof(NumberNode.number))!);
        }

        // The constants are 100, 101 and 102, so each fallback value shows which position it came
        // from.
        var references = Enumerable.Range(0, 3).Select(i =>
        {
            var reference = new DataReference(typeof(int), "bets " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ((DataReference_Constant)reference.GetContext()).SetValueByte(i + 100, typeof(int));
            return reference;
        }).ToList();
        // Only positions 0 and 2 get a port. The index is part of the port name, so the second
        // connection must reach the third reference and not the next one in line.
        nine.GetPort(nameof(NumberNode.number))!.Connect(node.AddDynamicInput(typeof(int), name: NodeExtensions.ListPortName("bets", 0)));
        two.GetPort(nameof(NumberNode.number))!.Connect(node.AddDynamicInput(typeof(int), name: NodeExtensions.ListPortName("bets", 2)));

        var values = references.GetInputValues(node, "bets", new ContextData(world.FlowNode));

        Assert.Equal(new object?[] { 9, 101, 2 }, values);
    }
}
