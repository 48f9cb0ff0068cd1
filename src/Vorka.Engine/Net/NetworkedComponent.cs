using System.ComponentModel;
using System.Reflection;

namespace Vorka.Engine.Net;

/// <summary>
/// A component whose state the server replicates. Synchronised fields are the <see cref="SyncField{T}"/>
/// fields each class declares (readonly, with an initialiser); bits are numbered along the inheritance
/// chain, the base class's first. An update writes, for each class level that has fields (base first),
/// that level's own dirty mask (bit 0 = its first field) as a variable-length number, then its dirty
/// fields in declaration order; the initial state writes every field in the same order with no masks.
/// Remote calls are methods named Cmd…, Rpc… or Target… of a partial class; the build writes a hand-off
/// for each (<c>SendCmdJump(h)</c>), which the method calls as its first line:
/// <code>public void CmdJump(float h) { if (SendCmdJump(h)) return; ... }</code>
/// It returns true when the call was handed to the network (or refused) and the method must return, and
/// false when the body belongs on this peer and should run now. A command runs on the server (at once
/// when called there) and is sent only by the object's owner; an Rpc runs on every client, the host's
/// own included; a Target runs on the one connection named by the method's first parameter, an int
/// that the receiver sees as its own id. On an object that is not spawned on the network, commands and
/// Rpcs simply run here, which is what a world without a network needs.
/// </summary>
public abstract class NetworkedComponent : Component
{
    /// <summary>Field layout of one concrete type: every field's bit, grouped by class level.</summary>
    internal sealed class Layout
    {
        public required FieldInfo[] Fields;
        public required (int First, int Count)[] Levels;
        /// <summary>Per field how it is streamed; <see cref="FieldStream.None"/> for the reliable ones.</summary>
        public required FieldStream[] Streams;
        public ulong StreamedMask;
    }

    private static readonly WorldLocal<Dictionary<Type, Layout>> Layouts = new(() => new());

    private readonly SyncFieldBase[] _fields;
    private readonly (int First, int Count)[] _levels;

    internal NetIdentity? IdentityLink;
    internal int IndexInObject = -1;
    internal ulong DirtyBits;
    /// <summary>Fields whose value could not be written the last time; they stay dirty and are tried again.</summary>
    internal ulong HeldBackBits;
    internal double LastSyncTime = double.NegativeInfinity;
    private readonly FieldStream[] _streams;
    /// <summary>The bits of the streamed fields.</summary>
    internal readonly ulong StreamedMask;

    protected NetworkedComponent()
    {
        // Field initialisers of every class level have run before this base constructor.
        var layout = LayoutOf(GetType());
        _levels = layout.Levels;
        _streams = layout.Streams;
        StreamedMask = layout.StreamedMask;
        _fields = new SyncFieldBase[layout.Fields.Length];
        for (int i = 0; i < _fields.Length; i++)
        {
            var f = (SyncFieldBase?)layout.Fields[i].GetValue(this)
                ?? throw new InvalidOperationException($"{GetType().Name}.{layout.Fields[i].Name} must be initialised where it is declared.");
            if (f.Owner != null) throw new InvalidOperationException($"{GetType().Name}.{layout.Fields[i].Name} is shared with another component.");
            f.Owner = this;
            f.Bit = i;
            _fields[i] = f;
        }
    }

