using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Lays text out and turns it into quads, from process-wide settings a label (or any caller) sets first:
/// fill the settings, call <see cref="Update(bool)"/>, then measure, wrap or print. The layout runs from the
/// origin rightward and downward: the first line's top is at y = 0 and later lines go to negative y.
/// Sizes are in output units: bitmap glyphs are in the font's pixels times <see cref="fontScale"/>; dynamic
/// glyphs are asked for at <see cref="fontSize"/> × <see cref="pixelDensity"/> and scaled by
/// <see cref="fontScale"/> / <see cref="pixelDensity"/>.
/// Markup (with <see cref="encoding"/>): [RRGGBB] and [RRGGBBAA] push a colour, [-] pops it, [c]…[/c] ignores the
/// tint, [b] [i] [u] [s] [sub] [sup] and their closing tags, [url=…]…[/url] (drawn as plain text).
/// Main thread only (the settings are shared).
/// </summary>
public static partial class TextPrinter
{
    static TextPrinter() => RunState.Join(static () => { bitmapFont = null; dynamicFont = null; emojiFont = null; });

    public enum Alignment { Automatic, Left, Center, Right, Justified }

    public enum SymbolStyle { None, Normal, Colored }

    public static UIFont? bitmapFont;
    public static Font? dynamicFont;
    public static int fontSize = 16;
    public static float fontScale = 1f;
    public static float pixelDensity = 1f;
    public static FontStyle fontStyle = FontStyle.Normal;
    public static Alignment alignment = Alignment.Left;
    public static Color tint = Color.white;
    public static int rectWidth = 1000000;
    public static int rectHeight = 1000000;
    public static int regionWidth = 1000000;
    public static int regionHeight = 1000000;
    public static int maxLines;
    public static bool gradient;
    public static Color gradientBottom = Color.white;
    public static Color gradientTop = Color.white;
    public static bool encoding;
    public static float spacingX;
    public static float spacingY;
    public static bool premultiply;
    public static SymbolStyle symbolStyle = SymbolStyle.Normal;

    /// <summary>The font whose symbols starting with '#' print as emoji (quads into the print's emoji buffer).</summary>
    public static UIFont? emojiFont;
    public static float emojiScale = 1f;
    public static float maxEmojiHeight;
    /// <summary>Print every character as if the whole text were inside [b]…[/b].</summary>
    public static bool textBold;

    /// <summary>Line advance: the line's box plus the Y spacing, in output units.</summary>
    public static float finalLineHeight { get; private set; }

    public static float finalSpacingX { get; private set; }

    /// <summary>The size dynamic glyphs are asked for.</summary>
    public static int finalSize { get; private set; }

    /// <summary>The height of the line just finished: the line advance, or more when a tall emoji raised it. Reading it resets <see cref="maxEmojiHeight"/>.</summary>
    public static float trueLineHeight => TakeTrueLineHeight();

    private static float _lineBox;
    private static float _baseline;
    private static float _glyphScale;
    private static bool _useSymbols;

    /// <summary>Refreshes the derived values (and asks the dynamic font for the text's glyphs when given one).</summary>
    public static void Update() => Update(true);

    /// <summary>
    /// Refreshes the derived values from the settings. Glyphs are asked for per text by <see cref="Prepare"/>,
    /// which measuring, wrapping and printing call themselves, so <paramref name="request"/> changes nothing here.
    /// </summary>
    public static void Update(bool request)
    {
        finalSize = dynamicFont is not null ? Math.Max(1, Mathf.RoundToInt(fontSize * pixelDensity)) : fontSize;
        finalSpacingX = spacingX * fontScale;
        if (bitmapFont is not null && bitmapFont)
        {
            var bm = bitmapFont.bmFont;
            _glyphScale = fontScale;
            _lineBox = bm.charSize * fontScale;
            _baseline = bm.baseOffset * fontScale;
        }
        else if (dynamicFont is not null)
        {
            _glyphScale = fontScale / Math.Max(0.01f, pixelDensity);
            _lineBox = fontSize * fontScale;
            float lineHeight = dynamicFont.GetLineHeight(finalSize);
            float ascent = dynamicFont.GetAscent(finalSize);
            _baseline = lineHeight > 0f ? ascent * (finalSize / lineHeight) * _glyphScale : finalSize * 0.8f * _glyphScale;
        }
        else
        {
            _glyphScale = fontScale;
            _lineBox = fontSize * fontScale;
            _baseline = _lineBox * 0.8f;
        }
        finalLineHeight = _lineBox + spacingY * fontScale;
        _useSymbols = encoding && symbolStyle != SymbolStyle.None && bitmapFont is not null && bitmapFont && bitmapFont.hasSymbols;
        UpdateEmojiSettings();
    }

