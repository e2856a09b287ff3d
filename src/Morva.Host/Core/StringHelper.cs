using System.Globalization;

namespace Morva.Host.Core;

public static class StringHelper
{
    private static readonly string[] Units = ["B", "KB", "MB", "GB"];
    private static readonly string[] ChineseDigits = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    /// <summary>"1023 B", "1.5 KB", ...: at most two decimals, up to GB.</summary>
    public static string FormatBytes(long bytes)
    {
        double x = bytes;
        int unit = 0;
        while (x >= 1024 && unit < Units.Length - 1)
        {
            x /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", x, Units[unit]);
    }

    /// <summary>The host of an http or https URL; empty text for any other scheme or a URL that does not parse.</summary>
    public static string GetHostFromUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return "";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "";
        // IPv6 hosts come bracketed; callers resolve or report the bare address.
        return uri.Host.Trim('[', ']');
    }

    /// <summary>"零" to "九" for 0 to 9; "错误数字" for anything else.</summary>
    public static string GetSingleChineseNum(int n) => n is >= 0 and <= 9 ? ChineseDigits[n] : "错误数字";

    /// <summary>Null for empty text; else every part between <paramref name="split"/> characters (empty ones kept), converted in order.</summary>
    public static List<T>? ConvertToList<T>(string? text, char split, Func<string, T> converter)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(split);
        var list = new List<T>(parts.Length);
        foreach (var p in parts) list.Add(converter(p));
        return list;
    }
}
