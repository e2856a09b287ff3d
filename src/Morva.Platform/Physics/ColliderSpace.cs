using Morva.Engine;

namespace Morva.Engine;

/// <summary>
/// A collider's object space for ray casts. An axis squashed to nothing by a zero scale is replaced
/// by the normal of the plane the other two span, and <see cref="Mask"/> flattens local coordinates
/// along it, so a box or mesh scaled flat is still hit on its face.
/// </summary>
internal readonly struct ColliderSpace
{
    private const float Degenerate = 1e-12f;

    private readonly Vector3 _translation;
    // Rows of the inverse of the (repaired) linear part.
    private readonly Vector3 _row0, _row1, _row2;

    private ColliderSpace(Vector3 translation, Vector3 row0, Vector3 row1, Vector3 row2, Vector3 mask)
    {
        _translation = translation;
        _row0 = row0;
        _row1 = row1;
        _row2 = row2;
        Mask = mask;
    }

    /// <summary>1 on kept axes, 0 on axes the scale squashed.</summary>
    public Vector3 Mask { get; }

    public bool IsFlattened => Mask.x == 0 || Mask.y == 0 || Mask.z == 0;

    /// <summary>False when the object is squashed to a line or a point, which no ray can hit.</summary>
    public static bool TryCreate(in Matrix4x4 m, out ColliderSpace space)
    {
        space = default;
        Span<Vector3> c = stackalloc Vector3[3];
        c[0] = new Vector3(m.m00, m.m10, m.m20);
        c[1] = new Vector3(m.m01, m.m11, m.m21);
        c[2] = new Vector3(m.m02, m.m12, m.m22);
        var mask = Vector3.one;
        int flat = -1;
        for (int i = 0; i < 3; i++)
        {
            if (c[i].sqrMagnitude >= Degenerate) continue;
            if (flat >= 0) return false;
            flat = i;
        }
        if (flat >= 0)
        {
            var n = Vector3.Cross(c[(flat + 1) % 3], c[(flat + 2) % 3]);
            if (n.sqrMagnitude < Degenerate) return false;
            c[flat] = n.normalized;
            mask[flat] = 0f;
        }
        // Rows of the inverse are the cross products of column pairs over the determinant.
        var r0 = Vector3.Cross(c[1], c[2]);
        float det = Vector3.Dot(c[0], r0);
        if (!(Math.Abs(det) >= Degenerate)) return false;
        float inv = 1f / det;
        space = new ColliderSpace(new Vector3(m.m03, m.m13, m.m23), r0 * inv, Vector3.Cross(c[2], c[0]) * inv, Vector3.Cross(c[0], c[1]) * inv, mask);
        return true;
    }

    public Vector3 ToLocalPoint(Vector3 world) => ToLocalVector(world - _translation);

    public Vector3 ToLocalVector(Vector3 v) => new(Vector3.Dot(_row0, v), Vector3.Dot(_row1, v), Vector3.Dot(_row2, v));

    /// <summary>A local surface normal in world space (inverse transpose), normalised.</summary>
    public Vector3 ToWorldNormal(Vector3 n) => (_row0 * n.x + _row1 * n.y + _row2 * n.z).normalized;
}
