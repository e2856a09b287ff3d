using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Scrolls the children of a clipped panel on the same object: presses, drags and wheel turns (through
/// <see cref="UIDragScrollView"/> items) move the panel's object and its clip offset the opposite way, so
/// the clip stays on screen while the content slides. A release keeps the drag's momentum, which decays
/// in unscaled time; content dragged past its edges springs back (<see cref="DragEffect.MomentumAndSpring"/>).
/// The four notifications are single slots (a new one replaces the old). Main thread.
/// </summary>
public partial class UIScrollView : Behaviour
{
    public enum Movement { Horizontal, Vertical, Unrestricted, Custom }

    public enum DragEffect { None, Momentum, MomentumAndSpring }

    public delegate void OnDragNotification();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;

    /// <summary>Keep the content inside the clip (springing or snapping back).</summary>
    public bool restrictWithinPanel = true;

    /// <summary>Content that fits inside the clip does not move.</summary>
    public bool disableDragIfFits;

    /// <summary>The share of a drag's speed that carries on after the release (35 keeps all of it).</summary>
    public float momentumAmount = 35f;

    /// <summary>How fast momentum dies away, per second.</summary>
    public float dampenStrength = 9f;

    /// <summary>How far one wheel notch moves; 0 ignores the wheel.</summary>
    public float scrollWheelFactor = 0.25f;

    /// <summary>The allowed direction for <see cref="Movement.Custom"/>.</summary>
    public Vector2 customMovement = new(1f, 0f);

    public UIScrollBar? horizontalScrollBar;
    public UIScrollBar? verticalScrollBar;

    [NonSerialized] public OnDragNotification? onDragStarted;
    [NonSerialized] public OnDragNotification? onDragFinished;
    [NonSerialized] public OnDragNotification? onMomentumMove;
    [NonSerialized] public OnDragNotification? onStoppedMoving;

    // Toolkit parts that follow the view (centring, wrapping) without taking the public slots.
    [NonSerialized] internal Action? released;
    [NonSerialized] internal Action? moved;

    [NonSerialized] private UIPanel? _panel;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _dragStarted;
    [NonSerialized] private bool _moving;
    [NonSerialized] private Vector3 _lastWorld;
    [NonSerialized] private bool _hasLast;

    public UIPanel? panel => _panel is not null && _panel ? _panel : _panel = GetComponent<UIPanel>();

    public bool isDragging => _pressed && _dragStarted;

    /// <summary>The current momentum in local units per second.</summary>
    public Vector3 currentMomentum
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.x != 0f);

    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.y != 0f);

    [NonSerialized] private Bounds _bounds;
    [NonSerialized] private int _boundsFrame = -1;

    /// <summary>
    /// The content's box in the view's local space, measured once a frame (moving the view does not change
    /// it); <see cref="InvalidateBounds"/> measures again after the content changed within the frame.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            int frame = Time.frameCount;
            if (_boundsFrame != frame)
            {
                _bounds = UIBounds.CalculateRelativeWidgetBounds(transform, transform);
                _boundsFrame = frame;
            }
            return _bounds;
        }
    }

    public void InvalidateBounds() => _boundsFrame = -1;

    /// <summary>The clip rectangle in local space (left, bottom, right, top), less the soft edges.</summary>
    public Vector4 clipRect
    {
        get
        {
            var p = panel;
            if (p is null) return Vector4.zero;
            var r = p.finalClipRegion;
            var s = p.clipping == UIPanel.Clipping.SoftClip ? p.clipSoftness : Vector2.zero;
            float hw = r.z * 0.5f, hh = r.w * 0.5f;
            return new Vector4(r.x - hw + s.x, r.y - hh + s.y, r.x + hw - s.x, r.y + hh - s.y);
        }
    }

    /// <summary>The content fits inside the clip along the allowed directions.</summary>
    public bool contentFits
    {
        get
        {
            var b = bounds;
            var c = clipRect;
            return (!canMoveHorizontally || b.size.x <= c.z - c.x + 0.5f) && (!canMoveVertically || b.size.y <= c.w - c.y + 0.5f);
        }
    }

    private bool shouldMove => !disableDragIfFits || !contentFits;

    /// <summary>Moves the content by a local offset (the clip offset the opposite way).</summary>
    public void MoveRelative(Vector3 relative)
    {
        var t = transform;
        t.localPosition += relative;
        if (panel is { } p) p.clipOffset -= new Vector2(relative.x, relative.y);
        if (moved is not null)
        {
            // Wrapped lists move their items as the view moves, which changes the content's box.
            moved();
            InvalidateBounds();
        }
        UpdateScrollbars();
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var t = transform;
        MoveRelative(t.InverseTransformPoint(absolute) - t.InverseTransformPoint(Vector3.zero));
    }

    /// <summary>The move that would bring the content back inside the clip.</summary>
    public Vector2 constrainOffset => UIBounds.ConstrainOffset(bounds, clipRect, canMoveHorizontally, canMoveVertically);

    /// <summary>Brings the content inside the clip: at once, or with a spring when the view springs. False when it was inside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        InvalidateBounds();
        var c = constrainOffset;
        if (c.sqrMagnitude < 0.01f) return false;
        var offset = new Vector3(c.x, c.y, 0f);
        if (instant || dragEffect != DragEffect.MomentumAndSpring) MoveRelative(offset);
        else SpringPanel.Begin(gameObject, transform.localPosition + offset, 13f).onFinished = OnSpringFinished;
        return true;
    }

    /// <summary>Stops any motion and puts the content's top-left corner at the clip's top-left.</summary>
    public void ResetPosition()
    {
        InvalidateBounds();
        DisableSpring();
        _velocity = Vector3.zero;
        var b = bounds;
        var c = clipRect;
        float dx = canMoveHorizontally ? c.x - b.min.x : 0f;
        float dy = canMoveVertically ? c.w - b.max.y : 0f;
        if (dx != 0f || dy != 0f) MoveRelative(new Vector3(dx, dy, 0f));
        else UpdateScrollbars();
    }

    public void DisableSpring()
    {
        if (GetComponent<SpringPanel>() is { } sp) sp.enabled = false;
    }

    private void OnSpringFinished()
    {
        if (_pressed || !_moving) return;
        _moving = false;
        Fire(onStoppedMoving);
    }

    internal static void Fire(OnDragNotification? n)
    {
        if (n is null) return;
        try { n(); } catch (Exception e) { World.Report(e); }
    }
}
