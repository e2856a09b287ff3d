using System.Text.RegularExpressions;

namespace Morva.Host.Core;

/// <summary>
/// The one log redactor of the server clients: what a logged address or answer would carry of passwords and
/// their digests, session ids, tokens, one-time codes, phone numbers, real names, ID-card numbers and device
/// ids is replaced by <see cref="Mask"/>. Only for log lines; the requests themselves are sent unchanged.
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    /// <summary>Query and form keys whose values never reach a log.</summary>
    public static readonly IReadOnlySet<string> SecretQueryKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "password", "sid", "token", "session", "p", "appKey",
        "idCardNo", "realName", "mobileNo", "verifyCode", "phone", "code", "data",
        // The login name is a phone number or mail address, and a device login sends the device id there.
        "name", "deviceId", "receipt",
    };

    /// <summary>Answer keys whose values never reach a log.</summary>
    public static readonly IReadOnlySet<string> SecretAnswerKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "sid", "accountSession", "token",
        // A phone account's name is its phone number.
        "accountName", "name", "realName", "idCardNo", "mobileNo", "phone", "receipt",
    };

    /// <summary>
    /// The URL (or a bare "k=v&amp;k=v" form) with the values of <see cref="SecretQueryKeys"/> masked and the
    /// access segment of a "/gsso/{segment}.jsp" path hidden. Null gives empty text.
    /// </summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        string head = q < 0 ? url : url[..q];
        string? query = q < 0 ? null : url[(q + 1)..];
        if (q < 0 && !head.Contains("://", StringComparison.Ordinal) && head.Contains('='))
        {
            query = head;
            head = "";
        }
        head = GmSegment().Replace(head, "/gsso/" + Mask + ".jsp");
        if (query is null) return head;
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        var pairs = query.Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            if (eq < 0) continue;
            string key = Uri.UnescapeDataString(pairs[i][..eq]);
            if (SecretQueryKeys.Contains(key) && eq + 1 < pairs[i].Length) pairs[i] = pairs[i][..(eq + 1)] + Mask;
        }
        string joined = string.Join('&', pairs);
        return head.Length == 0 ? joined : head + "?" + joined;
    }

    /// <summary>The answer text with the values of <see cref="SecretAnswerKeys"/> masked, wherever they stand in it. Null gives empty text.</summary>
    public static string Answer(string? json)
    {
        if (string.IsNullOrEmpty(json)) return "";
        return AnswerValue().Replace(json, m =>
            SecretAnswerKeys.Contains(m.Groups["key"].Value) ? m.Groups["head"].Value + "\"" + Mask + "\"" : m.Value);
    }

    [GeneratedRegex(@"/gsso/[^/?#]+\.jsp")]
    private static partial Regex GmSegment();

    [GeneratedRegex("""(?<head>"(?<key>[A-Za-z_]+)"\s*:\s*)(?<value>"(?:[^"\\]|\\.)*"|-?[0-9][0-9.eE+-]*)""")]
    private static partial Regex AnswerValue();
}
