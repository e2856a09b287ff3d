/*
 * Tests a clipped, vertically scrolling list: which rows show, how it follows drags, momentum and
 * the wheel, and how it keeps in step with a scroll bar. List builds the scene and runs one frame,
 * so each test starts with ten rows, 500 units in all, behind a 190-unit clip, which leaves 310
 * units of travel. Scrolling moves the panel one way and its clipOffset the other by the same
 * amount, and the tests check the two together.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class ScrollViewTests
{
    /// <summary>A vertical list clipped to 200 × 190 from y -90 to 100, without soft edges: ten rows 50 high from the top edge down.</summary>
    private static (WidgetScene ui, UIScrollView view, UIPanel panel, List<UISprite> rows) List(EngineRun run)
    {
        var ui = new WidgetScene(run);
        ui.AddPanel("Back", 0);
        var panel = ui.AddPanel("List", 1);
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, 5f, 200f, 190f);
        panel.clipSoftness = Vector2.zero;
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var rows = new List<UISprite>();
        for (int i = 0; i < 10; i++)
        {
            // Row i spans 100 - 50i down to 50 - 50i, so row 0 touches the clip's top and row 9
            // ends at -400. The collider and UIDragScrollView let a press on a row drag the view.
            var row = ui.AddSprite(panel.gameObject, "Row" + i, i, 180, 50, new Vector3(0f, 75f - 50f * i, 0f), collider: true);
            row.gameObject.AddComponent<UIDragScrollView>();
            rows.Add(row);
        }
        run.Frame();
        return (ui, view, panel, rows);
    }

    /// <summary>The world centre of the clip the shader gets (its range is in the draw call's own space).</summary>
    private static Vector2 ClipCentre(UIWidget w)
    {
        // Needs a widget that has been drawn, since drawCall is taken as non-null.
        var dc = w.drawCall!;
        Assert.True(dc.dynamicMaterial!.TryGetVector("_ClipRange", out var r));
        var p = dc.transform.position;
        // The centre is the point where local × scale + offset is zero, with the offset in x, y
        // and the scale in z, w; adding the draw call's position gives world space. Rounding to
        // three places lets callers compare exactly.
        return new Vector2(MathF.Round(p.x - r.x / r.z, 3), MathF.Round(p.y - r.y / r.w, 3));
    }

    [Fact]
    public void The_clip_hides_rows_outside_it_and_scrolling_moves_the_clip_over_the_content()
    {
        using var run = new EngineRun();
        var (_, view, panel, rows) = List(run);
        // Row 3 spans -50 to -100 and still crosses the clip's bottom at -90; row 4 starts at -100
        // and is out.
        Assert.Equal(new[] { true, true, true, true, false, false }, rows.Take(6).Select(panel.IsVisible));
        Assert.Equal(new Vector2(0f, 5f), ClipCentre(rows[0]));

        // This is the full travel, 500 - 190. The clip then covers -210 to -400 in the panel, and
        // row 6, from -200 to -250, is the first to reach into it.
        view.MoveRelative(new Vector3(0f, 310f, 0f));
        run.Frame();
        Assert.Equal(new Vector2(0f, -310f), panel.clipOffset);
        Assert.Equal(new[] { false, false, false, false, false, false, true, true, true, true }, rows.Select(panel.IsVisible));
        // On screen the clip did not move: the last row now lies at the clip's bottom.
        Assert.Equal(-65f, rows[9].transform.position.y, 3);
        Assert.Equal(new Vector2(0f, 5f), ClipCentre(rows[9]));

        view.ResetPosition();
        Assert.Equal(Vector2.zero, panel.clipOffset);
        Assert.Equal(Vector3.zero, panel.transform.localPosition);
    }

    [Fact]
    public void A_drag_coasts_on_after_the_release_and_a_pull_past_the_top_springs_back()
    {
        using var run = new EngineRun();
        var (ui, view, panel, _) = List(run);
        var log = new List<string>();
        view.onDragStarted = () => log.Add("started");
        view.onDragFinished = () => log.Add("finished");
        view.onStoppedMoving = () => log.Add("stopped");
        int momentumMoves = 0;
        view.onMomentumMove = () => momentumMoves++;

        ui.Press(0f, 25f);
        for (int i = 1; i <= 5; i++) ui.MoveTo(0f, 25f + 20f * i);
        float atRelease = panel.transform.localPosition.y;
        // The pointer moved 100 in all; the range lets the list lag behind it by up to 20.
        Assert.InRange(atRelease, 80f, 100f);
        ui.Release();
        run.Frames(3);
        float coasting = panel.transform.localPosition.y;
        Assert.True(coasting > atRelease + 10f, $"coasted from {atRelease} to {coasting}");
        run.Frames(120);
        float rest = panel.transform.localPosition.y;
        run.Frames(10);
        // The comparison is exact: once at rest, the panel must not creep by even a fraction.
        Assert.Equal(rest, panel.transform.localPosition.y);
        Assert.Equal(new[] { "started", "finished", "stopped" }, log);
        Assert.True(momentumMoves > 3);
        Assert.Equal(-rest, panel.clipOffset.y, 3);

        // Pulled down past the top edge, the list follows at half speed and springs back to the top.
        view.ResetPosition();
        log.Clear();
        ui.Press(0f, 25f);
        for (int i = 1; i <= 4; i++) ui.MoveTo(0f, 25f - 20f * i);
        // A pull of 80 at half speed gives about -40.
        Assert.InRange(panel.transform.localPosition.y, -60f, -20f);
        ui.Release();
        run.Frames(120);
        Assert.Equal(0f, panel.transform.localPosition.y, 2);
        Assert.Equal(0f, panel.clipOffset.y, 2);
        Assert.Equal(new[] { "started", "finished", "stopped" }, log);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_scroll_bar_shows_the_place_and_moves_the_list_and_the_wheel_scrolls_it()
    {
        using var run = new EngineRun();
        var (ui, view, panel, _) = List(run);
        var bars = ui.AddPanel("Bars", 2);
        var track = ui.AddSprite(bars.gameObject, "Track", 0, 20, 200, new Vector3(150f, 0f, 0f), collider: true);
        var thumb = ui.AddSprite(bars.gameObject, "Thumb", 1, 20, 200, new Vector3(150f, 0f, 0f), collider: true);
        var bar = bars.gameObject.AddComponent<UIScrollBar>();
        bar.backgroundWidget = track;
        bar.foregroundWidget = thumb;
        bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
        view.verticalScrollBar = bar;
        view.UpdateScrollbars();
        run.Frame();
        // 500 units of rows in a 190 clip.
        Assert.Equal(0.38f, bar.barSize, 3);
        Assert.Equal(0f, bar.value, 3);
        Assert.Equal(76, thumb.height);

        view.MoveRelative(new Vector3(0f, 155f, 0f));
        // 155 is half of the 310 units of travel; the bar follows the view without a frame in
        // between.
        Assert.Equal(0.5f, bar.value, 3);

        bar.value = 1f;
        Assert.Equal(310f, panel.transform.localPosition.y, 2);
        Assert.Equal(-310f, panel.clipOffset.y, 2);

        // A wheel turn toward the user over a row pulls the list back up.
        bar.value = 0f;
        ui.MoveTo(0f, 0f);
        run.Window.Scroll(0f, 1f);
        run.Frames(60);
        // The list was already at its top, so this turn leaves it there.
        Assert.Equal(0f, panel.transform.localPosition.y, 2);
        run.Window.Scroll(0f, -1f);
        run.Frames(60);
        Assert.InRange(panel.transform.localPosition.y, 20f, 310f);
        // A move of at least 20 is more than 0.06 of the 310 units of travel, so the bar has to be
        // past 0.05.
        Assert.InRange(bar.value, 0.05f, 1f);
        Assert.Empty(run.Errors);
    }
}
