/*
 * Checks that NetWriter and NetReader agree on each format, and that a damaged payload raises
 * NetFormatException instead of yielding a wrong value. The payload carries no type tags, so reads
 * must follow the order of the writes.
 */
using System.Numerics;
using Vorka.Engine.Net;

namespace Vorka.Engine.Tests.Net;

public class NetPayloadTests
{
    [Fact]
    public void EveryTypeReadsBackAsWritten()
    {
        var w = new NetWriter(4);
        w.WriteInt(-7);
        w.WriteByte(200);
        w.WriteBool(true);
        w.WriteFloat(1.5f);
        w.WriteString("héllo");
        w.WriteVector3(new Vector3(1, 2, 3));
        w.WriteQuaternion(new Quaternion(0, 0.5f, 0, 1));
        w.WriteBytes(new byte[] { 9, 8, 7 });
        // 300 needs more than the seven bits one byte carries, so this covers a number that
        // continues into a second byte.
        w.WriteVarUInt(300);
        var r = new NetReader(w.ToArray());
        Assert.Equal(-7, r.ReadInt());
        Assert.Equal(200, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
        Assert.Equal(new Quaternion(0, 0.5f, 0, 1), r.ReadQuaternion());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBytes());
        Assert.Equal(300UL, r.ReadVarUInt());
        // Throws if any byte is left, which proves that each read consumed exactly what its write
        // produced.
        r.ExpectEnd();
    }

    /// <summary>
    /// Each row breaks one rule. The forged length decodes, seven bits per byte, to 4294967295 with
    /// one byte behind it. 0xC3 opens a two-byte UTF-8 character that 0x28 cannot finish. Eight
    /// bytes hold two of a vector's three floats. In the last row the boolean is valid, and
    /// ExpectEnd rejects the second byte.
    /// </summary>
    public static TheoryData<string, byte[], Action<NetReader>> BadPayloads => new()
    {
        { "int cut short", new byte[] { 1, 2, 3 }, r => r.ReadInt() },
        { "string longer than the packet", new byte[] { 50, (byte)'a' }, r => r.ReadString() },
        { "byte array length forged huge", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1 }, r => r.ReadBytes() },
        { "string that is not UTF-8", new byte[] { 2, 0xC3, 0x28 }, r => r.ReadString() },
        { "boolean byte other than 0 or 1", new byte[] { 7 }, r => r.ReadBool() },
        { "endless variable-length number", Enumerable.Repeat((byte)0x80, 11).ToArray(), r => r.ReadVarUInt() },
        { "vector cut short", new byte[8], r => r.ReadVector3() },
        { "trailing bytes", new byte[] { 1, 0 }, r => { r.ReadBool(); r.ExpectEnd(); } },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void MalformedPayloadIsRejectedNotMisread(string what, byte[] data, Action<NetReader> read)
    {
        var r = new NetReader(data);
        var e = Assert.Throws<NetFormatException>(() => read(r));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void ReaderStaysInsideItsSegment()
    {
        // The bytes after the segment belong to someone else; a block must not read into them.
        var data = new byte[] { 0xAA, 4, 1, 2, 3, 4, 0xBB };
        // The segment is 4, 1, 2. The length byte claims four bytes but two remain, although the
        // array behind it holds enough to satisfy the read.
        var r = new NetReader(new ArraySegment<byte>(data, 1, 3));
        Assert.Throws<NetFormatException>(() => r.ReadBytes());
    }
}
