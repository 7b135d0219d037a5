namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Flag arithmetic of context fields.</summary>
public static class ContextFieldExtensions
{
    /// <summary>Every bit of <paramref name="flags"/> is in the set (so <see cref="ContextField.Neutral"/> always is).</summary>
    public static bool HasValue(this ContextField set, ContextField flags) => (set & flags) == flags;

    public static ContextField AddValue(this ContextField set, ContextField flags) => set | flags;

    public static ContextField RemoveValue(this ContextField set, ContextField flags) => set & ~flags;
}
