namespace Morva.Devices;

/// <summary>
/// A message from a web page: a URL "scheme://path?k=v&amp;k2=v2" the page navigated to. Values and
/// keys are URL-decoded; a key given twice keeps its last value.
/// </summary>
public readonly struct UniWebViewMessage
{
    private UniWebViewMessage(string rawMessage, string scheme, string path, Dictionary<string, string> args, string origin = "")
    {
        this.rawMessage = rawMessage;
        this.scheme = scheme;
        this.path = path;
        this.args = args;
        this.origin = origin;
    }

    public string rawMessage { get; }

    public string scheme { get; }

    public string path { get; }

    public Dictionary<string, string> args { get; }

    /// <summary>The address of the page that sent the message; empty when the user entered it.</summary>
    public string origin { get; }

    /// <summary>The same message as sent by the page at <paramref name="page"/>.</summary>
    internal UniWebViewMessage From(string page) => new(rawMessage, scheme, path, args, page);

    /// <summary>False for text without a "scheme://" start.</summary>
    public static bool TryParse(string? raw, out UniWebViewMessage message)
    {
        message = default;
        if (string.IsNullOrWhiteSpace(raw)) return false;
        raw = raw.Trim();
        int sep = raw.IndexOf("://", StringComparison.Ordinal);
        if (sep <= 0 || !IsScheme(raw.AsSpan(0, sep))) return false;
        string scheme = raw[..sep];
        string rest = raw[(sep + 3)..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        string path = Decode(q < 0 ? rest : rest[..q]);
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                args[Decode(eq < 0 ? pair : pair[..eq])] = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            }
        }
        message = new UniWebViewMessage(raw, scheme, path, args);
        return true;
    }

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c) && c is not '+' and not '-' and not '.') return false;
        return true;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
