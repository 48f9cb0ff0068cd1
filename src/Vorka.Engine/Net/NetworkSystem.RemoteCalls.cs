using System.Numerics;
using System.Reflection;

namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ remote calls

    internal RemoteTable RemoteTableOf(Type type)
    {
        if (!_remoteTables.TryGetValue(type, out var table))
            _remoteTables[type] = table = new RemoteTable(type);
        return table;
    }

    /// <summary>Where the Remote helpers write a call's arguments.</summary>
    internal NetWriter CallWriter => _packet;

    /// <summary>Decides a call's route; on <see cref="CallRoute.Send"/> the header is written and the arguments follow.</summary>
    internal CallRoute OpenCall(NetworkedComponent c, string method, CallKind kind, int target, params ReadOnlySpan<Type> types)
    {
        if (_incomingComponent == c && _incomingMethod == method)
        {
            _incomingComponent = null;
            _incomingMethod = null;
            return CallRoute.RunHere;
        }
        var table = RemoteTableOf(c.GetType());
        var entry = table.Find(method);
        if (entry == null || entry.Kind != kind || !entry.WireTypes.AsSpan().SequenceEqual(types))
        {
            Log.Error(table.IsAmbiguous(method)
                ? $"{c.GetType().Name}.{method} is overloaded; remote calls need one method per name."
                : $"{c.GetType().Name}.{method} is not a {kind} call taking ({string.Join(", ", types.ToArray().Select(t => t.Name))}).");
            return CallRoute.Dropped;
        }
        var id = c.IdentityLink;
        switch (kind)
        {
            case CallKind.Command:
                if (IsServer)
                {
                    CurrentCaller = HasLocalClient ? LocalClientId : -1;
                    return CallRoute.RunHere;
                }
                if (ClientConnection == null || id == null || !id.IsSpawned)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' needs a connected client and a spawned object.");
                    return CallRoute.Dropped;
                }
                if (!id.IsOwner)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' not sent: this client does not own the object.");
                    return CallRoute.Dropped;
                }
                break;
            case CallKind.Rpc:
            case CallKind.Target:
                if (!IsServer)
                {
                    Log.Error($"{method} on '{c.Owner.Name}' was called on a client; only the server makes {kind} calls.");
                    return CallRoute.Dropped;
                }
                if (id == null || !id.IsSpawned)
                {
                    Log.Error($"{method} on '{c.Owner.Name}' needs a spawned object.");
                    return CallRoute.Dropped;
                }
                if (kind == CallKind.Target)
                {
                    if (target == LocalClientId && HasLocalClient) return CallRoute.RunHere;
                    if (!_connections.TryGetValue(target, out var conn) || !conn.IsReady)
                    {
                        Log.Warning($"{method} on '{c.Owner.Name}' dropped: connection {target} is not there or not ready.");
                        return CallRoute.Dropped;
                    }
                }
                break;
        }
        _openKind = kind;
        _openTarget = target;
        _openChannel = entry.Channel;
        _packet.Reset();
        _packet.WriteUShort(kind switch { CallKind.Command => NetMessageIds.Command, CallKind.Rpc => NetMessageIds.Rpc, _ => NetMessageIds.Target });
        _packet.WriteVarUInt(id!.NetId);
        _packet.WriteByte((byte)c.IndexInObject);
        _packet.WriteVarUInt(entry.Id);
        return CallRoute.Send;
    }

    /// <summary>Sends the call written since <see cref="OpenCall"/>; false when the body must also run here.</summary>
    internal bool SendCall()
    {
        switch (_openKind)
        {
            case CallKind.Command:
                _clientTransport!.Send(_clientTransportConnection, _packet.Span, _openChannel);
                return true;
            case CallKind.Target:
                _serverTransport!.Send(_openTarget, _packet.Span, _openChannel);
                return true;
            default:
                foreach (var c in ReadyRemotes()) _serverTransport!.Send(c.Id, _packet.Span, _openChannel);
                // The host's own client shares the object: the body runs here for it.
                return !HasLocalClient;
        }
    }

    private void ReceiveCall(NetConnection from, NetReader r, CallKind kind)
    {
        uint netId = (uint)r.ReadVarUInt();
        int index = r.ReadByte();
        int methodId = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
        var id = FindIdentity(netId) ?? throw new NetFormatException($"call for unknown object {netId}");
        if (index >= id.Parts.Count) throw new NetFormatException($"call for part {index} of '{id.Owner.Name}', which has {id.Parts.Count}");
        var part = id.Parts[index];
        var entry = RemoteTableOf(part.GetType()).Find(methodId);
        if (entry == null || entry.Kind != kind) throw new NetFormatException($"{part.GetType().Name} has no {kind} call {methodId}");
        if (kind == CallKind.Command && from.Id != id.OwnerConnectionId)
        {
            Log.Warning($"Refused command {entry.Name} on '{id.Owner.Name}' from {from}: it does not own the object.");
            return;
        }
        int offset = kind == CallKind.Target ? 1 : 0;
        var args = new object?[entry.WireTypes.Length + offset];
        if (offset == 1) args[0] = LocalConnectionId;
        for (int i = 0; i < entry.WireTypes.Length; i++) args[i + offset] = NetCodec.ReadBoxed(r, entry.WireTypes[i]);
        r.ExpectEnd();
        if (!part.Alive()) return;

        var (prevComponent, prevMethod, prevCaller) = (_incomingComponent, _incomingMethod, CurrentCaller);
        _incomingComponent = part;
        _incomingMethod = entry.Name;
        CurrentCaller = kind == CallKind.Command ? from.Id : -1;
        try
        {
            entry.Method.Invoke(part, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"{part.GetType().Name}.{entry.Name} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}");
        }
        finally
        {
            (_incomingComponent, _incomingMethod, CurrentCaller) = (prevComponent, prevMethod, prevCaller);
        }
    }

    private void Guard(NetworkedComponent part, Action<NetworkedComponent> call)
    {
        if (!part.Alive()) return;
        try { call(part); }
        catch (Exception e) { Log.Error($"{part.GetType().Name} on '{part.Owner.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
