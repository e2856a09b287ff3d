/*
 * Checks the device's text drawing by pixels, using renderers that wrap the loop's own renderer
 * and draw straight onto the window after it. A test installs its wrapper in _loop.Renderer,
 * shoots a frame through Shoot, then compares the picture with what MeasureText or the font atlas
 * says should be there. Overlay coordinates run down from the top-left of the 320 x 200 window
 * while the pictures run bottom-up, so rows are flipped with 199 - y.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.Tests.Render;

public sealed partial class ScreenshotTests
{
    /// <summary>After the usual frame, one overlay line in green, timing the second frame's draw of it.</summary>
    private sealed class ThenText(IFrameRenderer pass, string text, float x, float y, float size) : IFrameRenderer
    {
        /// <summary>
        /// Overwritten on each frame, so after two shots it holds the second frame's figure.
        /// </summary>
        public long LastDrawAllocated { get; private set; }

        public void Render(IWindowBackend window)
        {
            pass.Render(window);
            // Read after the wrapped pass and counted per thread, so the pass's own allocations
            // stay out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ((IRenderWindow)window).Device.DrawText(text, x, y, size, Color.green);
            LastDrawAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void Mixed_latin_and_cjk_overlay_text_is_drawn_inside_its_measured_box_from_the_top_left()
    {
        const string text = "Morva 初始化游戏 123";
        // The fractional left edge puts the box between pixel columns, which is why the ink checks
        // below give or take a pixel.
        const float left = 12.3f, top = 60, size = 24;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        // The wrapper takes the current renderer before it replaces it, so the cameras still draw.
        var overlay = new ThenText(_loop.Renderer, text, left, top, size);
        _loop.Renderer = overlay;
        var measured = _window.Device.MeasureText(text, size);
        float Width(string s) => _window.Device.MeasureText(s, size).x;

        // The first frame may add glyphs to the atlas and allocate. The second repeats the same
        // text, so it must leave the atlas version alone and allocate nothing.
        Shoot("overlay-text-first");
        var atlas = Font.Default.atlasTexture;
        int version = atlas.version;
        var shot = Shoot("overlay-text");

        Assert.Equal(version, atlas.version);
        Assert.Equal(0, overlay.LastDrawAllocated);

        // The picture runs bottom-up; the text's box runs down from the top-left corner.
        bool Inked(int x, int yFromTop)
        {
            // Row 0 from the top is row 199 of the picture.
            Color32 c = shot.GetPixel(x, 199 - yFromTop);
            return c.g > 100 && c.r < 60 && c.b < 60;
        }
        // Counts green pixels over half-open ranges whose bounds are truncated: left - 1 = 11.3
        // starts at column 11.
        int Ink(float x0, float x1, float y0 = 0, float y1 = 200)
        {
            int n = 0;
            for (int y = (int)y0; y < (int)y1; y++)
                for (int x = (int)x0; x < (int)x1; x++)
                    if (Inked(x, y)) n++;
            return n;
        }

        int all = Ink(0, 320);
        Assert.InRange(all, 300, 5000);
        // Equal counts prove that no ink lies outside the box widened by one pixel.
        Assert.Equal(all, Ink(left - 1, left + measured.x + 1, top - 1, top + measured.y + 1));
        // Each run sits where the advances of what comes before it put it: letters, the CJK word, digits.
        float morva = left + Width("Morva"), cjkStart = left + Width("Morva "), cjkEnd = left + Width("Morva 初始化游戏");
        Assert.True(Ink(left, morva) > 60, "the Latin letters from the fallback face");
        Assert.True(Ink(cjkStart, cjkEnd) > 200, "the CJK word");
        Assert.True(Ink(cjkEnd + Width(" "), left + measured.x) > 40, "the digits");
        // The spaces' columns stay dark.
        Assert.Equal(0, Ink(morva + 1, cjkStart - 1));
        // The glyphs reach from near the top of the line to the baseline, not beyond the box's left.
        Assert.True(Ink(0, left - 1) == 0);
        // Text placed too low in its box would leave the top 40 % empty.
        Assert.True(Ink(left, left + measured.x, top, top + measured.y * 0.4f) > 30, "the upper half of the line is inked");
    }

    /// <summary>
    /// Fills before and after the text, so a text draw that spoils the fills around it shows up in
    /// the picture.
    /// </summary>
    private sealed class FillTextFill(IFrameRenderer pass, string text, float x, float y, float size) : IFrameRenderer
    {
        public void Render(IWindowBackend window)
        {
            pass.Render(window);
            ((IRenderWindow)window).Device.FillRect(new Rect(200, 0, 120, 100), Color.blue);
            ((IRenderWindow)window).Device.DrawText(text, x, y, size, Color.green);
            ((IRenderWindow)window).Device.FillRect(new Rect(0, 180, 20, 20), Color.red);
        }
    }

    [Fact]
    public void A_glyph_is_drawn_upright_texel_for_texel_from_the_atlas_between_filled_rectangles()
    {
        // Whole coordinates let glyph texels fall on whole pixels, which the texel comparison
        // needs.
        const float left = 20, top = 20;
        const int size = 48;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        _loop.Renderer = new FillTextFill(_loop.Renderer, "F", left, top, size);

        var shot = Shoot("glyph-f");

        var font = Font.Default;
        Assert.True(font.GetCharacterInfo('F', out var f, size));
        var atlas = font.atlasTexture;
        var texels = atlas.GetPixels32();
        // The uv times the atlas size gives the glyph's bottom-left texel; rounding absorbs float
        // error that a plain cast would turn into an offset of one.
        int ax = (int)MathF.Round(f.uvBottomLeft.x * atlas.width), ay = (int)MathF.Round(f.uvBottomLeft.y * atlas.height);
        // The baseline is the top plus the ascent, rounded, and maxY rises from it: an ascent of
        // 37.6 and a maxY of 35 would give 58 - 35 = row 23.
        int x0 = (int)left + f.minX, yTop = (int)MathF.Round(top + font.GetAscent(size)) - f.maxY;
        int mismatched = 0, inked = 0;
        for (int row = 0; row < f.glyphHeight; row++)
        {
            for (int col = 0; col < f.glyphWidth; col++)
            {
                // Atlas rows run bottom-up: the glyph's top row is its last.
                bool expected = texels[(ay + f.glyphHeight - 1 - row) * atlas.width + ax + col].a > 128;
                // Pure green over black makes the green channel follow the glyph's coverage, so it
                // is cut at the same 128 as the atlas alpha.
                bool drawn = ((Color32)shot.GetPixel(x0 + col, 199 - (yTop + row))).g > 128;
                if (drawn) inked++;
                if (drawn != expected) mismatched++;
            }
        }
        // Without this a blank glyph against a blank atlas would pass with no mismatches.
        Assert.True(inked > 100, $"only {inked} pixels of the F inked");
        // Integer division allows one differing pixel for each full 20 inked: 150 inked allow 7.
        Assert.True(mismatched <= inked / 20, $"{mismatched} of {f.glyphWidth * f.glyphHeight} pixels differ from the atlas");
        // Picture row 150 is row 49 from the top, inside the blue rectangle's 0 to 100.
        Near(new Color32(0, 0, 255, 255), shot.GetPixel(300, 150), 2, "the rectangle filled before the text");
        Near(new Color32(255, 0, 0, 255), shot.GetPixel(5, 5), 2, "the rectangle filled after the text");
    }
}
