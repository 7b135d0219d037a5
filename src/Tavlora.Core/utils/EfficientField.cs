using System.Collections.Concurrent;
using System.Reflection;

namespace Tavlora.Core.Utils;

/// <summary>A field or property reached by name once, then read and written without looking it up again.</summary>
/// <remarks>
/// Only members opened in <see cref="MemberAccessRegistry"/> resolve; any other name answers as a missing member.
/// Lookups are remembered for the life of the process, missing members included.
/// </remarks>
public sealed class EfficientField
{
    private static readonly ConcurrentDictionary<FieldKey, EfficientField?> FieldToWrapperMap = new();

    private readonly Func<object?, object?>? _getData;
    private readonly Action<object?, object?>? _setData;

    private EfficientField(Func<object?, object?>? getData, Action<object?, object?>? setData)
    {
        _getData = getData;
        _setData = setData;
    }

    /// <summary>The accessor of the readable and writable member <paramref name="fieldName"/> of <paramref name="type"/>, or null.</summary>
    /// <remarks>A member that exists but cannot be written is an error and is not remembered.</remarks>
    public static EfficientField? ForField(Type type, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fieldName);
        var key = new FieldKey(type, fieldName);
        if (FieldToWrapperMap.TryGetValue(key, out var cached))
            return cached;
        if (!MemberAccessRegistry.IsAllowed(type, fieldName))
            return null;
        var built = Build(type, fieldName);
        return FieldToWrapperMap.GetOrAdd(key, built);
    }

    /// <summary>The member's value on <paramref name="target"/>; null when there is no getter.</summary>
    public object? GetValue(object? target) => _getData?.Invoke(target);

    /// <summary>Converts <paramref name="value"/> to the member's type and writes it; nothing when there is no setter.</summary>
    public void SetValue(object? target, object? value) => _setData?.Invoke(target, value);

    private static EfficientField? Build(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        if (field != null)
        {
            if (field.IsInitOnly || field.IsLiteral)
                throw new InvalidOperationException($"The field {name} of {type.Name} cannot be written.");
            return new EfficientField(
                target => field.GetValue(MemberValueConversion.CastTarget(target, type, field.IsStatic)),
                (target, value) => field.SetValue(MemberValueConversion.CastTarget(target, type, field.IsStatic), MemberValueConversion.To(value, field.FieldType)));
        }

        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        if (property == null)
            return null;
        var getter = property.GetGetMethod();
        var setter = property.GetSetMethod()
            ?? throw new InvalidOperationException($"The property {name} of {type.Name} cannot be written.");
        return new EfficientField(
            getter == null ? null : target => MemberValueConversion.Call(getter, MemberValueConversion.CastTarget(target, type, getter.IsStatic), null),
            (target, value) => MemberValueConversion.Call(setter, MemberValueConversion.CastTarget(target, type, setter.IsStatic), [MemberValueConversion.To(value, property.PropertyType)]));
    }

    /// <summary>A type and a member name, compared ordinally.</summary>
    public readonly record struct FieldKey(Type Type, string Name);
}
