using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Base of widgets and panels: a rectangle in its object's local space, an alpha that multiplies into
/// every rectangle below it, and four side anchors (see <see cref="UIAnchorPoint"/>). Anchors are applied
/// by the panel pass after all updates: every frame (<see cref="AnchorUpdate.OnUpdate"/>, the default),
/// once each time the rectangle is enabled, or once when it starts. Corners are bottom-left, top-left,
/// top-right, bottom-right. Main thread.
/// </summary>
public abstract partial class UIRect : Behaviour
{
    public enum AnchorUpdate { OnEnable, OnUpdate, OnStart }

    public UIAnchorPoint leftAnchor = new(0f);
    public UIAnchorPoint rightAnchor = new(1f);
    public UIAnchorPoint bottomAnchor = new(0f);
    public UIAnchorPoint topAnchor = new(1f);

    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    [NonSerialized] private int _anchorFrame = -1;
    [NonSerialized] private bool _anchorsPending = true;
    [NonSerialized] private UIRect? _parentRect;
    [NonSerialized] private bool _parentRectKnown;

    /// <summary>This rectangle's own alpha (0 to 1).</summary>
    public abstract float alpha { get; set; }

    /// <summary>The alpha it is drawn with: its own times that of the nearest rectangle above it.</summary>
    public virtual float finalAlpha
    {
        get
        {
            var parent = parentRect;
            return parent is not null ? alpha * parent.finalAlpha : alpha;
        }
    }

