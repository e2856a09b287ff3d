using System.Text;
using Morva.Engine;

namespace Morva.Widgets;

public static partial class TextPrinter
{
    /// <summary>Width of the widest line and height of all lines (no trailing spacing), in output units.</summary>
    public static Vector2 CalculatePrintedSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.zero;
        Prepare(text);
        var m = MarkupState;
        m.Reset(tint);
        float x = 0f, maxX = 0f, height = 0f, lineEmoji = 0f;
        char prev = '\0';
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                maxX = Math.Max(maxX, x - (x > 0f ? finalSpacingX : 0f));
                x = 0f;
                height += LineAdvance(lineEmoji);
                lineEmoji = 0f;
                prev = '\0';
                continue;
            }
            if (ch < ' ') { prev = '\0'; continue; }
            if (encoding && ch == '[' && ParseSymbol(text, ref i, m)) { i--; continue; }
            if (EmojiAt(text, i) is { } face)
            {
                float faceAdv = EmojiAdvance(face);
                if (x > 0f && Mathf.RoundToInt(x + faceAdv) > regionWidth)
                {
                    maxX = Math.Max(maxX, x - finalSpacingX);
                    x = 0f;
                    height += LineAdvance(lineEmoji);
                    lineEmoji = 0f;
                }
                lineEmoji = Math.Max(lineEmoji, EmojiHeight(face));
                x += faceAdv + finalSpacingX;
                i += face.length - 1;
                prev = '\0';
                continue;
            }
            if (SymbolAt(text, i) is { } symbol)
            {
                x += SymbolAdvance(symbol) + finalSpacingX;
                i += symbol.length - 1;
                prev = '\0';
                continue;
            }
            float adv = Advance(ch, prev, m.bold);
            if (adv == 0f && ch != ' ') continue;
            x += adv + finalSpacingX;
            prev = ch;
        }
        maxX = Math.Max(maxX, x - (x > 0f ? finalSpacingX : 0f));
        height += LineAdvance(lineEmoji) - spacingY * fontScale;
        return new Vector2(maxX, height);
    }

    /// <summary>How many lines fit the region's height and the line limit.</summary>
    private static int LinesAllowed()
    {
        int byHeight = finalLineHeight > 0f ? (int)Math.Floor((regionHeight + spacingY * fontScale + 0.01f) / finalLineHeight) : int.MaxValue;
        int allowed = maxLines > 0 ? Math.Min(maxLines, byHeight) : byHeight;
        return Math.Max(0, allowed);
    }

    /// <summary>
    /// Breaks the text into lines of at most <see cref="regionWidth"/>: at spaces between words, and anywhere
    /// next to a CJK character; a word longer than a line is broken where it overflows. Stops at the line
    /// limit (<see cref="maxLines"/> and <see cref="regionHeight"/>). False when the whole text did not fit;
    /// <paramref name="finalText"/> is then the part that fits. Markup codes are kept and take no room.
    /// </summary>
    public static bool WrapText(string? text, out string finalText, bool keepCharCount = false)
    {
        finalText = "";
        if (string.IsNullOrEmpty(text)) return true;
        if (regionWidth < 1 || regionHeight < 1) return false;
        Prepare(text);
        int allowed = LinesAllowed();
        if (allowed < 1) return false;
        var m = MarkupState;
        m.Reset(tint);
        var sb = new StringBuilder(text.Length + 8);
        float width = regionWidth;
        float x = 0f, sinceBreak = 0f;
        int lines = 1, breakAt = -1;
        bool breakIsSpace = false;
        char prev = '\0';
        bool fits = true;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                if (lines >= allowed) { fits = false; break; }
                sb.Append('\n');
                lines++;
                x = sinceBreak = 0f;
                breakAt = -1;
                prev = '\0';
                continue;
            }
            if (encoding && ch == '[')
            {
                int start = i;
                if (ParseSymbol(text, ref i, m))
                {
                    sb.Append(text, start, i - start);
                    i--;
                    continue;
                }
            }
            var face = EmojiAt(text, i);
            var symbol = face ?? SymbolAt(text, i);
            int span = symbol?.length ?? 1;
            float adv = face is not null ? EmojiAdvance(face) : symbol is not null ? SymbolAdvance(symbol) : Advance(ch, prev, m.bold);
            if (ch == ' ' && symbol is null)
            {
                // A space is where a line may end; it is dropped when the line breaks there.
                breakAt = sb.Length;
                breakIsSpace = true;
                sb.Append(' ');
                x += adv + finalSpacingX;
                sinceBreak = 0f;
                prev = ch;
                continue;
            }
            if (symbol is null && IsBreakableAnywhere(ch) && x > 0f)
            {
                breakAt = sb.Length;
                breakIsSpace = false;
                sinceBreak = 0f;
            }
            float needed = x + adv;
            if (needed > width + 0.01f && x > 0f)
            {
                if (lines >= allowed)
                {
                    // Out of lines: the text ends at the last place the line could have broken.
                    if (breakAt >= 0) sb.Length = breakAt;
                    fits = false;
                    break;
                }
                lines++;
                if (breakAt >= 0)
                {
                    if (breakIsSpace) sb[breakAt] = '\n';
                    else sb.Insert(breakAt, '\n');
                    x = sinceBreak;
                }
                else
                {
                    sb.Append('\n');
                    x = 0f;
                    sinceBreak = 0f;
                }
                breakAt = -1;
                prev = '\0';
                if (symbol is null && x == 0f) adv = Advance(ch, prev, m.bold);
            }
            sb.Append(text, i, span);
            x += adv + finalSpacingX;
            sinceBreak += adv + finalSpacingX;
            i += span - 1;
            prev = symbol is null ? ch : '\0';
            if (symbol is null && IsBreakableAnywhere(ch))
            {
                breakAt = sb.Length;
                breakIsSpace = false;
                sinceBreak = 0f;
            }
        }
        finalText = sb.ToString();
        return fits;
    }
}
