using System.Collections;
using System.Numerics;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

public static partial class SerializerExtension
{
    /// <summary>The encoded value of <paramref name="obj"/> in a slot of declared type <paramref name="type"/>
    /// (absent when the slot's type is not known), or absent for an absent value.</summary>
    /// <exception cref="InvalidCastException">The value does not have the declared type.</exception>
    /// <exception cref="NrbfUnsupportedValueException">The value cannot travel (no root, a type that is not
    /// registered).</exception>
    /// <exception cref="NrbfBoundException">The value is past one of the <see cref="NrbfBounds"/>, which the reader
    /// keeps too.</exception>
    public static byte[]? Serialize(object? obj, Type? type)
    {
        if (obj == null)
        {
            return null;
        }

        Enter(writing: true);
        NrbfWriter.OpenValue();
        try
        {
            return obj is byte[] bytes ? NrbfCodec.Write(bytes) : Write(obj, type);
        }
        finally
        {
            NrbfWriter.CloseValue();
            _nesting--;
        }
    }

    /// <summary><see cref="Serialize(object?, Type?)"/> with <typeparamref name="T"/> as the declared type.</summary>
    public static byte[]? Serialize<T>(T obj) => Serialize(obj, typeof(T));

    private static byte[]? Write(object obj, Type? type)
    {
        Type own = obj.GetType();
        if (type == null || type == typeof(object))
        {
            return NrbfCodec.Write(Tuple.Create(TagOf(own), Serialize(obj, own)));
        }

        if (SequenceElementOf(type) is { } element && obj is not IDictionary)
        {
            if (obj is not IEnumerable items)
            {
                throw new InvalidCastException($"A {own.Name} in a slot of {type.Name}.");
            }

            var encoded = new List<byte[]?>();
            foreach (object? item in items)
            {
                encoded.Add(Serialize(item, element));
            }

            return NrbfCodec.Write(encoded.ToArray());
        }

        if (type == typeof(FixedPoint))
        {
            return obj is FixedPoint number
                ? Serialize(number.ToString(), null)
                : throw new InvalidCastException($"A {own.Name} in a slot of {nameof(FixedPoint)}.");
        }

        if (IsVector(type, out _))
        {
            return NrbfCodec.Write(obj switch
            {
                Vector2 v => new[] { v.X, v.Y },
                Vector3 v => new[] { v.X, v.Y, v.Z },
                Vector4 v => new[] { v.X, v.Y, v.Z, v.W },
                _ => throw new InvalidCastException($"A {own.Name} in a slot of {type.Name}."),
            });
        }

        if (type == typeof(RpcListener))
        {
            string? actionId = obj switch
            {
                string text => text,
                RpcListener listener => listener.actionId,
                _ => throw new InvalidCastException($"A {own.Name} in a slot of {nameof(RpcListener)}."),
            };
            return NrbfCodec.Write(actionId);
        }

        if (IsEngineObject(type))
        {
            return null;
        }

        if (TryWriteColor(obj, type, out byte[]? color))
        {
            return color;
        }

        if (TryWriteDefinitionKind(obj, type, out byte[]? definition))
        {
            return definition;
        }

        foreach (IValueSlotCodec codec in Volatile.Read(ref _codecs))
        {
            if (codec.Handles(type))
            {
                return codec.Write(obj, type);
            }
        }

        if (obj is ISerializerExtension custom)
        {
            return NrbfCodec.Write(Tuple.Create(TagOf(own), custom.GetSerializeData()));
        }

        if (NrbfTypeRegistry.IsFieldMapOnly(own))
        {
            return WriteFieldMap(obj, own);
        }

        try
        {
            return NrbfCodec.Write(obj);
        }
        catch (NrbfUnsupportedValueException)
        {
            return WriteFieldMap(obj, own);
        }
    }

    /// <summary>The field-map form: the value's type and every public field, each with its own tag.</summary>
    private static byte[] WriteFieldMap(object obj, Type own)
    {
        if (!NrbfTypeRegistry.IsAllowed(own))
        {
            throw new NrbfUnsupportedValueException($"{NrbfTypeRegistry.NameOf(own)} is not registered for encoding.");
        }

        var map = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var field in FieldsOf(own))
        {
            map[field.Name] = Serialize(field.GetValue(obj), null);
        }

        return NrbfCodec.Write(Tuple.Create(TagOf(own), map));
    }
}
