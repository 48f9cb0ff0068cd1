namespace Vorka.Engine.Net;

/// <summary>
/// A director with a lobby: in the lobby scene each connection gets a lobby player in a free slot;
/// when every lobby player is ready the server is told, and by default all peers switch to the play
/// scene, where each connection gets <see cref="NetworkDirector.PlayerTemplate"/>.
/// </summary>
public class LobbyDirector : NetworkDirector
{
    private LobbyMember?[] _slots = new LobbyMember?[4];

    public int MaxLobbyPlayers
    {
        get => _slots.Length;
        set => Array.Resize(ref _slots, Math.Max(1, value));
    }

    /// <summary>Built for each connection in the lobby scene; must carry a <see cref="LobbyMember"/>.</summary>
    public Template? LobbyPlayerTemplate { get; set; }
    public string LobbySceneName { get; set; } = "";
    public string PlaySceneName { get; set; } = "";

    public override string OnlineSceneName
    {
        get => LobbySceneName;
        set => LobbySceneName = value;
    }

    /// <summary>One entry per lobby player, null where free.</summary>
    public IReadOnlyList<LobbyMember?> LobbySlots => _slots;

    public int LobbyPlayerCount => _slots.Count(s => s != null);

    /// <summary>True when the scene named (the active one when empty) is the lobby scene.</summary>
    public bool IsLobbyScene(string scene = "") =>
        (scene.Length == 0 ? World.Scenes.ActiveSceneName : scene) == LobbySceneName && LobbySceneName.Length > 0;

    public override void OnServerAddPlayer(NetConnection conn)
    {
        if (Net.ServerSceneName != LobbySceneName)
        {
            var custom = OnLobbyServerCreateGamePlayer(conn);
            if (custom != null) Net.SetPlayerObject(conn.Id, custom);
            else base.OnServerAddPlayer(conn);
            return;
        }
        if (_slots.Any(s => s != null && s.OwnerConnectionId == conn.Id))
        {
            Net.Refuse("add player", $"Refused a second lobby player for {conn}.", conn.Id);
            return;
        }
        int slot = Array.IndexOf(_slots, null);
        if (slot < 0)
        {
            Net.Refuse("lobby full", $"No free lobby slot for {conn} ({_slots.Length} lobby players at most).", conn.Id);
            return;
        }
        var obj = OnLobbyServerCreateLobbyPlayer(conn);
        if (obj == null && LobbyPlayerTemplate != null)
            obj = World.Create(LobbyPlayerTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        if (obj == null) return;
        var member = obj.GetInChildren<LobbyMember>(includeInactive: true);
        if (member == null)
        {
            Log.Error($"Lobby player '{obj.Name}' has no lobby member component.");
            World.DestroyNow(obj);
            return;
        }
        member.Slot.Value = (byte)slot;
        _slots[slot] = member;
        Net.SetPlayerObject(conn.Id, obj);
    }

    public override void OnServerDisconnect(NetConnection conn, string reason)
    {
        if (IsLobbyScene(Net.ServerSceneName)) OnLobbyServerDisconnect(conn);
        base.OnServerDisconnect(conn, reason);
    }

    public override void OnServerSceneChanged(string scene)
    {
        base.OnServerSceneChanged(scene);
        if (scene != LobbySceneName) OnLobbyServerSceneChanged(scene);
    }

    public override void OnClientSceneChanged(NetConnection conn)
    {
        base.OnClientSceneChanged(conn);
        OnLobbyClientSceneChanged(conn);
    }

    internal void MemberRemoved(LobbyMember member)
    {
        int slot = Array.IndexOf(_slots, member);
        if (slot < 0) return;
        _slots[slot] = null;
        if (Net.IsServer) OnLobbyServerPlayerRemoved(member);
    }

    /// <summary>Called on the server when a lobby player's ready flag changed.</summary>
    internal void MemberReadyChanged()
    {
        if (!Net.IsServer) return;
        int count = 0;
        foreach (var s in _slots)
        {
            if (s == null) continue;
            if (!s.ReadyToBegin.Value) return;
            count++;
        }
        if (count > 0) OnLobbyServerPlayersReady();
    }

    // ------------------------------------------------------------------ lobby notifications

    /// <summary>Builds the lobby player for a connection; null builds <see cref="LobbyPlayerTemplate"/>.</summary>
    public virtual SceneObject? OnLobbyServerCreateLobbyPlayer(NetConnection conn) => null;

    /// <summary>Builds the play-scene player object; null builds the player template.</summary>
    public virtual SceneObject? OnLobbyServerCreateGamePlayer(NetConnection conn) => null;

    public virtual void OnLobbyServerPlayerRemoved(LobbyMember member) { }
    public virtual void OnLobbyServerDisconnect(NetConnection conn) { }

    /// <summary>Every lobby player is ready: by default every peer switches to the play scene.</summary>
    public virtual void OnLobbyServerPlayersReady()
    {
        if (PlaySceneName.Length > 0) ServerChangeScene(PlaySceneName);
    }

    public virtual void OnLobbyServerSceneChanged(string scene) { }
    public virtual void OnLobbyClientSceneChanged(NetConnection conn) { }
}
