using System.Net;
using System.Net.Sockets;

namespace Morva.Engine;

public sealed partial class WWW
{
    private const int MaxRedirects = 10;

    private static void AddHeader(HttpRequestMessage request, string name, string value)
    {
        if (name.Equals("Host", StringComparison.OrdinalIgnoreCase))
        {
            request.Headers.Host = value;
            return;
        }
        if (request.Headers.TryAddWithoutValidation(name, value)) return;
        if (request.Content is null) return;
        request.Content.Headers.Remove(name);
        request.Content.Headers.TryAddWithoutValidation(name, value);
    }

    /// <summary>Runs on a worker. <paramref name="site"/>: the caller's Host header, or null.</summary>
    private async Task Transfer(HttpClient client, HttpRequestMessage request, string? site)
    {
        var token = _cancel.Token;
        var content = request.Content;
        try
        {
            using (request)
            using (content)
            using (var response = await SendFollowing(client, request, site, _redirectCheck, token).ConfigureAwait(false))
            using (response.RequestMessage)
            {
                if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _expected, length);
                var body = new MemoryStream();
                await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var buffer = new byte[ChunkSize];
                    int n;
                    while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        body.Write(buffer, 0, n);
                        Interlocked.Add(ref _received, n);
                    }
                }
                int status = (int)response.StatusCode;
                string? error = status is >= 200 and <= 299
                    ? null
                    : $"HTTP/{response.Version.ToString(2)} {status} {response.ReasonPhrase}".TrimEnd();
                Finish(body.ToArray(), error, status, Headers(response));
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(null, _abortText, 0, null);
        }
        catch (Exception e)
        {
            Finish(null, NoAnswerText(e), 0, null);
        }
    }

    /// <summary>
    /// Follows redirects one hop at a time: at most ten, never from https to http, POST becomes GET on 301-303. A hop
    /// to a scheme other than http and https, or one <paramref name="check"/> refuses, throws, naming the location.
    /// With a Host header naming <paramref name="site"/> at the URL's address, a hop within the site (a relative
    /// Location, the same address, or the site's own name over the same scheme) goes to that address with the
    /// site's name; a hop to any other host is a fresh request with its own host, and the pin ends there.
    /// </summary>
    private static async Task<HttpResponseMessage> SendFollowing(HttpClient client, HttpRequestMessage first, string? site,
        Func<Uri, bool>? check, CancellationToken token)
    {
        var address = first.RequestUri!;
        var siteName = site is null ? "" : Uri.TryCreate("http://" + site, UriKind.Absolute, out var siteUri) ? siteUri.IdnHost : site;
        bool pinned = site is not null;
        var request = first;
        for (int hops = 0; ; hops++)
        {
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var from = request.RequestUri!;
            if (hops == MaxRedirects || !IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
                return response;
            var target = location.IsAbsoluteUri ? location : new Uri(from, location);
            if (target.Scheme is not ("http" or "https"))
            {
                response.Dispose();
                throw new HttpRequestException("redirect to " + Named(target) + " is not http or https");
            }
            if (from.Scheme == "https" && target.Scheme == "http") return response;
            if (check is not null && !check(target))
            {
                response.Dispose();
                throw new HttpRequestException("redirect to " + Named(target) + " refused");
            }
            string? host = null;
            if (pinned && SameAuthority(target, address))
            {
                host = request.Headers.Host;
            }
            // Only over the same scheme: TLS would check the address in place of the name.
            else if (pinned && target.Scheme == address.Scheme && string.Equals(target.IdnHost, siteName, StringComparison.OrdinalIgnoreCase))
            {
                host = target.IsDefaultPort ? siteName : siteName + ":" + target.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                target = new UriBuilder(target) { Host = address.Host }.Uri;
            }
            pinned = host is not null;
            var next = NextHop(request, response.StatusCode, target, host);
            response.Dispose();
            // The body goes with the next hop, if at all; it is disposed once, at the end of the transfer.
            request.Content = null;
            request.Dispose();
            request = next;
        }
    }

    private static HttpRequestMessage NextHop(HttpRequestMessage request, HttpStatusCode status, Uri target, string? host)
    {
        bool toGet = status == HttpStatusCode.SeeOther
            ? request.Method != HttpMethod.Head
            : status is HttpStatusCode.MultipleChoices or HttpStatusCode.Moved or HttpStatusCode.Found && request.Method == HttpMethod.Post;
        var next = new HttpRequestMessage(toGet ? HttpMethod.Get : request.Method, target)
        {
            Content = toGet ? null : request.Content,
            Version = request.Version,
        };
        foreach (var (name, values) in request.Headers)
        {
            // The automatic redirects drop credentials too.
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            next.Headers.TryAddWithoutValidation(name, values);
        }
        if (host is not null) next.Headers.Host = host;
        return next;
    }

    // The location as the server gave it, without its query, which may carry credentials.
    private static string Named(Uri target)
    {
        var text = target.OriginalString;
        int cut = text.IndexOfAny(['?', '#']);
        return cut < 0 ? text : text[..cut];
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices or HttpStatusCode.Moved
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameAuthority(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            all[name] = string.Join(", ", values);
        return all;
    }

    private static string NoAnswerText(Exception e)
    {
        // The innermost socket error says most ("Connection refused"); wrapper texts only repeat it.
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is SocketException socket) return socket.Message;
        return e.InnerException?.Message ?? e.Message;
    }

    private static HttpClient NewClient(SocketsHttpHandler handler)
    {
        // Redirects are followed by hand, so every hop is looked at.
        handler.AllowAutoRedirect = false;
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.PooledConnectionLifetime = TimeSpan.FromMinutes(2);
        handler.ConnectTimeout = TimeSpan.FromSeconds(30);
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Connections to <paramref name="host"/> go to <paramref name="address"/>; any other host (a redirect's) is
    /// resolved as usual, since the address was resolved for that one name only.
    /// </summary>
    private static SocketsHttpHandler PinnedHandler(string host, IPAddress address) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            bool pinned = string.Equals(context.DnsEndPoint.Host, host, StringComparison.OrdinalIgnoreCase);
            var socket = pinned
                ? new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }
                : new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                if (pinned) await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), token).ConfigureAwait(false);
                else await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
