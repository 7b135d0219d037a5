/*
 * Decodes the stream's smallest pieces from _data at _position, the cursor shared with the
 * record-level reads of this class. Each read first asks Need whether enough bytes are left, then
 * decodes and moves the cursor past them, so a truncated stream ends in an NrbfFormatException.
 * Texts carry a byte count that TextLength decodes and checks before String or Name turns the
 * bytes into characters. Name also shares its strings through the static NameCache, which is used
 * by readers on different threads.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>The byte-level reads: primitives, lengths and texts, each checked against the bytes left.</summary>
internal sealed partial class NrbfReader
{
    /// <summary>
    /// Each arm boxes its own CLR type, which matters because ReadClass compares the runtime type
    /// of a boxed or enumeration value with the expected one. A kind that is not read has size 0,
    /// so it passes Need and is refused by the last arm.
    /// </summary>
    private object Primitive(NrbfPrimitiveType type)
    {
        Need(Size(type));
        ReadOnlySpan<byte> span = _data.AsSpan(_position);
        object value = type switch
        {
            NrbfPrimitiveType.Boolean => span[0] switch
            {
                0 => false,
                1 => true,
                _ => throw new NrbfFormatException("A boolean is 0 or 1."),
            },
            NrbfPrimitiveType.Byte => span[0],
            NrbfPrimitiveType.SByte => unchecked((sbyte)span[0]),
            NrbfPrimitiveType.Int16 => BinaryPrimitives.ReadInt16LittleEndian(span),
            NrbfPrimitiveType.UInt16 => BinaryPrimitives.ReadUInt16LittleEndian(span),
            NrbfPrimitiveType.Int32 => BinaryPrimitives.ReadInt32LittleEndian(span),
            NrbfPrimitiveType.UInt32 => BinaryPrimitives.ReadUInt32LittleEndian(span),
            NrbfPrimitiveType.Int64 => BinaryPrimitives.ReadInt64LittleEndian(span),
            NrbfPrimitiveType.UInt64 => BinaryPrimitives.ReadUInt64LittleEndian(span),
            NrbfPrimitiveType.Single => BinaryPrimitives.ReadSingleLittleEndian(span),
            NrbfPrimitiveType.Double => BinaryPrimitives.ReadDoubleLittleEndian(span),
            _ => throw new NrbfFormatException($"Primitive kind {type} is not read."),
        };
        _position += Size(type);
        return value;
    }

    /// <summary>
    /// The kinds here, in ClrType and in Primitive must stay in step. Zero marks a kind that is not
    /// read, and ReadPrimitiveArray refuses it.
    /// </summary>
    private static int Size(NrbfPrimitiveType type) => type switch
    {
        NrbfPrimitiveType.Boolean or NrbfPrimitiveType.Byte or NrbfPrimitiveType.SByte => 1,
        NrbfPrimitiveType.Int16 or NrbfPrimitiveType.UInt16 => 2,
        NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 or NrbfPrimitiveType.Single => 4,
        NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt64 or NrbfPrimitiveType.Double => 8,
        _ => 0,
    };

    /// <summary>
    /// Null marks a kind without an element type here; ReadTypeInfo and ReadPrimitiveArray turn it
    /// into a format exception.
    /// </summary>
    private static Type? ClrType(NrbfPrimitiveType type) => type switch
    {
        NrbfPrimitiveType.Boolean => typeof(bool),
        NrbfPrimitiveType.Byte => typeof(byte),
        NrbfPrimitiveType.SByte => typeof(sbyte),
        NrbfPrimitiveType.Int16 => typeof(short),
        NrbfPrimitiveType.UInt16 => typeof(ushort),
        NrbfPrimitiveType.Int32 => typeof(int),
        NrbfPrimitiveType.UInt32 => typeof(uint),
        NrbfPrimitiveType.Int64 => typeof(long),
        NrbfPrimitiveType.UInt64 => typeof(ulong),
        NrbfPrimitiveType.Single => typeof(float),
        NrbfPrimitiveType.Double => typeof(double),
        _ => null,
    };

    /// <summary>
    /// The cast accepts undefined byte values; they fall through to the refusing default of
    /// ReadRecord or fail the caller's comparison.
    /// </summary>
    private NrbfRecordType RecordType() => (NrbfRecordType)Byte();

    private NrbfPrimitiveType PrimitiveType() => (NrbfPrimitiveType)Byte();

    private byte Byte()
    {
        Need(1);
        return _data[_position++];
    }

    private int Int32()
    {
        Need(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position));
        _position += 4;
        return value;
    }

    /// <summary>A class, member or library name: the same few names recur in every stream, so they are shared
    /// instead of allocated each time.</summary>
    private string Name()
    {
        int start = _position;
        int length = TextLength();
        if (length > 512)
        {
            // String reads the length prefix itself, so the cursor goes back to it. Long names
            // skip both the stack buffer and the cache.
            _position = start;
            return String();
        }

        // UTF-8 never decodes to more characters than it has bytes, so the byte length is room
        // enough.
        Span<char> chars = stackalloc char[length];
        int count = Encoding.UTF8.GetChars(_data.AsSpan(_position, length), chars);
        // Looking up by span finds a known name without allocating a string; this relies on the
        // cache's ordinal comparer supporting spans.
        var lookup = NameCache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(chars[..count], out string? name))
        {
            name = new string(chars[..count]);
            // Once the cache is full, new names are still returned, just not shared.
            if (NameCache.Count < MaxCachedNames)
            {
                NameCache.TryAdd(name, name);
            }
        }

        _position += length;
        return name;
    }

    /// <summary>
    /// Leaves the cursor on the first text byte, with the whole text known to be present. Groups
    /// come lowest first: 0xAC, 0x02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private int TextLength()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw new NrbfFormatException("A text length is longer than five bytes.");
            }

            byte part = Byte();
            length |= (part & 0x7F) << shift;
            if ((part & 0x80) == 0)
            {
                break;
            }
        }

        // The fifth group is shifted by 28, so its bits can reach the sign bit.
        if (length < 0)
        {
            throw new NrbfFormatException("A negative text length.");
        }

        Need(length);
        return length;
    }

    private string String()
    {
        int length = TextLength();
        string text = Encoding.UTF8.GetString(_data, _position, length);
        _position += length;
        return text;
    }

    private void Need(int count)
    {
        // Comparing with the bytes left avoids adding count to the position, which could overflow
        // for a huge claimed length.
        if (count > _data.Length - _position)
        {
            throw new NrbfFormatException("The encoded value ends too early.");
        }
    }
}
