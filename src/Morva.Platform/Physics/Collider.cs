using Morva.Engine;

namespace Morva.Engine;

/// <summary>
/// Base of the shapes ray casts hit. Only enabled colliders on objects active in the scene take part:
/// they join the cast list when enabled and leave it when disabled or destroyed. Main thread.
/// </summary>
public abstract class Collider : Behaviour
{
    [NonSerialized] internal int CastIndex = -1;

    /// <summary>Triggers are hit unless <see cref="Engine.Physics.queriesHitTriggers"/> is off.</summary>
    public bool isTrigger;

    /// <summary>The nearest rigid body on this object or above it, whose object answers for the hit.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Casts the world-space <paramref name="ray"/> against this shape alone, whatever its enabled
    /// flag. A ray that starts inside a box does not hit it. False when nothing lies within
    /// <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!(maxDistance >= 0) || ray.direction == Vector3.zero) return false;
        if (!ColliderSpace.TryCreate(transform.localToWorldMatrix, out var space)) return false;
        if (!Cast(ray, space, maxDistance, ref hitInfo)) return false;
        hitInfo.collider = this;
        hitInfo.point = ray.GetPoint(hitInfo.distance);
        return true;
    }

    /// <summary>Fills distance (along the normalised world ray), normal and the shape's own fields.</summary>
    private protected abstract bool Cast(Ray ray, in ColliderSpace space, float maxDistance, ref RaycastHit hit);

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>World bounds of a local box through the object's transform.</summary>
    private protected Bounds WorldBounds(Vector3 localCenter, Vector3 localSize)
    {
        var m = transform.localToWorldMatrix;
        var center = m.MultiplyPoint3x4(localCenter);
        var h = localSize * 0.5f;
        var extents = new Vector3(
            Math.Abs(m.m00 * h.x) + Math.Abs(m.m01 * h.y) + Math.Abs(m.m02 * h.z),
            Math.Abs(m.m10 * h.x) + Math.Abs(m.m11 * h.y) + Math.Abs(m.m12 * h.z),
            Math.Abs(m.m20 * h.x) + Math.Abs(m.m21 * h.y) + Math.Abs(m.m22 * h.z));
        return new Bounds(center, extents * 2f);
    }
}
