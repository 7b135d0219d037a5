using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The context kinds a scope setting may take.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContextFieldAttribute : Attribute
{
    /// <summary>Every kind.</summary>
    public ContextFieldAttribute()
    {
        types = Enum.GetValues<ContextField>().ToList();
    }

    /// <summary>The given kinds.</summary>
    public ContextFieldAttribute(params ContextField[] types)
        : this(false, types)
    {
    }

    /// <summary>The given kinds, or with <paramref name="inverse"/> every kind except them.</summary>
    public ContextFieldAttribute(bool inverse, params ContextField[] types)
    {
        this.inverse = inverse;
        this.types = inverse
            ? Enum.GetValues<ContextField>().Where(k => Array.IndexOf(types, k) < 0).ToList()
            : types.ToList();
    }

    public bool inverse { get; }

    /// <summary>The allowed kinds.</summary>
    public List<ContextField> types { get; }
}
