using Morva.Physics;

namespace Morva.Engine;

/// <summary>
/// Ray casts against the colliders of active objects. It sits in Morva.Engine because a class named
/// Physics inside the namespace of that name could not be reached by its plain name from host code.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        foreach (var collider in ActiveColliders(layerMask))
        {
            if (collider.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in ActiveColliders(layerMask))
            if (collider.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    private static IEnumerable<Collider> ActiveColliders(int layerMask)
    {
        foreach (var root in World.RootsSnapshot())
        {
            if (!root || !root.activeInHierarchy) continue;
            foreach (var c in root.GetComponentsInChildren<Collider>(false))
                if (c.enabled && (layerMask & (1 << c.gameObject.layer)) != 0) yield return c;
        }
    }
}
