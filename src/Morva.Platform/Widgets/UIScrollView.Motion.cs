/*
 * Turns presses, pointer moves and wheel turns into motion of the scroll view, and keeps its
 * scroll bars in step with the content. Press and Drag follow the pointer on the view's plane and
 * build up _velocity, Scroll adds to it, and LateUpdate spends it once the press has ended. Moves
 * made here go through MoveRelative, which finishes by updating the bars; a bar's own change comes
 * back through OnScrollBar and SetDragAmount. Drag has an effect only between Press(true) and
 * Press(false). _moving records that a stop is still to be reported through onStoppedMoving.
 */
using Morva.Engine;

namespace Morva.Widgets;

public partial class UIScrollView
{
    /// <summary>A press (true) or release (false) on one of the view's items.</summary>
    public void Press(bool pressed)
    {
        if (!enabled) return;
        if (pressed)
        {
            // The content may have changed since its box was measured this frame. Clearing the
            // velocity and the spring below catches content that is still moving.
            InvalidateBounds();
            _pressed = true;
            _dragStarted = false;
            _velocity = Vector3.zero;
            DisableSpring();
            // When the pointer can't be placed on the plane, the first Drag that succeeds only
            // records its start point, so the content doesn't jump from a stale position.
            _hasLast = PointerOnPlane(out _lastWorld);
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        bool dragged = _dragStarted;
        _dragStarted = false;
        if (restrictWithinPanel && panel is { clipping: not UIPanel.Clipping.None } && dragEffect != DragEffect.None)
        {
            // Content pulled past an edge springs back instead of coasting on.
            if (RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring)) _velocity = Vector3.zero;
        }
        if (dragEffect == DragEffect.None) _velocity = Vector3.zero;
        // Same threshold as LateUpdate: slower than 1 unit per second is rest. A spring started
        // just above counts as motion too, and its end reports the stop instead of this method.
        _moving = _velocity.sqrMagnitude > 1f || (GetComponent<SpringPanel>() is { enabled: true });
        if (dragged) Fire(onDragFinished);
        released?.Invoke();
        if (!_moving && dragged) Fire(onStoppedMoving);
    }

    /// <summary>The pointer moved while pressing one of the view's items.</summary>
    public void Drag()
    {
        if (!enabled || !_pressed || !shouldMove) return;
        if (!PointerOnPlane(out var world)) return;
        if (!_hasLast)
        {
            _lastWorld = world;
            _hasLast = true;
            return;
        }
        if (!_dragStarted)
        {
            _dragStarted = true;
            Fire(onDragStarted);
        }
        var t = transform;
        // Both points are converted with the current transform, so the view's own movement since
        // the last call cancels out and only the pointer's travel remains.
        var local = t.InverseTransformPoint(world) - t.InverseTransformPoint(_lastWorld);
        _lastWorld = world;
        local = Allowed(local);
        float dt = Time.unscaledDeltaTime;
        // Smoothed over calls: from rest, 10 units in 0.02 s is 500 units per second, and with
        // momentumAmount 35 the velocity becomes 335. It is taken before the halving below, so
        // resistance at an edge doesn't reduce it.
        if (dt > 0f) _velocity = Vector3.Lerp(_velocity, local / dt * (momentumAmount / 35f), 0.67f);
        // Past an edge the content follows the pointer at half speed.
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && constrainOffset.sqrMagnitude > 0.01f) local *= 0.5f;
        MoveRelative(local);
        // Without a spring the excess is taken back in the same call, so the content stops hard at
        // its edge.
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    /// <summary>A wheel turn over one of the view's items (positive away from the user).</summary>
    public void Scroll(float delta)
    {
        if (!enabled || scrollWheelFactor == 0f || !shouldMove) return;
        DisableSpring();
        // One notch with the default factor 0.25 adds 450 units per second; at the default damping
        // of 9 that coasts about 50 units. The wheel drives the vertical axis whenever the view
        // can move that way.
        float speed = delta * scrollWheelFactor * 1800f;
        var add = canMoveVertically ? new Vector3(0f, -speed, 0f) : new Vector3(speed, 0f, 0f);
        _velocity = Allowed(_velocity + add);
        _moving = true;
    }

    /// <summary>
    /// Removes the part of a move or velocity that the movement mode forbids. Custom scales each
    /// axis by customMovement, so (1, 0) acts like Horizontal; z is cleared in all modes.
    /// </summary>
    private Vector3 Allowed(Vector3 v)
    {
        switch (movement)
        {
            case Movement.Horizontal: v.y = 0f; break;
            case Movement.Vertical: v.x = 0f; break;
            case Movement.Custom: v = new Vector3(v.x * customMovement.x, v.y * customMovement.y, 0f); break;
        }
        v.z = 0f;
        return v;
    }

