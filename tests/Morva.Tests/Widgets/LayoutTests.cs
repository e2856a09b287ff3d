/*
 * Checks where a grid, a table, an index-wrapping list and a centring list put their children,
 * against positions worked out by hand. Each test makes its own EngineRun with a WidgetScene on
 * it, builds a panel holding the container and its sprites, and then reads local or world
 * positions. Grid and table are placed by a direct Reposition call, while the two scrolling tests
 * first run a frame to start their components.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// The expected text lists the four active cells in child order, with cells of 100 × 50 and y
    /// falling downward. The pivot shifts the whole block: two per line spans 100 × 50 between cell
    /// positions, so Center moves it by -50 and +25, and BottomRight moves the single row, with its
    /// span of 300, by -300.
    /// </summary>
    public static TheoryData<UIGrid.Arrangement, int, UIWidget.Pivot, string> Grids => new()
    {
        { UIGrid.Arrangement.Horizontal, 0, UIWidget.Pivot.TopLeft, "0,0 100,0 200,0 300,0" },
        { UIGrid.Arrangement.Horizontal, 2, UIWidget.Pivot.TopLeft, "0,0 100,0 0,-50 100,-50" },
        { UIGrid.Arrangement.Vertical, 3, UIWidget.Pivot.TopLeft, "0,0 0,-50 0,-100 100,0" },
        { UIGrid.Arrangement.Horizontal, 2, UIWidget.Pivot.Center, "-50,25 50,25 -50,-25 50,-25" },
        { UIGrid.Arrangement.Horizontal, 0, UIWidget.Pivot.BottomRight, "-300,0 -200,0 -100,0 0,0" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_lays_out_its_active_children_in_cells(UIGrid.Arrangement arrangement, int perLine, UIWidget.Pivot pivot, string expected)
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var grid = UITools.AddChild<UIGrid>(panel.gameObject);
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.pivot = pivot;
        grid.cellWidth = 100f;
        grid.cellHeight = 50f;
        var cells = new List<Transform>();
        for (int i = 0; i < 5; i++) cells.Add(ui.AddSprite(grid.gameObject, "c" + i, i, 80, 40).transform);
        // A hidden child keeps no cell; the next one takes its place.
        cells[2].gameObject.SetActive(false);
        int repositioned = 0;
        // The counter shows that a Reposition call reports once, before it returns.
        grid.onReposition = () => repositioned++;
        grid.Reposition();

        string Placed() => string.Join(" ", grid.GetChildList().Select(t => FormattableString.Invariant($"{t.localPosition.x},{t.localPosition.y}")));
        Assert.Equal(expected, Placed());
        Assert.Equal(new[] { cells[0], cells[1], cells[3], cells[4] }, grid.GetChildList());
        Assert.Equal(1, repositioned);

        // With hideInactive off the deactivated c2 counts as a child again, so the list grows from
        // 4 to 5.
        grid.hideInactive = false;
        grid.Reposition();
        Assert.Equal(5, grid.GetChildList().Count);
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_by_their_largest_child()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var table = UITools.AddChild<UITable>(panel.gameObject);
        table.columns = 2;
        table.padding = new Vector2(5f, 5f);
        var a = ui.AddSprite(table.gameObject, "a", 0, 100, 20);
        var b = ui.AddSprite(table.gameObject, "b", 0, 40, 60);
        var c = ui.AddSprite(table.gameObject, "c", 0, 50, 10);
        table.Reposition();
        // Column 0 is 100 wide, row 0 is 60 tall; each cell has 5 units of padding all round.
        Assert.Equal(new Vector3(55f, -15f, 0f), a.transform.localPosition);
        // Column 0 takes 100 + 2 × 5 = 110, so b's centre is at 110 + 5 + 20 = 135; b is the
        // tallest in its row, so y is -(5 + 30).
        Assert.Equal(new Vector3(135f, -35f, 0f), b.transform.localPosition);
        // Row 0 takes 60 + 10 = 70, so c's centre lies 70 + 5 + 5 = 80 down; in column 0 it keeps
        // to the left, at 5 + 25 = 30.
        Assert.Equal(new Vector3(30f, -80f, 0f), c.transform.localPosition);
    }

    [Fact]
    public void Wrapped_items_jump_to_the_far_end_with_their_real_index_and_stop_at_the_range()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("List", 1);
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, -100f, 200f, 200f);
        panel.clipSoftness = Vector2.zero;
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var wrap = UITools.AddChild<UIWrapContent>(panel.gameObject);
        wrap.itemSize = 50;
        wrap.minIndex = 0;
        wrap.maxIndex = 9;
        var seen = new List<(string, int, int)>();
        wrap.onInitializeItem = (go, wrapIndex, realIndex) => seen.Add((go.name, wrapIndex, realIndex));
        for (int i = 0; i < 6; i++) ui.AddSprite(wrap.gameObject, "item" + i, i, 180, 40, new Vector3(0f, -50f * i, 0f));
        run.Frame();
        // Starting up reports the six items once each, with the real index equal to the child
        // index because item i starts at y = -50 × i.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => ("item" + i, i, i)), seen);

        seen.Clear();
        view.MoveRelative(new Vector3(0f, 60f, 0f));
        // The clip's centre is now at -160: item0 (at 0) is 160 away, beyond half the span (150), and moves to -300.
        Assert.Equal(new[] { ("item0", 0, 6) }, seen);
        Assert.Equal(-300f, wrap.transform.GetChild(0).localPosition.y);

        seen.Clear();
        view.MoveRelative(new Vector3(0f, 400f, 0f));
        // The clip's centre is now at -560, so items 1 to 3 jump 300 down, to -350, -400 and -450.
        // Items 4, 5 and 0 would get the indexes 10, 11 and 12, above maxIndex, and stay where
        // they are.
        Assert.Equal(new[] { 7, 8, 9 }, seen.Select(s => s.Item3));
        // Nothing goes past the last real index.
        view.MoveRelative(new Vector3(0f, 400f, 0f));
        Assert.DoesNotContain(Enumerable.Range(0, 6), i => -wrap.transform.GetChild(i).localPosition.y / 50f > 9f);
    }

    [Fact]
    public void Centring_springs_the_nearest_child_to_the_clip_centre_and_reports_it()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("List", 1);
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, 0f, 300f, 100f);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        var grid = UITools.AddChild<UIGrid>(panel.gameObject);
        grid.cellWidth = 100f;
        var center = grid.gameObject.AddComponent<UICenterOnChild>();
        var centred = new List<string>();
        center.onCenter = go => centred.Add(go.name);
        for (int i = 0; i < 5; i++)
        {
            var s = ui.AddSprite(grid.gameObject, "p" + i, i, 90, 90, collider: true);
            s.gameObject.AddComponent<UIDragScrollView>();
        }
        run.Frame();

        // Dragged 130 units to the left, the view settles with p1 at the centre.
        ui.Press(0f, 0f);
        // The four steps add up to -130, which leaves p1 at 100 - 130 = -30 and p2 at 70, so p1 is
        // the nearest to the centre.
        for (int i = 1; i <= 4; i++) ui.MoveTo(-32.5f * i, 0f);
        ui.Release();
        run.Frames(180);
        Assert.Equal(new[] { "p1" }, centred);
        Assert.Equal(0f, grid.transform.GetChild(1).position.x, 1);

        center.CenterOn(grid.transform.GetChild(3));
        run.Frames(180);
        Assert.Equal(new[] { "p1", "p3" }, centred);
        Assert.Equal(0f, grid.transform.GetChild(3).position.x, 1);
        // p3 sits at 300 in the grid, so the panel moves to -300 and the clip offset to +300,
        // which keeps the clip still on screen.
        Assert.Equal(-300f, panel.transform.localPosition.x, 1);
        Assert.Equal(300f, panel.clipOffset.x, 1);
    }
}
