/*
 * Checks the quads that sliced, filled and tiled sprites generate. Each test sets up one or two
 * sprites, runs a frame so that their geometry is filled, and reads it through Quads or takes
 * texture coordinates straight from the buffer, where a quad owns four consecutive entries.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class SpriteGeometryTests
{
    /// <summary>Quads as (left, bottom, right, top) of their positions.</summary>
    private static (float, float, float, float)[] Quads(UIWidget w) =>
        Enumerable.Range(0, w.geometry.verts.Count / 4)
            .Select(q => (w.geometry.verts[q * 4].x, w.geometry.verts[q * 4].y, w.geometry.verts[q * 4 + 2].x, w.geometry.verts[q * 4 + 2].y))
            .ToArray();

    [Fact]
    public void Sliced_sprites_keep_their_borders_and_shrink_them_together_when_the_rectangle_is_smaller()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0).gameObject;
        var big = ui.AddSprite(p, "big", 0, 100, 60);
        big.spriteName = "frame";
        big.type = UISpriteBase.Type.Sliced;
        var small = ui.AddSprite(p, "small", 1, 10, 60);
        small.spriteName = "frame";
        small.type = UISpriteBase.Type.Sliced;
        small.centerType = false;
        run.Frame();

        var q = Quads(big);
        Assert.Equal(9, q.Length);
        // The rectangle runs from -50 to 50 and from -30 to 30; taking 8 off each side gives the
        // corner quad and, at index 4, the centre.
        Assert.Equal((-50f, -30f, -42f, -22f), q[0]);
        Assert.Equal((-42f, -22f, 42f, 22f), q[4]);
        // The frame sprite is 32 × 32 at (16, 0) of a 64 × 64 texture with 8-pixel borders.
        var uv = big.geometry.uvs;
        // The left edge is 16 / 64 = 0.25; the sprite covers the top 32 pixels, so its bottom is
        // at 1 - 32 / 64 = 0.5. The border then adds 8 / 64 = 0.125 to both.
        Assert.Equal(new Vector2(0.25f, 0.5f), uv[0]);
        Assert.Equal(new Vector2(0.375f, 0.625f), uv[2]);

        // Borders 8 + 8 in a width of 10 shrink to 5 + 5; no centre quad, no empty middle column.
        var s = Quads(small);
        // Three rows of two columns remain.
        Assert.Equal(6, s.Length);
        Assert.Equal(-5f, s.Min(x => x.Item1));
        Assert.Equal(5f, s.Max(x => x.Item3));
    }

    [Theory]
    [InlineData(UISpriteBase.FillDirection.Horizontal, false, -50f, -50f, 0f, 50f)]
    [InlineData(UISpriteBase.FillDirection.Horizontal, true, 0f, -50f, 50f, 50f)]
    [InlineData(UISpriteBase.FillDirection.Vertical, false, -50f, -50f, 50f, 0f)]
    public void Filled_sprites_show_the_filled_part_from_the_chosen_side(UISpriteBase.FillDirection direction, bool invert, float l, float b, float r, float t)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var s = ui.AddSprite(ui.AddPanel("P", 0).gameObject, "bar", 0);
        s.type = UISpriteBase.Type.Filled;
        s.fillDirection = direction;
        s.invert = invert;
        s.fillAmount = 0.5f;
        run.Frame();
        // Half of a 100 × 100 sprite is one quad 50 units thick; invert moves it to the opposite
        // side.
        Assert.Equal(new[] { (l, b, r, t) }, Quads(s));
    }

    [Fact]
    public void Tiled_sprites_repeat_at_their_pixel_size_and_cut_the_last_tile()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var s = ui.AddSprite(ui.AddPanel("P", 0).gameObject, "tiles", 0, 40, 16);
        s.type = UISpriteBase.Type.Tiled;
        run.Frame();
        // Starting at -20, two tiles of 16 reach 12, and the last 8 units get a cut tile.
        Assert.Equal(new[] { (-20f, -8f, -4f, 8f), (-4f, -8f, 12f, 8f), (12f, -8f, 20f, 8f) }, Quads(s));
        // The cut tile samples half of the 16-pixel sprite.
        Assert.Equal(0.125f, s.geometry.uvs[10].x, 4);
    }
}
