namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>Writes one object graph as a complete MS-NRBF stream.</summary>
/// <remarks>
/// Objects are written inline where they first occur; a text or object met again is a member reference to
/// its first record, and a class seen before is written with its metadata id. Texts are shared by content and
/// objects by identity, so the same value always gives the same bytes. The root is object 1. A graph past the
/// <see cref="NrbfBounds"/> is refused with an <see cref="NrbfBoundException"/>; the entries of the streams written
/// while a value is open (<see cref="OpenValue"/>) count together, as the reader counts them.
/// </remarks>
internal sealed class NrbfWriter
{
    // One writer per thread is reused: a write never starts another write before it ends.
    [ThreadStatic]
    private static NrbfWriter? _spare;

    // The value being written on this thread (how many writes opened it) and the array entries of its streams.
    [ThreadStatic]
    private static int _openValues;

    [ThreadStatic]
    private static long _valueEntries;

    private readonly NrbfBuffer _out = new();
    private readonly NrbfBuffer _libraryRecords = new();
    private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> _classes = new();
    private int _nextId = 2;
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

    /// <summary>The stream of the graph rooted at <paramref name="root"/>.</summary>
    /// <exception cref="NrbfUnsupportedValueException">There is no root, or the graph holds a value of a kind
    /// that is not allowed.</exception>
    public static byte[] Write(object? root)
    {
        if (root == null)
        {
            throw new NrbfUnsupportedValueException("An encoded stream needs a root object.");
        }

        NrbfWriter writer = _spare ?? new NrbfWriter();
        _spare = null;
        try
        {
            return writer.WriteStream(root);
        }
        finally
        {
            writer.Reset();
            _spare = writer;
        }
    }

    /// <summary>Header, every library record, the root's records, end: libraries are gathered while the graph is
    /// written and placed before the root, where every reader of the format accepts them.</summary>
    private byte[] WriteStream(object root)
    {
        _libraryRecords.Byte((byte)NrbfRecordType.SerializedStreamHeader);
        _libraryRecords.Int32(1);
        _libraryRecords.Int32(-1);
        _libraryRecords.Int32(1);
        _libraryRecords.Int32(0);
        WriteRoot(root);
        _out.Byte((byte)NrbfRecordType.MessageEnd);
        long bytes = (long)_libraryRecords.Length + _out.Length;
        if (bytes > NrbfBounds.MaxStreamBytes)
        {
            throw new NrbfBoundException(NrbfBounds.Bytes, NrbfBounds.MaxStreamBytes, $"one stream of {bytes} bytes.");
        }

        long entries = (_openValues > 0 ? _valueEntries : 0) + _entries;
        if (entries > NrbfBounds.MaxEntries)
        {
            throw new NrbfBoundException(NrbfBounds.Entries, NrbfBounds.MaxEntries, $"{entries} array entries in one value.");
        }

        if (_openValues > 0)
        {
            _valueEntries = entries;
        }

        return _libraryRecords.Concat(_out);
    }

    private void Reset()
    {
        _out.Clear();
        _libraryRecords.Clear();
        _objects.Clear();
        _strings.Clear();
        _libraries.Clear();
        _classes.Clear();
        _nextId = 2;
        _depth = 0;
        _entries = 0;
    }

    private void WriteRoot(object root)
    {
        NrbfContract contract = ContractOf(root);
        if (contract.Kind == NrbfContractKind.Primitive)
        {
            // A boxed primitive at the root is the platform's class record of that type with one m_value member.
            _out.Byte((byte)NrbfRecordType.SystemClassWithMembersAndTypes);
            _out.Int32(1);
            _out.String(contract.ClassName);
            _out.Int32(1);
            _out.String("m_value");
            _out.Byte((byte)NrbfBinaryType.Primitive);
            _out.Byte((byte)contract.Primitive);
            _out.Primitive(contract.Primitive, root);
            return;
        }

        WriteRecord(root, contract, 1);
    }

