/*
 * Reflects over the public instance fields of a block that is also a graph node and tells each
 * DataReference found, alone or in a list, whether its port is connected. Ports are looked up by
 * field name, so a renamed field looks for a different port. The marks are a snapshot: after
 * connections change, the scan must run again.
 */
using System.Collections;
using System.Reflection;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

public abstract partial class BaseBlock
{
    /// <summary>Tells each value source of a graph node whether its port brings the value from the flow.</summary>
    public void UpdateDataReferencesComeFromFlow()
    {
        if (this is not NNode node)
        {
            return;
        }

        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(this);
            if (value is DataReference single)
            {
                SetValueComeFromFlow(single, node, field.Name);
            }
            else if (value is IList list && IsSourceList(field.FieldType))
            {
                // Each element has its own port, named from the field and its index, so moving an
                // element changes the port it follows.
                for (var i = 0; i < list.Count; i++)
                {
                    SetValueComeFromFlow(list[i] as DataReference, node, NodeExtensions.ListPortName(field.Name, i));
                }
            }
        }
    }

    /// <summary>Marks a source as coming from the flow when the node's port of that name is connected.</summary>
    public static void SetValueComeFromFlow(DataReference? source, NNode node, string portName)
    {
        if (source is null)
        {
            return;
        }

        var port = node.GetPort(portName);
        if (port is { IsConnected: true })
        {
            source.SetValueComeFromFlow(true, port.Connection?.ValueType?.Name);
        }
        else
        {
            // Clears the mark a source may still hold from an earlier scan, also when no such port
            // exists.
            source.SetValueComeFromFlow(false, null);
        }
    }

    private static bool IsSourceList(Type type) =>
        (type.IsArray && typeof(DataReference).IsAssignableFrom(type.GetElementType()))
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(DataReference).IsAssignableFrom(type.GetGenericArguments()[0]));
}
