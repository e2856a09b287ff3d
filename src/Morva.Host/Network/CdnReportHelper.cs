using System.Globalization;
using System.Net;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// Logs a failing CDN download and, when a report endpoint is set, reports it with a GET carrying the
/// node addresses, the URL (without its query) and the message. Main thread; the host lookup runs on a worker.
/// </summary>
public static class CdnReportHelper
{
    static CdnReportHelper() => RunState.Join(static () => Service = null);

    private static string? reportUrl;

    /// <summary>The report endpoint; unset by default, so reports are only logged.</summary>
    public static string? ReportUrl => reportUrl;

    public static void Setup(string? url) => reportUrl = url;

    /// <summary>Reports through this service (a seam for tests); <see cref="HttpController.Instance"/> by default.</summary>
    internal static HttpController? Service { get; set; }

    public static void Report(string url, string msg)
    {
        url = NetworkUrl.WithoutQuery(url);
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "CdnReport url:{0} error:{1}", url, msg));
        var endpoint = reportUrl;
        // Never report about the endpoint itself.
        if (string.IsNullOrEmpty(endpoint) || url.Contains(endpoint, StringComparison.Ordinal) || IsEndpointByAddress(url, endpoint)) return;
        var service = Service ?? HttpController.Instance;
        var transport = service.httpController;
        if (transport is null)
        {
            GameDebug.Log("Http Controller is NULL ");
            return;
        }
        var host = NetworkUrl.GetHost(url);
        Task<IPAddress[]> lookup;
        try
        {
            lookup = host.Length == 0 ? Task.FromResult(Array.Empty<IPAddress>()) : Dns.GetHostAddressesAsync(host);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        transport.WhenDone(lookup, () =>
        {
            var addresses = Array.Empty<IPAddress>();
            if (lookup.IsCompletedSuccessfully) addresses = lookup.Result;
            else GameDebug.Log("CdnReportHelper GetHostByNameException=" + (lookup.Exception?.InnerException?.Message ?? "cancelled"));
            var request = endpoint + string.Format(CultureInfo.InvariantCulture, "?nodeIp={0}&requestUrl={1}&msg={2}",
                Escape(string.Join(",", addresses.Select(a => a.ToString()))), Escape(url), Escape(msg));
            GameDebug.Log("CdnReportHelper requestUrl=" + request);
            service.DownLoad(request, body => GameDebug.Log("CdnReportHelper " + body.ToEncodingString()), null, null,
                false, SimpleWWW.ConnectionType.Short_Connect);
        });
    }

    /// <summary>
    /// The endpoint reached through HTTP-DNS fails under its address in place of its name; the same scheme, port
    /// and path on an address literal is taken for the endpoint, or each failed report would start the next.
    /// </summary>
    private static bool IsEndpointByAddress(string url, string endpoint)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var failed) || !Uri.TryCreate(endpoint, UriKind.Absolute, out var target)) return false;
        return failed.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            && failed.Scheme == target.Scheme && failed.Port == target.Port
            && string.Equals(failed.AbsolutePath, target.AbsolutePath, StringComparison.Ordinal);
    }

    /// <summary>Query escaping as the report server expects it: UTF-8, a blank as "+".</summary>
    internal static string Escape(string value) => WebUtility.UrlEncode(value);
}
