using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A reference to a field or property of a kind by name, resolved once through the cached member access.</summary>
/// <remarks>Only members opened to access by name resolve, so a definition cannot reach any other member.</remarks>
[Serializable]
public sealed class CachedField
{
    public string? parent;
    public string field;
    public Type? targetType;
    private EfficientField? fieldCache;

    public CachedField(Type? targetType, string name, string? parent)
    {
        this.targetType = targetType;
        field = name;
        this.parent = parent;
    }

    /// <summary>The parent, "|" and the member (also for an empty parent), or the member alone without one.</summary>
    public string FullName => parent != null ? parent + "|" + this.field : this.field;

    public bool HasValue() => Resolve() != null;

    public object? GetValue(object target) => Resolve()?.GetValue(target);

    public void SetValue(object target, object? value) => Resolve()?.SetValue(target, value);

    private EfficientField? Resolve()
    {
        if (fieldCache == null && targetType != null && !string.IsNullOrEmpty(this.field))
            fieldCache = EfficientField.ForField(targetType, this.field);
        return fieldCache;
    }
}
