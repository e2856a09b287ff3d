using System.Globalization;
using System.Net;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// The host's HTTP download service. It remembers per host whether the system resolver knows it (requests go
/// to the URL as it is) or which address the HTTP-DNS service gave (requests go to that address with the host
/// name kept in the "Host" header, or as the TLS name for https). Main thread; resolution runs on a worker and
/// continues in a later frame.
/// </summary>
public sealed class HttpController
{
    public const string HTTP_GET_METHOD = "Get";
    public const string HTTP_POST_METHOD = "Post";

    private static HttpController? _instance;

    private SimpleWWW? _httpController;
    private Dictionary<string, string>? _HostMaps;
    private string? _httpDnsServer;

    public static HttpController Instance => _instance ??= new HttpController();

    /// <summary>The transport; null before <see cref="Setup()"/>.</summary>
    public SimpleWWW? httpController => _httpController;

    /// <summary>"address[:port]" of the HTTP-DNS service, from the deployment settings unless set.</summary>
    public string HttpDnsServer
    {
        get => _httpDnsServer ??= NetworkSettings.Current.HttpDnsServer;
        set => _httpDnsServer = value;
    }

    /// <summary>The system resolver (a seam for tests).</summary>
    internal Func<string, Task<IPAddress[]>> Resolve { get; set; } = host => Dns.GetHostAddressesAsync(host);

    /// <summary>
    /// Creates the persistent scene object "SimpleWWW" with the transport and an empty host map. Called once at
    /// start, before any download.
    /// </summary>
    public void Setup()
    {
        Setup(GameObject.CreatePersistent<SimpleWWW>("SimpleWWW"));
    }

