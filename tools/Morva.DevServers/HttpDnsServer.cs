using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Morva.DevServers;

/// <summary>HTTP-DNS stand-in: "/d?dn={host}" is answered with the configured addresses joined by ";" (empty when unknown).</summary>
public sealed class HttpDnsServer : MiniHttpServer
{
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.OrdinalIgnoreCase);

    private HttpDnsServer(int port, bool ipv6) : base(port, ipv6) { }

    public static HttpDnsServer Start(int port = 0, bool ipv6 = false) => new(port, ipv6);

    /// <summary>"127.0.0.1:{port}" (or "[::1]:{port}"), the form the host's HTTP-DNS setting takes.</summary>
    public string Address => BaseUrl["http://".Length..];

    public void SetAnswer(string host, params string[] addresses) => _answers[host] = string.Join(";", addresses);

    /// <summary>Answers the host with exactly this text (for malformed answers).</summary>
    public void SetRawAnswer(string host, string text) => _answers[host] = text;

    public IReadOnlyList<string> Queries => Requests.Where(r => r.Path == "/d").Select(r => QueryValue(r.Query, "dn") ?? "").ToArray();

    protected override Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        if (request.Path != "/d") return WriteResponseAsync(stream, 404, Encoding.UTF8.GetBytes("not found"), "text/plain", ct);
        var host = QueryValue(request.Query, "dn") ?? "";
        var answer = _answers.TryGetValue(host, out var text) ? text : "";
        return WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes(answer), "text/plain", ct);
    }
}
