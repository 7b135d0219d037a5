/*
 * Collects the bytes of an encoded value in one array that grows on demand, numbers in
 * little-endian order. Writing methods reserve room through Ensure and then advance _length,
 * directly or by way of Byte, Int32 and Bytes. Only the first _length bytes of the array count as
 * content; the rest is spare room. ToArray and Concat copy that content out at its exact size, so
 * their results stay unchanged when the buffer is cleared and filled again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>A growable little-endian byte buffer for the writer.</summary>
internal sealed class NrbfBuffer
{
    private byte[] _bytes = new byte[256];
    private int _length;

    public void Byte(byte value)
    {
        Ensure(1);
        _bytes[_length++] = value;
    }

    public void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>A length-prefixed UTF-8 text: the byte count in 7-bit groups, then the bytes.</summary>
    public void String(string value)
    {
        // The prefix counts encoded bytes, not characters. Groups go out lowest first, with the
        // high bit set on all but the last: 300 becomes 0xAC, 0x02.
        int count = Encoding.UTF8.GetByteCount(value);
        uint rest = (uint)count;
        while (rest >= 0x80)
        {
            Byte((byte)(rest | 0x80));
            rest >>= 7;
        }

        Byte((byte)rest);
        // Room is reserved before the span is taken, because growing replaces the array.
        Ensure(count);
        _length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(_length));
    }

    /// <summary>
    /// The unboxing casts need a value whose runtime type matches the kind exactly: a boxed int
    /// passed as Int64 throws InvalidCastException.
    /// </summary>
    public void Primitive(NrbfPrimitiveType type, object value)
    {
        // Eight bytes fit the widest kind; narrower ones append only their own slice.
        Span<byte> scratch = stackalloc byte[8];
        switch (type)
        {
            case NrbfPrimitiveType.Boolean:
                Byte((bool)value ? (byte)1 : (byte)0);
                return;
            case NrbfPrimitiveType.Byte:
                Byte((byte)value);
                return;
            case NrbfPrimitiveType.SByte:
                Byte(unchecked((byte)(sbyte)value));
                return;
            case NrbfPrimitiveType.Int16:
                BinaryPrimitives.WriteInt16LittleEndian(scratch, (short)value);
                Bytes(scratch[..2]);
                return;
            case NrbfPrimitiveType.UInt16:
                BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)value);
                Bytes(scratch[..2]);
                return;
            case NrbfPrimitiveType.Int32:
                Int32((int)value);
                return;
            case NrbfPrimitiveType.UInt32:
                BinaryPrimitives.WriteUInt32LittleEndian(scratch, (uint)value);
                Bytes(scratch[..4]);
                return;
            case NrbfPrimitiveType.Int64:
                BinaryPrimitives.WriteInt64LittleEndian(scratch, (long)value);
                Bytes(scratch);
                return;
            case NrbfPrimitiveType.UInt64:
                BinaryPrimitives.WriteUInt64LittleEndian(scratch, (ulong)value);
                Bytes(scratch);
                return;
            case NrbfPrimitiveType.Single:
                BinaryPrimitives.WriteSingleLittleEndian(scratch, (float)value);
                Bytes(scratch[..4]);
                return;
            case NrbfPrimitiveType.Double:
                BinaryPrimitives.WriteDoubleLittleEndian(scratch, (double)value);
                Bytes(scratch);
                return;
            default:
                throw new NrbfUnsupportedValueException($"Primitive kind {type} is not written.");
        }
    }

    /// <summary>The bytes written so far.</summary>
    public int Length => _length;

    public void Clear()
    {
        // Old bytes stay in the array but are overwritten before _length covers them again. An
        // array over 65536 bytes is dropped, so one large value does not keep its memory held.
        _length = 0;
        if (_bytes.Length > 1 << 16)
        {
            _bytes = new byte[256];
        }
    }

    /// <summary>This buffer's bytes followed by <paramref name="next"/>'s.</summary>
    public byte[] Concat(NrbfBuffer next)
    {
        var bytes = new byte[_length + next._length];
        _bytes.AsSpan(0, _length).CopyTo(bytes);
        next._bytes.AsSpan(0, next._length).CopyTo(bytes.AsSpan(_length));
        return bytes;
    }

    public byte[] ToArray() => _bytes.AsSpan(0, _length).ToArray();

    /// <summary>
    /// Doubling keeps repeated small appends cheap, while a larger request gets exactly what it
    /// needs: from 256 bytes with 250 used, 10 more give 512 and 1000 more give 1250.
    /// </summary>
    private void Ensure(int count)
    {
        if (_length + count > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + count));
        }
    }
}
