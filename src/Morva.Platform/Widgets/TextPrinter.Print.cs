/*
 * Turns a wrapped text into quads in one walk with a pen at x, y. At each index Print tries line
 * break, control character, markup, emoji, bitmap symbol and then glyph, and the first match
 * consumes its characters. Quads are first placed from x = 0; AlignLine shifts them when the line
 * ends, since its width is known only then. Emoji have their own buffer and line start. Update
 * must have refreshed the shared metrics beforehand, while Print calls Prepare itself.
 */
using Morva.Engine;

namespace Morva.Widgets;

public static partial class TextPrinter
{
    /// <summary>
    /// Appends the quads of an already wrapped text (lines split at '\n') to the lists: four vertices per
    /// glyph (bottom-left, top-left, top-right, bottom-right), laid out from the origin downward, each line
    /// aligned in <see cref="rectWidth"/> by <see cref="alignment"/>. Bitmap symbols are drawn from the font's
    /// atlas. Emoji symbols of <see cref="emojiFont"/> put their quads into <paramref name="emoji"/>, aligned
    /// with their line; without a buffer they take their space and draw nothing. An emoji that overflows the
    /// region starts a new line, except at the start of a line, where it is printed overflowing.
    /// </summary>
    public static void Print(string? text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, UIGeometry? emoji = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        Prepare(text);
        var m = MarkupState;
        m.Reset(tint);
        var color = CurrentColor(m);
        // The lists may already hold other quads; starting at their current count keeps alignment
        // from moving those.
        int lineStart = verts.Count;
        int emojiLineStart = emoji?.verts.Count ?? 0;
        float x = 0f, y = 0f;
        char prev = '\0';
        // Only the middle of this glyph is used, to fill underline and strike bars; a font with
        // neither character draws no bars.
        bool haveDash = GetGlyph('-', '\0', false, false, out var dash) || GetGlyph('_', '\0', false, false, out dash);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // Every advance includes the X spacing, so the one after the last glyph is taken
                // off: two glyphs of 10 with spacing 2 leave x at 24 and a width of 22.
                AlignLine(verts, lineStart, x - (x > 0f ? finalSpacingX : 0f), true, emoji, emojiLineStart);
                lineStart = verts.Count;
                emojiLineStart = emoji?.verts.Count ?? 0;
                x = 0f;
                // Taking the height also resets maxEmojiHeight, so it must happen once per line.
                y += TakeTrueLineHeight();
                prev = '\0';
                continue;
            }
            if (ch < ' ') { prev = '\0'; continue; }
            if (encoding && ch == '[' && ParseSymbol(text, ref i, m))
            {
                color = CurrentColor(m);
                // ParseSymbol already points past the code, and the loop adds one more: for "[b]x"
                // i goes to 3, back to 2, then to 3 again.
                i--;
                continue;
            }
            if (EmojiAt(text, i) is { } face)
            {
                float adv = EmojiAdvance(face);
                // Compared after rounding, so 100.4 still fits a region of 100. Requiring x > 0
                // keeps an emoji wider than the region from breaking lines for nothing.
                if (x > 0f && Mathf.RoundToInt(x + adv) > regionWidth)
                {
                    if (alignment != Alignment.Left)
                        AlignLine(verts, lineStart, x - finalSpacingX, true, emoji, emojiLineStart);
                    lineStart = verts.Count;
                    emojiLineStart = emoji?.verts.Count ?? 0;
                    x = 0f;
                    y += TakeTrueLineHeight();
                }
                // Comes after the possible break, so that the height counts for the line the emoji
                // really lands on.
                maxEmojiHeight = Math.Max(maxEmojiHeight, EmojiHeight(face));
                if (emoji is not null) AddEmojiQuad(emoji, face, x, y, color);
                x += finalSpacingX + adv;
                i += face.length - 1;
                prev = '\0';
                continue;
            }
            if (SymbolAt(text, i) is { } symbol)
            {
                float sx0 = x + symbol.offsetX * _glyphScale, sy0 = y + symbol.offsetY * _glyphScale;
                float sx1 = sx0 + symbol.width * _glyphScale, sy1 = sy0 + symbol.height * _glyphScale;
                var r = symbol.uvRect;
                // Unless the style is Colored, a symbol keeps its own colours and takes just the
                // alpha.
                var sc = symbolStyle == SymbolStyle.Colored ? color : new Color(1f, 1f, 1f, color.a);
                // Layout y grows downward but vertex y grows upward, hence the signs: a box from 2
                // to 12 spans -12 to -2.
                AddQuad(verts, uvs, cols, sx0, -sy1, sx1, -sy0, new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax),
                    new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin), sc, sc);
                x += SymbolAdvance(symbol) + finalSpacingX;
                i += symbol.length - 1;
                prev = '\0';
                continue;
            }
            if (!GetGlyph(ch, prev, m.bold, m.italic, out var g))
            {
                // A space without a glyph still moves the pen, and Advance looks it up without
                // italic; other missing characters take no room.
                if (ch == ' ') x += Advance(' ', prev, m.bold) + finalSpacingX;
                continue;
            }
            prev = ch;
            float gx0 = x + g.x0, gx1 = x + g.x1, gy0 = y + g.y0, gy1 = y + g.y1;
            if (m.sub != 0)
            {
                // Sub- and superscript: three quarters size, lowered or raised from the baseline.
                float shrink = 0.75f;
                // Scaling is done around the baseline, then shifted. With y = 0, baseline 16 and
                // line box 20, a top at 4 becomes 16 - 12 * 0.75 = 7, then 10 lowered or 1 raised.
                float baseY = y + _baseline;
                gx1 = gx0 + (gx1 - gx0) * shrink;
                gy0 = baseY + (gy0 - baseY) * shrink + (m.sub == 1 ? _lineBox * 0.15f : -_lineBox * 0.3f);
                gy1 = baseY + (gy1 - baseY) * shrink + (m.sub == 1 ? _lineBox * 0.15f : -_lineBox * 0.3f);
                g.advance *= shrink;
            }
            // Spaces add no glyph quad, but still advance and get their piece of an underline or
            // strike.
            if (ch != ' ')
            {
                Color top = color, bottom = color;
                if (gradient)
                {
                    top = color * gradientTop;
                    bottom = color * gradientBottom;
                }
                int first = verts.Count;
                AddQuad(verts, uvs, cols, gx0, -gy1, gx1, -gy0, g.uvBL, g.uvTL, g.uvTR, g.uvBR, top, bottom);
                if (m.italic && (bitmapFont is not null && bitmapFont))
                {
                    // Bitmap fonts have no italic face: lean the glyph.
                    float lean = (gy1 - gy0) * 0.2f;
                    // Offsets 1 and 2 are the top corners in AddQuad's order; the bottom ones stay
                    // put.
                    verts[first + 1] += new Vector3(lean, 0f, 0f);
                    verts[first + 2] += new Vector3(lean, 0f, 0f);
                }
                // Bold is drawn as a second copy, one font pixel to the right.
                if (m.bold && bitmapFont is not null && bitmapFont)
                    AddQuad(verts, uvs, cols, gx0 + _glyphScale, -gy1, gx1 + _glyphScale, -gy0, g.uvBL, g.uvTL, g.uvTR, g.uvBR, top, bottom);
            }
            float advance = g.advance + finalSpacingX;
            if (haveDash && (m.underline || m.strike))
            {
                float lineY = m.underline ? y + _baseline + _lineBox * 0.08f : y + _baseline - _lineBox * 0.3f;
                float thick = Math.Max(1f, _lineBox * 0.06f);
                // All four corners share this one texture point inside the dash, so the bar has an
                // even fill whatever its length.
                var mid = (dash.uvBL + dash.uvTR) * 0.5f;
                AddQuad(verts, uvs, cols, x, -(lineY + thick), x + advance, -lineY, mid, mid, mid, mid, color, color);
            }
            x += advance;
        }
        // The text's last line is passed as not wrapped, so Justified leaves it at the left.
        AlignLine(verts, lineStart, x - (x > 0f ? finalSpacingX : 0f), false, emoji, emojiLineStart);
    }

    /// <summary>
    /// Adds four entries to each list, which keeps vertices, UVs and colours parallel. Here y0 is
    /// the bottom and y1 the top.
    /// </summary>
    private static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, float x0, float y0, float x1, float y1,
        Vector2 uvBL, Vector2 uvTL, Vector2 uvTR, Vector2 uvBR, Color top, Color bottom)
    {
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
        uvs.Add(uvBL);
        uvs.Add(uvTL);
        uvs.Add(uvTR);
        uvs.Add(uvBR);
        Color32 b = Premultiplied(bottom), t = Premultiplied(top);
        cols.Add(b);
        cols.Add(t);
        cols.Add(t);
        cols.Add(b);
    }

    private static Color Premultiplied(Color c) => premultiply ? new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a) : c;

    /// <summary>Moves one line's vertices (from <paramref name="start"/>) so that a line <paramref name="lineWidth"/> wide sits as aligned.</summary>
    public static void Align(List<Vector3> verts, int start, float lineWidth) => AlignLine(verts, start, lineWidth, false, null, 0);

    private static void AlignLine(List<Vector3> verts, int start, float lineWidth, bool wrapped, UIGeometry? emoji, int emojiStart)
    {
        // Done before the early return below, as a line may hold nothing but emoji. The null
        // buffer ends the recursion after one level.
        if (emoji is not null && emojiStart < emoji.verts.Count) AlignLine(emoji.verts, emojiStart, lineWidth, false, null, 0);
        if (start >= verts.Count) return;
        float offset;
        switch (alignment)
        {
            case Alignment.Right:
                offset = rectWidth - lineWidth;
                break;
            case Alignment.Center:
                offset = (rectWidth - lineWidth) * 0.5f;
                break;
            // Short lines would be torn apart: at width 200, a line under 130 falls through to the
            // default and stays at the left.
            case Alignment.Justified when wrapped && lineWidth >= rectWidth * 0.65f:
                Justify(verts, start, lineWidth);
                return;
            default:
                return;
        }
        if (offset == 0f) return;
        var shift = new Vector3(offset, 0f, 0f);
        // Moves everything up to the end of the list, so it must run before the next line's quads
        // are added.
        for (int i = start; i < verts.Count; i++) verts[i] += shift;
    }

    /// <summary>Spreads a line's glyphs so that it spans the whole width.</summary>
    private static void Justify(List<Vector3> verts, int start, float lineWidth)
    {
        int quads = (verts.Count - start) / 4;
        // A single quad has no gap to widen, and the division below would be by zero.
        if (quads < 2) return;
        // With 20 units to spare and 5 quads the step is 5: the first quad stays and the last
        // moves by 20.
        float step = (rectWidth - lineWidth) / (quads - 1);
        for (int q = 1; q < quads; q++)
        {
            var shift = new Vector3(step * q, 0f, 0f);
            for (int k = 0; k < 4; k++) verts[start + q * 4 + k] += shift;
        }
    }
}
