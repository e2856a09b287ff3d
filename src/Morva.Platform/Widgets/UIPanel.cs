using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Draws the widgets below it (down to the next panel) in batched draw calls. Panels draw in ascending
/// <see cref="depth"/>, and inside a panel widgets draw in ascending widget depth; consecutive widgets of
/// one material and texture share a draw call, and the draw calls take consecutive render queues across
/// all panels (from 3000, or from <see cref="startingRenderQueue"/> for <see cref="RenderQueue.StartAt"/>;
/// <see cref="RenderQueue.Explicit"/> gives all its draw calls that one queue). With
/// <see cref="Clipping.SoftClip"/> the panel shows only its clip region (<see cref="baseClipRegion"/> moved by
/// <see cref="clipOffset"/>), fading over <see cref="clipSoftness"/> at the edges. Geometry is rebuilt after
/// all updates, once per frame, only for what changed. Main thread.
/// </summary>
public sealed partial class UIPanel : UIRect
{
    public enum RenderQueue { Automatic, StartAt, Explicit }

    public enum Clipping { None, SoftClip, ConstrainButDontClip }

    public delegate void OnClippingMoved(UIPanel panel);

    private int mDepth;
    private float mAlpha = 1f;
    private Clipping mClipping = Clipping.None;
    private Vector4 mClipRange = new(0f, 0f, 300f, 200f);
    private Vector2 mClipSoftness = new(4f, 4f);
    private Vector2 mClipOffset;

    public RenderQueue renderQueue = RenderQueue.Automatic;

    /// <summary>First render queue for StartAt and Explicit; for Automatic panels the queue the pass gave them.</summary>
    public int startingRenderQueue = 3000;

    public int sortingOrder;

