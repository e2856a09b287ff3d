/*
 * Checks that the size reported for overlay text agrees with the glyphs that are placed. The
 * expected widths are computed separately in Advances, from the font's advances and kerning, and
 * compared with HeadlessRenderDevice.MeasureText. OverlayText.Layout is run with Quads as its
 * sink, which records each glyph's rectangle for comparison with the returned size. The remaining
 * tests cover repeated measuring, which must cost nothing, and a font file that doesn't exist.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

/// <summary>Overlay text measured and laid out in the default font's real glyphs, without a window.</summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayTextTests
{
    /// <summary>
    /// 15 characters from both of the default font's files, two of them spaces, which the quad
    /// count below relies on.
    /// </summary>
    private const string Mixed = "Morva 初始化游戏 123";

    /// <summary>Sum of the glyph advances with the kerning between neighbours, as a line's width should be.</summary>
    private static float Advances(Font font, string line, int size)
    {
        // Needed before the lookups, which find only glyphs already in the atlas at this size.
        font.RequestCharactersInTexture(line, size);
        float pen = 0;
        for (int i = 0; i < line.Length; i++)
        {
            Assert.True(font.GetCharacterInfo(line[i], out var info, size), $"no glyph for '{line[i]}'");
            // Kerning belongs to a pair, so the first character has none: "AV" gives A's advance +
            // kerning(A, V) + V's advance.
            if (i > 0) pen += font.GetKerning(line[i - 1], line[i], size);
            pen += info.advance;
        }
        return pen;
    }

    [Fact]
    public void Headless_measurement_grows_with_the_text_and_is_the_sum_of_the_glyph_advances()
    {
        using var run = new EngineRun();
        var device = new HeadlessRenderDevice();
        var font = Font.Default;
        float previous = 0;
        // Each text extends the one before, so the width must grow strictly. "Morva " shows that a
        // trailing space counts as well.
        foreach (var text in new[] { "M", "Mo", "Morva", "Morva ", "Morva 初", Mixed, Mixed + "AV.Ty" })
        {
            var size = device.MeasureText(text, 24);
            Assert.True(size.x > previous, $"'{text}' measured {size.x}, not wider than {previous}");
            Assert.Equal(Advances(font, text, 24), size.x, 3);
            Assert.Equal(font.GetLineHeight(24), size.y, 3);
            previous = size.x;
        }
        // One em per CJK character: the CJK run alone is far wider than a Latin run of as many letters.
        Assert.True(device.MeasureText("初始化游戏", 24).x > device.MeasureText("iiiii", 24).x * 2);
        // A size between pixels is drawn, and so measured, at the nearest whole pixel size.
        Assert.Equal(device.MeasureText(Mixed, 24).x, device.MeasureText(Mixed, 23.6f).x, 3);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("Morva\n初始化游戏", "初始化游戏", 2)]
    [InlineData("初始化游戏\n123\n", "初始化游戏", 3)]
    [InlineData("", "", 0)]
    public void Lines_measure_as_the_widest_line_and_one_line_height_each(string text, string widest, int lines)
    {
        using var run = new EngineRun();
        var device = new HeadlessRenderDevice();
        var size = device.MeasureText(text, 20);
        Assert.Equal(Advances(Font.Default, widest, 20), size.x, 3);
        // A line break at the end opens another, empty line, so two breaks give 3 lines. The empty
        // string is the exception, with no lines and no height.
        Assert.Equal(lines * Font.Default.GetLineHeight(20), size.y, 3);
    }

    [Fact]
    public void Every_glyph_quad_lies_inside_the_box_measured_from_the_top_left_corner()
    {
        using var run = new EngineRun();
        var layout = new OverlayText(null);
        // The list has to be created here, because a struct's default value would leave it null.
        var quads = new Quads { List = new() };
        var size = layout.Layout(Mixed + "\ngypq", 100.4f, 40.7f, 24, ref quads);

        // 15 - 2 + 4 = 17 quads.
        Assert.Equal(Mixed.Length - 2 + 4, quads.List.Count); // the two spaces have no pixels
        foreach (var (x0, yTop, x1, yBottom) in quads.List)
        {
            // Quads are moved to whole pixels while the origin is 100.4 and 40.7, so an edge may
            // lie up to a pixel outside the measured box.
            Assert.True(x0 >= 100 - 1 && x1 <= 100.4f + size.x + 1, $"x {x0}..{x1} outside 100.4 + {size.x}");
            Assert.True(yTop >= 40.7f - 1 && yBottom <= 40.7f + size.y + 1, $"y {yTop}..{yBottom} outside 40.7 + {size.y}");
            Assert.True(x1 > x0 && yBottom > yTop);
            // Whole pixels, so the atlas is sampled texel for texel.
            Assert.Equal(MathF.Round(x0), x0);
            Assert.Equal(MathF.Round(yTop), yTop);
        }
        // Left to right on the first line, and the second line a line height further down.
        for (int i = 1; i < Mixed.Length - 2; i++) Assert.True(quads.List[i].X0 > quads.List[i - 1].X0);
        // With two lines, half the height is exactly one line height, so the second line's glyphs
        // must start below it.
        foreach (var q in quads.List.Skip(Mixed.Length - 2)) Assert.True(q.YTop > 40.7f + size.y / 2, $"second line at {q.YTop}");
    }

    /// <summary>
    /// Receives the rectangles from Layout. Copies of the struct share one list, so the quads
    /// arrive even if the struct is passed on by value.
    /// </summary>
    private struct Quads : IGlyphSink
    {
        public List<(float X0, float YTop, float X1, float YBottom)> List;

        public readonly void Glyph(in CharacterInfo info, float x0, float yTop, float x1, float yBottom) => List.Add((x0, yTop, x1, yBottom));
    }

    [Fact]
    public void Measuring_a_line_again_is_a_lookup_that_allocates_nothing_and_leaves_the_atlas_alone()
    {
        using var run = new EngineRun();
        var device = new HeadlessRenderDevice();
        // The first call may add glyphs and allocate, so it comes before both baselines, the atlas
        // version and the byte count.
        var first = device.MeasureText(Mixed, 32);
        var atlas = Font.Default.atlasTexture;
        int version = atlas.version;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = device.MeasureText(Mixed, 32);
        // Computed before any assertion, because the assertions allocate too. The counter covers
        // this thread only, so work elsewhere doesn't disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
        Assert.Equal(version, atlas.version);
    }

    [Fact]
    public void A_missing_font_file_is_warned_about_once_and_its_text_takes_no_room()
    {
        using var run = new EngineRun();
        // The Guid makes the path new on each run, so no such file can exist.
        var missing = Path.Combine(Path.GetTempPath(), $"morva-no-font-{Guid.NewGuid():N}.ttf");
        var device = new HeadlessRenderDevice(missing);

        Assert.Equal(Vector2.zero, device.MeasureText(Mixed, 24));
        Assert.Equal(Vector2.zero, device.MeasureText(Mixed, 24));
        device.DrawText(Mixed, 0, 0, 24, Color.white);

        // Two measurements and one draw have used the missing font by now, yet only one warning
        // may appear; otherwise it would be repeated every frame.
        var warning = Assert.Single(run.Logs, l => l.Type == LogType.Warning);
        Assert.Contains(missing, warning.Message);
        Assert.Empty(run.Errors);
    }
}
