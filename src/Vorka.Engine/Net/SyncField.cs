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

    public override string ToString() => _value?.ToString() ?? "";
}
