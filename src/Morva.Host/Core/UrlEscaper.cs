using System.Text;

namespace Morva.Host.Core;

/// <summary>
/// The one escaper of query and form values the servers read: UTF-8 bytes, a space as "+", and every byte
/// outside printable ASCII and the 25 reserved punctuation characters as "%" and two lower-case hex digits.
/// Digits, letters and hex stay as they are, so ordinary values keep their wire form.
/// </summary>
public static class UrlEscaper
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789abcdef";

    private static readonly bool[] Escaped = BuildTable();

    /// <summary>The escaped form of <paramref name="value"/>; null gives empty text.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (Escaped[b]) sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (int b = 0; b < 256; b++) table[b] = b < 0x20 || b > 0x7E;
        foreach (char c in Reserved) table[c] = true;
        return table;
    }
}
