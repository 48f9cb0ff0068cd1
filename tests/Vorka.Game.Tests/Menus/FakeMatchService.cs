/*
 * Gives the menu tests a match service and a relay that live inside the test process. The handler
 * is passed to a MatchmakingClient and chooses its answer by HTTP method and path ending: the
 * list, a 403 for a join, or a 404. The echo binds a loopback port, which a test hands to the
 * handler as RelayPort so that the list leads the client to it.
 */
using System.Net;
using System.Text;
using Vorka.Engine.Net.Matchmaking;

namespace Vorka.Game.Tests.Menus;

/// <summary>A match service that lists two matches, one private, and refuses every join, keeping what it was sent.</summary>
internal sealed class FakeMatchService : HttpMessageHandler
{
    /// <summary>
    /// Each entry is the path, a space and the body. Adding takes a lock on the list, as requests
    /// may complete on another thread, so readers should lock it too.
    /// </summary>
    public readonly List<string> Joins = new();
    public bool Empty;
    /// <summary>The relay the list names for ping probes (0: none named).</summary>
    public int RelayPort;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        if (request.Method == HttpMethod.Get && path.EndsWith("/matches", StringComparison.Ordinal))
        {
            string matches = Empty ? "" :
                """{"matchId":42,"name":"Arena","currentSize":2,"maxSize":8,"isPrivate":true,"hostPingMs":7},{"matchId":43,"name":"Open","currentSize":1,"maxSize":4,"isPrivate":false,"hostPingMs":30}""";
            // Starts with a comma because it is appended straight after the matches array.
            string relay = RelayPort > 0 ? ",\"relayAddress\":\"127.0.0.1\",\"relayPort\":" + RelayPort : "";
            return Json(HttpStatusCode.OK, "{\"page\":0,\"pageSize\":50,\"total\":2,\"matches\":[" + matches + "]" + relay + "}");
        }
        if (request.Method == HttpMethod.Post && path.EndsWith("/join", StringComparison.Ordinal))
        {
            string body = await request.Content!.ReadAsStringAsync(cancellationToken);
            lock (Joins) Joins.Add(path + " " + body);
            return Json(HttpStatusCode.Forbidden, "{\"error\":\"wrong password\"}");
        }
        return Json(HttpStatusCode.NotFound, "{\"error\":\"no such request\"}");
    }

    private static HttpResponseMessage Json(HttpStatusCode code, string body) =>
        new(code) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}

/// <summary>A relay's probe answering on a loopback port: every probe goes straight back, as the relay does.</summary>
internal sealed class FakeRelayEcho : IDisposable
{
    private readonly LiteNetLib.NetManager _net;
    /// <summary>
    /// Counts only packets that RelayProbe could read; others get no reply.
    /// </summary>
    public int Answered;

    public FakeRelayEcho()
    {
        var listener = new LiteNetLib.EventBasedNetListener();
        // LiteNetLib ignores unconnected messages unless this is enabled.
        _net = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, kind) =>
        {
            var data = reader.GetRemainingBytes();
            if (!RelayProbe.TryRead(data, out _)) return;
            _net.SendUnconnectedMessage(data, from);
            Answered++;
        };
        // Port 0 lets the system choose a free port, which Port then reports.
        if (!_net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0))
            throw new InvalidOperationException("no loopback port for the relay's echo");
    }

    public int Port => _net.LocalPort;

    /// <summary>
    /// Received packets are handled inside this call, so no probe is answered until the test polls.
    /// </summary>
    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();
}
