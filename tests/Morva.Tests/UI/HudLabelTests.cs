/*
 * Checks how a HUD label turns its text, font and overflow settings into a printed mesh and a
 * shared material. A test sets up labels through AddLabel or by hand, then gets the mesh built by
 * UpdateManager.CallLateUpdate, which handles the labels marked as changed, or by calling
 * GenerateMesh on one label. It reads the outcome from rebuildCount, printedMesh, the calculated
 * size and the renderer's material. Each test opens an EngineRun before it creates objects, and
 * leaving the method disposes it.
 */
using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// UpdateManager is static, so parallel tests would drive each other's labels.
/// </summary>
[Collection(EngineCollection.Name)]
public class HudLabelTests
{
    /// <summary>
    /// Setting font, size and text only marks the label, so the three assignments cost one rebuild
    /// at the next update pass. At size 20 the scene font prints "Hello" 50 wide and 20 high, which
    /// the layout test relies on.
    /// </summary>
    private static UILabelHUD AddLabel(UIFont font, string text, GameObject? parent = null)
    {
        var go = new GameObject("Hud");
        // The parent is set before the component is added, so the label already sits under its
        // panel when it is created.
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        var l = go.AddComponent<UILabelHUD>();
        l.bitmapFont = font;
        l.fontSize = 20;
        l.text = text;
        return l;
    }

    /// <summary>A font whose one glyph 'W' is 1234 wide in a 310-high line, so a tenth of it prints 123.4 × 31.</summary>
    private static UIFont WideFont()
    {
        var font = new GameObject("wide").AddComponent<UIFont>();
        var data = new BitmapFont { charSize = 310, baseOffset = 250, texWidth = 2048, texHeight = 512 };
        data.glyphs.Add(new BitmapGlyph { index = 'W', x = 0, y = 0, width = 1234, height = 310, advance = 1234 });
        font.bmFont = data;
        font.material = new Material(Shader.Find("Unlit/Text")!) { name = "wideMat" };
        return font;
    }

    [Fact]
    public void Changes_in_one_frame_rebuild_once_after_all_updates_and_a_font_change_alone_rebuilds_nothing()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var l = AddLabel(ui.Font, "a");
        UpdateManager.CallLateUpdate();
        Assert.Equal(1, l.rebuildCount);

        // Three changes before one pass raise the count by one, from 1 to 2. The single remaining
        // letter "d" gives one quad, hence 4 vertices.
        l.text = "b";
        l.text = "c";
        l.text = "d";
        UpdateManager.CallLateUpdate();
        Assert.Equal(2, l.rebuildCount);
        Assert.Equal(4, l.printedMesh!.vertexCount);

        // Assigning the text it already has must not mark the label, so the count stays at 2.
        l.text = "d";
        UpdateManager.CallLateUpdate();
        Assert.Equal(2, l.rebuildCount);

