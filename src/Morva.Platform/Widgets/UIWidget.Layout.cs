using Morva.Engine;

namespace Morva.Widgets;

public partial class UIWidget
{
    /// <summary>The quads must be filled again before the next draw; the panel rebuilds this widget's draw call.</summary>
    public override void MarkAsChanged()
    {
        _changed = true;
        _panel?.OnWidgetChanged(this);
    }

    /// <summary>Marks this widget and every widget below it changed (their final alpha follows this one).</summary>
    protected void MarkChildrenChanged()
    {
        foreach (var w in GetComponentsInChildren<UIWidget>(true)) w.MarkAsChanged();
    }

    /// <summary>Sets the size in UI units (at least the minimum), keeping the pivot point where it is.</summary>
    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (w == mWidth && h == mHeight) return;
        mWidth = w;
        mHeight = h;
        OnDimensionsChanged();
        MarkAsChanged();
        if (autoResizeBoxCollider) ResizeCollider();
    }

    protected virtual void OnDimensionsChanged() { }

    /// <summary>
    /// Places the rectangle with its bottom-left corner at (<paramref name="x"/>, <paramref name="y"/>) in the
    /// parent's space and the given size (rounded to whole units; the object moves to the pivot point).
    /// Anchored sides keep their targets and take new offsets, so the anchors hold the new rectangle.
    /// </summary>
    public override void SetRect(float x, float y, float width, float height)
    {
        var po = pivotOffset;
        int w = Math.Max(Mathf.FloorToInt(width + 0.5f), minWidth);
        int h = Math.Max(Mathf.FloorToInt(height + 0.5f), minHeight);
        var t = transform;
        var pos = t.localPosition;
        pos.x = x + po.x * width;
        pos.y = y + po.y * height;
        t.localPosition = pos;
        SetDimensions(w, h);
        if (isAnchored) ReanchorToCurrent();
    }

    /// <summary>Gives each anchored side the offset that keeps the current rectangle.</summary>
    private void ReanchorToCurrent()
    {
        var pos = transform.localPosition;
        var po = pivotOffset;
        float left = pos.x - po.x * mWidth, bottom = pos.y - po.y * mHeight;
        Reoffset(leftAnchor, true, left);
        Reoffset(rightAnchor, true, left + mWidth);
        Reoffset(bottomAnchor, false, bottom);
        Reoffset(topAnchor, false, bottom + mHeight);
    }

    private void Reoffset(UIAnchorPoint a, bool horizontal, float side)
    {
        if (a.target is null || !a.target) return;
        int oldAbsolute = a.absolute;
        a.absolute = 0;
        float anchored = AnchorValue(a, horizontal, side);
        a.absolute = Mathf.FloorToInt(side - anchored + 0.5f);
        if (float.IsNaN(anchored)) a.absolute = oldAbsolute;
    }

    protected override void OnAnchor()
    {
        var t = transform;
        var pos = t.localPosition;
        var po = pivotOffset;
        float left = pos.x - po.x * mWidth, right = left + mWidth;
        float bottom = pos.y - po.y * mHeight, top = bottom + mHeight;

        bool h = leftAnchor.target || rightAnchor.target;
        bool v = bottomAnchor.target || topAnchor.target;
        if (leftAnchor.target && rightAnchor.target)
        {
            left = AnchorValue(leftAnchor, true, left);
            right = AnchorValue(rightAnchor, true, right);
        }
        else if (leftAnchor.target)
        {
            left = AnchorValue(leftAnchor, true, left);
            right = left + mWidth;
        }
        else if (rightAnchor.target)
        {
            right = AnchorValue(rightAnchor, true, right);
            left = right - mWidth;
        }
        if (bottomAnchor.target && topAnchor.target)
        {
            bottom = AnchorValue(bottomAnchor, false, bottom);
            top = AnchorValue(topAnchor, false, top);
        }
        else if (bottomAnchor.target)
        {
            bottom = AnchorValue(bottomAnchor, false, bottom);
            top = bottom + mHeight;
        }
        else if (topAnchor.target)
        {
            top = AnchorValue(topAnchor, false, top);
            bottom = top - mHeight;
        }
        if (!h && !v) return;

        int w = Math.Max(Mathf.FloorToInt(right - left + 0.5f), minWidth);
        int hh = Math.Max(Mathf.FloorToInt(top - bottom + 0.5f), minHeight);
        var newPos = new Vector3(Mathf.LerpUnclamped(left, right, po.x), Mathf.LerpUnclamped(bottom, top, po.y), pos.z);
        if (newPos != pos) t.localPosition = newPos;
        SetDimensions(w, hh);
    }

    /// <summary>Sizes the object's box collider to the rectangle (zero thickness).</summary>
    public void ResizeCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        var d = drawingDimensions;
        box.center = new Vector3((d.x + d.z) * 0.5f, (d.y + d.w) * 0.5f, box.center.z);
        box.size = new Vector3(d.z - d.x, d.w - d.y, 0f);
    }

    /// <summary>Snaps the size to what the content wants (a sprite's size, a text's size); nothing in the base.</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>Appends this widget's quads in local space. Called only when the widget was marked changed.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) { }

    /// <summary>
    /// Refills (when changed) or re-transforms (when moved) the quads into the panel's space; true when
    /// the draw call must be rebuilt.
    /// </summary>
    internal bool UpdateGeometry(Transform panelTransform, bool moved)
    {
        if (_changed)
        {
            _changed = false;
            if (fillGeometry)
            {
                _geometry.Clear();
                // One widget that fails to fill draws nothing; the rest of the screen still draws.
                try { if (finalAlpha > 0.001f) OnFill(_geometry.verts, _geometry.uvs, _geometry.cols); }
                catch (Exception e)
                {
                    _geometry.Clear();
                    World.Report(e);
                }
                if (_geometry.uvs.Count != _geometry.verts.Count || _geometry.cols.Count != _geometry.verts.Count || (_geometry.verts.Count & 3) != 0)
                {
                    World.Report(new InvalidOperationException($"{GetType().Name} {name} filled {_geometry.verts.Count} vertices, {_geometry.uvs.Count} UVs and {_geometry.cols.Count} colours; quads need four of each"));
                    _geometry.Clear();
                }
            }
            _geometry.ApplyTransform(UITools.RelativeMatrix(transform, panelTransform));
            return true;
        }
        if (!moved || !_geometry.hasVertices) return false;
        _geometry.ApplyTransform(UITools.RelativeMatrix(transform, panelTransform));
        return true;
    }

    protected override void OnRectEnable()
    {
        _changed = true;
        UIPanel.Register(this);
        if (autoResizeBoxCollider) ResizeCollider();
    }

    protected override void OnRectDisable() => UIPanel.Unregister(this);

    protected override void OnRectParentChanged()
    {
        if (!isActiveAndEnabled) return;
        UIPanel.Unregister(this);
        _changed = true;
        UIPanel.Register(this);
    }
}
