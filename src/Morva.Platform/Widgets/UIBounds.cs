using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Rectangles of widget trees in another object's space (layout and scrolling use them). Main thread.</summary>
public static class UIBounds
{
    /// <summary>
    /// The box around every widget of <paramref name="content"/> and its children (enabled ones on active
    /// objects unless <paramref name="considerInactive"/>), in <paramref name="relativeTo"/>'s space; an empty
    /// box at <paramref name="relativeTo"/>'s origin when there is none.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false)
    {
        var widgets = content.gameObject.GetComponentsInChildren<UIWidget>(considerInactive);
        bool any = false;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var toLocal = relativeTo.worldToLocalMatrix;
        foreach (var w in widgets)
        {
            if (!considerInactive && !w.isActiveAndEnabled) continue;
            foreach (var c in w.worldCorners)
            {
                var p = toLocal.MultiplyPoint3x4(c);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        if (!any) return new Bounds(Vector3.zero, Vector3.zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// The move that brings <paramref name="b"/> inside the clip rectangle (left, bottom, right, top) along the
    /// allowed axes; content smaller than the clip aligns to its left and top.
    /// </summary>
    public static Vector2 ConstrainOffset(Bounds b, Vector4 clip, bool horizontal, bool vertical)
    {
        float dx = 0f, dy = 0f;
        if (horizontal)
        {
            if (b.size.x <= clip.z - clip.x) dx = clip.x - b.min.x;
            else if (b.min.x > clip.x) dx = clip.x - b.min.x;
            else if (b.max.x < clip.z) dx = clip.z - b.max.x;
        }
        if (vertical)
        {
            if (b.size.y <= clip.w - clip.y) dy = clip.w - b.max.y;
            else if (b.max.y < clip.w) dy = clip.w - b.max.y;
            else if (b.min.y > clip.y) dy = clip.y - b.min.y;
        }
        return new Vector2(dx, dy);
    }
}
