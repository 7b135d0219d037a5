using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Reads a setting's value: for blocks, which have no ports, the reference's own value.</summary>
public static partial class DataReferenceExtensions
{
    public static object? GetInputValue(this DataReference reference, BaseBlock block, string fieldName, ContextData? context) =>
        reference.GetValue(block, context, false);

    public static object?[] GetInputValues(this IList<DataReference> references, BaseBlock block, string fieldName, ContextData? context) =>
        references.Select(r => r?.GetValue(block, context, false)).ToArray();
}
