/*
 * Turns typed values into bytes on a NetWriter and rebuilds them from a NetReader. The generic
 * Write and Read handle a few types directly and pass the rest to WriteBoxed and ReadBoxed, which
 * work from a Type given at run time. No type tag goes on the wire, so both peers must ask for the
 * same types in the same order. Positions and angles have their own rounded encodings, which only
 * ReadPosition and ReadAngle undo. The class keeps no state between calls; the position in the
 * payload lives in the writer or reader.
 */
using System.Numerics;

namespace Vorka.Engine.Net;

/// <summary>
/// The value types that synchronised fields and remote-call arguments may have, and how each travels.
/// Enums travel as their underlying integer.
/// </summary>
public static class NetCodec
{
    /// <summary>
    /// This list must match the cases in WriteBoxed and ReadBoxed: a type accepted here but missing
    /// there throws NotSupportedException when a value is sent or read.
    /// </summary>
    public static bool IsSupported(Type t)
    {
        if (t.IsEnum) return IsSupported(Enum.GetUnderlyingType(t));
        return t == typeof(int) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(bool) || t == typeof(float)
            || t == typeof(double) || t == typeof(long) || t == typeof(ulong) || t == typeof(string)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(byte[]);
    }

    /// <summary>
    /// An enum never matches the direct tests, even one backed by int, so it goes through
    /// WriteBoxed. Both routes call the same NetWriter methods, so the bytes don't depend on the
    /// route taken.
    /// </summary>
    public static void Write<T>(NetWriter w, T value)
    {
        // typeof(T) tests fold away per instantiation, so value types are written without boxing.
        if (typeof(T) == typeof(int)) w.WriteInt((int)(object)value!);
        else if (typeof(T) == typeof(float)) w.WriteFloat((float)(object)value!);
        else if (typeof(T) == typeof(bool)) w.WriteBool((bool)(object)value!);
        else if (typeof(T) == typeof(byte)) w.WriteByte((byte)(object)value!);
        else if (typeof(T) == typeof(string)) w.WriteString((string?)(object?)value);
        else if (typeof(T) == typeof(Vector3)) w.WriteVector3((Vector3)(object)value!);
        else if (typeof(T) == typeof(Quaternion)) w.WriteQuaternion((Quaternion)(object)value!);
        else WriteBoxed(w, typeof(T), value);
    }

    public static T Read<T>(NetReader r)
    {
        if (typeof(T) == typeof(int)) return (T)(object)r.ReadInt();
        if (typeof(T) == typeof(float)) return (T)(object)r.ReadFloat();
        if (typeof(T) == typeof(bool)) return (T)(object)r.ReadBool();
        if (typeof(T) == typeof(byte)) return (T)(object)r.ReadByte();
        if (typeof(T) == typeof(string)) return (T)(object)r.ReadString();
        if (typeof(T) == typeof(Vector3)) return (T)(object)r.ReadVector3();
        if (typeof(T) == typeof(Quaternion)) return (T)(object)r.ReadQuaternion();
        // The unboxing cast needs the exact type T, which is why ReadBoxed turns an enum's number
        // back into the enum.
        return (T)ReadBoxed(r, typeof(T));
    }

    /// <summary>Position steps per metre when streamed: 1.6 cm, finer than a character's interpolation shows.</summary>
    public const float PositionSteps = 64f;
    private const float AngleSteps = 32768f / 180f;

