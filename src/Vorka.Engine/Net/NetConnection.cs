namespace Vorka.Engine.Net;

/// <summary>
/// One client as the server sees it, or the server as a client sees it. On a host the host's own client
/// is connection 0 and needs no packets.
/// </summary>
public sealed class NetConnection
{
    internal NetConnection(int id, string address)
    {
        Id = id;
        Address = address;
    }

    /// <summary>The id the server gives this client (the host's own client is 0).</summary>
    public int Id { get; }
    public string Address { get; }
    public bool IsLocal => Id == NetworkSystem.LocalClientId;
    /// <summary>The client has loaded the server's scene and receives its objects.</summary>
    public bool IsReady { get; internal set; }
    /// <summary>The connection's player object, when it has one.</summary>
    public NetIdentity? PlayerObject { get; internal set; }
    /// <summary>Free for the game to attach its own record to the connection.</summary>
    public object? Tag { get; set; }
    /// <summary>
    /// The game has heard from this client who it is. Until then the connection holds a slot on trust;
    /// the server drops it once <see cref="NetworkSystem.IdentifyTimeout"/> has passed. The host's own
    /// client is identified from the start.
    /// </summary>
    public bool IsIdentified { get; internal set; }
    /// <summary>Server clock time when the connection was accepted.</summary>
    public double ConnectedAt { get; internal set; }

    /// <summary>
    /// Seconds a message takes there and back, as the server measured it with its own clock (smoothed);
    /// 0 for the host's own client and before the first echo. A client can only make it look longer,
    /// never shorter, and whoever reads it caps what it grants on it.
    /// </summary>
    public double RoundTrip { get; internal set; }

    internal double LastPingSent = double.NaN;
    internal bool PingAnswered = true;

    internal readonly HashSet<NetIdentity> Owned = new();
    /// <summary>The client has shown it runs this build (the host's own client always does).</summary>
    internal bool KeyChecked;
    internal string? PendingReadyScene;
    internal bool PendingAddPlayer;
    internal bool Dropping;

    public override string ToString() => $"connection {Id} ({Address})";

    /// <summary>Streamed parts whose value this client is owed: since when it waits, and how many sends are still due.</summary>
    internal readonly Dictionary<NetworkedComponent, (double Since, int Owed)> StreamPending = new();
    /// <summary>Bytes of streamed updates this client may still be sent; refilled by the frame's share of the budget.</summary>
    internal double StreamCredit;
    internal double StreamCreditTime = double.NaN;
    /// <summary>When each streamed part last went to this client, so a far one waits its turn.</summary>
    internal readonly Dictionary<NetworkedComponent, double> StreamSentAt = new();
}

/// <summary>Ids of the messages the layer itself uses; the game's own start at <see cref="FirstGameMessage"/>.</summary>
public static class NetMessageIds
{
    public const ushort Welcome = 1;
    public const ushort SceneChange = 2;
    public const ushort Ready = 3;
    public const ushort AddPlayer = 4;
    public const ushort Spawn = 5;
    public const ushort Destroy = 6;
    public const ushort Sync = 7;
    public const ushort Command = 8;
    public const ushort Rpc = 9;
    public const ushort Target = 10;
    public const ushort SetLocalPlayer = 11;
    public const ushort OwnerChanged = 12;
    /// <summary>Client → server, first of all: the protocol key this client was built with.</summary>
    public const ushort Hello = 13;
    /// <summary>The streamed fields of many objects, on the unreliable sequenced channel.</summary>
    public const ushort Stream = 14;
    /// <summary>Server → client: the server's clock, to be echoed at once (round-trip time).</summary>
    public const ushort Ping = 15;
    /// <summary>Client → server: the echo of the last ping.</summary>
    public const ushort Pong = 16;
    public const ushort FirstGameMessage = 48;
}

/// <summary>Sends a remote call's packets on another channel than the reliable default.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetChannelAttribute : Attribute
{
    public NetChannelAttribute(byte channel) => Channel = channel;
    public byte Channel { get; }
}
