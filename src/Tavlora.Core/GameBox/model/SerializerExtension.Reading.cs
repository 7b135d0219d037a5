using System.Collections;
using System.Numerics;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

public static partial class SerializerExtension
{
    /// <summary>The value for a slot of declared type <paramref name="type"/> (absent when not known) from its
    /// encoded value; absent or empty bytes give absent.</summary>
    /// <remarks>A type tag may name a value source (a type built only by slot rules) only inside a slot that
    /// declares it; types that are only named (expected types, pieces, lists of pieces) are never made, neither from
    /// a tag nor in a slot that declares them.</remarks>
    /// <exception cref="NrbfFormatException">The bytes are not an encoded value, name a type that is not allowed
    /// here, do not fit the slot (a vector slot without enough numbers, an exact-decimal slot whose text is not a
    /// number), are past one of the <see cref="NrbfBounds"/> or expand far past their own size.</exception>
    public static object? Deserialize(byte[]? data, Type? type)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }

        bool outermost = !_expanding;
        if (outermost)
        {
            _expanding = true;
            _expansionLeft = (long)data.Length * MaxNesting + ExpansionAllowance;
        }
        else
        {
            Expand(data.Length);
        }

        try
        {
            Enter(writing: false);
            NrbfReader.OpenValue();
            try
            {
                return Read(data, type);
            }
            finally
            {
                NrbfReader.CloseValue();
                _nesting--;
            }
        }
        finally
        {
            if (outermost)
            {
                _expanding = false;
            }
        }
    }

    /// <summary>The decoded value as a <typeparamref name="T"/>, or T's default when it is absent or another kind.</summary>
    public static T? Deserialize<T>(byte[]? obj) => Deserialize(obj, typeof(T)) is T value ? value : default;

    /// <summary>As <see cref="Deserialize(byte[], Type)"/>, but a failure comes back as false with its reason
    /// (also logged) instead of an exception.</summary>
    public static bool TryDeserialize(byte[]? data, Type? type, out object? value, out string? error)
    {
        try
        {
            value = Deserialize(data, type);
            error = null;
            return true;
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            value = null;
            error = failure.Message;
            Log.Error($"Could not decode a value of {type?.Name ?? "unknown type"}: {failure.Message}");
            return false;
        }
    }

    /// <summary>As <see cref="Deserialize{T}(byte[])"/>, but a failure comes back as false with its reason.</summary>
    public static bool TryDeserialize<T>(byte[]? obj, out T? value, out string? error)
    {
        bool ok = TryDeserialize(obj, typeof(T), out object? decoded, out error);
        value = decoded is T typed ? typed : default;
        return ok;
    }

    /// <summary>The base codec's read with type tags and field maps resolved.</summary>
    /// <exception cref="NrbfFormatException">As <see cref="Deserialize(byte[], Type)"/> without a declared type.</exception>
    public static object? DefaultDeserialize(byte[]? data) => DefaultDeserialize(data, null);

    private static object? DefaultDeserialize(byte[]? data, Type? declared)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }

        object? root = NrbfReader.Read(data);
        return root switch
        {
            Tuple<SerializedType, byte[]> tag => ReadTagged(tag.Item1, tag.Item2, declared),
            Tuple<SerializedType, Dictionary<string, byte[]>> map => ReadFieldMap(map.Item1, map.Item2
                ?? throw new NrbfFormatException($"A field map of {map.Item1?.typeString ?? "no type"} holds no fields.")),
            _ => root,
        };
    }

    /// <summary>The value a type tag holds, decoded as the type it names. Types on the allow-list and block and
    /// engine references (looked up, never made) may always be named; a type built by slot rules only inside a
    /// slot that declares it; a name-only type never.</summary>
    private static object? ReadTagged(SerializedType? tag, byte[]? bytes, Type? declared)
    {
        Type? named = tag?.ValueType;
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        if (named != null && !NrbfTypeRegistry.IsAllowed(named) && !IsDefinitionReference(named)
            && !(NrbfTypeRegistry.IsSlotBuilt(named) && declared != null && declared != typeof(object) && declared.IsAssignableFrom(named)))
        {
            throw new NrbfTypeNotAllowedException(tag!.typeString ?? string.Empty);
        }

        return Deserialize(bytes, named);
    }

    /// <summary>Spends the budget of the outermost read on this thread: bytes of nested values.</summary>
    private static void Expand(long amount)
    {
        if ((_expansionLeft -= amount) < 0)
        {
            throw new NrbfLimitException("An encoded value expands far past its own size.");
        }
    }

    /// <summary>True when values may be decoded in a slot of <paramref name="type"/> that stored data names: a type
    /// on the allow-list, a value source or a block or engine reference; a name-only type is never made.</summary>
    internal static bool MayDecodeAsNamed(Type type) =>
        NrbfTypeRegistry.IsAllowed(type) || NrbfTypeRegistry.IsSlotBuilt(type) || IsDefinitionReference(type);

    private static bool IsDefinitionReference(Type type) =>
        typeof(BaseBlock).IsAssignableFrom(type) || typeof(GameEngine).IsAssignableFrom(type);

    private static object? Read(byte[] data, Type? type)
    {
        object? v = DefaultDeserialize(data, type);
        if (v == null || type == null || v.GetType() == type)
        {
            return v;
        }

        if (SequenceElementOf(type) is { } element)
        {
            if (v is not byte[][] items)
            {
                return v;
            }

            // A list of pieces (a value source's expected type) may be named by stored data, never made from it.
            return NrbfTypeRegistry.IsNameOnly(type)
                ? throw new NrbfTypeNotAllowedException(NrbfTypeRegistry.NameOf(type))
                : ReadSequence(items, type, element);
        }

        if (type == typeof(FixedPoint))
        {
            try
            {
                return FixedPoint.Parse(v as string);
            }
            catch (FormatException failure)
            {
                throw new NrbfFormatException(failure.Message, failure);
            }
        }

        if (IsVector(type, out int size))
        {
            if (v is not float[] numbers || numbers.Length < size)
            {
                throw new NrbfFormatException($"A {type.Name} slot holds {size} numbers.");
            }

            return size switch
            {
                2 => new Vector2(numbers[0], numbers[1]),
                3 => new Vector3(numbers[0], numbers[1], numbers[2]),
                _ => new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]),
            };
        }

        if (type == typeof(RpcListener))
        {
            return v switch
            {
                string actionId => new RpcListener(actionId),
                RpcListener listener => listener,
                _ => null,
            };
        }

        if (IsEngineObject(type))
        {
            return ReadEngineObject(v, type);
        }

        if (TryReadColor(v, type, out object? color))
        {
            return color;
        }

        if (TryReadDefinitionKind(v, type, out object? definition))
        {
            return definition;
        }

        foreach (IValueSlotCodec codec in Volatile.Read(ref _codecs))
        {
            if (codec.Handles(type))
            {
                return codec.Read(v, type);
            }
        }

        return v;
    }

    /// <summary>An array (or, for other sequence slots, a new list) of the slot's element type; an entry that is
    /// absent, fails or is of another kind becomes the element type's default.</summary>
    private static object ReadSequence(byte[][] items, Type type, Type element)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            try
            {
                object? entry = Deserialize(items[i], element);
                if (entry != null && element.IsInstanceOfType(entry))
                {
                    array.SetValue(entry, i);
                }
            }
            catch (Exception failure) when (failure is (FormatException or InvalidCastException or ArgumentException) and not NrbfLimitException)
            {
                Log.Warning($"Entry {i} of a {type.Name} could not be decoded: {failure.Message}");
            }
        }

        if (type.IsArray)
        {
            return array;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Length)!;
        foreach (object? entry in array)
        {
            list.Add(entry);
        }

        return list;
    }

    private static object ReadFieldMap(SerializedType? tag, Dictionary<string, byte[]> data)
    {
        Type type = tag?.ValueType ?? throw new NrbfTypeNotAllowedException(tag?.typeString ?? string.Empty);
        object instance = NrbfTypeRegistry.CreateInstance(type);
        if (instance is ISerializerExtension custom)
        {
            return custom.SetSerializeData(data!);
        }

        foreach (var field in FieldsOf(type))
        {
            if (data.TryGetValue(field.Name, out byte[]? bytes) && Fits(Deserialize(bytes, field.FieldType), field.FieldType, out object? value))
            {
                field.SetValue(instance, value);
            }
        }

        foreach (var property in PropertiesOf(type))
        {
            if (data.TryGetValue(property.Name, out byte[]? bytes) && Fits(Deserialize(bytes, property.PropertyType), property.PropertyType, out object? value))
            {
                property.SetValue(instance, value);
            }
        }

        return instance;
    }

    private static bool Fits(object? value, Type type, out object? result)
    {
        result = value;
        return value == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(value);
    }
}
