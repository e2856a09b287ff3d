using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>
/// The engine's web request: GET, POST of raw bytes, POST of a URL-encoded form, and reads of
/// <c>file://</c> URLs. The transfer runs on worker threads; its results are published all at once when it
/// ends, and the main thread sees them by polling <see cref="isDone"/>, or by a routine that yields the request.
/// </summary>
/// <remarks>
/// <see cref="error"/> tells the two failures apart: with no answer it is the connection's own text and
/// <see cref="responseCode"/> is 0; with an answer whose status is outside 200-299 it is
/// "HTTP/1.1 {code} {reason}", and the body is still readable.
/// Redirects are followed one hop at a time (at most ten, never from https to http); a hop to a scheme that
/// is not http or https, or one the caller's <c>redirectCheck</c> refuses, ends the request as failed with an
/// error naming the location. A "Host" header names the site at the URL's address: redirects within that site
/// keep the address and the header, and a redirect to any other host is a fresh request with its own host.
/// </remarks>
public sealed partial class WWW : CustomYieldInstruction, IDisposable
{
    private const int ChunkSize = 16 * 1024;

    // Without a length, progress reaches one half at this many bytes.
    private const double UnknownLengthScale = 1 << 20;

    private static readonly HttpClient Shared = NewClient(new SocketsHttpHandler());

    private readonly CancellationTokenSource _cancel = new();
    private readonly IPAddress? _connectTo;
    private readonly IReadOnlyList<string>? _fileRoots;
    private Func<Uri, bool>? _redirectCheck;
    private HttpClient? _ownClient;
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private volatile string _abortText = "Request aborted";
    private byte[]? _bytes;
    private string? _error;
    private int _status;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>();
    private bool _disposed;

    private WWW(string url, IPAddress? connectTo, IReadOnlyList<string>? fileRoots)
    {
        this.url = url;
        _connectTo = connectTo;
        _fileRoots = fileRoots;
    }

    public string url { get; }

    /// <summary>True once the transfer has ended (done, failed or aborted). Main thread.</summary>
    public bool isDone => _done;

    /// <summary>A routine that yields the request resumes once it is done.</summary>
    public override bool keepWaiting => !_done;

    /// <summary>
    /// Download progress 0..1; 1 once done. With a Content-Length the share received; without one an estimate
    /// that rises with every byte received. Below 1 until done either way; <see cref="bytesDownloaded"/> is exact.
    /// </summary>
    public float progress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            double received = Interlocked.Read(ref _received);
            double share = expected > 0 ? received / expected : received / (received + UnknownLengthScale);
            return Math.Clamp((float)share, 0f, 0.999f);
        }
    }

    public long bytesDownloaded => Interlocked.Read(ref _received);

    /// <summary>Null on success; see the class remarks for the two kinds of failure.</summary>
    public string? error => _done ? _error : null;

    /// <summary>The HTTP status, 0 when no answer came (and for file reads).</summary>
    public int responseCode => _done ? _status : 0;

    public bool isNetworkError => _done && _error is not null && _status == 0;

    public bool isHttpError => _done && _status is not 0 and (< 200 or > 299);

    /// <summary>The body, also of an error answer; null until done or when nothing was received.</summary>
    public byte[]? bytes => _done ? _bytes : null;

    public string text => _done && _bytes is not null ? DecodeText(_bytes) : "";

    public IReadOnlyDictionary<string, string> responseHeaders => _done ? _responseHeaders : new Dictionary<string, string>();

    /// <summary>
    /// Starts a GET. <paramref name="connectTo"/> sends the connection to that address while the URL's host stays
    /// the one that TLS checks and the Host header names. With <paramref name="fileRoots"/>, a file URL is read
    /// only when its real path (".." and links resolved) lies inside one of those folders.
    /// </summary>
    /// <param name="redirectCheck">Asked before every redirect hop; false ends the request as failed.</param>
    /// <exception cref="FormatException">A "Host" header that is not a host; nothing is sent then.</exception>
    public static WWW Get(string url, IReadOnlyDictionary<string, string>? headers = null, IPAddress? connectTo = null,
        IReadOnlyList<string>? fileRoots = null, Func<Uri, bool>? redirectCheck = null)
    {
        var www = new WWW(url, connectTo, fileRoots) { _redirectCheck = redirectCheck };
        www.Start(HttpMethod.Get, null, headers);
        return www;
    }

    /// <summary>Starts a POST of raw bytes; a "Content-Type" among the headers sets the body's type.</summary>
    public static WWW Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null,
        IReadOnlyList<string>? fileRoots = null, Func<Uri, bool>? redirectCheck = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var www = new WWW(url, null, fileRoots) { _redirectCheck = redirectCheck };
        www.Start(HttpMethod.Post, new ByteArrayContent(body), headers);
        return www;
    }

    /// <summary>Starts a POST of URL-encoded form fields ("application/x-www-form-urlencoded").</summary>
    public static WWW PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IReadOnlyDictionary<string, string>? headers = null, IReadOnlyList<string>? fileRoots = null, Func<Uri, bool>? redirectCheck = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var www = new WWW(url, null, fileRoots) { _redirectCheck = redirectCheck };
        www.Start(HttpMethod.Post, new FormUrlEncodedContent(fields), headers);
        return www;
    }

    /// <summary>Clears the download cache. There is no cache on this platform, so it always succeeds.</summary>
    public static bool ClearCache() => true;

    /// <summary>Stops the transfer; it ends as failed with "Request aborted". Any thread.</summary>
    public void Abort() => Abort("Request aborted");

    /// <summary>Stops the transfer; it ends as failed with <paramref name="reason"/> as its error.</summary>
    public void Abort(string reason)
    {
        if (_done) return;
        _abortText = reason;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _ownClient?.Dispose();
    }

    private void Start(HttpMethod method, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        if (ParseUrl(url) is not { } uri)
        {
            Finish(null, "Invalid URL: " + url, 0, null);
            return;
        }
        if (uri.IsFile)
        {
            _ = Task.Run(() => ReadFile(uri));
            return;
        }
        if (uri.Scheme is not ("http" or "https"))
        {
            Finish(null, "Unsupported protocol: " + uri.Scheme, 0, null);
            return;
        }
        var request = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is not null)
            foreach (var (name, value) in headers) AddHeader(request, name, value);
        // A Host header pins its site to this URL's address.
        var site = request.Headers.Host;
        var client = _connectTo is null ? Shared : _ownClient = NewClient(PinnedHandler(uri.IdnHost, _connectTo));
        _ = Task.Run(() => Transfer(client, request, site));
    }

    /// <summary>
    /// The request address of <paramref name="text"/>, or null. An http or https URL written in printable ASCII
    /// without spaces is taken as it stands, so the escapes of its query reach the server byte for byte (the
    /// default parse rewrites some, and servers that check a sign over the query see the difference). Any other
    /// text, file URLs included, gets the default parse, which escapes raw text and resolves a file path.
    /// </summary>
    internal static Uri? ParseUrl(string text)
    {
        bool web = text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (web && text.All(c => c is > ' ' and <= '~'))
        {
            var options = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
            return Uri.TryCreate(text, in options, out var exact) ? exact : null;
        }
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
    }

    private void Finish(byte[]? body, string? error, int status, IReadOnlyDictionary<string, string>? headers)
    {
        _bytes = body;
        _error = error;
        _status = status;
        if (headers is not null) _responseHeaders = headers;
        // Published last: a reader that sees isDone sees every field above.
        _done = true;
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
