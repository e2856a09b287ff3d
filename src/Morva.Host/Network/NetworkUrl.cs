using System.Net;
using System.Net.Sockets;

namespace Morva.Host.Network;

/// <summary>URL helpers of the HTTP path.</summary>
public static class NetworkUrl
{
    /// <summary>The URL without its query: the text from the first "?" on is left out (queries may carry credentials).</summary>
    public static string WithoutQuery(string? url)
    {
        if (url is null) return "";
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    /// <summary>
    /// Whether content, credentials or code may travel to <paramref name="url"/>: HTTPS, or plain HTTP to this
    /// machine (the dev servers). A plain HTTP peer elsewhere could read or swap them on the way.
    /// </summary>
    public static bool IsTrusted(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// The host of an http or https URL, or "" for any other scheme or a text that is no absolute URL.
    /// Dotless hosts such as "localhost" count.
    /// </summary>
    public static string GetHost(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "";
        return uri.IdnHost.Trim('[', ']');
    }

    /// <summary>The URL with only its authority's host replaced; scheme, user, port, path and query stay.</summary>
    public static string ReplaceHost(string url, string newHost)
    {
        var uri = new Uri(url, UriKind.Absolute);
        int hostStart = url.IndexOf("://", StringComparison.Ordinal);
        if (hostStart < 0) throw new ArgumentException("Not an absolute URL with an authority.", nameof(url));
        hostStart += 3;
        int at = url.IndexOf('@', hostStart);
        int authorityEnd = url.IndexOfAny(['/', '?', '#'], hostStart);
        if (authorityEnd < 0) authorityEnd = url.Length;
        if (at >= 0 && at < authorityEnd) hostStart = at + 1;
        int hostEnd = hostStart;
        if (hostEnd < url.Length && url[hostEnd] == '[')
            hostEnd = url.IndexOf(']', hostEnd) + 1;
        else
            while (hostEnd < authorityEnd && url[hostEnd] != ':') hostEnd++;
        if (hostEnd <= hostStart || string.IsNullOrEmpty(uri.Host)) throw new ArgumentException("The URL has no host.", nameof(url));
        if (newHost.Contains(':') && !newHost.StartsWith('[')) newHost = "[" + newHost + "]";
        return url[..hostStart] + newHost + url[hostEnd..];
    }

    /// <summary>True for a dotted-quad IPv4 literal written in its plain form ("10.0.0.1", not "10.1" or " 10.0.0.1").</summary>
    public static bool IsIPv4Literal(string? text, out IPAddress? address)
    {
        address = null;
        if (string.IsNullOrEmpty(text) || !IPAddress.TryParse(text, out var parsed)) return false;
        if (parsed.AddressFamily != AddressFamily.InterNetwork || parsed.ToString() != text) return false;
        address = parsed;
        return true;
    }
}
