using System.Net;
using Morva.Host.Assets;

namespace Morva.Host.Network;

/// <summary>The record of one transport request (<see cref="SimpleWWW"/>).</summary>
public sealed class Request
{
    public const string HTTP_GET_METHOD = "GET";
    public const string HTTP_POST_METHOD = "POST";

    private readonly IReadOnlyDictionary<string, string>? headers;
    private Dictionary<string, string>? _headerDic;
    private bool sent;
    private volatile bool _isDone = true;
    private byte[]? _bytes;

    public Request(string method, string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        httpMethod = method;
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.headers = headers;
    }

    public string httpMethod { get; }
    public string url { get; }
    public string requestURL => url;

    /// <summary>When set, the connection goes to this address while the URL (and TLS) keep the host name.</summary>
    public IPAddress? connectAddress { get; init; }

    /// <summary>The last progress seen by the stall check.</summary>
    public float progress { get; set; }

    /// <summary>The bytes received that the stall check last saw.</summary>
    internal long received { get; set; }

    /// <summary>The error of a failed inflation, or null.</summary>
    public Exception? exception { get; private set; }

    public bool isAppQuit { get; set; }

    public bool isDone => _isDone;

    /// <summary>The headers as a map, built on first use; null when the request has none.</summary>
    public Dictionary<string, string>? Headers =>
        headers is null ? null : _headerDic ??= new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);

    /// <summary>The body; null while inflation runs.</summary>
    public byte[]? bytes
    {
        get => _isDone ? _bytes : null;
        set => _bytes = value;
    }

    /// <summary>
    /// Inflates the zlib body on a pool thread, each call with its own codec. On failure the bytes stay as
    /// received and <see cref="exception"/> holds the error.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Request has already completed." on a second call.</exception>
    public void Uncompress()
    {
        if (sent) throw new InvalidOperationException("Request has already completed.");
        sent = true;
        _isDone = false;
        var input = _bytes ?? [];
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                // The shared codec also checks the closing checksum, so a cut-off body is a failure.
                _bytes = ZipLibUtils.Uncompress(input) ?? input;
            }
            catch (Exception e)
            {
                // Any failure (a body too large to inflate as well) is the request's: a pool thread must not end the process.
                exception = e;
            }
            // Published after the bytes: the main thread reads them only once it sees this.
            _isDone = true;
        });
    }
}
