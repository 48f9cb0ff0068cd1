using System.Numerics;

namespace Vorka.Engine.Net;

/// <summary>
/// The game's handle on the network: its settings, start and stop, and the notifications the layer
/// raises, as virtual methods whose base versions do the layer's standard handling (call them from an
/// override to keep it). Put one on a manager object that survives scene loads; without one the layer
/// behaves as these base versions do.
/// </summary>
public class NetworkDirector : Component
{
    internal NetworkSystem? DetachedNet;

    public NetworkSystem Net => DetachedNet ?? World.Net;
    private Log NetLog => Net.World.Log;

    // ------------------------------------------------------------------ settings

    /// <summary>Where a client connects to.</summary>
    public string NetworkAddress { get; set; } = "localhost";
    public int NetworkPort { get; set; } = 7777;
    /// <summary>The local address a server listens on.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";
    public string MatchName { get; set; } = "default";
    public int MatchSize { get; set; } = 4;
    /// <summary>Most remote clients at once; further connections are refused.</summary>
    public int MaxConnections { get; set; } = 4;
    /// <summary>Seconds a client may stay connected without being identified; 0 or less: no limit.</summary>
    public double IdentifyTimeout { get; set; }
    /// <summary>The scene every peer switches to when a server starts (empty: stay).</summary>
    public virtual string OnlineSceneName { get; set; } = "";
    /// <summary>Built for each connection that asks for its player object.</summary>
    public Template? PlayerTemplate { get; set; }
    /// <summary>A client asks for its player object as soon as it is ready in a scene.</summary>
    public bool AutoAddPlayer { get; set; } = true;

    protected internal override void OnCreated() => World.Net.Director = this;

    // Again here, in case a subclass's creation step does not call ours.
    protected internal override void OnEnabled() => World.Net.Director = this;

    protected internal override void OnDestroyed()
    {
        if (World.Net.Director == this) World.Net.Director = null;
    }

    private void ApplySettings()
    {
        Net.MaxConnections = MaxConnections;
        Net.IdentifyTimeout = IdentifyTimeout;
    }

    public virtual bool StartHost()
    {
        ApplySettings();
        return Net.StartHost(BindAddress, NetworkPort, OnlineSceneName);
    }

    public virtual bool StartServer()
    {
        ApplySettings();
        return Net.StartServer(BindAddress, NetworkPort, OnlineSceneName);
    }

    public virtual bool StartClient() => Net.StartClient(NetworkAddress, NetworkPort);
    public void StopHost() => Net.StopServer();
    public void StopServer() => Net.StopServer();
    public void StopClient() => Net.StopClient();
    public void ServerChangeScene(string scene) => Net.ChangeScene(scene);

    /// <summary>Where a new player object goes.</summary>
    protected virtual (Vector3 position, Quaternion rotation) PlayerSpawnPose(NetConnection conn) => (Vector3.Zero, Quaternion.Identity);

    // ------------------------------------------------------------------ notifications, server side

    public virtual void OnServerStarted() { }
    public virtual void OnServerStopped() { }
    public virtual void OnHostStarted() { }
    public virtual void OnHostStopped() { }
    public virtual void OnServerConnect(NetConnection conn) { }

    /// <summary>A client went away; its objects are destroyed here.</summary>
    public virtual void OnServerDisconnect(NetConnection conn, string reason)
    {
        foreach (var owned in conn.Owned.ToArray())
            if (owned.Alive() && owned.IsSpawned) Net.Destroy(owned.Owner);
    }

    /// <summary>A client has loaded the server's scene and received its objects.</summary>
    public virtual void OnServerReady(NetConnection conn) { }

    /// <summary>A client asked for its player object: builds <see cref="PlayerTemplate"/> owned by it.</summary>
    public virtual void OnServerAddPlayer(NetConnection conn)
    {
        if (PlayerTemplate == null) return;
        if (conn.PlayerObject != null)
        {
            Net.Refuse("add player", $"Refused a second player object for {conn}.", conn.Id);
            return;
        }
        var (position, rotation) = PlayerSpawnPose(conn);
        var obj = Net.Spawn(PlayerTemplate, position, rotation, conn.Id);
        if (obj != null) Net.SetPlayerObject(conn.Id, obj);
    }

    public virtual void OnServerSceneChanged(string scene) { }

    // ------------------------------------------------------------------ notifications, client side

    /// <summary>Connected; unless a scene is about to load, the client becomes ready at once.</summary>
    public virtual void OnClientConnect(NetConnection conn)
    {
        if (Net.IsSceneChangePending) return;
        Net.SetClientReady();
        if (AutoAddPlayer && conn.PlayerObject == null) Net.RequestAddPlayer();
    }

    /// <summary>The connection to the server ended; the client stops.</summary>
    public virtual void OnClientDisconnect(NetConnection conn, string reason) => Net.StopClient();

    /// <summary>The client loaded the scene the server switched to: it becomes ready.</summary>
    public virtual void OnClientSceneChanged(NetConnection conn)
    {
        Net.SetClientReady();
        if (AutoAddPlayer && conn.PlayerObject == null) Net.RequestAddPlayer();
    }

    /// <summary>The client could not connect (or lost the connection before it was answered).</summary>
    public virtual void OnClientError(string error) => NetLog.Warning($"Client error: {error}");

    public virtual void OnClientStopped() { }
}