    /// <summary>
    /// Intersects the pointer's ray with the plane through the view's position, along its rotation.
    /// Returns false without a camera or when the ray runs almost parallel to the plane, where the
    /// division by den would blow up.
    /// </summary>
    private bool PointerOnPlane(out Vector3 world)
    {
        world = Vector3.zero;
        var cam = UICamera.currentCamera ?? UITools.FindCameraForLayer(gameObject.layer);
        if (cam is null) return false;
        var screen = UICamera.lastEventPosition;
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        var t = transform;
        var n = t.rotation * Vector3.back;
        float den = Vector3.Dot(ray.direction, n);
        if (Mathf.Abs(den) < 1e-6f) return false;
        world = ray.origin + ray.direction * (Vector3.Dot(t.position - ray.origin, n) / den);
        return true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (_pressed)
        {
            // Holding still bleeds the momentum away, so a pause before the release stops the coast.
            _velocity *= Mathf.Exp(-dampenStrength * 2f * dt);
            return;
        }
        if (_velocity.sqrMagnitude > 1f)
        {
            float k = Mathf.Max(dampenStrength, 0.01f);
            float decay = Mathf.Exp(-k * dt);
            // The exact distance covered while the speed decays over dt, so the length of the
            // coast hardly depends on the frame rate: in total about velocity / k. The floor on k
            // keeps this from dividing by zero.
            var step = _velocity * ((1f - decay) / k);
            _velocity *= decay;
            _moving = true;
            MoveRelative(step);
            if (restrictWithinPanel && panel is { clipping: not UIPanel.Clipping.None } && constrainOffset.sqrMagnitude > 0.01f)
            {
                // Momentum ends in the first frame that leaves the bounds. _moving stays true, so
                // the stop is reported later, when the spring ends or a following frame finds
                // nothing in motion.
                if (dragEffect == DragEffect.MomentumAndSpring)
                {
                    _velocity = Vector3.zero;
                    RestrictWithinBounds(false);
                }
                else
                {
                    _velocity = Vector3.zero;
                    RestrictWithinBounds(true);
                }
            }
            Fire(onMomentumMove);
            return;
        }
        _velocity = Vector3.zero;
        // An enabled SpringPanel is still moving the content, so the report waits for it.
        if (_moving && GetComponent<SpringPanel>() is not { enabled: true })
        {
            _moving = false;
            Fire(onStoppedMoving);
        }
    }

    protected override void Start() => UpdateScrollbars();

    /// <summary>
    /// True while the view writes to its bars, so that an onChange raised by those writes isn't
    /// taken for the user's scrolling and sent back into SetDragAmount.
    /// </summary>
    [NonSerialized] private bool _updatingBars;
    /// <summary>
    /// The bars OnScrollBar is subscribed to at present, kept so that a replaced bar can be
    /// unsubscribed.
    /// </summary>
    [NonSerialized] private UIScrollBar? _hookedH;
    [NonSerialized] private UIScrollBar? _hookedV;

    // Bars may be assigned at any time; the view listens to whichever are set now.
    private void HookBars()
    {
        var h = horizontalScrollBar is not null && horizontalScrollBar ? horizontalScrollBar : null;
        var v = verticalScrollBar is not null && verticalScrollBar ? verticalScrollBar : null;
        if (!ReferenceEquals(h, _hookedH))
        {
            _hookedH?.onChange.Remove(OnScrollBar);
            h?.onChange.Add(OnScrollBar);
            _hookedH = h;
        }
        if (!ReferenceEquals(v, _hookedV))
        {
            _hookedV?.onChange.Remove(OnScrollBar);
            v?.onChange.Add(OnScrollBar);
            _hookedV = v;
        }
    }

    private void OnScrollBar()
    {
        if (_updatingBars) return;
        SetDragAmount(horizontalScrollBar is not null && horizontalScrollBar ? horizontalScrollBar.value : 0f,
            verticalScrollBar is not null && verticalScrollBar ? verticalScrollBar.value : 0f);
    }

    /// <summary>Scrolls to a place given as fractions of the free travel (0 = left / top, 1 = right / bottom).</summary>
    public void SetDragAmount(float x, float y)
    {
        InvalidateBounds();
        DisableSpring();
        _velocity = Vector3.zero;
        var b = bounds;
        var c = clipRect;
        float dx = 0f, dy = 0f;
        if (canMoveHorizontally)
        {
            float free = Mathf.Max(0f, b.size.x - (c.z - c.x));
            // Moving the content by dx shifts the clip by -dx in local space. With content from 0
            // to 1000, a clip from 100 to 500 and x = 0.5, free is 600 and dx is -200, which puts
            // the clip's left edge at 300.
            dx = (c.x - b.min.x) - Mathf.Clamp01(x) * free;
        }
        if (canMoveVertically)
        {
            float free = Mathf.Max(0f, b.size.y - (c.w - c.y));
            // The sign is opposite to the horizontal case because 0 means the top: a larger y
            // moves the content up.
            dy = Mathf.Clamp01(y) * free - (b.max.y - c.w);
        }
        if (dx != 0f || dy != 0f) MoveRelative(new Vector3(dx, dy, 0f));
    }

    /// <summary>Shows the content's place on the scroll bars.</summary>
    public void UpdateScrollbars()
    {
        if (_updatingBars) return;
        HookBars();
        _updatingBars = true;
        // The flag is cleared even if a bar throws; otherwise the view would ignore its bars from
        // then on.
        try { UpdateBars(); }
        finally { _updatingBars = false; }
    }

    private void UpdateBars()
    {
        if ((horizontalScrollBar is null || !horizontalScrollBar) && (verticalScrollBar is null || !verticalScrollBar)) return;
        var b = bounds;
        var c = clipRect;
        if (horizontalScrollBar is not null && horizontalScrollBar)
            SetBar(horizontalScrollBar, b.size.x, c.z - c.x, c.x - b.min.x);
        if (verticalScrollBar is not null && verticalScrollBar)
            SetBar(verticalScrollBar, b.size.y, c.w - c.y, b.max.y - c.w);
    }

    /// <summary>
    /// Takes sizes along one axis and the distance scrolled from the left or top. Content 1000,
    /// view 400 and scrolled 300 give a thumb of 0.4 and a value of 300 / 600 = 0.5. Content that
    /// fits gets a full thumb at 0, which also keeps the divisor above zero.
    /// </summary>
    private static void SetBar(UIScrollBar bar, float content, float view, float scrolled)
    {
        if (content <= view || content <= 0f)
        {
            bar.barSize = 1f;
            bar.value = 0f;
            return;
        }
        bar.barSize = view / content;
        bar.value = scrolled / (content - view);
    }
}
