using Morva.Engine;

namespace Morva.Render;

/// <summary>Takes the quads of laid-out glyphs, in screen pixels from the top-left corner.</summary>
internal interface IGlyphSink
{
    void Glyph(in CharacterInfo info, float x0, float yTop, float x1, float yBottom);
}

/// <summary>
/// The devices' overlay text: lines laid out in glyphs of a dynamic font (<see cref="Font.Default"/>
/// unless a file is named), so measuring and drawing agree on every device. A missing or unreadable
/// font is reported once and leaves the text empty (nothing drawn, zero size). Main thread only.
/// </summary>
internal sealed class OverlayText
{
    private readonly string? _fontPath;
    private Font? _font;
    private bool _unavailableReported;

    /// <param name="fontPath">A font file to use in place of the default font (its Latin fallback still applies); null for the default.</param>
    public OverlayText(string? fontPath) => _fontPath = fontPath;

    /// <summary>The font, loaded on first use and again when it was destroyed; null (warned once) when it cannot be had.</summary>
    public Font? Font
    {
        get
        {
            if (_font is { IsAlive: true }) return _font;
            // A font that was not there stays away for this device: no file look-up or read every frame.
            if (_unavailableReported) return null;
            _font = Load();
            if (_font is null)
            {
                _unavailableReported = true;
                Debug.LogWarning($"overlay font {_fontPath ?? Font.DefaultFontPath} is missing or unreadable; overlay text will not show (scripts/setup-deps installs it)");
            }
            return _font;
        }
    }

    /// <summary>The pixel size glyphs are rendered at for a requested text size; 0 when nothing is drawn.</summary>
    public static int PixelSize(float size) => size >= 0.5f && float.IsFinite(size) ? (int)MathF.Round(size) : 0;

    /// <summary>Width of the widest line (pen advances with kerning) and the lines' height, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        var sink = new NoSink();
        return Layout(text, 0, 0, size, ref sink);
    }

    /// <summary>
    /// Requests the text's characters, then hands each glyph with pixels to <paramref name="sink"/>,
    /// the first line's top at <paramref name="top"/>; returns what <see cref="Measure"/> returns.
    /// Characters the font lacks take no room.
    /// </summary>
    public Vector2 Layout<TSink>(string text, float left, float top, float size, ref TSink sink) where TSink : struct, IGlyphSink
    {
        int px = PixelSize(size);
        if (string.IsNullOrEmpty(text) || px == 0) return default;
        var font = Font;
        if (font is null) return default;
        font.RequestCharactersInTexture(text, px);
        float lineHeight = font.GetLineHeight(px), ascent = font.GetAscent(px);
        float baseline = MathF.Round(top + ascent);
        float pen = 0, widest = 0;
        int lines = 1;
        char previous = '\0';
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, pen);
                pen = 0;
                // Each line's baseline on a whole pixel, or its glyphs would sample between texels.
                baseline = MathF.Round(top + ascent + lines * lineHeight);
                lines++;
                previous = '\0';
                continue;
            }
            if (!font.GetCharacterInfo(c, out var info, px)) continue;
            if (previous != '\0') pen += font.GetKerning(previous, c, px);
            previous = c;
            if (info.glyphWidth > 0)
            {
                float x = MathF.Round(left + pen);
                sink.Glyph(info, x + info.minX, baseline - info.maxY, x + info.maxX, baseline - info.minY);
            }
            pen += info.advance;
        }
        return new Vector2(MathF.Max(widest, pen), lines * lineHeight);
    }

    private struct NoSink : IGlyphSink
    {
        public readonly void Glyph(in CharacterInfo info, float x0, float yTop, float x1, float yBottom) { }
    }

    private Font? Load()
    {
        if (_fontPath is null)
        {
            try { return Font.Default; }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException) { return null; }
        }
        if (!File.Exists(_fontPath)) return null;
        var latin = File.Exists(Font.DefaultLatinFontPath) ? new[] { Font.DefaultLatinFontPath } : [];
        return Font.CreateFromFiles(_fontPath, latin);
    }
}
