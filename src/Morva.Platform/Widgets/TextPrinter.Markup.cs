/*
 * Recognises the markup codes in a text, holds the state they set and converts colours to and from
 * hexadecimal digits. The private ParseSymbol does the matching: Print hands it a Markup to
 * update, while StripSymbols passes none and just skips the codes. A match leaves the index just
 * past the code, a failure leaves it unchanged. Markup is kept per thread and reused, so Reset
 * must run before each walk: ParseSymbol and CurrentColor read the last colour and need at least
 * one.
 */
using System.Globalization;
using System.Text;
using Morva.Engine;

namespace Morva.Widgets;

public static partial class TextPrinter
{
    /// <summary>The markup state while walking a text.</summary>
    private sealed class Markup
    {
        /// <summary>
        /// Used as a stack. Entry 0 is the start colour and is not popped, so a count above 1 means
        /// a colour code is in force.
        /// </summary>
        public readonly List<Color> colors = new();
        public bool bold, italic, underline, strike, ignoreColor;
        /// <summary>
        /// 0 is normal, 1 lowered, 2 raised; a single value, so the codes replace each other
        /// instead of nesting.
        /// </summary>
        public int sub;

        public void Reset(Color start)
        {
            colors.Clear();
            colors.Add(start);
            bold = textBold;
            italic = underline = strike = ignoreColor = false;
            sub = 0;
        }
    }

    /// <summary>
    /// Created on first use through MarkupState, because an initialiser on a thread-static field
    /// runs for one thread only.
    /// </summary>
    [ThreadStatic] private static Markup? _markup;

    private static Markup MarkupState => _markup ??= new Markup();

    /// <summary>True when a markup code starts at <paramref name="index"/>; moves the index past it.</summary>
    public static bool ParseSymbol(string text, ref int index) => ParseSymbol(text, ref index, null);

