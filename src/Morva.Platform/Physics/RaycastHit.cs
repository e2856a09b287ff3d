using Morva.Engine;

namespace Morva.Engine;

/// <summary>One hit of a ray cast: the collider, the world point and normal, the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>Texture coordinate at the hit, for mesh colliders whose mesh has one; zero otherwise.</summary>
    public Vector2 textureCoord;

    /// <summary>Second texture coordinate set at the hit, for mesh colliders; zero otherwise.</summary>
    public Vector2 textureCoord2;

    /// <summary>Weights of the hit triangle's three corners, for mesh colliders.</summary>
    public Vector3 barycentricCoordinate;

    /// <summary>The hit triangle of a mesh collider; -1 for other shapes.</summary>
    public int triangleIndex;

    public readonly Rigidbody? rigidbody => collider ? collider!.attachedRigidbody : null;

    /// <summary>The owning rigid body's transform when there is one, else the collider's.</summary>
    public readonly Transform? transform => rigidbody is { } body ? body.transform : collider ? collider!.transform : null;
}