    /// <summary>Writes the record of a value in a slot typed as text, object, class or array.</summary>
    private void WriteValue(object? value)
    {
        if (value == null)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNull);
            return;
        }

        if (value is string text ? _strings.TryGetValue(text, out int id) : !value.GetType().IsValueType && _objects.TryGetValue(value, out id))
        {
            _out.Byte((byte)NrbfRecordType.MemberReference);
            _out.Int32(id);
            return;
        }

        NrbfContract contract = ContractOf(value);
        if (contract.Kind == NrbfContractKind.Primitive)
        {
            _out.Byte((byte)NrbfRecordType.MemberPrimitiveTyped);
            _out.Byte((byte)contract.Primitive);
            _out.Primitive(contract.Primitive, value);
            return;
        }

        WriteRecord(value, contract, _nextId++);
    }

    private void WriteRecord(object value, NrbfContract contract, int id)
    {
        if (++_depth > NrbfBounds.MaxGraphDepth)
        {
            throw new NrbfBoundException(NrbfBounds.Depth, NrbfBounds.MaxGraphDepth, "records nested deeper in one stream.");
        }

        switch (contract.Kind)
        {
            case NrbfContractKind.String:
                _strings[(string)value] = id;
                _out.Byte((byte)NrbfRecordType.BinaryObjectString);
                _out.Int32(id);
                _out.String((string)value);
                break;
            case NrbfContractKind.Array:
                _objects[value] = id;
                WriteArray((Array)value, id);
                break;
            case NrbfContractKind.Enum:
            case NrbfContractKind.Record:
            case NrbfContractKind.Adapter:
                if (!contract.Type.IsValueType)
                {
                    _objects[value] = id;
                }

                WriteClass(value, contract, id);
                break;
            default:
                throw new NrbfUnsupportedValueException(
                    $"{contract.QualifiedName} is not marked serialisable and cannot be written as a record.");
        }

        _depth--;
    }

    private void WriteClass(object value, NrbfContract contract, int id)
    {
        object?[] values = contract.Kind == NrbfContractKind.Enum
            ? [Convert.ChangeType(value, contract.Members[0].Type, System.Globalization.CultureInfo.InvariantCulture)]
            : contract.GetValues(value);
        NrbfMember[] members = contract.Members;
        MemberLayout layout = LayoutOf(contract);
        if (_classes.TryGetValue(contract.Type, out int metadataId))
        {
            _out.Byte((byte)NrbfRecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(metadataId);
        }
        else
        {
            NrbfBinaryType[] kinds = layout.Kinds;
            NrbfContract?[] infos = layout.Infos;
            for (int i = 0; i < members.Length; i++)
            {
                if (kinds[i] == NrbfBinaryType.Class)
                {
                    LibraryId(infos[i]!);
                }
            }

            int libraryId = contract.IsSystem ? 0 : LibraryId(contract);
            _classes[contract.Type] = id;
            _out.Byte((byte)(contract.IsSystem ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes));
            _out.Int32(id);
            _out.String(contract.ClassName);
            _out.Int32(members.Length);
            foreach (NrbfMember member in members)
            {
                _out.String(member.Name);
            }

            foreach (NrbfBinaryType kind in kinds)
            {
                _out.Byte((byte)kind);
            }

            for (int i = 0; i < members.Length; i++)
            {
                WriteTypeInfo(kinds[i], infos[i]);
            }

            if (!contract.IsSystem)
            {
                _out.Int32(libraryId);
            }
        }

        for (int i = 0; i < members.Length; i++)
        {
            if (layout.Kinds[i] == NrbfBinaryType.Primitive)
            {
                _out.Primitive(layout.Infos[i]!.Primitive, values[i]!);
            }
            else
            {
                WriteValue(values[i]);
            }
        }
    }

    private void WriteArray(Array array, int id)
    {
        Type elementType = array.GetType().GetElementType()!;
        NrbfContract element = NrbfTypeRegistry.GetContract(elementType)!;
        int length = array.Length;
        if (array is not byte[])
        {
            if (length > NrbfBounds.MaxArrayLength)
            {
                throw new NrbfBoundException(NrbfBounds.Length, NrbfBounds.MaxArrayLength, $"an array of {length} entries.");
            }

            _entries += length;
        }

        if (element.Kind == NrbfContractKind.Primitive)
        {
            _out.Byte((byte)NrbfRecordType.ArraySinglePrimitive);
            _out.Int32(id);
            _out.Int32(length);
            _out.Byte((byte)element.Primitive);
            if (array is byte[] bytes)
            {
                _out.Bytes(bytes);
            }
            else
            {
                for (int i = 0; i < length; i++)
                {
                    _out.Primitive(element.Primitive, array.GetValue(i)!);
                }
            }

            return;
        }

        if (element.Kind is NrbfContractKind.String or NrbfContractKind.Object)
        {
            _out.Byte((byte)(element.Kind == NrbfContractKind.String ? NrbfRecordType.ArraySingleString : NrbfRecordType.ArraySingleObject));
            _out.Int32(id);
            _out.Int32(length);
        }
        else
        {
            (NrbfBinaryType kind, NrbfContract? info) = MemberKind(elementType);
            if (kind == NrbfBinaryType.Class)
            {
                LibraryId(info!);
            }

            _out.Byte((byte)NrbfRecordType.BinaryArray);
            _out.Int32(id);
            _out.Byte(0);
            _out.Int32(1);
            _out.Int32(length);
            _out.Byte((byte)kind);
            WriteTypeInfo(kind, info);
        }

        WriteElements(array);
    }

    private void WriteElements(Array array)
    {
        int nulls = 0;
        for (int i = 0; i < array.Length; i++)
        {
            object? item = array.GetValue(i);
            if (item == null)
            {
                nulls++;
                continue;
            }

            WriteNulls(nulls);
            nulls = 0;
            WriteValue(item);
        }

        WriteNulls(nulls);
    }

    private void WriteNulls(int count)
    {
        if (count == 1)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNullMultiple256);
            _out.Byte((byte)count);
        }
        else if (count >= 256)
        {
            _out.Byte((byte)NrbfRecordType.ObjectNullMultiple);
            _out.Int32(count);
        }
    }

    /// <summary>How a member or element of a declared type is typed: value types and sealed classes by their
    /// class, everything that may hold a derived value as the general object type.</summary>
    private static (NrbfBinaryType Kind, NrbfContract? Info) MemberKind(Type type)
    {
        NrbfContract contract = NrbfTypeRegistry.GetContract(type)
            ?? throw new NrbfUnsupportedValueException($"A member of type {NrbfTypeRegistry.NameOf(type)}, which is not registered for encoding.");
        switch (contract.Kind)
        {
            case NrbfContractKind.Primitive:
                return (NrbfBinaryType.Primitive, contract);
            case NrbfContractKind.String:
                return (NrbfBinaryType.String, null);
            case NrbfContractKind.Object:
                return (NrbfBinaryType.Object, null);
            case NrbfContractKind.Array:
                NrbfContract element = NrbfTypeRegistry.GetContract(type.GetElementType()!)!;
                return element.Kind switch
                {
                    NrbfContractKind.Primitive => (NrbfBinaryType.PrimitiveArray, element),
                    NrbfContractKind.String => (NrbfBinaryType.StringArray, null),
                    NrbfContractKind.Object => (NrbfBinaryType.ObjectArray, null),
                    _ => (NrbfBinaryType.Object, null),
                };
            default:
                if (!type.IsValueType && !type.IsSealed)
                {
                    return (NrbfBinaryType.Object, null);
                }

                return (contract.IsSystem ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, contract);
        }
    }

    private void WriteTypeInfo(NrbfBinaryType kind, NrbfContract? info)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                _out.Byte((byte)info!.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                _out.String(info!.ClassName);
                break;
            case NrbfBinaryType.Class:
                _out.String(info!.ClassName);
                _out.Int32(_libraries[info.LibraryName]);
                break;
        }
    }

    /// <summary>The id of the contract's library, adding its library record when it is new.</summary>
    private int LibraryId(NrbfContract contract)
    {
        if (_libraries.TryGetValue(contract.LibraryName, out int id))
        {
            return id;
        }

        id = _nextId++;
        _libraries[contract.LibraryName] = id;
        _libraryRecords.Byte((byte)NrbfRecordType.BinaryLibrary);
        _libraryRecords.Int32(id);
        _libraryRecords.String(contract.LibraryName);
        return id;
    }

    private static MemberLayout LayoutOf(NrbfContract contract)
    {
        if (contract.Layout is MemberLayout known)
        {
            return known;
        }

        var kinds = new NrbfBinaryType[contract.Members.Length];
        var infos = new NrbfContract?[contract.Members.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            (kinds[i], infos[i]) = MemberKind(contract.Members[i].Type);
        }

        var layout = new MemberLayout(kinds, infos);
        contract.Layout = layout;
        return layout;
    }

    private static NrbfContract ContractOf(object value) =>
        NrbfTypeRegistry.GetContract(value.GetType())
        ?? throw new NrbfUnsupportedValueException($"{NrbfTypeRegistry.NameOf(value.GetType())} is not registered for encoding.");

    /// <summary>How a contract's members are typed in streams, worked out once per contract.</summary>
    private sealed record MemberLayout(NrbfBinaryType[] Kinds, NrbfContract?[] Infos);
}