    /// <summary>Called when the clip region or the clip offset moves (a scroll view scrolling).</summary>
    public OnClippingMoved? onClipMove;

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            SortNeeded = true;
        }
    }

    public override float alpha
    {
        get => mAlpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (mAlpha == v) return;
            mAlpha = v;
            foreach (var w in GetComponentsInChildren<UIWidget>(true)) w.MarkAsChanged();
        }
    }

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value) return;
            mClipping = value;
            _clipDirty = true;
            _rebuildAll = true;
        }
    }

    public bool hasClipping => mClipping == Clipping.SoftClip;

    /// <summary>The clip region before the offset: centre x, centre y, width, height in local space.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (mClipRange == value) return;
            mClipRange = value;
            ClipMoved();
        }
    }

    /// <summary>The clip region as drawn: the base region moved by the clip offset.</summary>
    public Vector4 finalClipRegion => new(mClipRange.x + mClipOffset.x, mClipRange.y + mClipOffset.y, mClipRange.z, mClipRange.w);

    /// <summary>Moves the clip region (scroll views move the panel's object the opposite way).</summary>
    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (mClipOffset == value) return;
            mClipOffset = value;
            ClipMoved();
        }
    }

    /// <summary>Width of the faded band at the clip edges, in UI units.</summary>
    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness == value) return;
            mClipSoftness = value;
            _clipDirty = true;
        }
    }

    private void ClipMoved()
    {
        _clipDirty = true;
        var cb = onClipMove;
        if (cb is null) return;
        try { cb(this); } catch (Exception e) { World.Report(e); }
    }

    /// <summary>For a panel (x, y) is the centre of the clip region in local space, then its size.</summary>
    public override void SetRect(float x, float y, float width, float height)
    {
        baseClipRegion = new Vector4(x, y, Math.Max(2f, width), Math.Max(2f, height));
    }

    public override void MarkAsChanged()
    {
        foreach (var w in _widgets) w.MarkAsChanged();
        _rebuildAll = true;
    }

    /// <summary>The nearest panel above this one's object, or null.</summary>
    public UIPanel? parentPanel => transform.parent is { } p ? Find(p) : null;

    /// <summary>True when the world point lies inside the clip region (always without soft clipping).</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        if (mAlpha < 0.001f) return false;
        if (!hasClipping) return true;
        var local = transform.InverseTransformPoint(worldPos);
        var r = finalClipRegion;
        return Math.Abs(local.x - r.x) <= r.z * 0.5f + 0.001f && Math.Abs(local.y - r.y) <= r.w * 0.5f + 0.001f;
    }

    /// <summary>True when any part of the widget's rectangle lies inside the clip region.</summary>
    public bool IsVisible(UIWidget w)
    {
        if (!hasClipping) return true;
        var r = finalClipRegion;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in w.worldCorners)
        {
            var l = transform.InverseTransformPoint(c);
            minX = Math.Min(minX, l.x); maxX = Math.Max(maxX, l.x);
            minY = Math.Min(minY, l.y); maxY = Math.Max(maxY, l.y);
        }
        return maxX >= r.x - r.z * 0.5f && minX <= r.x + r.z * 0.5f && maxY >= r.y - r.w * 0.5f && minY <= r.y + r.w * 0.5f;
    }

    public override Vector3[] localCorners
    {
        get
        {
            if (mClipping != Clipping.None)
            {
                var r = finalClipRegion;
                float x0 = r.x - r.z * 0.5f, y0 = r.y - r.w * 0.5f, x1 = x0 + r.z, y1 = y0 + r.w;
                return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
            }
            var world = worldCorners;
            var t = transform;
            return world.Select(c => t.InverseTransformPoint(c)).ToArray();
        }
    }

    /// <summary>The clip region's corners; without clipping, the corners of the screen as the panel's camera shows it.</summary>
    public override Vector3[] worldCorners
    {
        get
        {
            var t = transform;
            if (mClipping != Clipping.None)
            {
                var r = finalClipRegion;
                float x0 = r.x - r.z * 0.5f, y0 = r.y - r.w * 0.5f, x1 = x0 + r.z, y1 = y0 + r.w;
                return new[] { t.TransformPoint(x0, y0, 0f), t.TransformPoint(x0, y1, 0f), t.TransformPoint(x1, y1, 0f), t.TransformPoint(x1, y0, 0f) };
            }
            var cam = anchorCamera;
            if (cam is null) return new[] { t.position, t.position, t.position, t.position };
            float z = cam.transform.InverseTransformPoint(t.position).z;
            return new[]
            {
                cam.ViewportToWorldPoint(new Vector3(0f, 0f, z)), cam.ViewportToWorldPoint(new Vector3(0f, 1f, z)),
                cam.ViewportToWorldPoint(new Vector3(1f, 1f, z)), cam.ViewportToWorldPoint(new Vector3(1f, 0f, z)),
            };
        }
    }

    /// <summary>A panel anchors its clip region; without clipping it follows the screen and ignores its anchors.</summary>
    protected override void OnAnchor()
    {
        if (mClipping == Clipping.None) return;
        var pos = transform.localPosition;
        var r = finalClipRegion;
        float left = pos.x + r.x - r.z * 0.5f, right = left + r.z, bottom = pos.y + r.y - r.w * 0.5f, top = bottom + r.w;
        if (leftAnchor.target) left = AnchorValue(leftAnchor, true, left);
        if (rightAnchor.target) right = AnchorValue(rightAnchor, true, right);
        if (bottomAnchor.target) bottom = AnchorValue(bottomAnchor, false, bottom);
        if (topAnchor.target) top = AnchorValue(topAnchor, false, top);
        baseClipRegion = new Vector4((left + right) * 0.5f - pos.x - mClipOffset.x, (bottom + top) * 0.5f - pos.y - mClipOffset.y,
            Math.Max(2f, right - left), Math.Max(2f, top - bottom));
    }

    /// <summary>The nearest panel on the object or above it (inactive ones included), or null.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<UIPanel>();
            if (p is not null) return p;
        }
        return null;
    }

    /// <summary>True when every clipping panel from the object's nearest panel upward shows the world point.</summary>
    public static bool IsVisibleInPanels(Transform t, Vector3 worldPos)
    {
        for (var p = Find(t); p is not null; p = p.parentPanel)
            if (!p.IsVisible(worldPos)) return false;
        return true;
    }
}
