using System.Net;

namespace Morva.Devices;

public sealed partial class UniWebView
{
    private const int MaxHops = 10;

    // Redirects are followed here, hop by hop: the framework's own following gives up on a hop to a
    // message scheme, which is exactly the hop this mode exists for.
    private static readonly HttpClient LoopbackClient = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    [NonSerialized] private Task<PageResult>? _fetch;

    /// <summary>What a loopback page load ended with: the last page, an error, and the message a hop redirected to.</summary>
    private sealed record PageResult(bool Ok, string Error, string Page, UniWebViewMessage? Message);

    /// <summary>
    /// Pages on this machine (the dev servers) are fetched for real: each redirect is followed while it stays
    /// on this machine, and a redirect to a message URL ("scheme://path?k=v") becomes the page's message, as
    /// a page navigating to it would send. Other pages keep the desktop's stand-in behaviour.
    /// </summary>
    public static bool IsLoopbackPage(string page) =>
        Uri.TryCreate(page, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && IsLoopbackHost(uri);

    private static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private void StartLoopbackLoad(string page) => _fetch = Task.Run(() => FetchChain(page));

    /// <summary>Raises a finished loopback load's results; a load asked for meanwhile drops them.</summary>
    private void PollLoopbackLoad()
    {
        if (_fetch is not { IsCompleted: true } fetch) return;
        _fetch = null;
        if (_loadPending) return;
        var result = fetch.IsCompletedSuccessfully ? fetch.Result : new PageResult(false, fetch.Exception?.InnerException?.Message ?? "cancelled", "", null);
        if (result.Page.Length > 0 && _current >= 0) _history[_current] = result.Page;
        _status = result.Ok ? "loaded" : result.Error;
        Raise(() => OnLoadComplete?.Invoke(this, result.Ok, result.Error));
        if (result.Message is { } message) ReceiveMessage(message);
    }

    private static async Task<PageResult> FetchChain(string page)
    {
        var address = new Uri(page);
        for (int hop = 0; hop <= MaxHops; hop++)
        {
            using var response = await LoopbackClient.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                var raw = location.OriginalString;
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (next.Scheme is not ("http" or "https"))
                {
                    return UniWebViewMessage.TryParse(raw, out var message)
                        ? new PageResult(true, "", address.OriginalString, message.From(address.OriginalString))
                        : new PageResult(false, "redirect to an unknown address", address.OriginalString, null);
                }
                if (!IsLoopbackHost(next)) return new PageResult(false, "the page left this machine", address.OriginalString, null);
                address = next;
                continue;
            }
            return status is >= 200 and < 300
                ? new PageResult(true, "", address.OriginalString, null)
                : new PageResult(false, "HTTP " + status, address.OriginalString, null);
        }
        return new PageResult(false, "too many redirects", address.OriginalString, null);
    }
}
