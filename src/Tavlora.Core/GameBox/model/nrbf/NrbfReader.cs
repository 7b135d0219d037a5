namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>Reads an MS-NRBF stream of the record kinds the writer produces back into objects, making only
/// types on the allow-list.</summary>
/// <remarks>
/// Every class name is resolved through <see cref="NrbfTypeRegistry"/> before anything is made, and instances
/// come only from the factories registered for the type. References must point back to a record already read
/// (the writer never writes forward references). The stream's bytes, the nesting of records, array lengths and
/// the array entries of the value (the streams read while it is open, <see cref="OpenValue"/>) are bounded by the
/// <see cref="NrbfBounds"/> the writer keeps, so hostile input ends in an <see cref="NrbfFormatException"/> rather
/// than in exhaustion, and whatever was written reads back.
/// </remarks>
internal sealed partial class NrbfReader
{
    private const int MaxMembers = 1024;
    private const int MaxCachedNames = 4096;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> NameCache = new(StringComparer.Ordinal);

    // One reader per thread is reused; a factory that reads again gets a fresh one.
    [ThreadStatic]
    private static NrbfReader? _spare;

    // The value being read on this thread (how many reads opened it) and the array entries of its streams.
    [ThreadStatic]
    private static int _openValues;

    [ThreadStatic]
    private static long _valueEntries;

    private byte[] _data = [];
    private readonly Dictionary<int, object?> _objects = [];
    private readonly Dictionary<int, ArrayBuilder> _building = [];
    private readonly Dictionary<int, string> _libraries = [];
    private readonly Dictionary<int, ClassLayout> _layouts = [];
    private readonly Dictionary<object, int> _objectArrays = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Array> _typedCopies = new(ReferenceEqualityComparer.Instance);
    private int _position;
    private int _depth;
    private long _entries;

    /// <summary>Starts (or, when one is open, joins) the value whose streams count their entries together.</summary>
    public static void OpenValue()
    {
        if (_openValues++ == 0)
        {
            _valueEntries = 0;
        }
    }

    /// <summary>Ends what <see cref="OpenValue"/> started.</summary>
    public static void CloseValue() => _openValues--;

    /// <summary>The root object of a complete stream.</summary>
    /// <exception cref="NrbfFormatException">The bytes are not such a stream, break a bound or name a type that
    /// is not allowed.</exception>
    public static object? Read(byte[] data)
    {
        if (data.Length > NrbfBounds.MaxStreamBytes)
        {
            throw new NrbfLimitException($"A stream of {data.Length} bytes is past the {NrbfBounds.Bytes} bound of the encoding ({NrbfBounds.MaxStreamBytes}).");
        }

        NrbfReader reader = _spare ?? new NrbfReader();
        _spare = null;
        reader._data = data;
        try
        {
            object? root = reader.ReadStream();
            if (_openValues > 0)
            {
                _valueEntries += reader._entries;
            }

            return root;
        }
        catch (Exception failure) when (failure is ArgumentException or InvalidCastException or OverflowException or IndexOutOfRangeException)
        {
            throw new NrbfFormatException("Malformed encoded value: " + failure.Message, failure);
        }
        finally
        {
            reader._data = [];
            reader._objects.Clear();
            reader._building.Clear();
            reader._libraries.Clear();
            reader._layouts.Clear();
            reader._objectArrays.Clear();
            reader._typedCopies.Clear();
            reader._position = 0;
            reader._depth = 0;
            reader._entries = 0;
            _spare = reader;
        }
    }

    private object? ReadStream()
    {
        if (RecordType() != NrbfRecordType.SerializedStreamHeader)
        {
            throw new NrbfFormatException("An encoded value starts with a stream header.");
        }

        int rootId = Int32();
        Int32();
        if (Int32() != 1 || Int32() != 0)
        {
            throw new NrbfFormatException("Unsupported stream version.");
        }

        NrbfRecordType type = NextRecordSkippingLibraries();
        int start = _position;
        object? root = ReadRecord(type, rootId);
        if (!_objects.ContainsKey(rootId))
        {
            throw new NrbfFormatException($"The stream's root record is not object {rootId} (read from byte {start}).");
        }