    internal static Layout LayoutOf(Type type)
    {
        var world = World.Current;
        if (world != null && Layouts.Get(world).TryGetValue(type, out var cached)) return cached;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(NetworkedComponent); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        var levels = new List<(int, int)>();
        foreach (var level in chain)
        {
            // Metadata order is declaration order.
            var own = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(SyncFieldBase).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken)
                .ToArray();
            if (own.Length == 0) continue;
            levels.Add((fields.Count, own.Length));
            fields.AddRange(own);
        }
        if (fields.Count > 64) throw new InvalidOperationException($"{type.Name} has more than 64 synchronised fields.");
        var streams = new FieldStream[fields.Count];
        ulong streamed = 0;
        for (int i = 0; i < fields.Count; i++)
        {
            var kind = fields[i].GetCustomAttribute<StreamedAttribute>()?.Kind ?? FieldStream.None;
            var valueType = fields[i].FieldType.IsGenericType ? fields[i].FieldType.GetGenericArguments()[0] : null;
            bool fits = kind switch
            {
                FieldStream.None => true,
                FieldStream.Position => valueType == typeof(System.Numerics.Vector3),
                FieldStream.Angle => valueType == typeof(float),
                _ => false,
            };
            if (!fits) throw new InvalidOperationException($"{type.Name}.{fields[i].Name} cannot be streamed as {kind}.");
            streams[i] = kind;
            if (kind != FieldStream.None) streamed |= 1UL << i;
        }
        var layout = new Layout { Fields = fields.ToArray(), Levels = levels.ToArray(), Streams = streams, StreamedMask = streamed };
        if (world != null) Layouts.Get(world)[type] = layout;
        return layout;
    }

    /// <summary>Seconds between two updates of this class's dirty fields.</summary>
    public virtual float SyncInterval => 0.1f;

    public IReadOnlyList<SyncFieldBase> SyncFields => _fields;
    public ulong DirtyMask => DirtyBits;

    public NetIdentity? Identity => IdentityLink ?? Owner?.GetInParent<NetIdentity>();
    public NetworkSystem Net => World.Net;
    public uint NetId => Identity?.NetId ?? 0;
    public bool IsServer => Identity?.IsServer ?? false;
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsOwner => Identity?.IsOwner ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public int OwnerConnectionId => Identity?.OwnerConnectionId ?? -1;

    /// <summary>Inside a command body: the connection that sent it (the host's own client is 0).</summary>
    protected int CallerConnectionId => World.Net.CurrentCaller;

    internal bool IsSpawnedOnServer => IdentityLink is { IsSpawned: true } id && id.IsServer;

    internal void MarkDirty(int bit) => DirtyBits |= 1UL << bit;

    /// <summary>Marks every field dirty so the next update carries all of them.</summary>
    public void MarkAllDirty() => DirtyBits = _fields.Length == 64 ? ulong.MaxValue : (1UL << _fields.Length) - 1;

    // ------------------------------------------------------------ remote calls (used by generated code)

    /// <summary>Every remote call along this class chain, the index being the call's id.</summary>
    protected virtual RemoteTable RemoteCalls => RemoteTable.Empty;

    /// <summary>Reads the arguments of call <paramref name="id"/> and runs it (once <see cref="AcceptRemoteCall"/> agrees).</summary>
    protected virtual void DispatchRemoteCall(int id, NetReader r) =>
        throw new NetFormatException($"{GetType().Name} has no remote calls");

    /// <summary>
    /// Routes a call: null with <paramref name="runHere"/> set when the body runs on this peer, null
    /// without it when the call was refused; otherwise the writer the arguments go to before <see cref="EndRemoteCall"/>.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    protected NetWriter? BeginRemoteCall(RemoteTable declared, int id, int target, out bool runHere) =>
        World.Net.OpenCall(this, declared, id, target, out runHere);

    [EditorBrowsable(EditorBrowsableState.Never)]
    protected bool EndRemoteCall() => World.Net.SendCall();

    /// <summary>A command the server calls itself: true when its body is to run now, as the server's call.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    protected bool BeginLocalCommand(out int previousCaller) => World.Net.BeginLocalCommand(this, out previousCaller);

    [EditorBrowsable(EditorBrowsableState.Never)]
    protected void EndLocalCommand(int previousCaller) => World.Net.EndLocalCommand(previousCaller);

    /// <summary>The arguments are read: checks nothing follows them and marks the call as arriving, so its first line lets the body run.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    protected bool AcceptRemoteCall(NetReader r, int id) => World.Net.AcceptCall(this, r, id);

    internal RemoteTable RemoteCallTable => RemoteCalls;
    internal void Dispatch(int id, NetReader r) => DispatchRemoteCall(id, r);

    // ------------------------------------------------------------ notifications

    /// <summary>The object became live on this peer (server: when spawned; client: when created from the
    /// server's message, with its initial state already applied).</summary>
    protected internal virtual void OnSpawned() { }

    /// <summary>This peer's client became the owner of the object.</summary>
    protected internal virtual void OnOwnershipGained() { }

    /// <summary>The object became this peer's own player object.</summary>
    protected internal virtual void OnLocalPlayerStarted() { }

    // ------------------------------------------------------------ state

    /// <summary>The declared name of the field with this bit.</summary>
    internal string FieldName(int bit) => LayoutOf(GetType()).Fields[bit].Name;

    /// <summary>
    /// Writes every field. A field whose value cannot be written (the writer refuses it) travels as its
    /// type's default instead, so the object still reaches the client; its bit is returned, and
    /// <paramref name="failed"/> hears of each such field.
    /// </summary>
    internal ulong WriteInitial(NetWriter w, Action<int, Exception>? failed = null)
    {
        ulong bad = 0;
        for (int i = 0; i < _fields.Length; i++)
        {
            int at = w.Length;
            try { _fields[i].Write(w); }
            catch (Exception e)
            {
                w.Truncate(at);
                _fields[i].WriteDefault(w);
                bad |= 1UL << i;
                failed?.Invoke(i, e);
            }
        }
        return bad;
    }

    /// <summary>
    /// Writes an update of the dirty fields that can be written, leaving out any field whose value the
    /// writer refuses; returns the bits left out. Each dirty field is first tried on its own in
    /// <paramref name="scratch"/>, so use this only once the plain update has failed.
    /// </summary>
    internal ulong WriteDeltaSkipping(NetWriter w, ulong dirty, NetWriter scratch, Action<int, Exception> failed)
    {
        ulong bad = 0;
        for (int i = 0; i < _fields.Length; i++)
        {
            if ((dirty & (1UL << i)) == 0) continue;
            scratch.Reset();
            try { _fields[i].Write(scratch); }
            catch (Exception e)
            {
                bad |= 1UL << i;
                failed(i, e);
            }
        }
        WriteDelta(w, dirty & ~bad);
        return bad;
    }

    internal void WriteDelta(NetWriter w, ulong dirty)
    {
        foreach (var (first, count) in _levels)
        {
            ulong mask = (dirty >> first) & (count == 64 ? ulong.MaxValue : (1UL << count) - 1);
            w.WriteVarUInt(mask);
            for (int i = 0; i < count; i++)
                if ((mask & (1UL << i)) != 0) _fields[first + i].Write(w);
        }
    }

    /// <summary>
    /// Reads a state block. Nothing changes unless the whole block is well formed. Hooks run after every
    /// value is in, and only for an update whose value differs from what this peer had.
    /// </summary>
    internal void ReadState(NetReader r, bool initial)
    {
        ulong present = 0;
        if (initial)
        {
            foreach (var f in _fields) f.ReadStaged(r);
            present = _fields.Length == 64 ? ulong.MaxValue : (1UL << _fields.Length) - 1;
        }
        else
        {
            foreach (var (first, count) in _levels)
            {
                ulong mask = r.ReadVarUInt();
                if (count < 64 && mask >> count != 0) throw new NetFormatException($"Dirty mask {mask:x} names fields {GetType().Name} does not have.");
                for (int i = 0; i < count; i++)
                    if ((mask & (1UL << i)) != 0) _fields[first + i].ReadStaged(r);
                present |= mask << first;
            }
        }
        r.ExpectEnd();
        Commit(present, runHooks: !initial);
    }

    /// <summary>Writes every streamed field, packed, in bit order.</summary>
    internal void WriteStreamed(NetWriter w)
    {
        for (int i = 0; i < _fields.Length; i++)
            if (_streams[i] != FieldStream.None) _fields[i].WriteStreamed(w, _streams[i]);
    }

    /// <summary>Reads what <see cref="WriteStreamed"/> wrote; as with a state block, nothing changes unless all of it is well formed.</summary>
    internal void ReadStreamed(NetReader r)
    {
        for (int i = 0; i < _fields.Length; i++)
            if (_streams[i] != FieldStream.None) _fields[i].ReadStreamedStaged(r, _streams[i]);
        r.ExpectEnd();
        Commit(StreamedMask, runHooks: true);
    }

    private void Commit(ulong present, bool runHooks)
    {
        ulong changed = 0;
        for (int i = 0; i < _fields.Length; i++)
            if ((present & (1UL << i)) != 0 && _fields[i].CommitStaged()) changed |= 1UL << i;
        if (!runHooks) return;
        for (int i = 0; i < _fields.Length; i++)
        {
            if ((changed & (1UL << i)) == 0) continue;
            try { _fields[i].RunHook(); }
            catch (Exception e) { Log.Error($"{GetType().Name} hook of field {i} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
