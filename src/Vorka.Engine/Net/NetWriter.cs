using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vorka.Engine.Net;

/// <summary>
/// Builds one packet payload. Numbers are little-endian; counts and lengths are variable-length
/// unsigned integers so small values cost one byte.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 64) => _buffer = new byte[Math.Max(8, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => _length = 0;

    /// <summary>Drops everything written after the first <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    private Span<byte> Grab(int count)
    {
        if (_length + count > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < _length + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte v) => Grab(1)[0] = v;
    public void WriteSByte(sbyte v) => Grab(1)[0] = (byte)v;
    public void WriteBool(bool v) => Grab(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grab(2), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grab(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grab(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grab(8), v);
    public void WriteULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grab(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grab(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grab(8), v);

    public void WriteVarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>Writes a string as its UTF-8 length and bytes; null travels as the empty string.</summary>
    public void WriteString(string? v)
    {
        v ??= "";
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > NetReader.MaxStringBytes)
            throw new ArgumentException($"String of {count} bytes is longer than {NetReader.MaxStringBytes}.");
        WriteVarUInt((ulong)count);
        Encoding.UTF8.GetBytes(v, Grab(count));
    }

    /// <summary>Writes a byte array as its length and bytes; null travels as the empty array.</summary>
    public void WriteBytes(ReadOnlySpan<byte> v)
    {
        WriteVarUInt((ulong)v.Length);
        v.CopyTo(Grab(v.Length));
    }

    /// <summary>Appends bytes with no length in front.</summary>
    public void WriteRaw(ReadOnlySpan<byte> v) => v.CopyTo(Grab(v.Length));

    public void WriteVector2(Vector2 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }
}
