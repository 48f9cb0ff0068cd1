using System.Numerics;
using System.Reflection;

namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ spawning

    /// <summary>Builds a template's object and spawns it on every client (server).</summary>
    public SceneObject? Spawn(Template template, Vector3 position, Quaternion rotation, int ownerConnectionId = NetIdentity.ServerOwned)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server spawns networked objects ('{template.Name}').");
            return null;
        }
        SceneObject obj;
        NetIdentity id;
        // Register before the components wake, so their creation already sees the net id and owner.
        World.BeginBatch();
        try
        {
            obj = World.Create(template, position, rotation);
            id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
            id.TemplateId = template.Id;
            Register(id, ownerConnectionId);
        }
        finally
        {
            World.EndBatch();
        }
        AnnounceSpawn(id);
        return obj;
    }

    /// <summary>Spawns an object already built from a template (server); its fields may be set first.</summary>
    public void Spawn(SceneObject obj, int ownerConnectionId = NetIdentity.ServerOwned)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server spawns networked objects ('{obj.Name}').");
            return;
        }
        var id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
        if (id.IsSpawned) return;
        var template = obj.SourceTemplate;
        if (template == null && id.TemplateId < 0)
        {
            Log.Error($"'{obj.Name}' was not built from a template, so clients could not build it.");
            return;
        }
        if (template != null) id.TemplateId = template.Id;
        Register(id, ownerConnectionId);
        AnnounceSpawn(id);
    }

    private void Register(NetIdentity id, int owner)
    {
        id.System = this;
        id.NetId = _nextNetId++;
        id.OwnerConnectionId = owner;
        id.IsServer = true;
        id.IsClient = HasLocalClient;
        id.CollectParts();
        _spawned[id.NetId] = id;
        if (_connections.TryGetValue(owner, out var conn)) conn.Owned.Add(id);
    }

    private void AnnounceSpawn(NetIdentity id)
    {
        foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnSpawned());
        if (id.IsOwner)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
        if (!id.Owner.IsAlive || !id.IsSpawned) return;
        foreach (var c in ReadyRemotes().ToArray()) SendSpawn(id, c);
        // Everybody who can see it now has its whole state, but for values that could not be written.
        foreach (var part in id.Parts) part.DirtyBits = part.HeldBackBits;
    }

    private void SendSpawn(NetIdentity id, NetConnection conn)
    {
        var t = id.Transform;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Spawn);
        _packet.WriteVarUInt(id.NetId);
        _packet.WriteVarUInt((ulong)id.TemplateId);
        _packet.WriteInt(id.OwnerConnectionId);
        _packet.WriteVector3(t.Position);
        _packet.WriteQuaternion(t.Rotation);
        _packet.WriteBool(conn.PlayerObject == id);
        _packet.WriteByte((byte)id.Parts.Count);
        foreach (var part in id.Parts)
        {
            _block.Reset();
            ulong bad = part.WriteInitial(_block, (bit, e) => ReportUnwritable(id, part, bit, e));
            if (bad != 0)
            {
                // Stood in for by a default; sent as an update once the value can be written.
                part.HeldBackBits |= bad;
                part.DirtyBits |= bad;
            }
            _packet.WriteBytes(_block.Span);
        }
        SendTo(conn, _packet.Span, Channels.Reliable);
    }

    private void ClientReceiveSpawn(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        ulong templateId = r.ReadVarUInt();
        int owner = r.ReadInt();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        bool localPlayer = r.ReadBool();
        int count = r.ReadByte();
        var blocks = new NetReader[count];
        for (int i = 0; i < count; i++) blocks[i] = r.ReadBlock(r.ReadCount());
        r.ExpectEnd();
        if (netId == 0) throw new NetFormatException("net id 0");

        if (_spawned.TryGetValue(netId, out var known))
        {
            // Kept across a scene change: bring it up to date.
            if (known.Parts.Count != count) throw new NetFormatException($"object {netId} has {known.Parts.Count} parts, the server sent {count}");
            for (int i = 0; i < count; i++) known.Parts[i].ReadState(blocks[i], initial: true);
            known.OwnerConnectionId = owner;
            if (localPlayer) MakeClientLocalPlayer(known);
            return;
        }
        var template = templateId <= int.MaxValue ? World.Templates.Find((int)templateId) : null;
        if (template == null) throw new NetFormatException($"unknown template {templateId}");

        SceneObject obj;
        NetIdentity id;
        World.BeginBatch();
        try
        {
            obj = World.Create(template, position, rotation);
            id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
            id.System = this;
            id.NetId = netId;
            id.TemplateId = template.Id;
            id.OwnerConnectionId = owner;
            id.IsClient = true;
            id.CollectParts();
            try
            {
                if (id.Parts.Count != count) throw new NetFormatException($"template '{template.Name}' has {id.Parts.Count} parts, the server sent {count}");
                for (int i = 0; i < count; i++) id.Parts[i].ReadState(blocks[i], initial: true);
            }
            catch
            {
                id.System = null;
                World.DestroyNow(obj);
                throw;
            }
            _spawned[netId] = id;
        }
        finally
        {
            World.EndBatch();
        }
        foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnSpawned());
        if (id.IsOwner)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
        if (localPlayer && id.IsSpawned) MakeClientLocalPlayer(id);
    }

    /// <summary>Destroys a networked object here and on every client (server only).</summary>
    public void Destroy(SceneObject obj)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server destroys networked objects ('{obj.Name}').");
            return;
        }
        var id = obj.Get<NetIdentity>();
        if (id != null && id.IsSpawned) Unregister(id, tellClients: true);
        World.Destroy(obj);
    }

    internal void IdentityDestroyed(NetIdentity id)
    {
        if (!id.IsSpawned || !_spawned.TryGetValue(id.NetId, out var known) || known != id) return;
        // Objects that go with a scene the clients switch as well need no word.
        Unregister(id, tellClients: IsServer && !_sceneChangeByNetwork);
    }

    private void Unregister(NetIdentity id, bool tellClients)
    {
        _spawned.Remove(id.NetId);
        if (_unwritable.Count > 0) _unwritable.RemoveWhere(k => k.netId == id.NetId);
        if (IsServer)
        {
            if (_connections.TryGetValue(id.OwnerConnectionId, out var conn))
            {
                conn.Owned.Remove(id);
                if (conn.PlayerObject == id) conn.PlayerObject = null;
            }
            if (tellClients)
            {
                _packet.Reset();
                _packet.WriteUShort(NetMessageIds.Destroy);
                _packet.WriteVarUInt(id.NetId);
                foreach (var c in ReadyRemotes()) SendTo(c, _packet.Span, Channels.Reliable);
            }
        }
        else if (ClientConnection?.PlayerObject == id) ClientConnection.PlayerObject = null;
        id.System = null;
    }

    private void ClientReceiveDestroy(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        r.ExpectEnd();
        var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
        Unregister(id, tellClients: false);
        World.Destroy(id.Owner);
    }

    // ------------------------------------------------------------------ synchronised fields

    // Fields that could not be written (object, part, bit): each is logged once, not every frame.
    private readonly HashSet<(uint netId, int part, int bit)> _unwritable = new();
    private readonly NetWriter _scratch = new(256);

    private void ReportUnwritable(NetIdentity id, NetworkedComponent part, int bit, Exception e)
    {
        if (!_unwritable.Add((id.NetId, part.IndexInObject, bit))) return;
        Log.Error($"{part.GetType().Name}.{part.FieldName(bit)} of '{id.Owner.Name}' (net id {id.NetId}) cannot be sent " +
                  $"({e.GetType().Name}: {e.Message}); it is held back until it can be, and everything else goes on.");
    }

    /// <summary>Fields that went out after all are logged again should they fail later.</summary>
    private void ForgetUnwritable(NetIdentity id, NetworkedComponent part, ulong written)
    {
        if (_unwritable.Count == 0) return;
        for (int bit = 0; written >> bit != 0; bit++)
            if ((written & (1UL << bit)) != 0) _unwritable.Remove((id.NetId, part.IndexInObject, bit));
    }

    /// <summary>
    /// Writes a part's update of <paramref name="dirty"/> into <see cref="_block"/>. A field the writer
    /// refuses (a string past its limit, a failing codec) is left out and stays dirty: one object's bad
    /// value must never stop the updates of every other field and object, which an exception here would
    /// do every frame.
    /// </summary>
    private void WritePartDelta(NetIdentity id, NetworkedComponent part, ulong dirty)
    {
        _block.Reset();
        try
        {
            part.WriteDelta(_block, dirty);
            part.HeldBackBits = 0;
        }
        catch (Exception)
        {
            _block.Reset();
            part.HeldBackBits = part.WriteDeltaSkipping(_block, dirty, _scratch, (bit, e) => ReportUnwritable(id, part, bit, e));
        }
        ForgetUnwritable(id, part, dirty & ~part.HeldBackBits);
    }

    /// <summary>Sends of a part's streamed fields to each client after their last change, against a lost last one.</summary>
    public const int StreamRepeats = 2;

    // This frame's field updates for every ready client: one reliable batch and one streamed batch,
    // each cut into pieces that fit a datagram.
    private readonly NetWriter _syncBatch = new(1024);
    private readonly NetWriter _streamBatch = new(1024);
    private readonly NetWriter _entry = new(256);
    private int _batchLimit;

    private void FlushFields()
    {
        double now = World.Clock.TimeExact;
        _batchLimit = int.MaxValue;
        foreach (var c in _connections.Values)
            if (!c.IsLocal && c.IsReady) _batchLimit = Math.Min(_batchLimit, _serverTransport!.MaxUnreliablePayload(c.Id));
        bool anyone = _batchLimit != int.MaxValue;
        _batchLimit = Math.Clamp(_batchLimit, 256, 4096);
        StartBatch(_syncBatch, NetMessageIds.Sync);
        foreach (var id in _spawned.Values)
        {
            if (!id.Owner.IsAlive) continue;
            int count = 0;
            _blocks.Reset();
            foreach (var part in id.Parts)
            {
                ulong dirty = part.DirtyBits;
                if (dirty == 0 || now - part.LastSyncTime < part.SyncInterval - 1e-6) continue;
                part.LastSyncTime = now;
                if (!anyone)
                {
                    part.DirtyBits = part.HeldBackBits = 0;
                    continue;
                }
                ulong reliable = dirty & ~part.StreamedMask;
                if (reliable != 0)
                {
                    WritePartDelta(id, part, reliable);
                    if (reliable != part.HeldBackBits)
                    {
                        _blocks.WriteByte((byte)part.IndexInObject);
                        _blocks.WriteBytes(_block.Span);
                        count++;
                    }
                }
                else part.HeldBackBits = 0;
                if ((dirty & part.StreamedMask) != 0)
                    foreach (var c in _connections.Values)
                        if (!c.IsLocal && c.IsReady)
                            // A value still waiting keeps its place; a repeat not yet due gives way to the new value.
                            c.StreamPending[part] = (c.StreamPending.TryGetValue(part, out var p) && p.Since <= now ? p.Since : now, StreamRepeats + 1);
                part.DirtyBits = part.HeldBackBits;
            }
            if (count == 0) continue;
            _entry.Reset();
            _entry.WriteVarUInt(id.NetId);
            // The entry's length first, so a client can pass over an object it cannot read.
            _entry.WriteVarUInt((ulong)_blocks.Length + 1);
            _entry.WriteByte((byte)count);
            _entry.WriteRaw(_blocks.Span);
            AddToBatch(_syncBatch, NetMessageIds.Sync, Channels.Reliable);
        }
        SendBatch(_syncBatch, Channels.Reliable);
        foreach (var c in _connections.Values)
            if (!c.IsLocal && c.IsReady) SendStreams(c, now);
    }

    /// <summary>
    /// Bytes a second one client gets at most of streamed updates, counting what else it was sent
    /// meanwhile (which goes out whatever the budget). Within it the client gets first what is near its
    /// own moving object and what has waited longest; the rest follows in later frames with its newest
    /// value, so a crowd costs the same as a few and nothing is left behind for good.
    /// </summary>
    public int StreamBytesPerSecond { get; set; } = 6000;

    /// <summary>Seconds between the repeats of a value that no longer changes, so one burst of loss cannot take them all.</summary>
    public const double StreamRepeatDelay = 0.1;

    /// <summary>Distance in metres at which a streamed update counts half as much as one at the client's own place.</summary>
    public float StreamHalfPriorityDistance { get; set; } = 20f;

    /// <summary>Within this distance of a client's own object every streamed change goes to it at once, every tick.</summary>
    public float StreamNearDistance { get; set; } = 40f;

    /// <summary>From this distance on a streamed object goes to a client once per <see cref="StreamFarInterval"/>; nearer, the gap shrinks to none.</summary>
    public float StreamFarDistance { get; set; } = 250f;

    /// <summary>Seconds between the streamed updates a client gets of a far object in front of it; twice that behind it.</summary>
    public double StreamFarInterval { get; set; } = 1.0;

    /// <summary>
    /// The least gap between two streamed updates of one object to one client: none near it, growing
    /// with the distance to <see cref="StreamFarInterval"/>, and twice as long for what lies behind it
    /// (out of view). What waits is not lost: it keeps its place and goes with its newest value.
    /// </summary>
    public double StreamGap(float distance, bool behind)
    {
        if (distance <= StreamNearDistance) return 0;
        double t = Math.Clamp((distance - StreamNearDistance) / Math.Max(1e-3, StreamFarDistance - StreamNearDistance), 0, 1);
        return t * StreamFarInterval * (behind ? 2 : 1);
    }

    private readonly List<(NetworkedComponent part, double since, int owed, double priority, double gap)> _streamOrder = new();

    private void SendStreams(NetConnection c, double now)
    {
        // A frame's share of the budget, and at most a quarter of a second's worth saved up.
        double budget = Math.Max(0, StreamBytesPerSecond);
        c.StreamCredit = double.IsNaN(c.StreamCreditTime) ? budget / 60 : Math.Min(c.StreamCredit + (now - c.StreamCreditTime) * budget, budget / 4);
        c.StreamCreditTime = now;
        if (c.StreamPending.Count == 0) return;
        var viewer = ViewerOf(c);
        _streamOrder.Clear();
        foreach (var (part, (since, owed)) in c.StreamPending)
        {
            if (!part.Alive() || part.Identity is not { IsSpawned: true } id)
            {
                c.StreamSentAt.Remove(part);
                continue;
            }
            float distance = 0f;
            double gap = 0;
            if (viewer is { } v)
            {
                var to = id.Transform.Position - v.Position;
                distance = to.Length();
                gap = StreamGap(distance, Vector3.Dot(to, v.Forward) < 0);
            }
            _streamOrder.Add((part, since, owed, (now - since + 0.05) / (1 + distance / StreamHalfPriorityDistance), gap));
        }
        c.StreamPending.Clear();
        if (c.StreamSentAt.Count > 2 * _spawned.Count + 64) ForgetGone(c);
        _streamOrder.Sort(static (a, b) => b.priority.CompareTo(a.priority));
        StartBatch(_streamBatch, NetMessageIds.Stream);
        int sent = 0;
        foreach (var (part, since, owed, _, gap) in _streamOrder)
        {
            if (c.StreamCredit <= 0 || since > now
                || (gap > 0 && c.StreamSentAt.TryGetValue(part, out double last) && now - last < gap - 1e-6))
            {
                // Not this frame: it keeps its place in the queue, by when it first waited.
                c.StreamPending[part] = (since, owed);
                continue;
            }
            _entry.Reset();
            _entry.WriteVarUInt(part.Identity!.NetId);
            _entry.WriteByte((byte)part.IndexInObject);
            _block.Reset();
            part.WriteStreamed(_block);
            _entry.WriteBytes(_block.Span);
            c.StreamCredit -= _entry.Length;
            if (_streamBatch.Length > 2 && _streamBatch.Length + _entry.Length > _batchLimit)
            {
                _serverTransport!.Send(c.Id, _streamBatch.Span, Channels.Unreliable);
                StartBatch(_streamBatch, NetMessageIds.Stream);
            }
            _streamBatch.WriteRaw(_entry.Span);
            c.StreamSentAt[part] = now;
            sent++;
            // The same value again a little later, behind what is new, against the loss of this one.
            if (owed > 1) c.StreamPending[part] = (now + StreamRepeatDelay, owed - 1);
        }
        if (sent > 0) _serverTransport!.Send(c.Id, _streamBatch.Span, Channels.Unreliable);
    }

    /// <summary>Where a client looks from and which way: the object it owns that streams its place (its character), if any.</summary>
    private static (Vector3 Position, Vector3 Forward)? ViewerOf(NetConnection c)
    {
        foreach (var owned in c.Owned)
        {
            if (!owned.IsSpawned) continue;
            foreach (var part in owned.Parts)
                if (part.StreamedMask != 0) return (owned.Transform.Position, owned.Transform.Forward);
        }
        return null;
    }

    /// <summary>Drops the send times of parts that are gone, so a long match does not keep every object it ever had.</summary>
    private static void ForgetGone(NetConnection c)
    {
        List<NetworkedComponent>? gone = null;
        foreach (var part in c.StreamSentAt.Keys)
            if (!part.Alive() || part.Identity is not { IsSpawned: true }) (gone ??= new()).Add(part);
        if (gone != null) foreach (var part in gone) c.StreamSentAt.Remove(part);
    }

    private static void StartBatch(NetWriter batch, ushort message)
    {
        batch.Reset();
        batch.WriteUShort(message);
    }

    /// <summary>Appends <see cref="_entry"/>, first sending what the batch holds when the entry would not fit.</summary>
    private void AddToBatch(NetWriter batch, ushort message, byte channel)
    {
        if (batch.Length > 2 && batch.Length + _entry.Length > _batchLimit)
        {
            SendBatch(batch, channel);
            StartBatch(batch, message);
        }
        batch.WriteRaw(_entry.Span);
    }

    private void SendBatch(NetWriter batch, byte channel)
    {
        if (batch.Length <= 2) return;
        foreach (var c in ReadyRemotes()) SendTo(c, batch.Span, channel);
    }

    /// <summary>
    /// Sends one client what is not streamed (spawns, field updates, calls) and takes it out of the
    /// client's streaming credit: it goes out in any case, and the streamed updates yield their share
    /// to it, so the two together keep to <see cref="StreamBytesPerSecond"/>. The debt is bounded, so a
    /// burst of spawns holds the streams back for a quarter of a second at most.
    /// </summary>
    private void SendTo(NetConnection c, ReadOnlySpan<byte> data, byte channel)
    {
        _serverTransport!.Send(c.Id, data, channel);
        c.StreamCredit = Math.Max(-Math.Max(0, StreamBytesPerSecond) / 4.0, c.StreamCredit - data.Length);
    }

    /// <summary>
    /// Field updates of many objects. Each object's entry is applied on its own: one that cannot be
    /// read is refused and the others still arrive.
    /// </summary>
    private void ClientReceiveSync(NetReader r)
    {
        while (!r.AtEnd)
        {
            uint netId = (uint)r.ReadVarUInt();
            var entry = r.ReadBlock(r.ReadCount());
            try
            {
                var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
                int count = entry.ReadByte();
                var blocks = new (NetworkedComponent part, NetReader block)[count];
                for (int i = 0; i < count; i++)
                {
                    int index = entry.ReadByte();
                    if (index >= id.Parts.Count) throw new NetFormatException($"object {netId} has no part {index}");
                    blocks[i] = (id.Parts[index], entry.ReadBlock(entry.ReadCount()));
                }
                entry.ExpectEnd();
                foreach (var (part, block) in blocks) part.ReadState(block, initial: false);
            }
            catch (NetFormatException e)
            {
                Refuse(DroppedMessage, $"Dropped an update of object {netId} from the server: {e.Message}", ServerSide);
            }
        }
    }

    /// <summary>
    /// Streamed fields of many objects. An object not (or no longer) here is passed over in silence:
    /// on its own channel a stream may overtake the object's spawn or trail its destruction.
    /// </summary>
    private void ClientReceiveStream(NetReader r)
    {
        while (!r.AtEnd)
        {
            uint netId = (uint)r.ReadVarUInt();
            int index = r.ReadByte();
            var block = r.ReadBlock(r.ReadCount());
            if (FindIdentity(netId) is not { } id) continue;
            try
            {
                if (index >= id.Parts.Count) throw new NetFormatException($"object {netId} has no part {index}");
                id.Parts[index].ReadStreamed(block);
            }
            catch (NetFormatException e)
            {
                Refuse(DroppedMessage, $"Dropped a streamed update of object {netId} from the server: {e.Message}", ServerSide);
            }
        }
    }
}
