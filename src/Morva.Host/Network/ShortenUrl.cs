using Morva.Engine;
using System.Text.Json;

namespace Morva.Host.Network;

/// <summary>
/// Client of a public URL-shortening service. Its host and application key are deployment settings; with no
/// key set nothing is asked and the result is the service's unknown-error text.
/// </summary>
public static class ShortenUrl
{
    public const string ShortenPath = "/short_url/shorten.json?source={0}&url_long={1}";
    public const string ShortKey = "url_short";
    public const string UnknowError = "unkonw error!";

    /// <summary>Starts the GET, or returns null when the service is not configured.</summary>
    public static WWW? GetTinyUrlWWW(string longUrl)
    {
        var s = NetworkSettings.Current;
        if (string.IsNullOrEmpty(s.ShortenerAppKey) || string.IsNullOrEmpty(s.ShortenerHost)) return null;
        var host = s.ShortenerHost.TrimEnd('/');
        if (!host.Contains("://", StringComparison.Ordinal)) host = "https://" + host;
        return WWW.Get(host + string.Format(System.Globalization.CultureInfo.InvariantCulture, ShortenPath,
            Uri.EscapeDataString(s.ShortenerAppKey), Uri.EscapeDataString(longUrl ?? "")));
    }

    /// <summary>The first object of the JSON array answer, or null.</summary>
    public static Dictionary<string, string?>? GetTinyUrlHashtable(WWW? request)
    {
        if (request is null || !request.isDone || request.error is not null) return null;
        try
        {
            using var doc = JsonDocument.Parse(request.text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0) return null;
            var first = doc.RootElement[0];
            if (first.ValueKind != JsonValueKind.Object) return null;
            return first.EnumerateObject().ToDictionary(p => p.Name,
                p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? GetTinyUrlError(Dictionary<string, string?>? table) => table is null ? UnknowError : null;

    public static string? GetTinyUrl(Dictionary<string, string?>? table) =>
        table is not null && table.TryGetValue(ShortKey, out var v) ? v : null;
}