        // The new font is picked up only with the next text change. "W" is used for that because
        // it is the one glyph this font has.
        l.bitmapFont = WideFont();
        UpdateManager.CallLateUpdate();
        Assert.Equal(2, l.rebuildCount);
        l.text = "W";
        UpdateManager.CallLateUpdate();
        Assert.Equal(3, l.rebuildCount);
    }

    [Fact]
    public void A_change_marked_before_the_creation_step_is_built_once_the_label_is_created()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var go = new GameObject("Hidden");
        // The object is switched off before the component is added, so the label's creation step
        // waits until SetActive(true). The pass in between must leave the mark set, or the text
        // would never be built after activation.
        go.SetActive(false);
        var l = go.AddComponent<UILabelHUD>();
        l.bitmapFont = ui.Font;
        l.text = "late";
        UpdateManager.CallLateUpdate();
        Assert.True(l.markChange);
        Assert.Equal(0, l.rebuildCount);

        go.SetActive(true);
        UpdateManager.CallLateUpdate();
        Assert.Equal(1, l.rebuildCount);
        Assert.False(l.markChange);
    }

    [Fact]
    public void Outline8_draws_eight_effect_copies_of_each_quad_before_the_text()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        // Both labels share text, font and position, so the plain one gives the vertices expected
        // for the outlined one's last layer.
        var plain = AddLabel(ui.Font, "Hi!");
        var outlined = AddLabel(ui.Font, "Hi!");
        outlined.effectStyle = UILabel.Effect.Outline8;
        outlined.effectColor = new Color(1f, 0f, 0f, 1f);
        UpdateManager.CallLateUpdate();

        int n = plain.printedMesh!.vertexCount;
        var cols = outlined.printedMesh!.colors32;
        var verts = outlined.printedMesh.vertices;
        // Three glyphs of 4 vertices make 12. Eight effect copies plus the text make 9 × 12 = 108
        // vertices, with the first 96 red and the last 12 white. The text has to come last in the
        // mesh to be drawn over its outline.
        Assert.Equal(12, n);
        Assert.Equal(9 * n, verts.Length);
        Assert.All(cols.Take(8 * n), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.All(cols.Skip(8 * n), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        Assert.Equal(plain.printedMesh.vertices, verts.Skip(8 * n));
        // A quad has 4 vertices and 6 indices, so indices are 3/2 of the vertices: 12 give 18, and
        // nine layers give 162.
        Assert.Equal(3 * n / 2 * 9, outlined.printedMesh.triangles.Length);
    }

    [Fact]
    public void ResizeFreely_rounds_the_printed_size_up_to_even_units()
    {
        using var run = new EngineRun();
        var l = AddLabel(WideFont(), "W");
        // A font size equal to the font's charSize of 310 leaves the glyph at its own size, so the
        // tenth comes from mScale alone.
        l.mScale = 0.1f;
        l.fontSize = 310;
        l.GenerateMesh();

        Assert.Equal(123.4f, l.mCalculatedSize.x, 3);
        Assert.Equal(31f, l.mCalculatedSize.y, 3);
        // 123.4 rounds up to 124, which is already even, while 31 is whole but odd and goes on to
        // 32. The calculated size above keeps the unrounded values.
        Assert.Equal(124, l.mWidth);
        Assert.Equal(32, l.mHeight);
    }

    [Theory]
    [InlineData(UILabel.Overflow.ResizeFreely)]
    [InlineData(UILabel.Overflow.ClampContent)]
    [InlineData(UILabel.Overflow.ShrinkContent)]
    public void Left_puts_the_block_on_the_origin_and_center_shifts_it_back_by_half_the_rectangle(UILabel.Overflow overflow)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var left = AddLabel(ui.Font, "Hello");
        left.mOverflow = overflow;
        left.alignment = TextPrinter.Alignment.Left;
        var center = AddLabel(ui.Font, "Hello");
        center.mOverflow = overflow;
        center.alignment = TextPrinter.Alignment.Center;
        UpdateManager.CallLateUpdate();

        var lv = left.printedMesh!.vertices;
        // Only a freely resizing label measures its text and lifts the 20-high line above the origin (glyphs from
        // y 2 to 18); the others print it downward from the origin.
        float lift = overflow == UILabel.Overflow.ResizeFreely ? 20f : 0f;
        Assert.Equal(lift, left.mCalculatedSize.y, 3);
        // Glyphs reach from 2 to 18 below the top of the line. With a lift of 20 they span y 2 to
        // 18, and without it -18 to -2.
        Assert.Equal(lift - 18f, lv.Min(v => v.y), 3);
        Assert.Equal(lift - 2f, lv.Max(v => v.y), 3);
        Assert.Equal(1f, lv.Min(v => v.x), 3);
        var cv = center.printedMesh!.vertices;
        // For the freely resizing label the rectangle is the text itself, 50 × 20, so the shift is
        // (-25, -10).
        float dx = -center.mWidth / 2f, dy = -center.mHeight / 2f;
        if (overflow == UILabel.Overflow.ResizeFreely)
        {
            Assert.Equal(50, center.mWidth);
            Assert.Equal(20, center.mHeight);
            Assert.Equal(lv.Select(v => v + new Vector3(dx, dy, 0f)), cv);
        }
        else
        {
            // Centred in a 1000-wide rectangle, then moved back by half of it.
            Assert.Equal((1000 - 50) / 2f + 1f + dx, cv.Min(v => v.x), 3);
            Assert.Equal(lift - 18f + dy, cv.Min(v => v.y), 3);
        }
    }

    [Fact]
    public void A_dynamic_font_scales_by_the_font_size_over_its_default_size()
    {
        using var run = new EngineRun();
        var font = new GameObject("dyn").AddComponent<UIFont>();
        font.dynamicFont = Font.Default;
        font.defaultSize = 16;
        var go = new GameObject("Hud");
        var l = go.AddComponent<UILabelHUD>();
        l.bitmapFont = font;
        l.text = "Hi";
        l.fontSize = 16;
        // GenerateMesh is called directly, so the size can be read at both font sizes without an
        // update pass.
        l.GenerateMesh();
        float atDefault = l.mCalculatedSize.y;
        l.fontSize = 32;
        l.GenerateMesh();

        // Twice the default size is drawn at twice the size and scaled twice again.
        Assert.True(atDefault > 0f);
        Assert.Equal(4f * atDefault, l.mCalculatedSize.y, 1);
    }

    [Fact]
    public void Labels_share_one_material_per_font_and_render_queue()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var a = AddLabel(ui.Font, "a");
        var b = AddLabel(ui.Font, "b");
        var p1 = new GameObject("P1").AddComponent<UIPanel>();
        // StartAt makes the panel hand its own starting queue to the labels below it, so c and d
        // need different materials although their font is the same.
        p1.renderQueue = UIPanel.RenderQueue.StartAt;
        p1.startingRenderQueue = 3100;
        var p2 = new GameObject("P2").AddComponent<UIPanel>();
        p2.renderQueue = UIPanel.RenderQueue.StartAt;
        p2.startingRenderQueue = 3200;
        var c = AddLabel(ui.Font, "c", p1.gameObject);
        var d = AddLabel(ui.Font, "d", p2.gameObject);
        UpdateManager.CallLateUpdate();

        var ma = a.printRenderer!.sharedMaterial!;
        Assert.Same(ma, b.printRenderer!.sharedMaterial);
        // Labels outside a panel fall back to queue 2450.
        Assert.Equal(2450, ma.renderQueue);
        Assert.Equal(3100, c.printRenderer!.sharedMaterial!.renderQueue);
        Assert.Equal(3200, d.printRenderer!.sharedMaterial!.renderQueue);
        Assert.NotSame(c.printRenderer.sharedMaterial, d.printRenderer.sharedMaterial);
        Assert.Equal("Unlit/Text", ma.shader.name);
        Assert.Same(ui.Font.texture, ma.mainTexture);
    }

    [Fact]
    public void A_label_with_only_a_truetype_font_draws_with_that_fonts_material()
    {
        using var run = new EngineRun();
        var go = new GameObject("Tt");
        var l = go.AddComponent<UILabelHUD>();
        // bitmapFont stays unset, so the material has to come from the TrueType font. Two glyphs
        // give 8 vertices.
        l.trueTypeFont = Font.Default;
        l.text = "Hi";
        UpdateManager.CallLateUpdate();

        Assert.Equal(8, l.printedMesh!.vertexCount);
        Assert.Same(Font.Default.material.mainTexture, l.printRenderer!.sharedMaterial!.mainTexture);
    }
}