    /// <summary>Asks the dynamic font to put the text's glyphs in its texture (nothing for bitmap fonts).</summary>
    public static void Prepare(string? text)
    {
        if (dynamicFont is null || string.IsNullOrEmpty(text)) return;
        dynamicFont.RequestCharactersInTexture(text, finalSize, fontStyle);
        if (fontStyle != FontStyle.Bold && (textBold || text.Contains("[b]", StringComparison.Ordinal)))
            dynamicFont.RequestCharactersInTexture(text, finalSize, FontStyle.Bold);
        if (text.Contains("[i]", StringComparison.Ordinal))
            dynamicFont.RequestCharactersInTexture(text, finalSize, FontStyle.Italic);
    }

    /// <summary>Where one glyph goes: its box relative to the pen (y downward from the line top), its UVs and advance.</summary>
    private struct Glyph
    {
        public float x0, y0, x1, y1;
        public Vector2 uvBL, uvTL, uvTR, uvBR;
        public float advance;
    }

    private static bool GetGlyph(char ch, char prev, bool bold, bool italic, out Glyph g)
    {
        g = default;
        if (bitmapFont is not null && bitmapFont)
        {
            var bm = bitmapFont.bmFont;
            var bg = bm.GetGlyph(ch);
            if (bg is null) return false;
            float s = _glyphScale;
            g.x0 = bg.offsetX * s;
            g.y0 = bg.offsetY * s;
            g.x1 = g.x0 + bg.width * s;
            g.y1 = g.y0 + bg.height * s;
            g.advance = (bg.advance + (prev != 0 ? bg.GetKerning(prev) : 0)) * s;
            var r = bitmapFont.uvRect;
            float tw = bitmapFont.texWidth, th = bitmapFont.texHeight;
            float u0 = r.x + r.width * bg.x / tw, u1 = r.x + r.width * (bg.x + bg.width) / tw;
            float vTop = r.yMax - r.height * bg.y / th, vBottom = r.yMax - r.height * (bg.y + bg.height) / th;
            g.uvBL = new Vector2(u0, vBottom);
            g.uvTL = new Vector2(u0, vTop);
            g.uvTR = new Vector2(u1, vTop);
            g.uvBR = new Vector2(u1, vBottom);
            return true;
        }
        if (dynamicFont is null) return false;
        var style = bold ? (italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : italic ? FontStyle.Italic : fontStyle;
        if (!dynamicFont.GetCharacterInfo(ch, out var info, finalSize, style)) return false;
        float k = _glyphScale;
        g.x0 = info.minX * k;
        g.x1 = info.maxX * k;
        g.y0 = _baseline - info.maxY * k;
        g.y1 = _baseline - info.minY * k;
        float kern = prev != 0 ? dynamicFont.GetKerning(prev, ch, finalSize) : 0f;
        g.advance = (info.advance + kern) * k;
        g.uvBL = info.uvBottomLeft;
        g.uvTL = info.uvTopLeft;
        g.uvTR = info.uvTopRight;
        g.uvBR = info.uvBottomRight;
        return true;
    }

    /// <summary>The advance of one character (0 when the font has no glyph for it).</summary>
    private static float Advance(char ch, char prev, bool bold)
    {
        if (bitmapFont is not null && bitmapFont)
        {
            var bg = bitmapFont.bmFont.GetGlyph(ch);
            return bg is null ? 0f : (bg.advance + (prev != 0 ? bg.GetKerning(prev) : 0)) * _glyphScale;
        }
        return GetGlyph(ch, prev, bold, false, out var g) ? g.advance : 0f;
    }

    /// <summary>The bitmap symbol at <paramref name="index"/>, when symbols are on.</summary>
    private static FontSymbol? SymbolAt(string text, int index) =>
        _useSymbols ? bitmapFont!.MatchSymbol(text, index, text.Length) : null;

    private static float SymbolAdvance(FontSymbol s) => s.advance * _glyphScale;

    /// <summary>Characters that may start a new line without a space before them (CJK ideographs, kana, full-width forms).</summary>
    private static bool IsBreakableAnywhere(char c) => c >= 0x2E80;
}
