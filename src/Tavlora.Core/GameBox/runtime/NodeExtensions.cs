/*
 * Resolves a field name, alone or with a position, to a port of the node and follows that port's
 * Connection to the node or value at the far end. A missing port is no error for the lookups,
 * which give null, a backup or an empty list; GetPortValue throws instead. The list methods repeat
 * the single-position lookup over names built by ListPortName, such as "steps 0" and "steps 1".
 */
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Lookups of the nodes and values at the far end of a node's named and numbered ports.</summary>
/// <remarks>A numbered port is named by its list field's name, a blank and the position from 0.</remarks>
public static class NodeExtensions
{
    /// <summary>The name of numbered port <paramref name="pos"/> of a list field.</summary>
    public static string ListPortName(string fieldName, int pos) =>
        fieldName + " " + pos.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static NNode? GetInputNode(this NNode node, string fieldName) => node.GetInputPort(fieldName)?.Connection?.node;

    /// <summary>
    /// The backup also stands in when the connected node is not a T, so getting it back does not
    /// prove that the port is unconnected.
    /// </summary>
    public static T? GetInputNode<T>(this NNode node, string fieldName, T? backup = null) where T : class =>
        node.GetInputNode(fieldName) as T ?? backup;

    /// <summary>
    /// Follows the port only if it is an output; an input port of that name gives null, as a
    /// missing one does.
    /// </summary>
    public static NNode? GetOutputNode(this NNode node, string fieldName)
    {
        if (node.GetPort(fieldName) is not { IsOutput: true } port)
            return null;
        var far = port.Connection;
        if (far == null)
            return null;
        // A link whose far port has no node is logged and then treated as no connection.
        if (far.node == null)
        {
            Log.Warning(far.fieldName + " - " + node);
            return null;
        }
        return far.node;
    }

    public static T? GetOutputNode<T>(this NNode node, string fieldName, T? backup = null) where T : class =>
        node.GetOutputNode(fieldName) as T ?? backup;

    /// <summary>
    /// Unlike GetOutputNode, this neither checks the port's direction nor logs a far port without a
    /// node.
    /// </summary>
    public static T? GetOutputReference<T>(this NNode node, string fieldName) where T : class =>
        node.GetPort(fieldName)?.Connection?.node as T;

    public static List<NNode> GetInputNodes(this NNode node, string fieldName) =>
        node.GetInputPort(fieldName)?.GetConnectionNodes() ?? new List<NNode>();

    public static Type? GetInputType(this NNode node, string fieldName) =>
        node.GetInputPort(fieldName)?.Connection?.ValueType;

    /// <summary>
    /// A missing port and an unconnected one both return null; hasPort tells them apart, and
    /// NodeList needs it to find the end.
    /// </summary>
    public static NNode? GetOutputNodeListPos(this NNode node, string fieldName, int pos, out bool hasPort)
    {
        var port = node.GetPort(ListPortName(fieldName, pos));
        hasPort = port != null;
        return port?.Connection?.node;
    }

    public static NNode? GetOutputNodeListPos(this NNode node, string fieldName, int pos) =>
        node.GetOutputNodeListPos(fieldName, pos, out _);

    public static NNode? GetInputNodeListPos(this NNode node, string fieldName, int pos, out bool hasPort, out bool hasConnection)
    {
        var port = node.GetPort(ListPortName(fieldName, pos));
        hasPort = port != null;
        hasConnection = port is { IsConnected: true };
        return port?.Connection?.node;
    }

    public static NNode? GetInputNodeListPos(this NNode node, string fieldName, int pos, out bool hasPort) =>
        node.GetInputNodeListPos(fieldName, pos, out hasPort, out _);

    public static NNode? GetInputNodeListPos(this NNode node, string fieldName, int pos) =>
        node.GetInputNodeListPos(fieldName, pos, out _, out _);

    /// <summary>One entry per numbered port (null where unconnected), then one final null entry.</summary>
    public static List<NNode?> GetOutputNodeList(this NNode node, string fieldName) => NodeList(node, fieldName);

    /// <summary>One entry per numbered port (null where unconnected), then one final null entry.</summary>
    public static List<NNode?> GetInputNodeList(this NNode node, string fieldName) => NodeList(node, fieldName);

    /// <summary>
    /// Serves both directions because the position lookup ignores the port's direction. The
    /// numbering must have no gaps: with ports 0 and 2 but no 1, the walk ends at 1 and never
    /// reaches 2.
    /// </summary>
    private static List<NNode?> NodeList(NNode node, string fieldName)
    {
        var list = new List<NNode?>();
        for (var pos = 0; ; pos++)
        {
            var found = node.GetOutputNodeListPos(fieldName, pos, out var hasPort);
            // Added before the port test, so the first missing position supplies the final null.
            // Port 0 linked to A and port 1 unlinked give A, null, null, which means a null alone
            // does not mark the end.
            list.Add(found);
            if (!hasPort)
                return list;
        }
    }

    /// <summary>The value of the port's first connection; missing, unconnected or mistyped fails.</summary>
    public static T GetPortValue<T>(this NNode node, string fieldName)
    {
        var port = node.GetPort(fieldName) ?? throw new InvalidOperationException("No port " + fieldName + " on " + node.title);
        var far = port.Connection ?? throw new InvalidOperationException("Port " + fieldName + " of " + node.title + " is not connected");
        var value = far.node!.GetValue(far);
        return value is T t ? t : throw new InvalidCastException("Port " + fieldName + " of " + node.title + " does not give a " + typeof(T).Name);
    }

    /// <summary>
    /// The value is returned as a plain object, leaving the type check to the caller; hasConnection
    /// separates a null value from a missing link.
    /// </summary>
    public static object? GetPortValueForListPos<T>(this NNode node, string fieldName, int pos, out bool hasConnection)
    {
        var port = node.GetPort(ListPortName(fieldName, pos));
        var far = port?.Connection;
        hasConnection = far?.node != null;
        return far?.node?.GetValue(far);
    }

    public static List<T> GetPortValueForList<T>(this NNode node, string fieldName)
    {
        var result = new List<T>();
        // Finds public fields only; a missing field, a null or anything that is not an IList gives
        // an empty result.
        if (node.GetType().GetField(fieldName)?.GetValue(node) is not System.Collections.IList items)
            return result;
        // The length of the field's list, not the ports, sets how many positions are asked.
        // Unconnected, null and mistyped values are skipped, so indexes can shift: 5, unconnected,
        // 7 gives 5, 7.
        for (var pos = 0; pos < items.Count; pos++)
            if (node.GetPortValueForListPos<T>(fieldName, pos, out var connected) is T value && connected)
                result.Add(value);
        return result;
    }
}
