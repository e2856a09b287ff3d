using Morva.Engine;

namespace Morva.Physics;

/// <summary>One hit of a ray cast: the collider, the world point and normal, the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>Texture coordinate at the hit, for mesh colliders; zero otherwise.</summary>
    public Vector2 textureCoord;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The owning rigid body's transform when there is one, else the collider's.</summary>
    public readonly Transform? transform => rigidbody is { } body ? body.transform : collider?.transform;
}