        if (NextRecordSkippingLibraries() != NrbfRecordType.MessageEnd || _position != _data.Length)
        {
            throw new NrbfFormatException("An encoded value holds one root record, then its end.");
        }

        return root;
    }

    /// <summary>Reads the record in a slot typed as text, object, class or array.</summary>
    private object? ReadValue()
    {
        NrbfRecordType type = NextRecordSkippingLibraries();
        return type switch
        {
            NrbfRecordType.ObjectNull => null,
            NrbfRecordType.MemberReference => Reference(Int32()),
            NrbfRecordType.MemberPrimitiveTyped => Primitive(PrimitiveType()),
            _ => ReadRecord(type, null),
        };
    }

    private object? ReadRecord(NrbfRecordType type, int? expectedId)
    {
        if (++_depth > NrbfBounds.MaxGraphDepth)
        {
            throw new NrbfLimitException($"Records nest past the {NrbfBounds.Depth} bound of the encoding ({NrbfBounds.MaxGraphDepth}).");
        }

        int id = Int32();
        if (id <= 0 || _objects.ContainsKey(id) || (expectedId.HasValue && id != expectedId.Value))
        {
            throw new NrbfFormatException($"Invalid or repeated object id {id}.");
        }

        object? value = type switch
        {
            NrbfRecordType.BinaryObjectString => Register(id, String()),
            NrbfRecordType.ClassWithMembersAndTypes => ReadClass(id, ReadLayout(id, system: false)),
            NrbfRecordType.SystemClassWithMembersAndTypes => ReadClass(id, ReadLayout(id, system: true)),
            NrbfRecordType.ClassWithId => ReadClass(id, _layouts.GetValueOrDefault(Int32())
                ?? throw new NrbfFormatException("A class record refers to metadata that was not read.")),
            NrbfRecordType.ArraySinglePrimitive => ReadPrimitiveArray(id),
            NrbfRecordType.ArraySingleString => ReadElements(id, typeof(string), Length()),
            NrbfRecordType.ArraySingleObject => ReadElements(id, typeof(object), Length()),
            NrbfRecordType.BinaryArray => ReadBinaryArray(id),
            _ => throw new NrbfFormatException($"Record kind {type} is not read here."),
        };
        _depth--;
        return value;
    }

    private ClassLayout ReadLayout(int id, bool system)
    {
        string className = Name();
        int count = Int32();
        if (count < 0 || count > MaxMembers)
        {
            throw new NrbfFormatException($"A class record of {count} members.");
        }

        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = Name();
        }

        var kinds = new NrbfBinaryType[count];
        for (int i = 0; i < count; i++)
        {
            kinds[i] = (NrbfBinaryType)Byte();
        }

        var primitives = new NrbfPrimitiveType[count];
        for (int i = 0; i < count; i++)
        {
            primitives[i] = ReadTypeInfo(kinds[i]).Primitive;
        }

        string library = system ? NrbfTypeRegistry.SystemLibrary : Library(Int32());
        NrbfContract? contract = NrbfTypeRegistry.FindByName(className, library);
        if (contract == null)
        {
            throw new NrbfTypeNotAllowedException(className + ", " + library);
        }

