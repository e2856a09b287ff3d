using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Morva.Host.Network;

/// <summary>Address helpers for IPv6-only networks that reach IPv4 servers through NAT64 ("64:ff9b::").</summary>
public sealed partial class NetworkHelper
{
    public enum NetworkType
    {
        Unknown = 0,
        Ipv4 = 1,
        Ipv6 = 2,
    }

    private const string Prefix = "64:ff9b::";

    [GeneratedRegex(@"([012]?[0-9]{1,2}\.){3}([012]?[0-9]{1,2})")]
    private static partial Regex Pattern();

    [GeneratedRegex(@"^([012]?[0-9]{1,2}\.){3}([012]?[0-9]{1,2})$")]
    private static partial Regex WholePattern();

    /// <summary>True when a dotted quad appears anywhere in the text; false for null or "".</summary>
    public static bool IsIPFormat(string? host) => !string.IsNullOrEmpty(host) && Pattern().IsMatch(host);

    /// <summary>"64:ff9b::" + the address; null, "" and texts containing ":" come back unchanged.</summary>
    public static string? ConvertIPV4To6(string? ipv4) =>
        string.IsNullOrEmpty(ipv4) || ipv4.Contains(':') ? ipv4 : Prefix + ipv4;

    /// <summary>
    /// Replaces a dotted-quad host by "[64:ff9b::a.b.c.d]"; the port, path and query stay as they are, and a
    /// URL whose host is a name is returned unchanged.
    /// </summary>
    public static string? ConvertUrl4To6(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        int start = url.IndexOf("://", StringComparison.Ordinal);
        start = start < 0 ? 0 : start + 3;
        int end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = url.Length;
        int at = url.IndexOf('@', start, end - start);
        if (at >= 0) start = at + 1;
        int colon = url.IndexOf(':', start, end - start);
        int hostEnd = colon < 0 ? end : colon;
        var host = url[start..hostEnd];
        if (!WholePattern().IsMatch(host)) return url;
        return url[..start] + "[" + ConvertIPV4To6(host) + "]" + url[hostEnd..];
    }

    public static bool IsIPV4() => true;

    /// <exception cref="UriFormatException">The text is not an absolute URI.</exception>
    public static Uri GetUri(string uri) => new(uri, UriKind.Absolute);

    /// <summary>The first IPv4 address of the device's own host name, or "".</summary>
    public static string GetLocalIP()
    {
        var addresses = Dns.GetHostAddresses(Dns.GetHostName());
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? "";
    }
}
