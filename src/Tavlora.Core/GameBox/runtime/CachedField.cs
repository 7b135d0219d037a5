using System.Reflection;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A reference to a field or property of a kind by name, resolved once.</summary>
[Serializable]
public sealed class CachedField
{
    public string? parent;
    public string field;
    public Type? targetType;
    private MemberInfo? fieldCache;

    public CachedField(Type? targetType, string name, string? parent)
    {
        this.targetType = targetType;
        field = name;
        this.parent = parent;
    }

    /// <summary>The parent, "|" and the member, or the member alone without a parent.</summary>
    public string FullName => parent != null ? parent + "|" + this.field : this.field;

    public bool HasValue() => Resolve() != null;

    public object? GetValue(object target) => Resolve() switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    public void SetValue(object target, object? value)
    {
        switch (Resolve())
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p when p.CanWrite:
                p.SetValue(target, value);
                break;
        }
    }

    private MemberInfo? Resolve()
    {
        if (fieldCache == null && targetType != null)
            fieldCache = (MemberInfo?)targetType.GetField(this.field, BindingFlags.Public | BindingFlags.Instance)
                ?? targetType.GetProperty(this.field, BindingFlags.Public | BindingFlags.Instance);
        return fieldCache;
    }
}
