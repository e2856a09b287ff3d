/*
 * Checks the geometry TextPrinter produces for emoji inside text, and the child texture through
 * which a UILabel draws them. The printer tests go through PrintWithEmoji, which sets the static
 * TextPrinter fields, prints, and returns the text vertices and the emoji vertices separately. The
 * label tests run engine frames instead and inspect the child named by UILabel.EmojiChildName. Y
 * grows upwards, so positions further down the text are more negative.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class EmojiTextTests
{
    /// <summary>
    /// Differs from 1, so an emoji size or advance that misses the scale fails the comparison.
    /// </summary>
    private const float E = 1.5f;
    private const float SpacingY = 2f;

    /// <summary>Prints with the scene's bitmap font (lines 20 high, glyphs 10 apart) at size 24 and the fixture's emoji font.</summary>
    private static (List<Vector3> Verts, UIGeometry? Emoji) PrintWithEmoji(WidgetScene ui, EmojiFixture fx, string text, bool buffer = true, int regionWidth = 1000000)
    {
        var verts = new List<Vector3>();
        var emoji = buffer ? new UIGeometry() : null;
        // TextPrinter takes its settings from static fields, so the finally block has to run even
        // when Print throws; otherwise later printing would inherit this scene's fonts, scale and
        // spacing.
        try
        {
            TextPrinter.bitmapFont = ui.Font;
            TextPrinter.dynamicFont = null;
            TextPrinter.emojiFont = fx.EmojiFont;
            TextPrinter.fontSize = 24;
            TextPrinter.fontScale = 1f;
            TextPrinter.emojiScale = E;
            TextPrinter.encoding = true;
            TextPrinter.symbolStyle = TextPrinter.SymbolStyle.Normal;
            TextPrinter.spacingX = 0f;
            TextPrinter.spacingY = SpacingY;
            TextPrinter.alignment = TextPrinter.Alignment.Left;
            // The width decides where a line wraps; the default of 1000000 keeps these short texts
            // from wrapping.
            TextPrinter.rectWidth = TextPrinter.regionWidth = regionWidth;
            TextPrinter.rectHeight = TextPrinter.regionHeight = 1000000;
            TextPrinter.tint = Color.white;
            TextPrinter.maxEmojiHeight = 0f;
            // Runs after the fields are set and before Print, so that printing works from this
            // call's settings.
            TextPrinter.Update(false);
            TextPrinter.Print(text, verts, new List<Vector2>(), new List<Color32>(), emoji);
        }
        finally
        {
            TextPrinter.bitmapFont = null;
            TextPrinter.emojiFont = null;
            TextPrinter.emojiScale = 1f;
            TextPrinter.spacingY = 0f;
        }
        return (verts, emoji);
    }

    /// <summary>
    /// A quad has four vertices: vertex 1 lies above vertex 0, and vertex 2 lies to its right.
    /// Vertex 1 therefore also gives the top edge.
    /// </summary>
    private static float Height(List<Vector3> v, int quad) => v[quad * 4 + 1].y - v[quad * 4].y;

    private static float Width(List<Vector3> v, int quad) => v[quad * 4 + 2].x - v[quad * 4].x;

    [Fact]
    public void A_tall_emoji_keeps_its_height_and_raises_the_line_it_is_on()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();

        var (verts, emoji) = PrintWithEmoji(ui, fx, "#12_00\nA");

        Assert.Equal(4, emoji!.verts.Count);
        Assert.Equal(40 * E, Height(emoji.verts, 0), 3);
        Assert.Equal(40 * E, Width(emoji.verts, 0), 3);
        // The next line starts below the emoji and the Y spacing, not one text line down; 'A' sits 2 below its line top.
        float advance = 40 * E + SpacingY;
        // 40 × 1.5 + 2 = 62 for the line advance, plus 2 for the glyph's offset, puts the top of
        // 'A' at -64.
        Assert.Equal(-(advance + 2f), verts[1].y, 3);
    }

    [Fact]
    public void A_short_emoji_is_printed_at_the_font_size_and_widened_in_proportion()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();

        var (verts, emoji) = PrintWithEmoji(ui, fx, "#5_00B");

        // The sprite is 16 high, less than the font size of 24, so it is enlarged to 24 and then
        // scaled to 36.
        Assert.Equal(24 * E, Height(emoji!.verts, 0), 3);
        // 20 × 24 / 16 = 30, times 1.5 gives a width of 45, so 'B' starts at 46.
        Assert.Equal(Math.Round(20 * 24 / 16.0) * E, Width(emoji.verts, 0), 3);
        // 'B' follows the emoji's advance (its glyph starts 1 unit into its box).
        Assert.Equal(30 * E + 1f, verts[0].x, 3);
    }

    [Fact]
    public void Without_an_emoji_buffer_an_emoji_takes_its_space_but_draws_nothing()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();

        var (verts, _) = PrintWithEmoji(ui, fx, "#5_00B", buffer: false);

        // These four vertices belong to 'B' alone, and its x of 46 matches the print with a
        // buffer.
        Assert.Equal(4, verts.Count);
        Assert.Equal(30 * E + 1f, verts[0].x, 3);
    }

    [Fact]
    public void An_emoji_wider_than_the_region_at_the_start_of_a_line_is_printed_and_the_text_goes_on()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();

        // The emoji is 60 wide in a region of 30. It already starts the line, so wrapping could
        // not make it fit; it must be printed and both letters must follow.
        var (verts, emoji) = PrintWithEmoji(ui, fx, "#12_00AB", regionWidth: 30);

        Assert.Equal(4, emoji!.verts.Count);
        Assert.Equal(8, verts.Count);
    }

    [Fact]
    public void An_emoji_that_overflows_after_text_starts_the_next_line()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();

        // "AB" takes 20 and the emoji 60, which exceeds the region of 50. On the next line the
        // emoji is still too wide, but there it stands first and is printed.
        var (_, emoji) = PrintWithEmoji(ui, fx, "AB#12_00", regionWidth: 50);

        Assert.Equal(0f, emoji!.verts[0].x, 3);
        // One text line (20 + 2) down; a 40-pixel emoji in a 24-pixel font reaches 8 above its line's top.
        Assert.Equal(-(22f - 8f), emoji.verts[1].y, 3);
    }

    [Fact]
    public void The_emoji_child_is_made_once_and_follows_the_text_and_the_emoji_fonts_material()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var fx = new EmojiFixture();
        var label = fx.AddLabel(ui, "hi #12_00");
        run.Frame();

        var child = label.transform.Find(UILabel.EmojiChildName)!.GetComponent<UITexture>()!;
        Assert.True(child.enabled);
        Assert.Same(fx.EmojiFont.material, child.material);
        Assert.Equal(4, child.geometry.verts.Count);
        Assert.Equal(200, child.depth);

        // Without emoji the child is disabled, not removed, so the next emoji text can use the
        // same object again.
        label.text = "hi";
        run.Frame();
        Assert.False(child.enabled);

        var newer = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = "emojiMat2", mainTexture = fx.Atlas.texture };
        // Replaced on the atlas alone; the child must pick up the new material when the label is
        // rebuilt for the next text.
        fx.Atlas.spriteMaterial = newer;
        label.text = "#5_00 again";
        run.Frame();
        Assert.True(child.enabled);
        Assert.Same(newer, child.material);
        // Counts by name after the child was switched off and on, so a duplicate made on the way
        // back would fail here.
        Assert.Single(Enumerable.Range(0, label.transform.childCount), i => label.transform.GetChild(i).name == UILabel.EmojiChildName);
    }

    [Fact]
    public void A_label_with_a_bitmap_font_gets_no_emoji_child()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        // The text names an emoji frame, so the font is what has to keep the child from being
        // made.
        var label = ui.AddLabel(ui.AddPanel("P", 1).gameObject, "L", "#12_00");
        run.Frame();
        Assert.Null(label.transform.Find(UILabel.EmojiChildName));
    }
}