    /// <summary>Uses the given transport (the "SimpleWWW" scene object's component).</summary>
    public void Setup(SimpleWWW transport)
    {
        _httpController = transport ?? throw new ArgumentNullException(nameof(transport));
        _HostMaps = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The entry of a host: null when unresolved, "" for the system resolver, else the HTTP-DNS address.</summary>
    public string? HostEntry(string host) => _HostMaps is not null && _HostMaps.TryGetValue(host, out var v) ? v : null;

    /// <summary>
    /// Starts a GET of <paramref name="uri"/>. Returns false when it was not started: no transport (no callback);
    /// no http or https host in the URL ("host is null url=" to <paramref name="errorCallBack"/> first); or the
    /// transport refused the request at once (its exception to <paramref name="errorCallBack"/> first).
    /// Otherwise exactly one of the callbacks is called in a later frame. The caller's header table is copied,
    /// never changed.
    /// </summary>
    public bool DownLoad(string uri, Action<ByteArray>? downLoadFinishCallBack, Action<float>? progressCallBack,
        Action<Exception>? errorCallBack, bool isNeedUncompress = false,
        SimpleWWW.ConnectionType type = SimpleWWW.ConnectionType.Short_Connect, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (_httpController is null || _HostMaps is null)
        {
            GameDebug.Log("Http Controller is NULL ");
            return false;
        }
        var host = NetworkUrl.GetHost(uri);
        if (host.Length == 0)
        {
            var text = "host is null url=" + NetworkUrl.WithoutQuery(uri);
            GameDebug.Log(text);
            errorCallBack?.Invoke(new Exception(text));
            return false;
        }
        var call = new Call(uri, downLoadFinishCallBack, progressCallBack, errorCallBack, isNeedUncompress, type, headers);
        if (_HostMaps.TryGetValue(host, out var known))
            return known.Length > 0 ? RequestWithIpAndHost(call, known, host) : RequestWithUrl(call);
        // A literal address needs no resolver.
        if (IPAddress.TryParse(host, out _))
        {
            _HostMaps[host] = "";
            return RequestWithUrl(call);
        }
        GetHostAddress(host, address =>
        {
            if (address.Length > 0)
            {
                _HostMaps[host] = "";
                RequestWithUrl(call);
                return;
            }
            GameDebug.Log("本地dns解析失败，尝试用httpdns host=" + host);
            GetHttpDns(host, ip =>
            {
                if (ip.Length == 0)
                {
                    var text = "httpdns解析失败 host=" + host;
                    GameDebug.Log(text);
                    call.OnError?.Invoke(new Exception(text));
                    return;
                }
                // A later answer for the same host replaces an earlier one.
                _HostMaps[host] = ip;
                RequestWithIpAndHost(call, ip, host);
            });
        });
        return true;
    }

    /// <summary>Asks the system resolver; the callback gets the first address as text, or "" (in a later frame).</summary>
    public void GetHostAddress(string host, Action<string> callback)
    {
        var transport = _httpController ?? throw new InvalidOperationException("HttpController.Setup has not run.");
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Resolve(host);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        transport.WhenDone(lookup, () =>
        {
            if (lookup.IsCompletedSuccessfully)
            {
                callback(lookup.Result.Length > 0 ? lookup.Result[0].ToString() : "");
                return;
            }
            var reason = lookup.Exception?.InnerException?.Message ?? "cancelled";
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "有可能是断网：{0}", reason));
            callback("");
        });
    }

    /// <summary>
    /// Asks the HTTP-DNS service for a host; the callback gets the first address of the answer when it is a plain
    /// IPv4 literal, else "" (the service is plain HTTP and its answer is not trusted further than that).
    /// </summary>
    public void GetHttpDns(string host, Action<string> callback)
    {
        var server = HttpDnsServer;
        if (string.IsNullOrWhiteSpace(server) || _httpController is null)
        {
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "GetHttpDns host={0} error", host));
            callback("");
            return;
        }
        try
        {
            var request = new Request(Request.HTTP_GET_METHOD, "http://" + server + "/d?dn=" + Uri.EscapeDataString(host));
            _httpController.Receive(request, body =>
            {
                var answer = Encoding.UTF8.GetString(body).Trim();
                var first = answer.Length == 0 ? "" : answer.Split(';')[0].Trim();
                var ip = NetworkUrl.IsIPv4Literal(first, out _) ? first : "";
                GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "GetHttpDns host={0} ips={1} ip={2}", host, answer, ip));
                callback(ip);
            }, null, _ =>
            {
                GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "GetHttpDns host={0} error", host));
                callback("");
            }, false, SimpleWWW.ConnectionType.Short_Connect);
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "GetHttpDns host={0} Exception", host));
            callback("");
        }
    }

    private sealed record Call(string Uri, Action<ByteArray>? OnBody, Action<float>? OnProgress, Action<Exception>? OnError,
        bool Uncompress, SimpleWWW.ConnectionType Type, IReadOnlyDictionary<string, string>? Headers);

    /// <summary>False when the request could not be handed to the transport; the caller has then heard why.</summary>
    private bool RequestWithIpAndHost(Call call, string ip, string host)
    {
        GameDebug.Log("url= " + NetworkUrl.WithoutQuery(call.Uri) + " ip=" + ip);
        return Start(call, () =>
        {
            if (!ip.Contains('.')) return new Request(Request.HTTP_GET_METHOD, call.Uri, call.Headers);
            // TLS checks the certificate against the URL's host: keep it, and send only the connection to the address.
            if (call.Uri.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
                return new Request(Request.HTTP_GET_METHOD, call.Uri, call.Headers) { connectAddress = IPAddress.Parse(ip) };
            var headers = call.Headers is null
                ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
                : new Dictionary<string, string>(call.Headers, StringComparer.OrdinalIgnoreCase);
            headers["Host"] = host;
            return new Request(Request.HTTP_GET_METHOD, NetworkUrl.ReplaceHost(call.Uri, ip), headers);
        });
    }

    private bool RequestWithUrl(Call call) => Start(call, () => new Request(Request.HTTP_GET_METHOD, call.Uri, call.Headers));

    private bool Start(Call call, Func<Request> build)
    {
        try
        {
            _httpController!.Receive(build(), body => call.OnBody?.Invoke(new ByteArray(body)), call.OnProgress, e =>
            {
                RemoveHostMap(call.Uri);
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "RequestException url={0} Exception={1}",
                    NetworkUrl.WithoutQuery(call.Uri), e));
                call.OnError?.Invoke(e);
            }, call.Uncompress, call.Type);
            return true;
        }
        catch (Exception e)
        {
            // Refused at once (an invalid header, say): the transport holds nothing; the caller hears it now.
            RemoveHostMap(call.Uri);
            GameDebug.LogException(e);
            call.OnError?.Invoke(e);
            return false;
        }
    }

    /// <summary>Forgets the host entry of the URL's host, so the next download resolves it again.</summary>
    public void RemoveHostMap(string url)
    {
        var host = NetworkUrl.GetHost(url);
        if (host.Length > 0) _HostMaps?.Remove(host);
    }

    /// <summary>POSTs bytes through the transport; false when there is no transport.</summary>
    public bool UpLoad(string url, byte[] dataString, Action? uploadFinishCallBack, Action<Exception>? errorCallBack)
    {
        if (_httpController is null)
        {
            GameDebug.Log("Http Controller is null ");
            return false;
        }
        _httpController.Send(new Request(Request.HTTP_POST_METHOD, url), dataString, uploadFinishCallBack, errorCallBack);
        return true;
    }
}
