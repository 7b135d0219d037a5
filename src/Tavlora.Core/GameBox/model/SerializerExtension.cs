using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The binary value encoding: every value that leaves a running program as bytes (block data, action
/// payloads, room messages, snapshots, replays) is written and read here.</summary>
/// <remarks>
/// A value is mapped to a plain object graph by the type of the slot it sits in, and the graph is written as one
/// MS-NRBF stream (<see cref="NrbfCodec"/>). Without a declared type the value is tagged with its own type's stored
/// name. The same value always gives the same bytes. Decoding makes only types on the allow-list of
/// <see cref="NrbfTypeRegistry"/>. Safe for concurrent use.
/// </remarks>
public static partial class SerializerExtension
{
    private const int MaxNesting = NrbfBounds.MaxNesting;

    private static readonly ConcurrentDictionary<Type, SerializedType> Tags = new();
    private static readonly ConcurrentDictionary<Type, Type?> SequenceElements = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PublicFields = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> PublicProperties = new();
    private static readonly object CodecGate = new();
    private static IValueSlotCodec[] _codecs = [];

    // What the nested values of one outermost read may decode together (their bytes), beyond MaxNesting times its
    // own size: nested values are stored inside their parent, so whatever was written stays below, while
    // references that repeat a nested value cannot multiply the work. Array entries have a bound of their own
    // (NrbfBounds.MaxEntries), kept by the writer too.
    private const long ExpansionAllowance = 1 << 16;

    [ThreadStatic]
    private static int _nesting;

    // The outermost read on this thread and what it may still decode (set and cleared by that read).
    [ThreadStatic]
    private static bool _expanding;

    [ThreadStatic]
    private static long _expansionLeft;

    static SerializerExtension() => RulesModelTypes.Register();

    /// <summary>Adds the rules for slots of types another module owns; later codecs come after earlier ones.</summary>
    public static void RegisterSlotCodec(IValueSlotCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        lock (CodecGate)
        {
            _codecs = [.. _codecs, codec];
        }
    }

    /// <summary>The base codec alone: the stream of the graph rooted at <paramref name="obj"/>.</summary>
    /// <exception cref="NrbfUnsupportedValueException">No root, or a value the base codec does not write.</exception>
    public static byte[] NativeSerialize(object? obj) => NrbfCodec.Write(obj);

    /// <summary>The base codec alone; absent or empty data gives absent.</summary>
    /// <exception cref="NrbfFormatException">The bytes are not a stream of allowed types.</exception>
    public static object? NativeDeserialize(byte[]? data) => NrbfCodec.Read(data);

    /// <summary>The Base64 text (with padding) of the tagged encoding of <paramref name="data"/>.</summary>
    public static string ToBase64(object? data) => Convert.ToBase64String(Serialize(data, null) ?? []);

    /// <summary>The decoded value of a Base64 text of a tagged encoding.</summary>
    public static object? FromBase64(string str) => Deserialize(Convert.FromBase64String(str), null);

    /// <summary>The Base64 text of the integer's four little-endian bytes without its "=" padding (six characters).</summary>
    public static string IntToBase64(int data)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, data);
        return Convert.ToBase64String(bytes).TrimEnd('=');
    }

    /// <summary>The inverse of <see cref="IntToBase64"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64 of at least four bytes.</exception>
    public static int Base64ToInt(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string padded = str.PadRight((str.Length + 3) / 4 * 4, '=');
        byte[] bytes = Convert.FromBase64String(padded);
        if (bytes.Length < 4)
        {
            throw new FormatException($"'{str}' holds fewer than four bytes.");
        }

        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>The entry at <paramref name="index"/> as a T, or T's default at or past the end.</summary>
    /// <exception cref="IndexOutOfRangeException">A negative index.</exception>
    public static T? GetOrDefault<T>(IList arr, int index)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (index < 0)
        {
            throw new IndexOutOfRangeException($"{nameof(index)} {index} is negative.");
        }

        return index < arr.Count && arr[index] is T value ? value : default;
    }

    /// <summary>A blank instance of an allowed type (its registration's factory).</summary>
    /// <exception cref="NrbfTypeNotAllowedException">The type is not on the allow-list.</exception>
    public static object CreateInstance(Type type) => NrbfTypeRegistry.CreateInstance(type);

    private static SerializedType TagOf(Type type) => Tags.GetOrAdd(type, static t => new SerializedType { ValueType = t });

    private static void Enter(bool writing)
    {
        if (++_nesting > MaxNesting)
        {
            _nesting--;
            throw writing
                ? new NrbfBoundException(NrbfBounds.Nesting, MaxNesting, "values nested deeper.")
                : new NrbfLimitException($"An encoded value nests past the {NrbfBounds.Nesting} bound of the encoding ({MaxNesting}).");
        }
    }

    /// <summary>Public instance fields, declared or inherited: the most derived class's first, each class's in
    /// declaration order.</summary>
    private static FieldInfo[] FieldsOf(Type type) => PublicFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(field => Depth(field.DeclaringType!)).ThenBy(field => field.MetadataToken).ToArray());

    private static PropertyInfo[] PropertiesOf(Type type) => PublicProperties.GetOrAdd(type, static t =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(property => property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0)
            .OrderBy(property => Depth(property.DeclaringType!)).ThenBy(property => property.MetadataToken).ToArray());

    private static int Depth(Type type)
    {
        int depth = 0;
        for (Type? level = type.BaseType; level != null; level = level.BaseType)
        {
            depth++;
        }

        return -depth;
    }

    private static bool IsVector(Type type, out int size)
    {
        size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) ? 4 : 0;
        return size != 0;
    }

    /// <summary>The element type when values in slots of <paramref name="type"/> travel as a sequence of encoded
    /// items (sequences other than text and dictionaries), else none. Cached per type.</summary>
    private static Type? SequenceElementOf(Type type) => SequenceElements.GetOrAdd(type, static t =>
        t.IsEnumerableButNotString() && !typeof(IDictionary).IsAssignableFrom(t) ? t.GetEnumerableType() : null);
}
