namespace Vorka.Engine.Net;

/// <summary>
/// A connection's record in the lobby: its slot and its ready flag, which only the owning client sets
/// (through the server) and every peer sees.
/// </summary>
public partial class LobbyMember : NetworkedComponent
{
    public readonly SyncField<byte> Slot = new();
    public readonly SyncField<bool> ReadyToBegin = new();

    public LobbyMember() => ReadyToBegin.Hook = ready => OnReadyStateChanged(ready);

    private LobbyDirector? Lobby => World.Net.Director as LobbyDirector;

    /// <summary>The owner says it is (or is no longer) ready to begin.</summary>
    public void CmdSetReady(bool ready)
    {
        if (SendCmdSetReady(ready)) return;
        ReadyToBegin.Value = ready;
        Lobby?.MemberReadyChanged();
    }

    public void SendReadyToBegin() => CmdSetReady(true);
    public void SendNotReady() => CmdSetReady(false);

    protected internal override void OnSpawned() => OnEnterLobby();

    /// <summary>The record appeared on this peer (every peer, the owner included).</summary>
    public virtual void OnEnterLobby() { }

    /// <summary>The ready flag changed (on clients when the change arrives; on the server when set).</summary>
    public virtual void OnReadyStateChanged(bool ready) { }

    protected internal override void OnDestroyed() => Lobby?.MemberRemoved(this);
}
