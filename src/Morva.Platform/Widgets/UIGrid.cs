using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Lays its children out in cells of <see cref="cellWidth"/> × <see cref="cellHeight"/>: rows (Horizontal)
/// or columns (Vertical) of at most <see cref="maxPerLine"/> (0 for one line), from the top-left cell at
/// the grid's origin, then shifted so the grid's <see cref="pivot"/> point of the cells' block sits at the
/// origin. Inactive children are skipped when <see cref="hideInactive"/>. <see cref="Reposition"/> lays out
/// at once; <see cref="repositionNow"/> asks for it in the next late update. Main thread.
/// </summary>
public class UIGrid : Behaviour
{
    public enum Arrangement { Horizontal, Vertical }

    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public bool hideInactive = true;

    /// <summary>Lay out in the next late update.</summary>
    public bool repositionNow;

    [NonSerialized] public Comparison<Transform>? onCustomSort;
    [NonSerialized] public Action? onReposition;

    /// <summary>The children the grid lays out, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = UITools.ChildList(transform, hideInactive);
        switch (sorting)
        {
            case Sorting.Alphabetic: list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name)); break;
            case Sorting.Horizontal: list.Sort(static (a, b) => a.localPosition.x.CompareTo(b.localPosition.x)); break;
            case Sorting.Vertical: list.Sort(static (a, b) => b.localPosition.y.CompareTo(a.localPosition.y)); break;
            case Sorting.Custom when onCustomSort is not null: list.Sort(onCustomSort); break;
        }
        return list;
    }

    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform t) => GetChildList().IndexOf(t);

    public void AddChild(Transform t)
    {
        t.SetParent(transform, false);
        Reposition();
    }

    protected override void Start()
    {
        Reposition();
    }

    protected override void LateUpdate()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>Places every listed child in its cell now (keeping each child's z).</summary>
    public void Reposition()
    {
        repositionNow = false;
        var list = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        var cells = new (int x, int y)[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            cells[i] = arrangement == Arrangement.Horizontal ? (x, y) : (y, x);
            maxX = Math.Max(maxX, cells[i].x);
            maxY = Math.Max(maxY, cells[i].y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        var po = UIWidget.GetPivotOffset(pivot);
        float fx = Mathf.Lerp(0f, maxX * cellWidth, po.x);
        float fy = Mathf.Lerp(-maxY * cellHeight, 0f, po.y);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            float z = t.localPosition.z;
            t.localPosition = new Vector3(cells[i].x * cellWidth - fx, -cells[i].y * cellHeight - fy, z);
        }
        try { onReposition?.Invoke(); } catch (Exception e) { World.Report(e); }
    }
}
