namespace Vorka.Matchmaker.Relay;

/// <summary>
/// What travels between the relay and its peers. The game's client in the engine speaks the same bytes;
/// both sides keep these numbers in step.
///
/// Connect request data: a kind byte, then LiteNetLib strings.
///   host:   [HelloHost][matchId: ulong][hostToken: string]
///   client: [HelloClient][ticket: string]
/// A client's packets travel raw in both directions. The host's link carries a 5-byte header on every
/// packet: [kind][relayClientId: int32 little-endian] then the payload.
/// </summary>
public static class RelayProtocol
{
    public const byte HelloHost = 1;
    public const byte HelloClient = 2;

    /// <summary>Relay → host: payload from a client. Host → relay: payload for a client.</summary>
    public const byte Data = 0;
    /// <summary>Relay → host: a client joined (channel 0).</summary>
    public const byte ClientJoined = 1;
    /// <summary>Relay → host: a client left (channel 0).</summary>
    public const byte ClientLeft = 2;
    /// <summary>Host → relay: disconnect this client.</summary>
    public const byte Kick = 3;

    public const int HeaderSize = 5;
    public const byte ChannelCount = 3;
    public const int MaxConnectData = 512;

    /// <summary>
    /// A client's probe, sent without a connection and returned unchanged: [tag "VKPG"][token: 8 bytes].
    /// Only datagrams of exactly this size and tag are answered, with as many bytes as came in.
    /// </summary>
    public const int ProbeSize = 12;
    public const uint ProbeTag = 0x56_4B_50_47;
}
