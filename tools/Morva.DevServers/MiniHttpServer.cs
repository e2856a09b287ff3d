/*
 * Accepts loopback connections, parses one HTTP request from each and hands it to a subclass,
 * which writes the answer itself. The constructor binds the listener and starts the accept loop;
 * each accepted socket is then served on its own task by Serve, which reads the request, records
 * it, calls HandleAsync and closes the connection. The counters and collections are shared between
 * those tasks and the test's thread, hence the interlocked and concurrent types. DisposeAsync ends
 * the loop and cuts the connections still open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morva.DevServers;

/// <summary>One parsed HTTP request as the dev servers saw it.</summary>
public sealed record HttpRequestInfo(
    string Method, string Target, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Case of the name does not matter for parsed requests, because ReadRequestAsync builds the
    /// dictionary with a case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on loopback written over raw sockets, so that the dev servers can misbehave on
/// purpose (stall after the headers, trickle a body, drop the connection). One request per connection.
/// </summary>
public abstract class MiniHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Compared after each read and only while the blank line is still missing, so the buffered
    /// head can pass it by up to one read before the request is given up.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<HttpRequestInfo> _requests = new();
    /// <summary>
    /// Used as a set: the socket is the key and the byte carries nothing. DisposeAsync goes through
    /// it to close connections that are still being served.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _open = new();
    private readonly Task _acceptLoop;
    private int _current;
    private int _max;
    private int _serving;

    protected MiniHttpServer(int port, bool ipv6)
    {
        _listener = Loopback.Listen(port, ipv6);
        // Connections can be served from here on, before the constructor body of a derived class
        // has run. State that HandleAsync needs must therefore come from field initializers, which
        // C# runs before the base constructor.
        _acceptLoop = AcceptLoop();
    }

    /// <summary>
    /// Read from the listener, so a server started with port 0 reports the port the system picked.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:{port}" (or the IPv6 loopback in brackets).</summary>
    public string BaseUrl => ((IPEndPoint)_listener.LocalEndpoint).Address.AddressFamily == AddressFamily.InterNetworkV6
        ? $"http://[::1]:{Port}"
        : $"http://127.0.0.1:{Port}";

    public int CurrentConnections => Volatile.Read(ref _current);
    public int MaxConcurrentConnections => Volatile.Read(ref _max);
    /// <summary>
    /// Connections whose request has arrived and whose answer has not ended. An idle connection a client's pool opened
    /// on its own (a connect that completed after its request was cancelled) carries no request and is not counted.
    /// </summary>
    public int ServingRequests => Volatile.Read(ref _serving);
    public IReadOnlyList<HttpRequestInfo> Requests => _requests.ToArray();

    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Answers one request. Return without writing to drop the connection unanswered.</summary>
    protected abstract Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct);

    public static async Task WriteResponseAsync(
        Stream stream, int status, byte[] body, string contentType = "application/octet-stream", CancellationToken ct = default)
    {
        await WriteHeadAsync(stream, status, body.Length, contentType, ct);
        await stream.WriteAsync(body, ct);
    }

    /// <summary>
    /// The length is only announced, not checked against what follows, so a handler can send the
    /// head alone and then delay or cut the body.
    /// </summary>
    public static Task WriteHeadAsync(Stream stream, int status, long contentLength, string contentType, CancellationToken ct)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nContent-Length: {contentLength}\r\nConnection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).AsTask();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// Task.Run keeps a slow handler from holding up the next accept. The task is discarded, so
    /// nobody observes an exception that Serve lets through.
    /// </summary>
    private Task AcceptLoop() =>
        Loopback.AcceptLoopAsync(_listener, _stop.Token, socket => _ = Task.Run(() => Serve(socket)));

    private async Task Serve(Socket socket)
    {
        int now = Interlocked.Increment(ref _current);
        // Raises the maximum without a lock. If now is 3 and seen is 2 while another connection
        // stores 4, the exchange fails, seen is read again as 4 and the loop ends with 4 kept.
        for (int seen = Volatile.Read(ref _max); now > seen; seen = Volatile.Read(ref _max))
            if (Interlocked.CompareExchange(ref _max, now, seen) == seen) break;
        _open[socket] = 0;
        bool serving = false;
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var request = await ReadRequestAsync(stream, _stop.Token);
            if (request is null) return;
            // Set only once a whole request has been read, so that the finally block lowers
            // _serving exactly when it was raised.
            serving = true;
            Interlocked.Increment(ref _serving);
            _requests.Enqueue(request);
            await HandleAsync(request, stream, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Ends the sending side once the handler is done, so the client sees the end of the
            // stream after the answer.
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // Runs on every way out, including a null request and a dropped connection, so the
            // counters return to their earlier values. The stream already owns and closes the
            // socket; disposing it again does nothing.
            _open.TryRemove(socket, out _);
            socket.Dispose();
            if (serving) Interlocked.Decrement(ref _serving);
            Interlocked.Decrement(ref _current);
        }
    }

    private static async Task<HttpRequestInfo?> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[8192];
        var head = new MemoryStream();
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(buffer, ct);
            if (n == 0) return null;
            head.Write(buffer, 0, n);
            // Searches the collected bytes from the start, since the blank line may be split
            // between two reads. GetBuffer can be longer than what was written, hence the explicit
            // length.
            headerEnd = IndexOfHeaderEnd(head.GetBuffer(), (int)head.Length);
            if (headerEnd < 0 && head.Length > MaxHeaderBytes) return null;
        }
        var all = head.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
        var start = lines[0].Split(' ');
        if (start.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // A repeated header keeps its last value; a line without a colon, or with nothing
            // before it, is ignored.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new MemoryStream();
        // The last read may have taken body bytes along with the head. With headerEnd 40 and 50
        // bytes read, the 6 bytes from offset 44 start the body.
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        // Only plain digits count as a length. Without one, the body is just what arrived together
        // with the head.
        if (headers.TryGetValue("Content-Length", out var lengthText) && long.TryParse(lengthText,
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long length))
        {
            while (body.Length < length)
            {
                int n = await stream.ReadAsync(buffer, ct);
                // A client that closes early still yields a request, with the shorter body.
                if (n == 0) break;
                body.Write(buffer, 0, n);
            }
        }
        var target = start[1];
        int q = target.IndexOf('?');
        return new HttpRequestInfo(start[0], target, q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..],
            headers, body.ToArray());
    }

    private static int IndexOfHeaderEnd(byte[] data, int length)
    {
        for (int i = 0; i + 3 < length; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }

    /// <summary>Decodes one query value of a request ("a=1&amp;b=2").</summary>
    public static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var k = eq < 0 ? pair : pair[..eq];
            // The first matching key wins, and a key without "=" gives an empty string rather than
            // null. "+" is replaced before unescaping so that an escaped plus survives: "1%2B2+3"
            // becomes "1+2 3".
            if (Uri.UnescapeDataString(k) == key) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    public virtual async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops: AcceptLoopAsync treats a failed accept as the end
        // only when the token is already cancelled, and otherwise tries again.
        _stop.Cancel();
        _listener.Stop();
        foreach (var socket in _open.Keys) socket.Dispose();
        try
        {
            await _acceptLoop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
