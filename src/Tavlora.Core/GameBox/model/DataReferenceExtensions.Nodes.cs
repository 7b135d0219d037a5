using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

public static partial class DataReferenceExtensions
{
    /// <summary>The value arriving on the node's connected port of that name, else the reference's value for the thread's start node.</summary>
    public static object? GetInputValue(this DataReference reference, NNode node, string fieldName, ContextData context)
    {
        var port = node.GetPort(fieldName);
        if (port is { IsConnected: true })
        {
            return port.GetInputValue();
        }

        return reference.GetValue(context.startNode, context, false);
    }

    /// <summary>Per reference, the node's list-port value at its position when connected, else its own value.</summary>
    public static object?[] GetInputValues(this IList<DataReference> references, NNode node, string fieldName, ContextData context)
    {
        var values = new object?[references.Count];
        for (var position = 0; position < references.Count; position++)
        {
            var fromPort = node.GetPortValueForListPos<object>(fieldName, position, out var connected);
            values[position] = connected ? fromPort : references[position]?.GetValue(context.startNode, context, false);
        }

        return values;
    }
}