    /// <summary>A position in 1/64 m steps, each axis zigzag-coded: 3 bytes an axis up to 16 km from the origin.</summary>
    public static void WritePosition(NetWriter w, Vector3 p)
    {
        WriteStep(w, p.X);
        WriteStep(w, p.Y);
        WriteStep(w, p.Z);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the axes are read in the X, Y, Z order
    /// WritePosition used.
    /// </summary>
    public static Vector3 ReadPosition(NetReader r) => new(ReadStep(r), ReadStep(r), ReadStep(r));

    private static void WriteStep(NetWriter w, float v)
    {
        // A value that is not a number has no step; it travels as 0 rather than as garbage.
        double q = float.IsFinite(v) ? Math.Round(v * (double)PositionSteps) : 0;
        // Clamping to the int range keeps the zigzag code within 32 bits, the limit ReadStep
        // enforces; int.MinValue becomes exactly uint.MaxValue.
        long n = (long)Math.Clamp(q, int.MinValue, int.MaxValue);
        // Zigzag puts the sign in the lowest bit so small negatives stay short: -1.5 m is step
        // -96, coded as 191, which takes two bytes.
        w.WriteVarUInt((ulong)((n << 1) ^ (n >> 63)));
    }

    private static float ReadStep(NetReader r)
    {
        ulong z = r.ReadVarUInt();
        if (z > uint.MaxValue) throw new NetFormatException("A streamed position is out of range.");
        // Undoes the zigzag: 191 gives 95 ^ -1 = -96, which is -1.5 m.
        long n = (long)(z >> 1) ^ -(long)(z & 1);
        return (float)(n / (double)PositionSteps);
    }

    /// <summary>Degrees in 16 bits (1/182 degree); the angle arrives between -180 and 180.</summary>
    public static void WriteAngle(NetWriter w, float degrees)
    {
        // The remainder keeps the sign of the input, so d lies between -360 and 360 and one turn
        // added or taken away is enough: 270 becomes -90.
        double d = float.IsFinite(degrees) ? degrees % 360.0 : 0;
        if (d >= 180) d -= 360;
        else if (d < -180) d += 360;
        int q = (int)Math.Round(d * AngleSteps);
        // An angle just under 180 can round up to 32768, one more than a short holds. It wraps to
        // -32768, read back as -180, the same direction.
        w.WriteShort((short)(q >= 32768 ? q - 65536 : q));
    }

    public static float ReadAngle(NetReader r) => (float)(r.ReadShort() / (double)AngleSteps);

    /// <summary>
    /// The layout follows the runtime type of the value, while t decides only enums and nulls. The
    /// value must therefore really be of type t, because ReadBoxed goes by t alone.
    /// </summary>
    public static void WriteBoxed(NetWriter w, Type t, object? value)
    {
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            // The enum is converted to its underlying type so that the switch below can match it;
            // a null enum is sent as that type's zero.
            WriteBoxed(w, u, value == null ? Activator.CreateInstance(u) : Convert.ChangeType(value, u));
            return;
        }
        switch (value)
        {
            case int v: w.WriteInt(v); return;
            case uint v: w.WriteUInt(v); return;
            case short v: w.WriteShort(v); return;
            case ushort v: w.WriteUShort(v); return;
            case byte v: w.WriteByte(v); return;
            case sbyte v: w.WriteSByte(v); return;
            case bool v: w.WriteBool(v); return;
            case float v: w.WriteFloat(v); return;
            case double v: w.WriteDouble(v); return;
            case long v: w.WriteLong(v); return;
            case ulong v: w.WriteULong(v); return;
            case string v: w.WriteString(v); return;
            case Vector2 v: w.WriteVector2(v); return;
            case Vector3 v: w.WriteVector3(v); return;
            case Quaternion v: w.WriteQuaternion(v); return;
            case byte[] v: w.WriteBytes(v); return;
            case null when t == typeof(string): w.WriteString(""); return;
            case null when t == typeof(byte[]): w.WriteBytes(default); return;
        }
        // Also reached by a null whose type is neither an enum, a string nor a byte array.
        throw new NotSupportedException($"Type {t.Name} cannot travel over the network.");
    }

    public static object ReadBoxed(NetReader r, Type t)
    {
        // Enum.ToObject accepts numbers that have no named member, so the result may be an
        // undefined enum value.
        if (t.IsEnum) return Enum.ToObject(t, ReadBoxed(r, Enum.GetUnderlyingType(t)));
        if (t == typeof(int)) return r.ReadInt();
        if (t == typeof(uint)) return r.ReadUInt();
        if (t == typeof(short)) return r.ReadShort();
        if (t == typeof(ushort)) return r.ReadUShort();
        if (t == typeof(byte)) return r.ReadByte();
        if (t == typeof(sbyte)) return r.ReadSByte();
        if (t == typeof(bool)) return r.ReadBool();
        if (t == typeof(float)) return r.ReadFloat();
        if (t == typeof(double)) return r.ReadDouble();
        if (t == typeof(long)) return r.ReadLong();
        if (t == typeof(ulong)) return r.ReadULong();
        if (t == typeof(string)) return r.ReadString();
        if (t == typeof(Vector2)) return r.ReadVector2();
        if (t == typeof(Vector3)) return r.ReadVector3();
        if (t == typeof(Quaternion)) return r.ReadQuaternion();
        if (t == typeof(byte[])) return r.ReadBytes();
        throw new NotSupportedException($"Type {t.Name} cannot travel over the network.");
    }

    /// <summary>Value equality as the wire sees it (arrays by content, null string as empty).</summary>
    public static bool Same<T>(T a, T b)
    {
        // The default comparer would compare arrays by reference, so two arrays with equal bytes
        // would count as different.
        if (typeof(T) == typeof(byte[]))
        {
            var x = (byte[]?)(object?)a;
            var y = (byte[]?)(object?)b;
            return (x ?? Array.Empty<byte>()).AsSpan().SequenceEqual(y ?? Array.Empty<byte>());
        }
        if (typeof(T) == typeof(string)) return string.Equals((string?)(object?)a ?? "", (string?)(object?)b ?? "", StringComparison.Ordinal);
        // For float and double this uses Equals, so NaN equals NaN, unlike with the == operator.
        return EqualityComparer<T>.Default.Equals(a, b);
    }
}
