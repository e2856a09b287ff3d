using Morva.Engine;

namespace Morva.Widgets;

public static partial class TextPrinter
{
    /// <summary>
    /// Where the pen stands before each character of an already wrapped text, as Print would place it
    /// (alignment included): entry i is for the caret before character i, entry text.Length after the last.
    /// x is the pen's x, y the top of its line (0 for the first line, negative below). Markup codes take the
    /// position of the character after them.
    /// </summary>
    public static Vector2[] CalculateCaretPositions(string? text)
    {
        text ??= "";
        var result = new Vector2[text.Length + 1];
        Prepare(text);
        var m = MarkupState;
        m.Reset(tint);
        float x = 0f, y = 0f;
        char prev = '\0';
        int lineStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            result[i] = new Vector2(x, y);
            char ch = text[i];
            if (ch == '\n')
            {
                AlignCarets(result, lineStart, i + 1, x - (x > 0f ? finalSpacingX : 0f));
                lineStart = i + 1;
                x = 0f;
                y -= finalLineHeight;
                prev = '\0';
                continue;
            }
            if (ch < ' ') continue;
            if (encoding && ch == '[')
            {
                int start = i;
                if (ParseSymbol(text, ref i, m))
                {
                    for (int k = start; k < i; k++) result[k] = new Vector2(x, y);
                    i--;
                    continue;
                }
            }
            if (SymbolAt(text, i) is { } symbol)
            {
                for (int k = i; k < i + symbol.length; k++) result[k] = new Vector2(x, y);
                x += SymbolAdvance(symbol) + finalSpacingX;
                i += symbol.length - 1;
                prev = '\0';
                continue;
            }
            x += Advance(ch, prev, m.bold) + finalSpacingX;
            prev = ch;
        }
        result[text.Length] = new Vector2(x - (x > 0f ? finalSpacingX : 0f), y);
        AlignCarets(result, lineStart, text.Length + 1, result[text.Length].x);
        return result;
    }

    private static void AlignCarets(Vector2[] carets, int from, int to, float lineWidth)
    {
        float offset = alignment switch
        {
            Alignment.Right => rectWidth - lineWidth,
            Alignment.Center => (rectWidth - lineWidth) * 0.5f,
            _ => 0f,
        };
        if (offset == 0f) return;
        for (int i = from; i < to; i++) carets[i].x += offset;
    }
}
