namespace Vorka.Engine.Net;

/// <summary>Delivery kinds, by channel number.</summary>
public static class Channels
{
    /// <summary>Reliable and ordered: the default for calls and field updates.</summary>
    public const byte Reliable = 0;
    /// <summary>Unreliable, newest wins: frequent transform and camera updates.</summary>
    public const byte Unreliable = 1;
    /// <summary>Reliable, any order.</summary>
    public const byte ReliableUnordered = 2;
    public const byte Count = 3;
}

/// <summary>
/// Moves packets between this peer and others. A server listens and sees one connection per client; a
/// client sees exactly one connection, to its server. Connection ids are small positive integers given
/// by the transport. Events are raised only from <see cref="Poll"/>, on the caller's thread.
/// Implemented directly over UDP and through the matchmaking relay.
/// </summary>
public interface ITransport : IDisposable
{
    bool IsRunning { get; }

    /// <summary>Listens on <paramref name="bindAddress"/>:<paramref name="port"/> (0 picks a free port).</summary>
    bool StartServer(string bindAddress, int port);

    /// <summary>The port actually listened on after <see cref="StartServer"/>.</summary>
    int LocalPort { get; }

    bool StartClient(string address, int port);

    /// <summary>Sends one packet; the bytes are copied before the call returns.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> data, byte channel);

    void Disconnect(int connectionId);

    void Stop();

    /// <summary>Delivers what has arrived by raising the events below.</summary>
    void Poll();

    event Action<int>? Connected;
    /// <summary>A connection ended; the text says why (shown to operators).</summary>
    event Action<int, string>? Disconnected;
    /// <summary>A packet arrived; the segment is valid only during the call.</summary>
    event Action<int, ArraySegment<byte>, byte>? Received;

    /// <summary>
    /// Server: a peer was turned away before it became a connection (another connection key or
    /// another build); the refusal's kind and a line for the log. Transports without a key check never raise it.
    /// </summary>
    event Action<string, string>? ConnectionRefused { add { } remove { } }

    /// <summary>Bytes handed to the network including protocol overhead.</summary>
    long TotalBytesSent { get; }
    /// <summary>Bytes of user payload handed to <see cref="Send"/>.</summary>
    long UserBytesSent { get; }

    /// <summary>Bytes taken from the network including protocol overhead (acknowledgements, pings, headers).</summary>
    long TotalBytesReceived => 0;
    /// <summary>Bytes of user payload delivered through <see cref="Received"/>.</summary>
    long UserBytesReceived => 0;
    /// <summary>Datagrams taken from the network.</summary>
    long PacketsReceived => 0;

    /// <summary>
    /// Puts what was sent since the last call on the wire now instead of at the transport's next own
    /// tick; called at the end of each frame, so no message waits for a timer.
    /// </summary>
    void Flush() { }

    /// <summary>The largest payload one unreliable packet to this connection can carry without being refused.</summary>
    int MaxUnreliablePayload(int connectionId) => 1024;

    /// <summary>A human-readable address of a connection, for logs.</summary>
    string DescribeConnection(int connectionId) => $"connection {connectionId}";
}
