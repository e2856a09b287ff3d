/*
 * Checks that anchored widgets compute the right rectangles on a 960 × 600 window, after it is
 * resized and after their offsets are changed. Rectangles are read from world corners, with the
 * origin at the screen centre. Anchors are applied when a frame runs, so the tests step a frame
 * between a change and its check, except where an immediate update is the point.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class AnchorTests
{
    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, so these two give all four edges.
    /// </summary>
    private static (float Left, float Bottom, float Right, float Top) RectOf(UIRect r)
    {
        var c = r.worldCorners;
        return (c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Fact]
    public void Anchored_rectangles_follow_the_screen_and_their_parents_after_the_window_resizes()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var p = panel.gameObject;

        var stretched = ui.AddSprite(p, "Stretched", 0);
        // Offsets run left, bottom, right, top from the same edges of the target: -480 + 10 = -470
        // on the left, 300 - 10 = 290 at the top.
        stretched.SetAnchor(p, 10, 10, -10, -10);

        var corner = ui.AddSprite(p, "TopRight", 1);
        corner.pivot = UIWidget.Pivot.TopRight;
        // Each pair is a fraction of the target and an offset. Both sides hang on the right edge
        // at 480, giving 480 - 110 = 370 and 480 - 10 = 470, so the size stays fixed.
        corner.SetAnchor(p, 1f, -110, 1f, -60, 1f, -10, 1f, -10);

        var centred = ui.AddSprite(p, "Centred", 2);
        centred.SetAnchor(p, 0.5f, -100, 0.5f, -50, 0.5f, 100, 0.5f, 50);

        // Its target is itself anchored, so the parent must be updated first within the frame. At
        // first the parent runs from -470 and is 940 wide: -470 + 0.25 × 940 = -235.
        var nested = ui.AddSprite(stretched.gameObject, "Nested", 3);
        nested.pivot = UIWidget.Pivot.BottomLeft;
        nested.SetAnchor(stretched.gameObject, 0.25f, 0, 0f, 5, 0.75f, 0, 0f, 45);

        var leftOnly = ui.AddSprite(p, "LeftOnly", 4, width: 50, height: 30);
        leftOnly.pivot = UIWidget.Pivot.Left;
        // With only the left side anchored, the widget moves but keeps its 50 × 30 size: -480 + 20
        // = -460, and -460 + 50 = -410.
        leftOnly.leftAnchor.Set(p.transform, 0f, 20);

        run.Frame();
        run.Window.SetWindowSize(800, 400);
        run.Frame();

        // 600 units high on both windows: 960 wide at first, then 800 × 600 / 400 = 1200.
        var expected = new (UIWidget Widget, (float, float, float, float) Before, (float, float, float, float) After)[]
        {
            (stretched, (-470, -290, 470, 290), (-590, -290, 590, 290)),
            (corner, (370, 240, 470, 290), (490, 240, 590, 290)),
            (centred, (-100, -50, 100, 50), (-100, -50, 100, 50)),
            (nested, (-235, -285, 235, -245), (-295, -285, 295, -245)),
            (leftOnly, (-460, -15, -410, 15), (-580, -15, -530, 15)),
        };
        // The comparison is exact, without a tolerance. The Before values are checked further
        // down, once the window has returned to its first size, which also shows that resizing
        // leaves no drift.
        foreach (var (widget, _, after) in expected)
            Assert.True(after == RectOf(widget), $"{widget.name} after the resize: {RectOf(widget)}");

        run.Window.SetWindowSize(960, 600);
        run.Frame();
        foreach (var (widget, before, _) in expected)
            Assert.True(before == RectOf(widget), $"{widget.name} back at 960 × 600: {RectOf(widget)}");
    }

    [Fact]
    public void Anchors_that_update_once_keep_their_rectangle_until_asked_again()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("Panel", 0).gameObject;
        var once = ui.AddSprite(p, "Once", 0);
        once.updateAnchors = UIRect.AnchorUpdate.OnEnable;
        once.SetAnchor(p, 0, 0, 0, 0);
        run.Frame();
        Assert.Equal(960, once.width);

        run.Window.SetWindowSize(800, 400);
        run.Frame();
        Assert.Equal(960, once.width);

        // Applies the anchors at once; no frame runs before the width is read.
        once.ResetAndUpdateAnchors();
        Assert.Equal(1200, once.width);
    }

    [Fact]
    public void SetRect_on_an_anchored_widget_moves_its_offsets_so_the_anchors_hold_the_new_rectangle()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("Panel", 0).gameObject;
        var w = ui.AddSprite(p, "W", 0);
        w.SetAnchor(p, 0, 0, 0, 0);
        run.Frame();

        w.SetRect(-100, -50, 200, 100);
        run.Frame();
        Assert.Equal((-100f, -50f, 100f, 50f), RectOf(w));
        // The left edge of the panel is at -480, and -480 + 380 = -100, the new left side. The
        // frame before these checks proves that the anchors do not pull the widget back to full
        // size.
        Assert.Equal(380, w.leftAnchor.absolute);
        Assert.Equal(-380, w.rightAnchor.absolute);
    }

    [Fact]
    public void Pixel_size_adjustment_is_the_root_height_over_the_screen_height_found_from_any_object_below()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        ui.UIRoot.manualHeight = 720;
        var deep = UITools.AddChild(UITools.AddChild(ui.Root, "a"), "b");
        // 720 / 600 = 1.2 units per pixel, found two levels below the root. An object outside any
        // root falls back to 1.
        Assert.Equal(720f / 600f, UIRoot.GetPixelSizeAdjustment(deep), 4);
        Assert.Equal(1f, UIRoot.GetPixelSizeAdjustment(new GameObject("outside")));

        ui.UIRoot.scalingStyle = UIRoot.Scaling.PixelPerfect;
        Assert.Equal(1f, UIRoot.GetPixelSizeAdjustment(deep));
    }
}
