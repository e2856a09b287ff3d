using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Morva.DevServers;

/// <summary>
/// Base of the loopback API servers that answer JSON by path. A test can replace the answer of a path
/// (a status and a body, or <see cref="Drop"/> to close the connection unanswered).
/// </summary>
public abstract class JsonApiServer : MiniHttpServer
{
    /// <summary>An answer override that closes the connection without answering.</summary>
    public const int Drop = -1;

    private readonly ConcurrentDictionary<string, (int Status, string Body)> _overrides = new(StringComparer.Ordinal);

    protected JsonApiServer(int port, bool ipv6) : base(port, ipv6) { }

    /// <summary>Answers every later request to <paramref name="path"/> with this status and body; null status removes it.</summary>
    public void SetAnswer(string path, int? status, string body = "")
    {
        if (status is null) _overrides.TryRemove(path, out _);
        else _overrides[path] = (status.Value, body);
    }

    /// <summary>The requests made to one path, in arrival order.</summary>
    public IReadOnlyList<HttpRequestInfo> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>The answer to a request the test has not overridden; null for an unknown path (404).</summary>
    protected abstract (int Status, string Body)? Route(HttpRequestInfo request);

    protected sealed override Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        var answer = _overrides.TryGetValue(request.Path, out var set) ? set : Route(request) ?? (404, "not found");
        if (answer.Status == Drop) return Task.CompletedTask;
        var type = answer.Body.StartsWith('{') || answer.Body.StartsWith('[') ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
        return WriteResponseAsync(stream, answer.Status, Encoding.UTF8.GetBytes(answer.Body), type, ct);
    }

    /// <summary>The pairs of a raw query or form body, decoded ("+" is a space), in their order.</summary>
    public static List<KeyValuePair<string, string>> Pairs(string raw)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var pair in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            pairs.Add(new(key, eq < 0 ? "" : Decode(pair[(eq + 1)..])));
        }
        return pairs;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
