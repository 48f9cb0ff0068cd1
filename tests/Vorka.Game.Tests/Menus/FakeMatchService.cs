using System.Net;
using System.Text;

namespace Vorka.Game.Tests.Menus;

/// <summary>A match service that lists two matches, one private, and refuses every join, keeping what it was sent.</summary>
internal sealed class FakeMatchService : HttpMessageHandler
{
    public readonly List<string> Joins = new();
    public bool Empty;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        if (request.Method == HttpMethod.Get && path.EndsWith("/matches", StringComparison.Ordinal))
        {
            string matches = Empty ? "" :
                """{"matchId":42,"name":"Arena","currentSize":2,"maxSize":8,"isPrivate":true},{"matchId":43,"name":"Open","currentSize":1,"maxSize":4,"isPrivate":false}""";
            return Json(HttpStatusCode.OK, "{\"page\":0,\"pageSize\":50,\"total\":2,\"matches\":[" + matches + "]}");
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
