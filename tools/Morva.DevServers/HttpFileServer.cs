using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Morva.Engine;

namespace Morva.DevServers;

/// <summary>How the file server misbehaves for one path.</summary>
public abstract record HttpFault
{
    /// <summary>The connection is closed without an answer.</summary>
    public sealed record Refuse : HttpFault;
    /// <summary>An answer with this status and a plain-text body.</summary>
    public sealed record Status(int Code, string Body) : HttpFault;
    /// <summary>A 200 answer whose body is an HTML page.</summary>
    public sealed record Html(string Page) : HttpFault;
    /// <summary>The headers are sent, then nothing more until the server stops.</summary>
    public sealed record StallAfterHeaders : HttpFault;
    /// <summary>The file is sent <paramref name="ChunkBytes"/> bytes at a time, <paramref name="IntervalMs"/> apart.</summary>
    public sealed record Trickle(int ChunkBytes, int IntervalMs) : HttpFault;
    /// <summary>
    /// The file is sent as a chunked answer without Content-Length, <paramref name="ChunkBytes"/> bytes at a time,
    /// <paramref name="IntervalMs"/> apart: the client cannot tell how far along it is.
    /// </summary>
    public sealed record ChunkedTrickle(int ChunkBytes, int IntervalMs) : HttpFault;
    /// <summary>A 302 answer sending the client to <paramref name="Location"/>.</summary>
    public sealed record Redirect(string Location) : HttpFault;
}

/// <summary>
/// Static files from a folder or from memory. Query strings are ignored; answers carry Content-Length
/// (except a chunked fault's). Faults are scripted per path.
/// </summary>
public sealed class HttpFileServer : MiniHttpServer
{
    private readonly string? _root;
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HttpFault> _faults = new(StringComparer.Ordinal);

    private HttpFileServer(int port, bool ipv6, string? root) : base(port, ipv6)
    {
        _root = root is null ? null : Path.GetFullPath(root);
    }

    public static HttpFileServer Start(int port = 0, string? root = null, bool ipv6 = false) => new(port, ipv6, root);

    public string Url(string path) => BaseUrl + path;

    public void AddFile(string path, byte[] content) => _files[path] = content;
    public void AddFile(string path, string content) => AddFile(path, Encoding.UTF8.GetBytes(content));
    public void SetFault(string path, HttpFault? fault)
    {
        if (fault is null) _faults.TryRemove(path, out _);
        else _faults[path] = fault;
    }

    protected override async Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        _faults.TryGetValue(request.Path, out var fault);
        switch (fault)
        {
            case HttpFault.Refuse:
                return;
            case HttpFault.Status s:
                await WriteResponseAsync(stream, s.Code, Encoding.UTF8.GetBytes(s.Body), "text/plain; charset=utf-8", ct);
                return;
            case HttpFault.Html h:
                await WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes(h.Page), "text/html; charset=utf-8", ct);
                return;
            case HttpFault.Redirect r:
                var head = $"HTTP/1.1 302 Found\r\nLocation: {r.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
                return;
        }
        var content = Find(request.Path);
        if (content is null)
        {
            await WriteResponseAsync(stream, 404, Encoding.UTF8.GetBytes("not found"), "text/plain", ct);
            return;
        }
        switch (fault)
        {
            case HttpFault.StallAfterHeaders:
                await WriteHeadAsync(stream, 200, content.Length, "application/octet-stream", ct);
                await stream.FlushAsync(ct);
                // Hold the answer until the client gives up, so an abandoned connection shows as closed.
                var sink = new byte[256];
                while (await stream.ReadAsync(sink, ct) > 0) { }
                return;
            case HttpFault.Trickle t:
                await WriteHeadAsync(stream, 200, content.Length, "application/octet-stream", ct);
                for (int at = 0; at < content.Length; at += t.ChunkBytes)
                {
                    await stream.WriteAsync(content.AsMemory(at, Math.Min(t.ChunkBytes, content.Length - at)), ct);
                    await stream.FlushAsync(ct);
                    if (at + t.ChunkBytes < content.Length) await Task.Delay(t.IntervalMs, ct);
                }
                return;
            case HttpFault.ChunkedTrickle t:
                var chunkedHead = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(chunkedHead), ct);
                for (int at = 0; at < content.Length; at += t.ChunkBytes)
                {
                    int n = Math.Min(t.ChunkBytes, content.Length - at);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"), ct);
                    await stream.WriteAsync(content.AsMemory(at, n), ct);
                    await stream.WriteAsync("\r\n"u8.ToArray(), ct);
                    await stream.FlushAsync(ct);
                    if (at + t.ChunkBytes < content.Length) await Task.Delay(t.IntervalMs, ct);
                }
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), ct);
                return;
            default:
                await WriteResponseAsync(stream, 200, content, "application/octet-stream", ct);
                return;
        }
    }

    private byte[]? Find(string path)
    {
        var decoded = Uri.UnescapeDataString(path);
        if (_files.TryGetValue(decoded, out var content)) return content;
        if (_root is null) return null;
        // Serve only inside the root.
        var full = SafeName.Resolve(_root, decoded.TrimStart('/'));
        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