    /// <summary>The nearest widget or panel on an ancestor, or null.</summary>
    public UIRect? parentRect
    {
        get
        {
            if (!_parentRectKnown || (_parentRect is not null && !_parentRect))
            {
                _parentRectKnown = true;
                var p = transform.parent;
                _parentRect = p is not null ? p.gameObject.GetComponentInParent<UIRect>(true) : null;
            }
            return _parentRect;
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>Corners in world space, in the order of <see cref="localCorners"/>.</summary>
    public abstract Vector3[] worldCorners { get; }

    /// <summary>The camera that draws this object's layer (what anchors to the screen use).</summary>
    public Camera? anchorCamera => UICamera.FindCameraForLayer(gameObject.layer)?.cachedCamera ?? Camera.main;

    public bool isFullyAnchored => leftAnchor.target && rightAnchor.target && topAnchor.target && bottomAnchor.target;

    public bool isAnchoredHorizontally => leftAnchor.target || rightAnchor.target;

    public bool isAnchoredVertically => bottomAnchor.target || topAnchor.target;

    public bool isAnchored => isAnchoredHorizontally || isAnchoredVertically;

    /// <summary>Midpoints of the left, top, right and bottom sides in <paramref name="relativeTo"/>'s space (world for null).</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var c = worldCorners;
        return SidesFromWorldCorners(c, relativeTo);
    }

    internal static Vector3[] SidesFromWorldCorners(Vector3[] c, Transform? relativeTo)
    {
        var sides = new Vector3[4];
        sides[0] = Vector3.Lerp(c[0], c[1], 0.5f);
        sides[1] = Vector3.Lerp(c[1], c[2], 0.5f);
        sides[2] = Vector3.Lerp(c[2], c[3], 0.5f);
        sides[3] = Vector3.Lerp(c[3], c[0], 0.5f);
        if (relativeTo is not null)
            for (int i = 0; i < 4; i++) sides[i] = relativeTo.InverseTransformPoint(sides[i]);
        return sides;
    }

    /// <summary>The side midpoints of what a camera shows, in the plane of <paramref name="relativeTo"/>'s origin.</summary>
    internal static Vector3[] GetCameraSides(Camera cam, Transform? relativeTo)
    {
        float z = relativeTo is not null ? cam.transform.InverseTransformPoint(relativeTo.position).z : 0f;
        var corners = new[]
        {
            cam.ViewportToWorldPoint(new Vector3(0f, 0f, z)),
            cam.ViewportToWorldPoint(new Vector3(0f, 1f, z)),
            cam.ViewportToWorldPoint(new Vector3(1f, 1f, z)),
            cam.ViewportToWorldPoint(new Vector3(1f, 0f, z)),
        };
        return SidesFromWorldCorners(corners, relativeTo);
    }

    /// <summary>Places the rectangle: (x, y) its bottom-left corner in the parent's space, then its size.</summary>
    public abstract void SetRect(float x, float y, float width, float height);

    /// <summary>Asks for the geometry below to be rebuilt.</summary>
    public abstract void MarkAsChanged();

    /// <summary>Applies the anchors now (after bringing anchored targets up to date this frame).</summary>
    public void UpdateAnchors()
    {
        _anchorFrame = Time.frameCount;
        _anchorsPending = false;
        if (!isAnchored) return;
        UpdateTarget(leftAnchor);
        UpdateTarget(rightAnchor);
        UpdateTarget(bottomAnchor);
        UpdateTarget(topAnchor);
        OnAnchor();
    }

    private void UpdateTarget(UIAnchorPoint a)
    {
        if (!a.resolved) a.Resolve();
        if (a.rect is { } r && r && !ReferenceEquals(r, this) && r._anchorFrame != Time.frameCount) r.UpdateAnchors();
    }

    /// <summary>Looks every anchor's target up again.</summary>
    public void ResetAnchors()
    {
        leftAnchor.Resolve();
        rightAnchor.Resolve();
        bottomAnchor.Resolve();
        topAnchor.Resolve();
    }

    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Applies the anchors in the panel pass when the update mode asks for it this frame.</summary>
    internal void UpdateAnchorsIfDue()
    {
        if (_anchorFrame == Time.frameCount) return;
        if (updateAnchors == AnchorUpdate.OnUpdate || _anchorsPending) UpdateAnchors();
    }

    /// <summary>Moves and sizes the rectangle to its anchors' values.</summary>
    protected abstract void OnAnchor();

    /// <summary>The anchored value of one side in the parent's space; <paramref name="current"/> when the anchor has no usable target.</summary>
    protected float AnchorValue(UIAnchorPoint a, bool horizontal, float current)
    {
        if (a.target is null || !a.target) return current;
        var parent = transform.parent;
        var sides = a.GetSides(parent);
        if (sides is not null)
        {
            return horizontal
                ? Mathf.LerpUnclamped(sides[0].x, sides[2].x, a.relative) + a.absolute
                : Mathf.LerpUnclamped(sides[3].y, sides[1].y, a.relative) + a.absolute;
        }
        var p = parent is not null ? parent.InverseTransformPoint(a.target.position) : a.target.position;
        return (horizontal ? p.x : p.y) + a.absolute;
    }

    /// <summary>Anchors all four sides to <paramref name="target"/>'s edges with no offsets.</summary>
    public void SetAnchor(Transform? target) => SetAnchor(target?.gameObject, 0, 0, 0, 0);

    public void SetAnchor(GameObject? go) => SetAnchor(go, 0, 0, 0, 0);

    /// <summary>
    /// Anchors the left, bottom, right and top sides to the matching edges of <paramref name="go"/>'s
    /// rectangle with the given offsets (null removes the anchors).
    /// </summary>
    public void SetAnchor(GameObject? go, int left, int bottom, int right, int top)
    {
        var t = go?.transform;
        leftAnchor.Set(t, 0f, left);
        rightAnchor.Set(t, 1f, right);
        bottomAnchor.Set(t, 0f, bottom);
        topAnchor.Set(t, 1f, top);
        if (t is not null && isActiveAndEnabled) UpdateAnchors();
        // Once more in the frame's pass, when cameras and targets are settled.
        _anchorsPending = true;
    }

    /// <summary>Sets one anchor by hand: relative positions and absolute offsets for each side.</summary>
    public void SetAnchor(GameObject? go, float leftRelative, int left, float bottomRelative, int bottom, float rightRelative, int right, float topRelative, int top)
    {
        var t = go?.transform;
        leftAnchor.Set(t, leftRelative, left);
        rightAnchor.Set(t, rightRelative, right);
        bottomAnchor.Set(t, bottomRelative, bottom);
        topAnchor.Set(t, topRelative, top);
        if (t is not null && isActiveAndEnabled) UpdateAnchors();
        // Once more in the frame's pass, when cameras and targets are settled.
        _anchorsPending = true;
    }

    protected override void OnEnable()
    {
        _anchorsPending = updateAnchors != AnchorUpdate.OnStart;
        OnRectEnable();
    }

    protected override void Start()
    {
        if (updateAnchors == AnchorUpdate.OnStart) _anchorsPending = true;
        OnRectStart();
    }

    protected override void OnDisable() => OnRectDisable();

    protected override void OnTransformParentChanged()
    {
        _parentRectKnown = false;
        ResetAnchors();
        OnRectParentChanged();
    }

    // UIRect owns OnEnable, Start, OnDisable and OnTransformParentChanged; subclasses hook in here and
    // call the base, which registers widgets with their panel.

    /// <summary>After the rectangle was enabled (its anchors are due in the next pass).</summary>
    protected virtual void OnRectEnable() { }

    protected virtual void OnRectStart() { }

    protected virtual void OnRectDisable() { }

    /// <summary>After the object (or an ancestor) moved to another parent.</summary>
    protected virtual void OnRectParentChanged() { }

    /// <summary>Forgets the cached parent rectangle (its chain changed).</summary>
    internal void InvalidateParentRect() => _parentRectKnown = false;
}
