/*
 * Folds the given context kinds into one flag set, stored beside an inverse switch.
 */
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The context signature a setting applies to.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContextAttribute : Attribute
{
    public ContextAttribute(bool inverse, params ContextField[] kinds)
    {
        this.inverse = inverse;
        // The bitwise OR starts at Neutral, so an empty list yields Neutral and repeated kinds add
        // nothing.
        signature = kinds.Aggregate(ContextField.Neutral, (set, kind) => set | kind);
    }

    public ContextAttribute(params ContextField[] kinds)
        : this(false, kinds)
    {
    }

    public ContextField signature { get; }

    public bool inverse { get; }
}
