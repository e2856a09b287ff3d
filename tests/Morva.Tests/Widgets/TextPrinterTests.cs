/*
 * Checks text wrapping, printing, measuring and caret placement, and the labels that show such
 * text. TextPrinter keeps its settings in static members, so a test that calls it directly first
 * sets them through UseFont, and calls Update again after changing spacingY or symbolStyle.
 * Classes in one xUnit collection do not run in parallel with each other, which keeps them from
 * mixing up these settings. The expected numbers rest on the glyph sizes given at UseFont.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class TextPrinterTests
{
    /// <summary>The scene font at its own size: lines 20 high, Latin 10 wide, CJK 20 wide.</summary>
    private static void UseFont(WidgetScene ui, int width = 100, int maxLines = 0)
    {
        // Sets the shared state that these tests vary, except symbolStyle; a test that changes
        // that one has to put it back.
        TextPrinter.bitmapFont = ui.Font;
        TextPrinter.dynamicFont = null;
        TextPrinter.fontSize = 20;
        TextPrinter.fontScale = 1f;
        TextPrinter.spacingX = TextPrinter.spacingY = 0;
        TextPrinter.encoding = true;
        TextPrinter.maxLines = maxLines;
        TextPrinter.rectWidth = TextPrinter.regionWidth = width;
        // The height is practically unlimited, so only maxLines can cut the text; 0 there means no
        // limit.
        TextPrinter.rectHeight = TextPrinter.regionHeight = 1000000;
        TextPrinter.alignment = TextPrinter.Alignment.Left;
        TextPrinter.tint = Color.white;
        TextPrinter.gradient = false;
        TextPrinter.textBold = false;
        TextPrinter.Update(false);
    }

    /// <summary>
    /// At width 100 a line holds ten Latin or five CJK characters. "hello world" needs 110, so it
    /// breaks at the space, which is dropped; "ab中文字测" fills exactly 100 and breaks without a
    /// space. A word longer than a line is cut after ten letters, tags take no width, and running
    /// out of lines returns false with the text that fitted.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 0, "hello\nworld foo", true)]
    [InlineData("中文字测试你好", 0, "中文字测试\n你好", true)]
    [InlineData("ab中文字测试cd", 0, "ab中文字测\n试cd", true)]
    [InlineData("hi 中文 abcdefghijkl", 0, "hi 中文\nabcdefghij\nkl", true)]
    [InlineData("[ff0000]abcdefghij[-]k", 0, "[ff0000]abcdefghij[-]\nk", true)]
    [InlineData("ab\ncd", 0, "ab\ncd", true)]
    [InlineData("hello world foo", 1, "hello", false)]
    public void Mixed_CJK_and_Latin_text_wraps_at_spaces_and_next_to_CJK_characters(string text, int maxLines, string wrapped, bool fits)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        UseFont(ui, width: 100, maxLines: maxLines);
        Assert.Equal(fits, TextPrinter.WrapText(text, out var result));
        Assert.Equal(wrapped, result);
    }

    [Fact]
    public void Markup_colours_push_and_pop_multiply_the_tint_and_are_ignored_inside_c()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        UseFont(ui);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color32>();
        TextPrinter.Print("a[ff0000]b[00ff0080]c[-]d[-]e", verts, uvs, cols);
        Assert.Equal(5 * 4, verts.Count);
        // The first vertex stands for its quad. The last two digits of 00ff0080 are the alpha,
        // 128, and each [-] returns to the colour before, so d is red again and e white.
        Color32[] quadColours = Enumerable.Range(0, 5).Select(q => cols[q * 4]).ToArray();
        Assert.Equal(new Color32[]
        {
            new(255, 255, 255, 255), new(255, 0, 0, 255), new(0, 255, 0, 128), new(255, 0, 0, 255), new(255, 255, 255, 255),
        }, quadColours);

        // The lists must be empty here, as the checks below expect the new quads at indexes 0 and
        // 4.
        cols.Clear(); verts.Clear(); uvs.Clear();
        TextPrinter.tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        TextPrinter.Print("[00ff00]a[c]b[/c]", verts, uvs, cols);
        // Green 255 × 0.5 rounds to 128 for a; b, inside [c], keeps the full 255.
        Assert.Equal(new Color32(0, 128, 0, 255), cols[0]);
        Assert.Equal(new Color32(0, 255, 0, 255), cols[4]);
        Assert.Equal("abc", TextPrinter.StripSymbols("[b]a[/b][ff0000]b[-][url=x]c[/url]"));
    }

    [Theory]
    [InlineData(TextPrinter.Alignment.Left, 1f)]
    [InlineData(TextPrinter.Alignment.Center, 41f)]
    [InlineData(TextPrinter.Alignment.Right, 81f)]
    public void Each_line_is_aligned_in_the_rectangle_width(TextPrinter.Alignment alignment, float firstX)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        UseFont(ui);
        TextPrinter.alignment = alignment;
        var verts = new List<Vector3>();
        TextPrinter.Print("ab\nabcd", verts, new List<Vector2>(), new List<Color32>());
        // "ab" is 20 wide, so it starts at 0, 40 or 80 in the width of 100; the glyph's quad
        // begins 1 unit further right.
        Assert.Equal(firstX, verts[0].x, 3);
        // "abcd" is 40 wide and leaves 60, so it starts at 0, 30 or 60, plus the same 1. Its first
        // vertex has index 8, after the two quads of "ab".
        float secondLine = alignment switch { TextPrinter.Alignment.Center => 31f, TextPrinter.Alignment.Right => 61f, _ => 1f };
        Assert.Equal(secondLine, verts[8].x, 3);
        // The first line's glyph tops sit 2 below the origin, the second line 20 lower.
        Assert.Equal(-2f, verts[1].y, 3);
        Assert.Equal(-22f, verts[9].y, 3);
    }

    /// <summary>
    /// Spacing is added after each letter, the last one included: 2 × (10 + 1) = 22. Empty text
    /// gives a label of 2 × 2, not zero.
    /// </summary>
    [Theory]
    [InlineData("hello", 0, 50, 20)]
    [InlineData("中文\nabc", 0, 40, 40)]
    [InlineData("ab", 1, 22, 20)]
    [InlineData("", 0, 2, 2)]
    public void ResizeFreely_sizes_the_label_to_its_text_raised_to_even_units(string text, int spacingX, int width, int height)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0).gameObject;
        var label = ui.AddLabel(p, "L", "x");
        label.spacingX = spacingX;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = text;
        Assert.Equal(width, label.width);
        Assert.Equal(height, label.height);
    }

    [Fact]
    public void Shrinking_clamping_and_height_resizing_labels_fit_their_text_to_the_rectangle()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0).gameObject;
        var shrink = ui.AddLabel(p, "Shrink", "hello world foo");
        shrink.SetDimensions(100, 20);
        Assert.Equal("hello world foo", shrink.processedText);
        // Letters are half as wide as the font size: fifteen of them take 97.5 at size 13, which
        // fits in 100, but 105 at 14. Wrapping at 14 does not help, since two lines need a height
        // of 28 and there is 20.
        Assert.Equal(13, shrink.finalFontSize);

        var clamp = ui.AddLabel(p, "Clamp", "hello world foo");
        clamp.overflowMethod = UILabel.Overflow.ClampContent;
        clamp.SetDimensions(100, 20);
        // A second line would need a height of 40, so only the first is kept.
        Assert.Equal("hello", clamp.processedText);

        var tall = ui.AddLabel(p, "Tall", "hello world foo");
        tall.overflowMethod = UILabel.Overflow.ResizeHeight;
        tall.SetDimensions(100, 20);
        tall.text = "hello world foo bar";
        Assert.Equal(100, tall.width);
        // The text wraps into "hello", "world foo" and "bar", three lines of 20, while the width
        // stays as set.
        Assert.Equal(60, tall.height);
    }

    [Fact]
    public void A_label_places_its_text_by_pivot_and_draws_its_shadow_under_the_text()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0).gameObject;
        var label = ui.AddLabel(p, "L", "ab");
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.SetDimensions(100, 40);
        label.pivot = UIWidget.Pivot.Left;
        label.effectStyle = UILabel.Effect.Shadow;
        label.effectColor = new Color(0, 0, 0, 1);
        run.Frame();

        var g = label.geometry;
        // Two glyphs of four vertices each, once for the shadow and once for the text, which
        // therefore starts at index 8.
        Assert.Equal(16, g.verts.Count);
        // Left pivot: text starts at the left edge, centred vertically (block 20 high in 40): the first
        // glyph's top (2 below the line top) at 8; the shadow, drawn first, one unit right and down.
        Assert.Equal(new Vector3(2f, 7f, 0f), g.verts[1]);
        Assert.Equal(new Color32(0, 0, 0, 255), g.cols[0]);
        Assert.Equal(new Vector3(1f, 8f, 0f), g.verts[9]);
        Assert.Equal(new Color32(255, 255, 255, 255), g.cols[8]);
    }

    [Fact]
    public void Printed_size_measures_the_widest_line_and_all_line_heights()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        UseFont(ui);
        TextPrinter.spacingY = 4;
        TextPrinter.Update(false);
        // The widest line is 中文 with 40. The height is three lines of 20 plus the two gaps of 4
        // between them; no gap follows the last line.
        Assert.Equal(new Vector2(40, 68), TextPrinter.CalculatePrintedSize("[ff0000]中文[-]\nab\nc"));
        Assert.Equal(Vector2.zero, TextPrinter.CalculatePrintedSize(""));
    }

    [Fact]
    public void Font_symbols_print_their_atlas_sprite_in_place_of_the_sequence_when_markup_is_on()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        ui.Font.atlas = ui.Atlas;
        ui.Font.AddSymbol(":)", "white");
        // This sequence is also the start of ":)", so the width below shows that the longer one is
        // matched.
        ui.Font.AddSymbol(":", "missing");
        UseFont(ui);
        // The symbol takes its sprite's width in place of the two characters: 10 + 16 + 10.
        Assert.Equal(new Vector2(36, 20), TextPrinter.CalculatePrintedSize("a:)b"));

        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color32>();
        TextPrinter.Print("a:)b", verts, uvs, cols);
        Assert.Equal(12, verts.Count);
        // The sprite "white" is the atlas's top-left 16 × 16 of 64 × 64.
        Assert.Equal(new Vector2(0f, 0.75f), uvs[4]);
        Assert.Equal(new Vector2(0.25f, 1f), uvs[6]);
        Assert.Equal(26f + 1f, verts[8].x, 3);

        TextPrinter.symbolStyle = TextPrinter.SymbolStyle.None;
        TextPrinter.Update(false);
        Assert.Equal(new Vector2(40, 20), TextPrinter.CalculatePrintedSize("a:)b"));
        // UseFont does not set symbolStyle, so the value is put back for the tests that follow.
        TextPrinter.symbolStyle = TextPrinter.SymbolStyle.Normal;
    }

    [Fact]
    public void Caret_positions_follow_the_printed_characters_across_markup_and_lines()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        UseFont(ui);
        TextPrinter.alignment = TextPrinter.Alignment.Center;
        var carets = TextPrinter.CalculateCaretPositions("a[ff0000]中[-]\nbc");
        // Line one "a中" is 30 wide, centred in 100: starts at 35; line two "bc" (20) at 40, 20 lower.
        Assert.Equal(new Vector2(35, 0), carets[0]);
        // Carets are indexed by character of the raw text, tags included: 1 and 9, on either side
        // of [ff0000], share one spot, 14 is "b" and 16 is the end of the text.
        Assert.Equal(new Vector2(45, 0), carets[1]);
        Assert.Equal(new Vector2(45, 0), carets[9]);
        Assert.Equal(new Vector2(65, 0), carets[10]);
        Assert.Equal(new Vector2(40, -20), carets[14]);
        Assert.Equal(new Vector2(60, -20), carets[16]);

        var p = ui.AddPanel("P", 0).gameObject;
        var label = ui.AddLabel(p, "L", "ab");
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.alignment = TextPrinter.Alignment.Left;
        label.SetDimensions(100, 40);
        // Centre pivot: the 20-high block sits in the middle of the 40-high rectangle, from its left edge.
        Assert.Equal(new Vector2(-50, 10), label.GetCaretPositions()[0]);
        Assert.Equal(new Vector2(-30, 10), label.GetCaretPositions()[2]);
    }
}
