using Morva.Engine;

namespace Morva.Physics;

/// <summary>An oriented box in its object's space. A box of zero thickness is still hit on its face.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.one;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (Math.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        float t = tMin >= 0 ? tMin : tMax;
        if (t < 0) return false;
        var localPoint = o + d * t;
        var world = transform.TransformPoint(localPoint);
        float distance = (world - ray.origin).magnitude;
        if (distance > maxDistance) return false;
        var n = Vector3.zero;
        if (axis >= 0) n[axis] = d[axis] > 0 ? -1f : 1f;
        hit = new RaycastHit { collider = this, point = world, normal = transform.TransformDirection(n).normalized, distance = distance };
        return true;
    }
}
