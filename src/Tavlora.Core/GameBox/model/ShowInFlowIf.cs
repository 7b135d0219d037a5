using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A field shown in the graph view only while the member <c>fieldName</c> has one of the values.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ShowInFlowIf : ShowIfAttribute
{
    public ShowInFlowIf(string fieldName, bool inverse = false, params object?[] compareValues)
        : base(fieldName, inverse, compareValues)
    {
    }
}
