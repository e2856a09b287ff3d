using Morva.Engine;

namespace Morva.Widgets;

public static partial class TextPrinter
{
    private static bool _useEmoji;

    /// <summary>
    /// The line advance of the line just finished (the line box, or a tall emoji plus the Y spacing) and
    /// the start of the next line's emoji record: resets <see cref="maxEmojiHeight"/>.
    /// </summary>
    internal static float TakeTrueLineHeight()
    {
        float h = Math.Max(finalLineHeight, maxEmojiHeight + spacingY * fontScale);
        maxEmojiHeight = 0f;
        return h;
    }

    /// <summary>The line advance for a line whose tallest emoji is <paramref name="emojiHeight"/>, without touching the shared record.</summary>
    private static float LineAdvance(float emojiHeight) => Math.Max(finalLineHeight, emojiHeight + spacingY * fontScale);

    private static void UpdateEmojiSettings() =>
        _useEmoji = encoding && symbolStyle != SymbolStyle.None && emojiFont is not null && emojiFont && emojiFont.hasSymbols;

    /// <summary>The emoji symbol at <paramref name="index"/>: the first of the emoji font's list whose whole sequence is there and whose sprite the atlas holds.</summary>
    private static FontSymbol? EmojiAt(string text, int index)
    {
        if (!_useEmoji || text[index] != '#') return null;
        var font = emojiFont!;
        var atlas = font.atlas;
        foreach (var s in font.symbols)
        {
            int len = s.length;
            if (len == 0 || len > text.Length - index) continue;
            if (string.CompareOrdinal(text, index, s.sequence, 0, len) != 0) continue;
            if (!s.Validate(atlas)) continue;
            SizeEmoji(s);
            return s;
        }
        return null;
    }

    /// <summary>An emoji is at least as high as the font size; a short one is widened in proportion.</summary>
    private static void SizeEmoji(FontSymbol s)
    {
        int size = fontSize;
        s.printHeight = Math.Max(s.height, size);
        s.printWidth = size <= s.height || s.height <= 0
            ? s.width
            : (int)Math.Round(s.width * size / (double)s.height, MidpointRounding.ToEven);
    }

    private static float EmojiAdvance(FontSymbol s) => s.printWidth * emojiScale;

    private static float EmojiHeight(FontSymbol s) => s.printHeight * emojiScale;

    /// <summary>Centres a tall emoji on the line: half of what it exceeds the font size by goes above.</summary>
    private static int EmojiOffsetY(FontSymbol s) => s.offsetY - Math.Max(s.height - fontSize, 0) / 2;

    private static void AddEmojiQuad(UIGeometry emoji, FontSymbol s, float x, float y, Color color)
    {
        float left = x + s.offsetX * fontScale;
        float right = left + s.printWidth * emojiScale;
        float top = -(y + EmojiOffsetY(s) * fontScale);
        float bottom = top - s.printHeight * emojiScale;
        emoji.verts.Add(new Vector3(left, bottom, 0f));
        emoji.verts.Add(new Vector3(left, top, 0f));
        emoji.verts.Add(new Vector3(right, top, 0f));
        emoji.verts.Add(new Vector3(right, bottom, 0f));
        var r = s.uvRect;
        emoji.uvs.Add(new Vector2(r.xMin, r.yMin));
        emoji.uvs.Add(new Vector2(r.xMin, r.yMax));
        emoji.uvs.Add(new Vector2(r.xMax, r.yMax));
        emoji.uvs.Add(new Vector2(r.xMax, r.yMin));
        Color32 c = symbolStyle == SymbolStyle.Colored ? color : new Color(1f, 1f, 1f, color.a);
        for (int k = 0; k < 4; k++) emoji.cols.Add(c);
    }
}
