/*
 * Answers one fixed path with 200 and "ok" and other paths with 404; POSTs to that path reach a
 * callback as they arrive and can be listed later from the inherited request log.
 */
using System.Net.Sockets;

namespace Morva.DevServers;

/// <summary>Event-log stand-in: captures the POSTs to "/clientdata/" and answers "ok".</summary>
public sealed class EventLogServer : MiniHttpServer
{
    public const string PathName = "/clientdata/";

    private EventLogServer(int port, bool ipv6) : base(port, ipv6) { }

    public static EventLogServer Start(int port = 0, bool ipv6 = false) => new(port, ipv6);

    /// <summary>Called on a server thread for every captured POST.</summary>
    public Action<HttpRequestInfo>? OnCapture { get; set; }

    /// <summary>
    /// Filtered into a new array on each read, so a list already taken does not grow.
    /// </summary>
    public IReadOnlyList<HttpRequestInfo> Captured => Requests.Where(r => r.Method == "POST" && r.Path == PathName).ToArray();

    protected override Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        // Exact, case-sensitive match: "/clientdata" without the final slash gets 404.
        if (request.Path != PathName) return WriteResponseAsync(stream, 404, "not found"u8.ToArray(), "text/plain", ct);
        // Runs before the answer is written, so a slow callback delays the client; a GET still
        // gets "ok" but is not captured.
        if (request.Method == "POST") OnCapture?.Invoke(request);
        return WriteResponseAsync(stream, 200, "ok"u8.ToArray(), "text/plain", ct);
    }
}
