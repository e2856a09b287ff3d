using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Put on an object with a collider: dragging it moves <see cref="target"/> (its local position, scaled
/// by <see cref="dragMovement"/>) so the grabbed point stays under the pointer. On release the target
/// coasts on with the drag's speed and slows down, unless <see cref="CancelMovement"/> stops it.
/// A disabled handle neither drags nor coasts. Main thread.
/// </summary>
public sealed class UIDragObject : Behaviour, IOnPress, IOnDrag
{
    public Transform? target;
    public Vector3 dragMovement = new(1f, 1f, 0f);
    /// <summary>How strongly the release speed carries on; 0 stops the target where it is let go.</summary>
    public float momentumAmount = 35f;
    /// <summary>How fast a coast dies away (per second, in unscaled time).</summary>
    public float dampenStrength = 9f;

    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _hasLast;
    [NonSerialized] private Vector3 _lastWorld;
    [NonSerialized] private Vector3 _velocity;

    /// <summary>Whether the target is still coasting after a release.</summary>
    public bool isMoving => !_pressed && _velocity.sqrMagnitude > 1f;

    public void OnPress(bool isPressed)
    {
        if (!enabled || target is null || !target)
        {
            _pressed = false;
            return;
        }
        if (isPressed)
        {
            _pressed = true;
            _velocity = Vector3.zero;
            _hasLast = PointerOnPlane(out _lastWorld);
            return;
        }
        _pressed = false;
        if (momentumAmount <= 0f) _velocity = Vector3.zero;
    }

    public void OnDrag(Vector2 delta)
    {
        if (!enabled || !_pressed || target is null || !target) return;
        if (!PointerOnPlane(out var world)) return;
        if (!_hasLast)
        {
            _lastWorld = world;
            _hasLast = true;
            return;
        }
        var parent = target.parent;
        var move = parent is null ? world - _lastWorld : parent.InverseTransformPoint(world) - parent.InverseTransformPoint(_lastWorld);
        _lastWorld = world;
        move = Vector3.Scale(move, dragMovement);
        target.localPosition += move;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _velocity = Vector3.Lerp(_velocity, move / dt * (momentumAmount / 35f), 0.67f);
    }

    /// <summary>Stops what is left of a coast; the target stays where it is now.</summary>
    public void CancelMovement()
    {
        _velocity = Vector3.zero;
        _hasLast = false;
    }

    protected override void OnDisable()
    {
        _pressed = false;
        CancelMovement();
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (_pressed)
        {
            // Holding still bleeds the speed away, so a pause before the release drops the icon where it is.
            _velocity *= Mathf.Exp(-dampenStrength * 2f * dt);
            return;
        }
        if (target is null || !target || _velocity.sqrMagnitude <= 1f) return;
        target.localPosition += _velocity * dt;
        _velocity *= Mathf.Exp(-dampenStrength * dt);
        if (_velocity.sqrMagnitude <= 1f) _velocity = Vector3.zero;
    }

    private bool PointerOnPlane(out Vector3 world)
    {
        world = Vector3.zero;
        var cam = UICamera.currentCamera ?? UITools.FindCameraForLayer(gameObject.layer);
        if (cam is null || target is null) return false;
        var screen = UICamera.lastEventPosition;
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        var n = target.rotation * Vector3.back;
        float den = Vector3.Dot(ray.direction, n);
        if (Mathf.Abs(den) < 1e-6f) return false;
        world = ray.origin + ray.direction * (Vector3.Dot(target.position - ray.origin, n) / den);
        return true;
    }
}
