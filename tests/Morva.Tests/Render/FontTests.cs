/*
 * Exercises Font, which draws glyphs through FreeType into an Alpha8 atlas, and checks the layout
 * of the structs used to call FreeType. A glyph must first be asked for with
 * RequestCharactersInTexture at a given size and style; only then does GetCharacterInfo find it
 * and give its metrics and UVs. Texels follows those UVs back into the atlas, so the tests can
 * look at the ink itself. When the atlas grows or is packed again, UVs change and the static
 * textureRebuilt event is raised, after which callers must read them anew. Most tests make a font
 * of their own, because Font.Default is shared and already holds other glyphs.
 */
using System.Text;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

// In the engine's collection, so the fonts' FreeType work stays on one thread at a time, as on the
// main thread: the headless device measures overlay text in the default font too.
[Collection(EngineCollection.Name)]
public class FontTests
{
    /// <summary>
    /// The tests that use this path need the font installed there; File.ReadAllBytes throws if it
    /// is absent.
    /// </summary>
    private const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Consecutive characters from U+4E00 on, so that ranges which don't overlap give new glyphs:
    /// Cjk(10, 10) runs from U+4E0A to U+4E13.
    /// </summary>
    private static string Cjk(int first, int count)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++) sb.Append((char)(0x4E00 + first + i));
        return sb.ToString();
    }

    /// <summary>
    /// Fails the test if the glyph isn't in the atlas at exactly this size and style, so request it
    /// first.
    /// </summary>
    private static CharacterInfo Info(Font font, char c, int size, FontStyle style = FontStyle.Normal)
    {
        Assert.True(font.GetCharacterInfo(c, out var info, size, style), $"no glyph for {c} at {size}");
        return info;
    }

    /// <summary>The atlas texels under a glyph's UVs, as alpha rows from the bottom.</summary>
    private static byte[][] Texels(Font font, CharacterInfo info)
    {
        var atlas = font.atlasTexture;
        // UVs are fractions of the atlas size. Rounding matters because a product such as 36.99999
        // would be cut to 36 by the cast alone and shift the glyph by a texel.
        int x0 = (int)MathF.Round(info.uvBottomLeft.x * atlas.width), y0 = (int)MathF.Round(info.uvBottomLeft.y * atlas.height);
        var pixels = atlas.GetPixels32();
        return Enumerable.Range(y0, info.glyphHeight)
            .Select(y => Enumerable.Range(x0, info.glyphWidth).Select(x => pixels[y * atlas.width + x].a).ToArray())
            .ToArray();
    }

    [Fact]
    public void Metrics_of_a_latin_and_a_cjk_glyph_are_sane_and_stable()
    {
        var font = Font.Default;
        // Default hands out one shared instance, so whatever one user requests is in the atlas for
        // the others too.
        Assert.Same(font, Font.Default);
        Assert.Equal("Unlit/Text", font.material.shader.name);
        Assert.Same(font.atlasTexture, font.material.mainTexture);
        Assert.Equal(TextureFormat.Alpha8, font.atlasTexture.format);

        font.RequestCharactersInTexture("A汉 ", 32);
        var a = Info(font, 'A', 32);
        var han = Info(font, '汉', 32);
        var space = Info(font, ' ', 32);

        Assert.InRange(a.advance, 15, 26);
        Assert.InRange(a.glyphHeight, 18, 28);          // cap height ≈ 0.7 em
        Assert.InRange(a.minY, -1, 1);                  // sits on the baseline
        Assert.InRange(a.glyphWidth, 14, a.advance + 2);
        Assert.InRange(han.advance, 31, 33);            // full width: one em
        Assert.InRange(han.glyphHeight, 24, 34);
        Assert.True(han.minY < 2 && han.maxY > 20);
        // Folding the advance to 8 or 0 tests only that a space moves the pen, without fixing by
        // how much. It has no pixels, so its size is 0 by 0.
        Assert.Equal((8, 0, 0), (space.advance > 0 ? 8 : 0, space.glyphWidth, space.glyphHeight));

        Assert.InRange(font.GetAscent(32), 30f, 36f);
        Assert.InRange(font.GetLineHeight(32), font.GetAscent(32) + 4, 45f);
        // Ascent grows in proportion to the size and isn't rounded to whole pixels; rounding at 16
        // would show up doubled here.
        Assert.Equal(font.GetAscent(16) * 2, font.GetAscent(32), 3);
        Assert.True(font.HasCharacter('汉') && font.HasCharacter('A'));
        // Half of a surrogate pair is no character by itself, so no font file can have a glyph for
        // it.
        Assert.False(font.HasCharacter('\uD800'));
        Assert.False(font.GetCharacterInfo('B', out _, 32));   // never requested

        // Another font over the same file, asked in another order among other glyphs, measures the same.
        var again = Font.CreateFromFiles(Font.DefaultFontPath, Font.DefaultLatinFontPath)!;
        again.RequestCharactersInTexture("xyz汉A", 32, FontStyle.Normal);
        // Only the metrics are compared. UVs depend on the packing order, which differs between
        // the two fonts.
        Assert.Equal((a.advance, a.minX, a.maxX, a.minY, a.maxY), Pick(Info(again, 'A', 32)));
        Assert.Equal((han.advance, han.minX, han.maxX, han.minY, han.maxY), Pick(Info(again, '汉', 32)));
        // The CJK file alone has no basic Latin: such characters are skipped, not drawn as boxes.
        var cjkOnly = Font.CreateFromFile(Font.DefaultFontPath)!;
        cjkOnly.RequestCharactersInTexture("A汉", 32);
        Assert.False(cjkOnly.HasCharacter('A') || cjkOnly.GetCharacterInfo('A', out _, 32));
        // The Latin fallback has no influence on glyphs the first file provides.
        Assert.Equal(Pick(han), Pick(Info(cjkOnly, '汉', 32)));
        // Size 0 means the font's own size.
        again.fontSize = 32;
        // The lookup with 0 finds the glyph requested at 32 because fontSize was set to 32 just
        // before.
        Assert.Equal(Pick(a), Pick(Info(again, 'A', 0)));

        static (int, int, int, int, int) Pick(CharacterInfo i) => (i.advance, i.minX, i.maxX, i.minY, i.maxY);
    }

    [Fact]
    public void The_atlas_holds_each_glyph_upright_under_its_uvs_with_a_clear_border()
    {
        var font = Font.CreateFromFiles(Font.DefaultFontPath, Font.DefaultLatinFontPath)!;
        // Taken before the request, since the version is how a change to the texture's pixels
        // shows.
        int version = font.atlasTexture.version;
        font.RequestCharactersInTexture("AT汉", 64);
        Assert.True(font.atlasTexture.version > version, "new glyphs are uploaded");

        foreach (var c in "AT汉")
        {
            var rows = Texels(font, Info(font, c, 64));
            Assert.True(rows.Sum(r => r.Sum(b => b)) > 1000, $"{c} has ink");
        }
        // Rows are bottom-up: an A is wide at the bottom and narrow at the top, a T the other way.
        int Ink(byte[] row) => row.Count(b => b > 128);
        // The third row from each end is compared. In an A the lower one cuts both legs and the
        // upper one only the tip; in a T the upper one lies in the crossbar.
        var aRows = Texels(font, Info(font, 'A', 64));
        Assert.True(Ink(aRows[2]) > Ink(aRows[^3]), "A is upright");
        var tRows = Texels(font, Info(font, 'T', 64));
        Assert.True(Ink(tRows[^3]) > Ink(tRows[2]), "T is upright");

        // The ring of texels around a glyph is empty, so bilinear sampling never bleeds a neighbour in.
        var info = Info(font, '汉', 64);
        var atlas = font.atlasTexture;
        // These corners lie one texel outside the glyph. For a glyph at texel 10 with a width of
        // 5, x0 is 9 and x1 is 9 + 5 + 1 = 15, on either side of texels 10 to 14.
        int x0 = (int)MathF.Round(info.uvBottomLeft.x * atlas.width) - 1, y0 = (int)MathF.Round(info.uvBottomLeft.y * atlas.height) - 1;
        int x1 = x0 + info.glyphWidth + 1, y1 = y0 + info.glyphHeight + 1;
        for (int x = x0; x <= x1; x++)
            Assert.Equal((0f, 0f), (atlas.GetPixel(x, y0).a, atlas.GetPixel(x, y1).a));
        for (int y = y0; y <= y1; y++)
            Assert.Equal((0f, 0f), (atlas.GetPixel(x0, y).a, atlas.GetPixel(x1, y).a));
    }

    [Fact]
    public void New_glyphs_keep_earlier_uvs_until_the_atlas_grows_and_says_so()
    {
        var font = Font.CreateFromFiles(Font.DefaultFontPath, Font.DefaultLatinFontPath)!;
        int rebuilds = 0;
        // The event is static and is raised for any font, so rebuilds of other fonts, such as the
        // shared default, must not be counted.
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilds++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            font.RequestCharactersInTexture("A", 48);
            var first = Info(font, 'A', 48);
            // Small batches of new glyphs until the 512 atlas overflows.
            int batch = 0;
            // The limit of 40 batches, 400 glyphs, keeps the loop finite if the atlas never grows;
            // the count below then fails.
            while (rebuilds == 0 && batch < 40)
            {
                font.RequestCharactersInTexture(Cjk(batch * 10, 10), 48);
                batch++;
                // Text laid out earlier still uses its old UVs, so adding glyphs must not move
                // existing ones as long as no event has been raised.
                if (rebuilds == 0) Assert.Equal(first.uvBottomLeft, Info(font, 'A', 48).uvBottomLeft);
            }
            Assert.Equal(1, rebuilds);
            // Areas are compared, so it doesn't matter whether the atlas grew in width, in height
            // or in both.
            Assert.True(font.atlasTexture.width * font.atlasTexture.height > Font.InitialAtlasSize * Font.InitialAtlasSize);

            // Everything asked for before the growth is still there, with fresh UVs over the same ink.
            var moved = Info(font, 'A', 48);
            // A glyph that stays at its texel still gets new UVs when the atlas grows: an edge at
            // texel 30 goes from 30/512 to 30/1024.
            Assert.NotEqual(first.uvTopRight, moved.uvTopRight);
            Assert.Equal((first.advance, first.glyphWidth, first.glyphHeight), (moved.advance, moved.glyphWidth, moved.glyphHeight));
            Assert.True(Texels(font, moved).Sum(r => r.Sum(b => b)) > 1000);
            // batch was already raised after the last request, so this range includes the ten
            // characters that made the atlas grow.
            for (int i = 0; i < batch * 10; i++) Assert.True(font.GetCharacterInfo((char)(0x4E00 + i), out _, 48));
        }
        finally
        {
            Font.textureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void A_full_atlas_at_its_largest_keeps_only_the_text_in_hand()
    {
        var font = Font.CreateFromFiles(Font.DefaultFontPath, Font.DefaultLatinFontPath)!;
        int rebuilds = 0;
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilds++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            // 150 glyphs of about 200 px overflow even the largest atlas.
            font.RequestCharactersInTexture("A", 200);
            // Ten characters per request, so that the text in hand fits easily while all 150
            // together don't.
            for (int i = 0; i < 15; i++) font.RequestCharactersInTexture(Cjk(i * 10, 10), 200);
            Assert.Equal((Font.MaxAtlasSize, Font.MaxAtlasSize), (font.atlasTexture.width, font.atlasTexture.height));
            Assert.True(rebuilds >= 5, $"grew four times and re-packed at least once, saw {rebuilds}");

            // The last request is whole; the oldest glyph made way for it.
            for (int i = 140; i < 150; i++) Assert.True(font.GetCharacterInfo((char)(0x4E00 + i), out _, 200));
            // Running out of room drops glyphs silently, and a lookup then returns false. Callers
            // have to request their text again after a rebuild.
            Assert.False(font.GetCharacterInfo('A', out _, 200));
            font.RequestCharactersInTexture("A", 200);
            // A dropped glyph is drawn again on request, ink included, and isn't merely listed as
            // present.
            Assert.True(Texels(font, Info(font, 'A', 200)).Sum(r => r.Sum(b => b)) > 1000);
        }
        finally
        {
            Font.textureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void Synthesised_bold_and_italic_are_glyphs_of_their_own()
    {
        var font = Font.CreateFromFiles(Font.DefaultFontPath, Font.DefaultLatinFontPath)!;
        // Each style is requested separately because size and style are part of what identifies a
        // glyph, together with the character.
        font.RequestCharactersInTexture("l", 40);
        font.RequestCharactersInTexture("l", 40, FontStyle.Bold);
        font.RequestCharactersInTexture("l", 40, FontStyle.Italic);
        var normal = Info(font, 'l', 40);
        var bold = Info(font, 'l', 40, FontStyle.Bold);
        var italic = Info(font, 'l', 40, FontStyle.Italic);
        Assert.True(bold.glyphWidth > normal.glyphWidth && bold.advance >= normal.advance);
        // The sum of alpha measures ink, so bold must really be heavier and not just have a wider
        // box.
        Assert.True(Texels(font, bold).Sum(r => r.Sum(b => b)) > Texels(font, normal).Sum(r => r.Sum(b => b)));
        Assert.True(italic.glyphWidth > normal.glyphWidth, "slanted");
        // Having bold and italic separately doesn't provide the combination, which was never
        // requested.
        Assert.False(font.GetCharacterInfo('l', out _, 40, FontStyle.BoldAndItalic));
    }

    [Fact]
    public void Kerning_comes_from_the_font_scaled_to_the_size()
    {
        var dejaVu = Font.CreateFromFile(DejaVuSans)!;
        float av = dejaVu.GetKerning('A', 'V', 100);
        // Negative kerning pulls V towards A. The range allows 1 to 10 percent of the size of 100.
        Assert.InRange(av, -10f, -1f);
        Assert.Equal(av / 2, dejaVu.GetKerning('A', 'V', 50), 3);
        Assert.Equal(0f, dejaVu.GetKerning('H', 'H', 100));
        // The CJK font has no kerning table; its Latin comes from the fallback, kerned there.
        Assert.Equal(0f, Font.Default.GetKerning('汉', '字', 100));
        // Holds only as long as the default Latin font kerns this pair as DejaVu Sans does.
        Assert.Equal(av, Font.Default.GetKerning('A', 'V', 100), 3);
        // The two characters come from different files, and no kerning table covers such a pair.
        Assert.Equal(0f, Font.Default.GetKerning('A', '字', 100));
    }

    [Fact]
    public void Bad_font_bytes_or_a_missing_file_give_null()
    {
        var real = File.ReadAllBytes(DejaVuSans);
        var png = new Texture2D(2, 2).EncodeToPNG();
        // Null, an empty array, a few bytes, a font cut off after 12 bytes and a valid file of
        // another format must each give null, not an exception.
        foreach (var bytes in new[] { null, [], new byte[] { 0, 1, 0, 0, 0, 0 }, real[..12], png })
            Assert.Null(Font.CreateFromBytes(bytes, "bad"));
        Assert.Null(Font.CreateFromFile(Path.Combine(Path.GetTempPath(), "morva-no-such-font.ttf")));

        var good = Font.CreateFromBytes(real, "DejaVu")!;
        Assert.Equal("DejaVu", good.name);
        // A destroyed font must still accept calls: the request does nothing and the lookup
        // returns false.
        EngineObject.DestroyImmediate(good);
        good.RequestCharactersInTexture("A", 20);
        Assert.False(good.GetCharacterInfo('A', out _, 20));
    }
}

/// <summary>
/// A field of the wrong size or order shifts every field after it, and the code would then read
/// unrelated memory without any error. For example, height sits three 2-byte fields after
/// units_per_EM, so 136 + 6 = 142. C's long takes 8 bytes on 64-bit Linux but 4 on Windows, so
/// these offsets don't hold there. Nothing here calls FreeType, so the class needs no place in the
/// engine's collection.
/// </summary>
public class FreeTypeLayoutTests
{
    // Offsets of the fields read from FreeType's structs, as its headers lay them out on 64-bit Linux.
    [Theory]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.face_flags), 16)]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.style_flags), 24)]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.family_name), 40)]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.units_per_EM), 136)]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.height), 142)]
    [InlineData(typeof(FT_FaceRec), nameof(FT_FaceRec.glyph), 152)]
    [InlineData(typeof(FT_GlyphSlotRec), nameof(FT_GlyphSlotRec.advance), 128)]
    [InlineData(typeof(FT_GlyphSlotRec), nameof(FT_GlyphSlotRec.bitmap), 152)]
    [InlineData(typeof(FT_GlyphSlotRec), nameof(FT_GlyphSlotRec.bitmap_left), 192)]
    [InlineData(typeof(FT_GlyphSlotRec), nameof(FT_GlyphSlotRec.bitmap_top), 196)]
    [InlineData(typeof(FT_Bitmap), nameof(FT_Bitmap.buffer), 16)]
    [InlineData(typeof(FT_Bitmap), nameof(FT_Bitmap.pixel_mode), 26)]
    public void Interop_structs_match_the_native_layout(Type type, string field, int offset) =>
        Assert.Equal(offset, (int)System.Runtime.InteropServices.Marshal.OffsetOf(type, field));
}
