using Morva.Engine;

namespace Morva.Physics;

/// <summary>Base of the shapes ray casts hit. A disabled collider, or one on an inactive object, is never hit.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;

    public bool isTrigger;

    /// <summary>The nearest rigid body on this object or above it, whose object answers for the hit.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Casts the world-space <paramref name="ray"/> against this shape.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);
}
