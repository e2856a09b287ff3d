using System.Globalization;
using System.Text;

namespace Morva.Host.Channel;

/// <summary>
/// The JSON of the pay requests, byte for byte as the channel and the order servers read it: compact,
/// members in the order given, and every character outside printable ASCII written as \uXXXX with
/// upper-case hex. Nothing else is escaped ("&amp;", "&lt;", "+" and "'" stay), which is why the framework's
/// serialisers (web-safe or relaxed) do not fit.
/// </summary>
public static class PayJsonWriter
{
    /// <summary>An object of the members in order; a value is a text, a bool or null.</summary>
    public static string Object(params (string Key, object? Value)[] members)
    {
        ArgumentNullException.ThrowIfNull(members);
        var sb = new StringBuilder(64 * members.Length + 2);
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            AppendString(sb, members[i].Key);
            sb.Append(':');
            switch (members[i].Value)
            {
                case null:
                    sb.Append("null");
                    break;
                case bool b:
                    sb.Append(b ? "true" : "false");
                    break;
                case string s:
                    AppendString(sb, s);
                    break;
                default:
                    throw new ArgumentException("a pay JSON value is a text, a bool or null: " + members[i].Key, nameof(members));
            }
        }
        return sb.Append('}').ToString();
    }

    public static void AppendString(StringBuilder sb, string text)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(text);
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c is >= ' ' and <= '~') sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