        var layout = new ClassLayout(contract, names, kinds, primitives);
        _layouts[id] = layout;
        return layout;
    }

    private object? ReadClass(int id, ClassLayout layout)
    {
        NrbfContract contract = layout.Contract;
        switch (contract.Kind)
        {
            case NrbfContractKind.Primitive:
                object?[] boxed = ReadMembers(layout);
                if (boxed.Length != 1 || layout.Names[0] != "m_value" || boxed[0]?.GetType() != contract.Type)
                {
                    throw new NrbfFormatException($"A boxed {contract.ClassName} holds one m_value of its type.");
                }

                return Register(id, boxed[0]);
            case NrbfContractKind.Enum:
                object?[] underlying = ReadMembers(layout);
                if (underlying.Length != 1 || layout.Names[0] != "value__" || underlying[0]?.GetType() != contract.Members[0].Type)
                {
                    throw new NrbfFormatException($"An enumeration value of {contract.ClassName} holds one value__ of its underlying type.");
                }

                return Register(id, Enum.ToObject(contract.Type, underlying[0]!));
            case NrbfContractKind.Record when !contract.Type.IsValueType:
                object instance = contract.Create!();
                Register(id, instance);
                Assign(contract, layout, instance, ReadMembers(layout));
                return instance;
            case NrbfContractKind.Record:
                object structure = contract.Create!();
                Assign(contract, layout, structure, ReadMembers(layout));
                return Register(id, structure);
            case NrbfContractKind.Adapter:
                object?[] read = ReadMembers(layout);
                var ordered = new object?[contract.Members.Length];
                for (int i = 0; i < ordered.Length; i++)
                {
                    int at = Array.IndexOf(layout.Names, contract.Members[i].Name);
                    ordered[i] = at < 0 ? null : Checked(contract, contract.Members[i], read[at]);
                }

                return Register(id, contract.Build!(ordered));
            default:
                throw new NrbfFormatException($"{contract.QualifiedName} is not a serialisable record.");
        }
    }

    private object?[] ReadMembers(ClassLayout layout)
    {
        var values = new object?[layout.Names.Length];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = layout.Kinds[i] == NrbfBinaryType.Primitive ? Primitive(layout.Primitives[i]) : ReadValue();
        }

        return values;
    }

    private void Assign(NrbfContract contract, ClassLayout layout, object instance, object?[] values)
    {
        NrbfMember[] members = contract.Members;
        for (int i = 0; i < members.Length; i++)
        {
            int at = Array.IndexOf(layout.Names, members[i].Name);
            if (at >= 0)
            {
                members[i].Field!.SetValue(instance, Checked(contract, members[i], values[at]));
            }
        }
    }

    private object? Checked(NrbfContract contract, NrbfMember member, object? value)
    {
        value = Typed(member.Type, value);
        if (value == null ? member.Type.IsValueType : !member.Type.IsInstanceOfType(value))
        {
            string kind = value == null ? "nothing" : NrbfTypeRegistry.NameOf(value.GetType());
            throw new NrbfFormatException($"Member {member.Name} of {contract.ClassName} cannot hold {kind}.");
        }

        return value;
    }

    /// <summary>An array read with general object elements, as the array type a member declares.</summary>
    /// <remarks>
    /// The writer types the elements of an array whose element class may be derived from (a record class that is
    /// not sealed, a list, a dictionary) as general objects, so the array comes back as <c>object[]</c>. A member
    /// that declares the element type gets a copy of that type, element by element (arrays of arrays likewise);
    /// an element that does not fit is left to the member check to refuse. The copy takes the place of the array
    /// read, so a later reference to the array gets the copy too.
    /// </remarks>
    private object? Typed(Type declared, object? value)
    {
        if (value is not object?[] read || read.GetType() != typeof(object[]) || !declared.IsSZArray || declared == typeof(object[]))
        {
            return value;
        }

        if (_typedCopies.TryGetValue(read, out Array? copy) && declared.IsInstanceOfType(copy))
        {
            return copy;
        }

        Type elementType = declared.GetElementType()!;
        var typed = Array.CreateInstance(elementType, read.Length);
        for (int i = 0; i < read.Length; i++)
        {
            object? item = Typed(elementType, read[i]);
            if (item == null ? elementType.IsValueType : !elementType.IsInstanceOfType(item))
            {
                return value;
            }

            typed.SetValue(item, i);
        }

        if (_objectArrays.Remove(read, out int id))
        {
            _objects[id] = typed;
        }

        _typedCopies[read] = typed;
        return typed;
    }

    private Array ReadPrimitiveArray(int id)
    {
        int length = Int32();
        NrbfPrimitiveType type = PrimitiveType();
        if (length < 0)
        {
            throw new NrbfFormatException($"An array of {length} entries.");
        }

        if (type != NrbfPrimitiveType.Byte)
        {
            Count(length);
        }

        Type? elementType = ClrType(type);
        int size = Size(type);
        if (elementType == null || size == 0)
        {
            throw new NrbfFormatException($"Arrays of {type} are not read.");
        }

        if ((long)length * size > _data.Length - _position)
        {
            throw new NrbfFormatException("A primitive array runs past the end of the stream.");
        }

        if (type == NrbfPrimitiveType.Byte)
        {
            byte[] bytes = _data.AsSpan(_position, length).ToArray();
            _position += length;
            Register(id, bytes);
            return bytes;
        }

        var array = Array.CreateInstance(elementType, length);
        for (int i = 0; i < length; i++)
        {
            array.SetValue(Primitive(type), i);
        }

        Register(id, array);
        return array;
    }

    private Array ReadBinaryArray(int id)
    {
        byte arrayType = Byte();
        int rank = Int32();
        if (arrayType != 0 || rank != 1)
        {
            throw new NrbfFormatException("Only single-dimension arrays are read.");
        }

        int length = Length();
        var kind = (NrbfBinaryType)Byte();
        (NrbfPrimitiveType primitive, Type elementType) = ReadTypeInfo(kind);
        if (kind == NrbfBinaryType.Primitive)
        {
            throw new NrbfFormatException($"An array of {primitive} is written as a primitive array.");
        }

        return ReadElements(id, elementType, length);
    }

    /// <summary>
    /// Reads the <paramref name="length"/> entries of an array. The array grows with the entries that arrive rather
    /// than being made at the length the stream claims, so a stream that claims a long array and ends allocates
    /// little; it is made at its full length once its entries have come, or once a record refers to it meanwhile.
    /// </summary>
    private Array ReadElements(int id, Type elementType, int length)
    {
        var building = new ArrayBuilder(elementType, length);
        _building[id] = building;
        int i = 0;
        while (i < length)
        {
            NrbfRecordType type = NextRecordSkippingLibraries();
            int nulls = type switch
            {
                NrbfRecordType.ObjectNull => 1,
                NrbfRecordType.ObjectNullMultiple256 => Byte(),
                NrbfRecordType.ObjectNullMultiple => Int32(),
                _ => 0,
            };
            if (type is NrbfRecordType.ObjectNull or NrbfRecordType.ObjectNullMultiple256 or NrbfRecordType.ObjectNullMultiple)
            {
                if (nulls < 1 || nulls > length - i || elementType.IsValueType)
                {
                    throw new NrbfFormatException("A run of nulls does not fit its array.");
                }

                i += nulls;
                building.Ensure(i);
                continue;
            }

            object? item = type switch
            {
                NrbfRecordType.MemberReference => Reference(Int32()),
                NrbfRecordType.MemberPrimitiveTyped => Primitive(PrimitiveType()),
                _ => ReadRecord(type, null),
            };
            if (item == null ? elementType.IsValueType : !elementType.IsInstanceOfType(item))
            {
                throw new NrbfFormatException($"An array of {elementType.Name} cannot hold {item?.GetType().Name ?? "nothing"}.");
            }

            building.Ensure(i + 1);
            building.Target.SetValue(item, i++);
        }

        _building.Remove(id);
        return Register(id, building.Complete());
    }

    /// <summary>An array under way: a buffer that doubles as entries come, or the array itself once it is made.</summary>
    private sealed class ArrayBuilder(Type elementType, int length)
    {
        private Array _buffer = Array.CreateInstance(elementType, Math.Min(length, 16));
        private Array? _made;

        /// <summary>Where the entries go now.</summary>
        public Array Target => _made ?? _buffer;

        /// <summary>Makes room for the first <paramref name="count"/> entries.</summary>
        public void Ensure(int count)
        {
            if (_made != null || count <= _buffer.Length)
            {
                return;
            }

            var grown = Array.CreateInstance(elementType, (int)Math.Min(length, Math.Max(count, _buffer.Length * 2L)));
            Array.Copy(_buffer, grown, _buffer.Length);
            _buffer = grown;
        }

        /// <summary>The array at its full length, with the entries read so far; made on the first call.</summary>
        public Array Complete()
        {
            if (_made == null)
            {
                if (_buffer.Length == length)
                {
                    _made = _buffer;
                }
                else
                {
                    _made = Array.CreateInstance(elementType, length);
                    Array.Copy(_buffer, _made, _buffer.Length);
                }
            }

            return _made;
        }
    }

    /// <summary>The primitive kind (primitive and primitive-array members) and the element type it stands for.</summary>
    private (NrbfPrimitiveType Primitive, Type Type) ReadTypeInfo(NrbfBinaryType kind)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                NrbfPrimitiveType primitive = PrimitiveType();
                Type element = ClrType(primitive) ?? throw new NrbfFormatException($"Primitive kind {primitive} is not read.");
                return (primitive, kind == NrbfBinaryType.Primitive ? element : element.MakeArrayType());
            case NrbfBinaryType.String:
                return (NrbfPrimitiveType.None, typeof(string));
            case NrbfBinaryType.Object:
                return (NrbfPrimitiveType.None, typeof(object));
            case NrbfBinaryType.ObjectArray:
                return (NrbfPrimitiveType.None, typeof(object[]));
            case NrbfBinaryType.StringArray:
                return (NrbfPrimitiveType.None, typeof(string[]));
            case NrbfBinaryType.SystemClass:
                string systemName = Name();
                return (NrbfPrimitiveType.None, Allowed(systemName, NrbfTypeRegistry.SystemLibrary));
            case NrbfBinaryType.Class:
                string className = Name();
                return (NrbfPrimitiveType.None, Allowed(className, Library(Int32())));
            default:
                throw new NrbfFormatException($"Unknown member type kind {(byte)kind}.");
        }
    }

    private static Type Allowed(string className, string library) =>
        NrbfTypeRegistry.FindByName(className, library)?.Type ?? throw new NrbfTypeNotAllowedException(className + ", " + library);

    private NrbfRecordType NextRecordSkippingLibraries()
    {
        NrbfRecordType type = RecordType();
        while (type == NrbfRecordType.BinaryLibrary)
        {
            int id = Int32();
            if (id <= 0 || _libraries.ContainsKey(id) || _objects.ContainsKey(id))
            {
                throw new NrbfFormatException($"Invalid or repeated library id {id}.");
            }

            _libraries[id] = Name();
            type = RecordType();
        }

        return type;
    }

    private string Library(int id) =>
        _libraries.GetValueOrDefault(id) ?? throw new NrbfFormatException($"A class names library {id}, which was not read.");

    private object? Reference(int id)
    {
        // An array still being read is referred to (from inside itself): it is made whole now, its entries go on into it.
        if (_building.TryGetValue(id, out ArrayBuilder? building))
        {
            return Register(id, building.Complete());
        }

        if (!_objects.TryGetValue(id, out object? value))
        {
            throw new NrbfFormatException($"A reference to object {id}, which was not read before it.");
        }

        return value;
    }

    private T Register<T>(int id, T value)
    {
        _objects[id] = value;
        if (value is object?[] array && array.GetType() == typeof(object[]))
        {
            _objectArrays[array] = id;
        }

        return value;
    }

    private int Length()
    {
        int length = Int32();
        if (length < 0)
        {
            throw new NrbfFormatException($"An array of {length} entries.");
        }

        Count(length);
        return length;
    }

    /// <summary>Spends the bounds on an array of <paramref name="length"/> entries (other than bytes).</summary>
    private void Count(int length)
    {
        if (length > NrbfBounds.MaxArrayLength)
        {
            throw new NrbfLimitException($"An array of {length} entries is past the {NrbfBounds.Length} bound of the encoding ({NrbfBounds.MaxArrayLength}).");
        }

        _entries += length;
        if ((_openValues > 0 ? _valueEntries : 0) + _entries > NrbfBounds.MaxEntries)
        {
            throw new NrbfLimitException($"A value holds more array entries than the {NrbfBounds.Entries} bound of the encoding ({NrbfBounds.MaxEntries}).");
        }
    }

    private sealed record ClassLayout(NrbfContract Contract, string[] Names, NrbfBinaryType[] Kinds, NrbfPrimitiveType[] Primitives);
}
