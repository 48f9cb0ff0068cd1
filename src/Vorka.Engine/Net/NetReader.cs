using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vorka.Engine.Net;

/// <summary>A payload was shorter than its contents claim, or held a value that cannot be.</summary>
public sealed class NetFormatException : Exception
{
    public NetFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads a payload written by <see cref="NetWriter"/>. Every read checks what is left first and throws
/// <see cref="NetFormatException"/> instead of reading past the end, so a peer's bad packet is rejected
/// by the receiver's handler instead of corrupting its state.
/// </summary>
public sealed class NetReader
{
    /// <summary>Longest string accepted on the wire, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 65535;

    private readonly byte[] _data;
    private readonly int _end;
    private int _pos;

    public NetReader(ArraySegment<byte> segment)
    {
        _data = segment.Array ?? Array.Empty<byte>();
        _pos = segment.Offset;
        _end = segment.Offset + segment.Count;
    }

    public NetReader(byte[] data) : this(new ArraySegment<byte>(data)) { }

    public int Remaining => _end - _pos;
    public bool AtEnd => _pos >= _end;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _end - _pos)
            throw new NetFormatException($"Payload too short: wanted {count} bytes, {_end - _pos} left.");
        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
    }

    /// <summary>Takes the next bytes as a reader of their own (a nested block).</summary>
    public NetReader ReadBlock(int count)
    {
        Take(count);
        return new NetReader(new ArraySegment<byte>(_data, _pos - count, count));
    }

    public byte ReadByte() => Take(1)[0];
    public sbyte ReadSByte() => (sbyte)Take(1)[0];

    public bool ReadBool()
    {
        byte b = Take(1)[0];
        if (b > 1) throw new NetFormatException($"Bad boolean byte {b}.");
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong ReadVarUInt()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1) throw new NetFormatException("Variable-length number overflows 64 bits.");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new NetFormatException("Variable-length number is too long.");
    }

    /// <summary>A length or count, checked against what is left so a forged size cannot allocate.</summary>
    public int ReadCount(int max = int.MaxValue)
    {
        ulong v = ReadVarUInt();
        if (v > (ulong)Math.Min(max, Remaining))
            throw new NetFormatException($"Length {v} exceeds what the payload holds.");
        return (int)v;
    }

    public string ReadString()
    {
        int count = ReadCount(MaxStringBytes);
        var bytes = Take(count);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new NetFormatException("String is not valid UTF-8.");
        return Encoding.UTF8.GetString(bytes);
    }

    public byte[] ReadBytes()
    {
        int count = ReadCount();
        return Take(count).ToArray();
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Rejects trailing bytes: a block that holds more than its reader took is malformed.</summary>
    public void ExpectEnd()
    {
        if (_pos != _end) throw new NetFormatException($"{_end - _pos} unexpected bytes at the end of the payload.");
    }
}
