using System.Numerics;

namespace Vorka.Engine.Net;

/// <summary>The part of a synchronised field that does not depend on its value type.</summary>
public abstract class SyncFieldBase
{
    internal NetworkedComponent? Owner;
    /// <summary>Bit number along the whole inheritance chain (the base class's fields first).</summary>
    public int Bit { get; internal set; } = -1;
    public abstract Type ValueType { get; }
    internal abstract void Write(NetWriter w);
    /// <summary>Writes the value type's default, standing in for a value that cannot be written.</summary>
    internal abstract void WriteDefault(NetWriter w);
    /// <summary>Reads a value into a holding slot without touching the field (a bad block changes nothing).</summary>
    internal abstract void ReadStaged(NetReader r);
    /// <summary>Moves the staged value in; true when the value changed.</summary>
    internal abstract bool CommitStaged();
    internal abstract void RunHook();
    /// <summary>Writes the value packed as <paramref name="kind"/> (checked against the type when the layout is made).</summary>
    internal abstract void WriteStreamed(NetWriter w, FieldStream kind);
    internal abstract void ReadStreamedStaged(NetReader r, FieldStream kind);
}

/// <summary>
/// A field the server owns and every client mirrors. Declare it as a readonly field with an initialiser
/// on a <see cref="NetworkedComponent"/>; fields travel in declaration order. Setting it on the server
/// marks it dirty and runs <see cref="Hook"/> there; on a client the hook runs when a changed value
/// arrives in an update (not for the object's initial state). Setting it on a client changes only the
/// local copy.
/// </summary>
public sealed class SyncField<T> : SyncFieldBase
{
    private T _value;
    private T _staged = default!;

    public SyncField(T initial = default!)
    {
        if (!NetCodec.IsSupported(typeof(T)))
            throw new NotSupportedException($"Type {typeof(T).Name} cannot be a synchronised field.");
        _value = initial;
    }

    /// <summary>Runs with the new value after it has been stored.</summary>
    public Action<T>? Hook { get; set; }

    public override Type ValueType => typeof(T);

    public T Value
    {
        get => _value;
        set
        {
            if (NetCodec.Same(_value, value)) return;
            _value = value;
            var owner = Owner;
            if (owner != null && owner.IsSpawnedOnServer)
            {
                owner.MarkDirty(Bit);
                Hook?.Invoke(value);
            }
        }
    }

    public static implicit operator T(SyncField<T> field) => field._value;

    internal override void Write(NetWriter w) => NetCodec.Write(w, _value);
    internal override void WriteDefault(NetWriter w) => NetCodec.Write(w, default(T));
    internal override void ReadStaged(NetReader r) => _staged = NetCodec.Read<T>(r);

    internal override bool CommitStaged()
    {
        bool changed = !NetCodec.Same(_value, _staged);
        _value = _staged;
        _staged = default!;
        return changed;
    }

    internal override void RunHook() => Hook?.Invoke(_value);

    internal override void WriteStreamed(NetWriter w, FieldStream kind)
    {
        if (kind == FieldStream.Position && _value is Vector3 p) NetCodec.WritePosition(w, p);
        else if (kind == FieldStream.Angle && _value is float a) NetCodec.WriteAngle(w, a);
        else throw new InvalidOperationException($"A {typeof(T).Name} field cannot be streamed as {kind}.");
    }

    internal override void ReadStreamedStaged(NetReader r, FieldStream kind)
    {
        object value = kind switch
        {
            FieldStream.Position => NetCodec.ReadPosition(r),
            FieldStream.Angle => NetCodec.ReadAngle(r),
            _ => throw new InvalidOperationException($"{kind} is not a streamed kind."),
        };
        _staged = (T)value;
    }

    public override string ToString() => _value?.ToString() ?? "";
}

/// <summary>How a streamed field is packed: frequent values that only the newest of matter.</summary>
public enum FieldStream : byte
{
    /// <summary>An ordinary field: reliable, exact, in the dirty-mask update.</summary>
    None,
    /// <summary>A <see cref="System.Numerics.Vector3"/> in 1/64 m steps (1.6 cm), each axis a variable-length number.</summary>
    Position,
    /// <summary>A float of degrees in 1/182 degree steps, in 16 bits; it arrives between -180 and 180.</summary>
    Angle,
}

/// <summary>
/// Marks a synchronised field that changes all the time (a position, a heading): its updates leave the
/// reliable dirty-mask update and travel on the unreliable sequenced channel, packed as the kind says,
/// every streamed field of the part in each update, so a lost one is overtaken by the next. After the
/// last change the value is sent a few more times, so a loss cannot leave a peer with an old one.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StreamedAttribute : Attribute
{
    public StreamedAttribute(FieldStream kind) => Kind = kind;
    public FieldStream Kind { get; }
}
