using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Vorka.Engine.Net.Matchmaking;

/// <summary>
/// Measures the round trip to the relay with one small datagram that the relay sends straight back (no
/// connection): with the relay's own measure of its link to a host, that is the way a client's packets
/// travel to that host and back. The answer is timed on the receiving thread as it arrives, so the
/// figure holds no wait for the next frame; the callback runs on the world's thread.
/// </summary>
public sealed class RelayPinger : WorldSystem
{
    /// <summary>How long an answer is waited for before the probe counts as lost.</summary>
    public double TimeoutSeconds { get; set; } = 2;

    private sealed record Probe(long Token, double SentAt, Action<int> Done);

    private readonly EventBasedNetListener _listener = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Probe> _waiting = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Probe Probe, int Ms)> _answered = new();
    private NetManager? _net;
    private long _nextToken = 1;

    public RelayPinger() => _listener.NetworkReceiveUnconnectedEvent += OnAnswer;

    /// <summary>Sends a probe; <paramref name="done"/> gets the round trip in milliseconds, or -1 when none came back.</summary>
    public void Ping(string address, int port, Action<int> done)
    {
        if (!IPAddress.TryParse(address, out var ip) || port is < 1 or > 65535 || !Start())
        {
            done(-1);
            return;
        }
        long token = _nextToken++;
        Span<byte> probe = stackalloc byte[RelayProbe.Size];
        RelayProbe.Write(probe, token);
        lock (_waiting) _waiting.Add(new Probe(token, _clock.Elapsed.TotalMilliseconds, done));
        _net!.SendUnconnectedMessage(probe, new IPEndPoint(ip, port));
    }

    private bool Start()
    {
        if (_net != null) return true;
        var net = new NetManager(_listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true };
        if (!net.Start()) return false;
        _net = net;
        return true;
    }

    private void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.GetRemainingBytesSpan();
        if (type != UnconnectedMessageType.BasicMessage || !RelayProbe.TryRead(data, out long token)) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        lock (_waiting)
        {
            int i = _waiting.FindIndex(p => p.Token == token);
            if (i < 0) return;
            var probe = _waiting[i];
            _waiting.RemoveAt(i);
            _answered.Enqueue((probe, (int)Math.Round(now - probe.SentAt)));
        }
    }

    public override void BeginFrame()
    {
        while (_answered.TryDequeue(out var answer)) answer.Probe.Done(answer.Ms);
        double now = _clock.Elapsed.TotalMilliseconds;
        List<Probe>? lost = null;
        lock (_waiting)
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                if (now - _waiting[i].SentAt < TimeoutSeconds * 1000) continue;
                (lost ??= new List<Probe>()).Add(_waiting[i]);
                _waiting.RemoveAt(i);
            }
        foreach (var probe in lost ?? Enumerable.Empty<Probe>()) probe.Done(-1);
    }

    /// <summary>Polls without a world frame (tools and tests that drive it themselves).</summary>
    public void Poll() => BeginFrame();

    public override void Dispose()
    {
        _net?.Stop();
        _net = null;
    }
}

/// <summary>The probe datagram: a tag, then the sender's token; the relay returns it unchanged.</summary>
public static class RelayProbe
{
    public const int Size = 12;
    private const uint Tag = 0x56_4B_50_47; // "VKPG"

    public static void Write(Span<byte> into, long token)
    {
        BinaryPrimitives.WriteUInt32BigEndian(into, Tag);
        BinaryPrimitives.WriteInt64LittleEndian(into[4..], token);
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out long token)
    {
        token = 0;
        if (data.Length != Size || BinaryPrimitives.ReadUInt32BigEndian(data) != Tag) return false;
        token = BinaryPrimitives.ReadInt64LittleEndian(data[4..]);
        return true;
    }
}
