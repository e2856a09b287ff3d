using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Recycles a scroll view's few item objects over a long list: the children (sorted by position) are
/// laid out <see cref="itemSize"/> apart along the view's direction, and whenever the view moves an item
/// that left the clip by more than half the items' span jumps to the other end, and
/// <see cref="onInitializeItem"/> hears (item, wrap index = its place among the children, real index =
/// its place in the list). With <see cref="minIndex"/> below <see cref="maxIndex"/> the real indexes stay
/// in that range and the view stops at its ends; equal values wrap for ever. Main thread.
/// </summary>
public class UIWrapContent : Behaviour
{
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public int minIndex;
    public int maxIndex;

    [NonSerialized] public OnInitializeItem? onInitializeItem;

    [NonSerialized] private UIScrollView? _view;
    [NonSerialized] private readonly List<Transform> _children = new();
    [NonSerialized] private bool _horizontal;

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (_view is not null) _view.moved += WrapContent;
    }

    protected override void OnDestroy()
    {
        if (_view is not null) _view.moved -= WrapContent;
    }

    private bool CacheScrollView()
    {
        _view ??= UITools.FindInParents<UIScrollView>(gameObject);
        if (_view is null) return false;
        _horizontal = _view.movement == UIScrollView.Movement.Horizontal;
        if (minIndex == maxIndex) _view.restrictWithinPanel = false;
        return true;
    }

    /// <summary>Takes the children in order along the view's direction and lays them out from the origin.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.activeInHierarchy) _children.Add(c);
        }
        if (_horizontal) _children.Sort(static (a, b) => a.localPosition.x.CompareTo(b.localPosition.x));
        else _children.Sort(static (a, b) => b.localPosition.y.CompareTo(a.localPosition.y));
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            float z = c.localPosition.z;
            c.localPosition = _horizontal ? new Vector3(i * itemSize, 0f, z) : new Vector3(0f, -i * itemSize, z);
            UpdateItem(c, i);
        }
    }

    /// <summary>Moves the items that left the clip to the other end.</summary>
    public void WrapContent()
    {
        if (_view is null || _view.panel is not { } panel || _children.Count == 0) return;
        float extents = itemSize * _children.Count * 0.5f;
        var clip = panel.finalClipRegion;
        // The clip's centre in this object's space.
        var center = transform.InverseTransformPoint(panel.transform.TransformPoint(new Vector3(clip.x, clip.y, 0f)));
        bool limited = minIndex != maxIndex;
        for (int i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            var pos = t.localPosition;
            // A long jump may take an item across several spans; it stops at the last place in range.
            var moved = pos;
            bool any = false;
            for (int guard = 0; guard < 1000; guard++)
            {
                float distance = _horizontal ? moved.x - center.x : moved.y - center.y;
                float shift = distance < -extents ? extents * 2f : distance > extents ? -extents * 2f : 0f;
                if (shift == 0f) break;
                var next = moved;
                if (_horizontal) next.x += shift;
                else next.y += shift;
                int real = RealIndex(next);
                if (limited && (real < minIndex || real > maxIndex)) break;
                moved = next;
                any = true;
            }
            if (!any) continue;
            t.localPosition = moved;
            UpdateItem(t, i);
        }
    }

    private int RealIndex(Vector3 pos) => _horizontal ? Mathf.RoundToInt(pos.x / itemSize) : Mathf.RoundToInt(-pos.y / itemSize);

    private void UpdateItem(Transform item, int index)
    {
        var cb = onInitializeItem;
        if (cb is null) return;
        try { cb(item.gameObject, index, RealIndex(item.localPosition)); } catch (Exception e) { World.Report(e); }
    }
}