    private static bool ParseSymbol(string text, ref int index, Markup? m)
    {
        int length = text.Length;
        // The shortest code has three characters, so "[b" at the end of the text is refused here
        // before any index can overrun.
        if (index + 2 >= length || text[index] != '[') return false;
        if (text[index + 2] == ']')
        {
            if (text[index + 1] == '-')
            {
                // A surplus [-] is still consumed, but the start colour stays.
                if (m is not null && m.colors.Count > 1) m.colors.RemoveAt(m.colors.Count - 1);
                index += 3;
                return true;
            }
            switch (text[index + 1])
            {
                case 'b': if (m is not null) m.bold = true; index += 3; return true;
                case 'i': if (m is not null) m.italic = true; index += 3; return true;
                case 'u': if (m is not null) m.underline = true; index += 3; return true;
                case 's': if (m is not null) m.strike = true; index += 3; return true;
                case 'c': if (m is not null) m.ignoreColor = true; index += 3; return true;
            }
        }
        if (index + 3 < length && text[index + 1] == '/' && text[index + 3] == ']')
        {
            switch (text[index + 2])
            {
                // Falls back to textBold, not false, so a closing tag can't switch off bold set
                // for the whole text.
                case 'b': if (m is not null) m.bold = textBold; index += 4; return true;
                case 'i': if (m is not null) m.italic = false; index += 4; return true;
                case 'u': if (m is not null) m.underline = false; index += 4; return true;
                case 's': if (m is not null) m.strike = false; index += 4; return true;
                case 'c': if (m is not null) m.ignoreColor = false; index += 4; return true;
            }
        }
        if (Matches(text, index, "[sub]")) { if (m is not null) m.sub = 1; index += 5; return true; }
        if (Matches(text, index, "[sup]")) { if (m is not null) m.sub = 2; index += 5; return true; }
        if (Matches(text, index, "[/sub]") || Matches(text, index, "[/sup]")) { if (m is not null) m.sub = 0; index += 6; return true; }
        if (Matches(text, index, "[/url]")) { index += 6; return true; }
        if (Matches(text, index, "[url="))
        {
            // The link ends at the first ']' after "[url="; with none, the characters are left to
            // print as ordinary text.
            int close = text.IndexOf(']', index + 5);
            if (close < 0) return false;
            index = close + 1;
            return true;
        }
        // "[FF8000]" has its digits at offsets 1 to 6 and the bracket at 7; the bound is tested
        // first so that neither read overruns.
        if (index + 7 < length && text[index + 7] == ']' && IsHex(text, index + 1, 6))
        {
            if (m is not null)
            {
                var c = ParseColor24(text, index + 1);
                // Six digits carry no alpha, so it is taken from the colour in force: [00FF00]
                // after [FF000080] keeps alpha 128/255.
                c.a = m.colors[^1].a;
                m.colors.Add(c);
            }
            index += 8;
            return true;
        }
        if (index + 9 < length && text[index + 9] == ']' && IsHex(text, index + 1, 8))
        {
            if (m is not null) m.colors.Add(ParseColor32(text, index + 1));
            index += 10;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The comparison is ordinal and so case-sensitive; the length test rejects a tag cut off by
    /// the end of the text.
    /// </summary>
    private static bool Matches(string text, int index, string tag) =>
        index + tag.Length <= text.Length && string.CompareOrdinal(text, index, tag, 0, tag.Length) == 0;

    /// <summary>
    /// The caller must have checked that offset + count lies within the text.
    /// </summary>
    private static bool IsHex(string text, int offset, int count)
    {
        for (int i = 0; i < count; i++)
            if (!Uri.IsHexDigit(text[offset + i])) return false;
        return true;
    }

    /// <summary>The text without its markup codes (colour, style and link tags).</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Created at the first code found, so a text without codes comes back as the same string.
        StringBuilder? sb = null;
        int copied = 0;
        for (int i = 0; i < text.Length;)
        {
            int at = i;
            if (text[i] == '[' && ParseSymbol(text, ref i))
            {
                sb ??= new StringBuilder(text.Length);
                // Copies the plain run before the code. For "a[b]b" this appends "a", copied
                // becomes 4, and the final append adds the last "b".
                sb.Append(text, copied, at - copied);
                copied = i;
                continue;
            }
            i++;
        }
        if (sb is null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    /// <summary>The colour the next glyph gets: the markup colour (times the tint unless [c]), with the tint's alpha.</summary>
    private static Color CurrentColor(Markup m)
    {
        if (m.ignoreColor)
        {
            // Inside [c] the tint gives only its alpha; without a pushed colour the glyph is
            // white.
            var own = m.colors.Count > 1 ? m.colors[^1] : Color.white;
            own.a *= tint.a;
            return own;
        }
        var c = m.colors[^1];
        // With just the start colour on the stack, which Print sets to the tint, multiplying again
        // would apply the tint twice.
        return m.colors.Count > 1 ? new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a) : c;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => 0,
    };

    /// <summary>
    /// The first digit is the high one: "8F" gives 8 * 16 + 15 = 143. Other characters count as 0,
    /// but a text that is too short throws.
    /// </summary>
    private static byte HexByte(string text, int offset) => (byte)((HexValue(text[offset]) << 4) | HexValue(text[offset + 1]));

    /// <summary>The colour of six hexadecimal digits RRGGBB at <paramref name="offset"/> (alpha 1).</summary>
    public static Color ParseColor24(string text, int offset = 0) =>
        new Color32(HexByte(text, offset), HexByte(text, offset + 2), HexByte(text, offset + 4), 255);

    /// <summary>The colour of eight hexadecimal digits RRGGBBAA at <paramref name="offset"/>.</summary>
    public static Color ParseColor32(string text, int offset = 0) =>
        new Color32(HexByte(text, offset), HexByte(text, offset + 2), HexByte(text, offset + 4), HexByte(text, offset + 6));

    /// <summary>RRGGBB in upper-case hexadecimal.</summary>
    public static string EncodeColor24(Color c)
    {
        // Going through bytes gives two digits per channel; X2 pads 5 to "05", which keeps the
        // fixed length that ParseColor24 expects.
        Color32 c32 = c;
        return string.Create(CultureInfo.InvariantCulture, $"{c32.r:X2}{c32.g:X2}{c32.b:X2}");
    }

    /// <summary>RRGGBBAA in upper-case hexadecimal.</summary>
    public static string EncodeColor32(Color c)
    {
        Color32 c32 = c;
        return string.Create(CultureInfo.InvariantCulture, $"{c32.r:X2}{c32.g:X2}{c32.b:X2}{c32.a:X2}");
    }

    /// <summary>"[RRGGBB]" for an opaque colour, "[RRGGBBAA]" otherwise.</summary>
    public static string EncodeColor(Color c) => c.a >= 1f ? "[" + EncodeColor24(c) + "]" : "[" + EncodeColor32(c) + "]";
}
