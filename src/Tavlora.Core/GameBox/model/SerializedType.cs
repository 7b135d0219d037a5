using System.Collections;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A type kept by its stored name (or a custom enumeration's title), resolved on demand.</summary>
/// <remarks>
/// Names read from stored data resolve only to types on the encoding's allow-list (<see cref="NrbfTypeRegistry"/>);
/// a name that resolves to nothing is a custom enumeration's title. A <see cref="SerializedType"/> made from a
/// type keeps that type for itself, so the program's own types resolve without widening the allow-list.
/// </remarks>
[Serializable]
public sealed class SerializedType : IEquatable<SerializedType>
{
    /// <summary>The type's stored name; a custom enumeration's title; absent or empty for no type.</summary>
    public string? typeString;

    [NonSerialized]
    private Type? _type;

    /// <summary>No type.</summary>
    public SerializedType()
    {
    }

    /// <summary>A stored name, unresolved.</summary>
    public SerializedType(string? typeString)
    {
        this.typeString = typeString;
    }

    /// <summary>The type, resolved on demand; setting it stores its name.</summary>
    public Type? ValueType
    {
        get => Resolve();
        set
        {
            _type = value;
            typeString = value == null ? null : NrbfTypeRegistry.NameOf(value);
        }
    }

    /// <summary>True when a name is stored.</summary>
    public bool IsValid => !string.IsNullOrEmpty(typeString);

    /// <summary>True when the name resolves to a type of the program.</summary>
    public bool IsCompiledType => Resolve() != null;

    /// <summary>True when a name is stored and it resolves to no type: a custom enumeration's title.</summary>
    public bool IsCustomEnum => IsValid && Resolve() == null;

    /// <summary>True when the resolved type is a value type.</summary>
    public bool IsValueType => Resolve()?.IsValueType ?? false;

    public static implicit operator SerializedType(Type? type) => new() { ValueType = type };

    public static explicit operator SerializedType(string? typeString) => new(typeString);

    public static implicit operator Type?(SerializedType? serialized) => serialized?.Resolve();

    /// <summary>An absent <see cref="SerializedType"/> equals only an absent type; compared with an absent type
    /// one without a name is equal; otherwise the resolved type must be the given one.</summary>
    public static bool operator ==(SerializedType? serialized, Type? type)
    {
        if (serialized is null)
        {
            return type is null;
        }

        return type is null ? !serialized.IsValid : serialized.Resolve() == type;
    }

    public static bool operator !=(SerializedType? serialized, Type? type) => !(serialized == type);

    /// <summary>True when the resolved type can be assigned or converted to <paramref name="type"/>.</summary>
    public bool IsCastableTo(Type? type)
    {
        Type? resolved = Resolve();
        return resolved != null && type != null && resolved.IsCastableTo(type, false);
    }

    /// <summary>The array element type of the resolved type, or none.</summary>
    public Type? GetElementType() => Resolve()?.GetElementType();

    /// <summary>The element type of the first generic sequence interface the resolved type implements, or none.</summary>
    public Type? GetEnumerableType() => Resolve() is { } type ? type.GetEnumerableType() : null;

    /// <summary>True when the resolved type is a sequence other than text and localised text.</summary>
    public bool IsIEnumerable()
    {
        Type? type = Resolve();
        return type != null && typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string)
            && type.Name != "LocalizedString";
    }

    /// <summary>True when the resolved type is a block type.</summary>
    public bool ExpectsABlock() => Resolve()?.IsCastableTo(typeof(BaseBlock), false) ?? false;

    /// <summary>The resolved type's short name, or the stored name when it does not resolve.</summary>
    public override string ToString() => Resolve()?.Name ?? typeString ?? string.Empty;

    public bool Equals(SerializedType? other) =>
        other is not null && string.Equals(typeString, other.typeString, StringComparison.Ordinal) && Resolve() == other.Resolve();

    public override bool Equals(object? obj) => obj is SerializedType other && Equals(other);

    /// <summary>Stable within one run only.</summary>
    public override int GetHashCode() => HashCode.Combine(typeString ?? string.Empty, Resolve());

    private Type? Resolve()
    {
        if (_type != null)
        {
            return _type;
        }

        if (string.IsNullOrEmpty(typeString))
        {
            return null;
        }

        try
        {
            _type = NrbfTypeRegistry.Resolve(typeString);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            Log.Warning("Error resolving type: " + failure.Message);
        }

        return _type;
    }
}
