using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Lays its children out by their own widget bounds: <see cref="columns"/> per row (0 for one column),
/// each column as wide and each row as tall as its largest child plus <see cref="padding"/> on both
/// sides, rows going down (or up) from the table's origin. <see cref="Reposition"/> lays out at once.
/// Main thread.
/// </summary>
public class UITable : Behaviour
{
    public enum Direction { Down, Up }

    public enum Sorting { None, Alphabetic, Custom }

    public int columns;
    public Direction direction = Direction.Down;
    public Sorting sorting = Sorting.None;
    public Vector2 padding = Vector2.zero;
    public bool hideInactive = true;

    public bool repositionNow;

    [NonSerialized] public Comparison<Transform>? onCustomSort;
    [NonSerialized] public Action? onReposition;

    public List<Transform> GetChildList()
    {
        var list = UITools.ChildList(transform, hideInactive);
        if (sorting == Sorting.Alphabetic) list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        else if (sorting == Sorting.Custom && onCustomSort is not null) list.Sort(onCustomSort);
        return list;
    }

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>Places every listed child now (keeping each child's z).</summary>
    public void Reposition()
    {
        repositionNow = false;
        var list = GetChildList();
        if (list.Count == 0) return;
        int cols = columns > 0 ? columns : 1;
        int rows = (list.Count + cols - 1) / cols;
        var bounds = new Bounds[list.Count];
        var colWidth = new float[cols];
        var rowHeight = new float[rows];
        for (int i = 0; i < list.Count; i++)
        {
            var b = bounds[i] = UIBounds.CalculateRelativeWidgetBounds(list[i], list[i], !hideInactive);
            colWidth[i % cols] = Math.Max(colWidth[i % cols], b.size.x);
            rowHeight[i / cols] = Math.Max(rowHeight[i / cols], b.size.y);
        }
        float y = 0f;
        for (int r = 0; r < rows; r++)
        {
            float x = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= list.Count) break;
                var b = bounds[i];
                var t = list[i];
                float px = x + padding.x - b.min.x;
                float py = direction == Direction.Down ? y - padding.y - b.max.y : y + padding.y - b.min.y;
                t.localPosition = new Vector3(px, py, t.localPosition.z);
                x += colWidth[c] + padding.x * 2f;
            }
            float step = rowHeight[r] + padding.y * 2f;
            y += direction == Direction.Down ? -step : step;
        }
        try { onReposition?.Invoke(); } catch (Exception e) { World.Report(e); }
    }
}
