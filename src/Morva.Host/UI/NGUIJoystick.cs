/*
 * Turns pointer events on a widget into a stick offset and start, hold and end callbacks. A press
 * moves the thumb and records the reference point for Forward, while drag start, drag and drag end
 * go through UpdateAxis, which stores the offset and moves the thumb. Between drag events, Update
 * repeats the stored axis to OnHolding each frame while the stick is both held and pressed.
 * Offsets are in the stick's local units, not scaled to 0..1.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// A virtual joystick on a widget with a collider: pressing puts the thumb under the pointer, dragging
/// moves it within <see cref="radius"/> of the centre and reports the axis, letting go fades the stick
/// back to <see cref="minAlpha"/> over 0.5 s. The mouse stands in for touch. Main thread.
/// </summary>
public sealed class NGUIJoystick : Behaviour, IOnPress, IOnDragStart, IOnDrag, IOnDragEnd
{
    public UISprite? bg;
    public UISprite? thumb;
    public bool isLimitRange = true;
    public float minAlpha = 0.3f;
    [NonSerialized] private float _radius = 100f;
    [NonSerialized] private UIWidget? _root;
    [NonSerialized] private Vector2 _lastJoystickAxis, _joystickAxis, _checkJoystickAxis;

    [NonSerialized] public Action? OnMoveStart;
    [NonSerialized] public Action<Vector2>? OnHolding;
    [NonSerialized] public Action? OnMoveEnd;

    public bool IsDisable { get; private set; }
    public bool IsHolding { get; private set; }
    public bool IsPressed { get; private set; }

    public float radius => _radius;
    public Vector2 joystickAxis => _joystickAxis;
    public Vector2 lastJoystickAxis => _lastJoystickAxis;

    /// <summary>The direction from the press point to the stick, on the ground plane (x, 0, y); zero while they coincide.</summary>
    public Vector3 Forward
    {
        get
        {
            // With the press at (10, 0) and the stick at (40, 40), the difference (30, 40) gives
            // (0.6, 0, 0.8).
            var d = _joystickAxis - _checkJoystickAxis;
            if (d.sqrMagnitude < 1e-8f) return Vector3.zero;
            d = d.normalized;
            return new Vector3(d.x, 0f, d.y);
        }
    }

    protected override void Awake()
    {
        _root = GetComponent<UIWidget>();
        if (bg is not null) bg.transform.localPosition = Vector3.zero;
        if (thumb is not null) thumb.transform.localPosition = Vector3.zero;
        SetJoystickSize(_radius);
        Lighting(minAlpha);
    }

    public void SetJoystickSize(float r)
    {
        _radius = r;
        int d = Mathf.RoundToInt(2f * r);
        if (bg is not null) bg.SetDimensions(d, d);
        // Taken from the background's size, so the background must be resized first: radius 100
        // asks for 200 across, and 40% of that is 80.
        if (thumb is not null && bg is not null) thumb.SetDimensions(Mathf.RoundToInt(bg.width * 0.4f), Mathf.RoundToInt(bg.height * 0.4f));
    }

    public void Lighting(float alpha)
    {
        if (_root is not null && _root) _root.alpha = alpha;
    }

    public void SetActive(bool active) => IsDisable = !active;

    public void OnPress(bool isPressed)
    {
        // Recorded even while disabled; clearing IsHolding here also stops OnHolding on release,
        // whether or not a drag end has arrived.
        IsPressed = isPressed;
        IsHolding = false;
        if (IsDisable || !isPressed) return;
        var p = TouchPoint();
        if (thumb is not null) thumb.transform.localPosition = new Vector3(p.x, p.y, 0f);
        _checkJoystickAxis = p;
    }

    public void OnDragStart()
    {
        IsHolding = false;
        if (IsDisable) return;
        Lighting(1f);
        UpdateAxis();
        // Set only here, after the axis is fresh, so OnMoveStart handlers read the current offset
        // and a cleared hold returns only with a new drag.
        IsHolding = true;
        OnMoveStart?.Invoke();
    }

    public void OnDrag(Vector2 delta)
    {
        if (IsDisable) { IsHolding = false; return; }
        UpdateAxis();
    }

    public void OnDragEnd()
    {
        IsHolding = false;
        if (IsDisable) return;
        // Takes the release point as the final axis, which stays stored afterwards; nothing here
        // recentres the thumb.
        UpdateAxis();
        if (_root is not null && _root) TweenAlpha.Begin(_root.gameObject, 0.5f, minAlpha);
        OnMoveEnd?.Invoke();
    }

    /// <summary>The pointer in the stick's own space (relative to its centre).</summary>
    private Vector2 TouchPoint()
    {
        var cam = UICamera.currentCamera;
        // Without a current camera the pointer counts as the stick's centre.
        if (cam is null) return Vector2.zero;
        var world = cam.ScreenToWorldPoint(new Vector3(UICamera.lastEventPosition.x, UICamera.lastEventPosition.y, 0f));
        var local = transform.InverseTransformPoint(world);
        return new Vector2(local.x, local.y);
    }

    private void UpdateAxis()
    {
        var offset = TouchPoint();
        // Shortens the offset but keeps its direction: with radius 100, (300, 400) has length 500
        // and becomes (60, 80).
        if (isLimitRange && offset.magnitude > _radius) offset = offset.normalized * _radius;
        if (thumb is not null) thumb.transform.localPosition = new Vector3(offset.x, offset.y, 0f);
        _lastJoystickAxis = _joystickAxis;
        _joystickAxis = offset;
    }

    protected override void Update()
    {
        if (IsHolding && IsPressed) OnHolding?.Invoke(_joystickAxis);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) IsHolding = false;
    }

    protected override void OnDestroy()
    {
        OnMoveStart = null;
        OnHolding = null;
        OnMoveEnd = null;
    }
}
