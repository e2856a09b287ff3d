using Morva.Engine;

namespace Morva.Engine;

/// <summary>A box in its object's space. A box of zero thickness (or squashed by a zero scale) is still hit on its face.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.one;

    public override Bounds bounds => WorldBounds(center, size);

    private protected override bool Cast(Ray ray, in ColliderSpace space, float maxDistance, ref RaycastHit hit)
    {
        var o = space.ToLocalPoint(ray.origin);
        var d = space.ToLocalVector(ray.direction);
        var mask = space.Mask;
        var half = new Vector3(Math.Abs(size.x), Math.Abs(size.y), Math.Abs(size.z)) * 0.5f;
        if (!Slab.Intersect(o, d, Vector3.Scale(center - half, mask), Vector3.Scale(center + half, mask), out float t, out int axis)) return false;
        if (t > maxDistance) return false;
        var n = Vector3.zero;
        n[axis] = d[axis] > 0 ? -1f : 1f;
        hit.distance = t;
        hit.normal = space.ToWorldNormal(n);
        return true;
    }
}

/// <summary>Ray against an axis-aligned box in the box's own space.</summary>
internal static class Slab
{
    /// <summary>
    /// The entry distance <paramref name="t"/> and the axis of the entered face. The ray parameter is
    /// the world distance because the direction was normalised before it was taken into local space.
    /// A ray starting inside the box (entry behind the origin) misses.
    /// </summary>
    public static bool Intersect(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out int axis)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        t = 0;
        axis = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (Math.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (enter < 0 || float.IsInfinity(enter)) return false;
        t = enter;
        return true;
    }
}
