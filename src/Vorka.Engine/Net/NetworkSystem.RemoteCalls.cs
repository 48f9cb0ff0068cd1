using System.Numerics;

namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ remote calls

    // A command the server's own code just called, whose body is to run as the server's call.
    private (NetworkedComponent? Part, int CallId) _localCommand;

    /// <summary>
    /// Runs a command the server's own code called as the server's call (the host's client, or -1
    /// without one) for exactly the length of its body, so a command called while a client's command
    /// is running never leaves that client's command thinking the server called it.
    /// </summary>
    internal bool BeginLocalCommand(NetworkedComponent c, out int previousCaller)
    {
        previousCaller = CurrentCaller;
        if (_localCommand.Part != c) return false;
        (_incomingComponent, _incomingMethod) = _localCommand;
        _localCommand = default;
        CurrentCaller = HasLocalClient ? LocalClientId : -1;
        return true;
    }

    internal void EndLocalCommand(int previousCaller) => CurrentCaller = previousCaller;

    /// <summary>
    /// Decides a call's route. <paramref name="declared"/> and <paramref name="localId"/> name the call
    /// in the table of the class that declares it; a subclass with calls of its own numbers them anew.
    /// Returns the writer (header written, arguments to follow) when the call is to be sent.
    /// </summary>

    internal NetWriter? OpenCall(NetworkedComponent c, RemoteTable declared, int localId, int target, out bool runHere)
    {
        var table = c.RemoteCallTable;
        int callId = ReferenceEquals(table, declared) ? localId : table.IdOf(declared[localId].Name);
        var entry = table.Find(callId)!;
        var kind = entry.Kind;
        var method = entry.Name;
        runHere = true;
        if (_incomingComponent == c && _incomingMethod == callId)
        {
            _incomingComponent = null;
            _incomingMethod = -1;
            return null;
        }
        var id = c.Identity;
        // Not on the network (a world without one, or before the spawn): nobody to hand the call to.
        if (kind != CallKind.Target && id is not { IsSpawned: true }) return null;
        runHere = false;
        switch (kind)
        {
            case CallKind.Command:
                if (IsServer)
                {
                    _localCommand = (c, callId);
                    runHere = true;
                    return null;
                }
                if (ClientConnection == null)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' needs a connected client.");
                    return null;
                }
                if (!id!.IsOwner)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' not sent: this client does not own the object.");
                    return null;
                }
                break;
            case CallKind.Rpc:
            case CallKind.Target:
                if (!IsServer)
                {
                    Log.Error($"{method} on '{c.Owner.Name}' was called on a client; only the server makes {kind} calls.");
                    return null;
                }
                if (id is not { IsSpawned: true })
                {
                    Log.Error($"{method} on '{c.Owner.Name}' needs a spawned object.");
                    return null;
                }
                if (kind == CallKind.Target)
                {
                    if (target == LocalClientId && HasLocalClient)
                    {
                        runHere = true;
                        return null;
                    }
                    if (!_connections.TryGetValue(target, out var conn) || !conn.IsReady)
                    {
                        Log.Warning($"{method} on '{c.Owner.Name}' dropped: connection {target} is not there or not ready.");
                        return null;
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
        _packet.WriteVarUInt((ulong)callId);
        return _packet;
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
                if (_connections.TryGetValue(_openTarget, out var target)) SendTo(target, _packet.Span, _openChannel);
                else _serverTransport!.Send(_openTarget, _packet.Span, _openChannel);
                return true;
            default:
                foreach (var c in ReadyRemotes()) SendTo(c, _packet.Span, _openChannel);
                // The host's own client shares the object: the body runs here for it.
                return !HasLocalClient;
        }
    }

    private void ReceiveCall(NetConnection from, NetReader r, CallKind kind)
    {
        // Every check of who may call what with which arguments is here, each refusal one folded line;
        // the methods themselves only check what they alone know (game rules, the server's own record).
        uint netId = (uint)r.ReadVarUInt();
        int index = r.ReadByte();
        int methodId = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
        var id = FindIdentity(netId);
        if (id == null)
        {
            Refuse(RefusalKinds.UnknownObject, $"Dropped a {kind} call from {from}: there is no object {netId}.", from.Id);
            return;
        }
        var part = index < id.Parts.Count ? id.Parts[index] : null;
        var entry = part?.RemoteCallTable.Find(methodId);
        if (part == null || entry == null || entry.Kind != kind)
        {
            Refuse(RefusalKinds.UnknownCall, part == null
                ? $"Dropped a {kind} call from {from} for part {index} of '{id.Owner.Name}', which has {id.Parts.Count}."
                : $"Dropped a {kind} call from {from}: {part.GetType().Name} has no {kind} call {methodId}.", from.Id);
            return;
        }
        if (kind == CallKind.Command && from.Id != id.OwnerConnectionId)
        {
            Refuse(RefusalKinds.NotOwner, $"Refused command {entry.Name} on '{id.Owner.Name}' from {from}: it does not own the object.", from.Id);
            return;
        }
        if (kind == CallKind.Command && entry.ServerOnly)
        {
            Refuse(RefusalKinds.ServerOnly, $"Refused {entry.Name} on '{id.Owner.Name}' from {from}: only the server calls it.", from.Id);
            return;
        }

        var (prevComponent, prevMethod, prevCaller, prevStarted) = (_incomingComponent, _incomingMethod, CurrentCaller, _incomingStarted);
        CurrentCaller = kind == CallKind.Command ? from.Id : -1;
        _incomingStarted = false;
        try
        {
            part.Dispatch(methodId, r);
        }
        catch (NetFormatException e) when (!_incomingStarted)
        {
            Refuse(RefusalKinds.BadPayload, $"Dropped {entry.Name} on '{id.Owner.Name}' from {from}: {e.Message}", from.Id);
        }
        catch (Exception e) when (_incomingStarted)
        {
            RefuseFailure(entry.Name, $"{part.GetType().Name}.{entry.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", from.Id);
        }
        finally
        {
            (_incomingComponent, _incomingMethod, CurrentCaller, _incomingStarted) = (prevComponent, prevMethod, prevCaller, prevStarted);
        }
    }

    /// <summary>
    /// Called by the dispatcher once a call's arguments are read: a payload with bytes left over is
    /// refused before anything runs, and so is a call for a component destroyed meanwhile.
    /// </summary>
    internal bool AcceptCall(NetworkedComponent part, NetReader r, int methodId)
    {
        r.ExpectEnd();
        if (!part.Alive()) return false;
        _incomingComponent = part;
        _incomingMethod = methodId;
        _incomingStarted = true;
        return true;
    }

    private void Guard(NetworkedComponent part, Action<NetworkedComponent> call)
    {
        if (!part.Alive()) return;
        try { call(part); }
        catch (Exception e) { Log.Error($"{part.GetType().Name} on '{part.Owner.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
