/*
 * Tests rays against a mesh's triangles and gives the world box around them. Cast works in local
 * space: it discards rays that miss the cached vertex box, then walks the whole triangle list for
 * the nearest hit, so its cost grows with the triangle count. Both Cast and bounds must call
 * RefreshBounds before they read _min and _max. Collider.Raycast calls Cast and adds the collider
 * and the world point.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.Engine;

/// <summary>
/// The triangles of a mesh in its object's space, hit from either side. The hit reports the
/// triangle, its corner weights and the interpolated texture coordinates. Without a mesh of its own
/// it takes the one of the object's <see cref="MeshFilter"/> when it wakes.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    public bool convex;

    /// <summary>
    /// The box is reused only while both mesh and version match; an edit to the same mesh object is
    /// noticed through its version alone.
    /// </summary>
    [NonSerialized] private Mesh? _boundsMesh;
    [NonSerialized] private int _boundsVersion = -1;
    /// <summary>
    /// Local-space corners, meaningful only after RefreshBounds has returned true.
    /// </summary>
    [NonSerialized] private Vector3 _min, _max;

    public override Bounds bounds
    {
        get
        {
            if (!sharedMesh || !RefreshBounds(sharedMesh!)) return new Bounds(transform.position, Vector3.zero);
            // This encloses the transformed local box, not each vertex, so a rotated mesh can get
            // a larger box than it needs.
            return WorldBounds((_min + _max) * 0.5f, _max - _min);
        }
    }

    protected override void Awake()
    {
        if (!sharedMesh && GetComponent<MeshFilter>() is { } filter) sharedMesh = filter.sharedMesh;
    }

    private protected override bool Cast(Ray ray, in ColliderSpace space, float maxDistance, ref RaycastHit hit)
    {
        if (!sharedMesh || !RefreshBounds(sharedMesh!)) return false;
        var mesh = sharedMesh!;
        var o = space.ToLocalPoint(ray.origin);
        // Must not be normalised again. At scale 2 a unit direction becomes 0.5 long, so a face 5
        // local units away gives t = 10, its world distance.
        var d = space.ToLocalVector(ray.direction);
        var mask = space.Mask;
        bool flat = space.IsFlattened;
        // A ray that starts inside the bounds still has to be tested against the triangles.
        if (!InsideBox(o, Vector3.Scale(_min, mask), Vector3.Scale(_max, mask))
            && !Slab.Intersect(o, d, Vector3.Scale(_min, mask), Vector3.Scale(_max, mask), out _, out _)) return false;

        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        // Starting at maxDistance makes one comparison serve as both range limit and
        // nearest-so-far test. On equal distances the later triangle wins.
        float best = maxDistance;
        int bestTriangle = -1;
        float bestU = 0, bestV = 0;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int i0 = triangles[i], i1 = triangles[i + 1], i2 = triangles[i + 2];
            // The unsigned casts reject negative and too large indices in one comparison each. A
            // skipped triangle still counts in triangleIndex.
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length) continue;
            var a = vertices[i0];
            var b = vertices[i1];
            var c = vertices[i2];
            // Puts the mesh on the plane at 0 of the squashed axis, while the ray's origin keeps
            // its real distance from that plane.
            if (flat) { a = Vector3.Scale(a, mask); b = Vector3.Scale(b, mask); c = Vector3.Scale(c, mask); }
            if (!Triangle(o, d, a, b, c, out float t, out float u, out float v, out var n) || t > best) continue;
            best = t;
            bestTriangle = i / 3;
            bestU = u;
            bestV = v;
            bestNormal = n;
        }
        if (bestTriangle < 0) return false;

        // u weighs the second corner and v the third, so the first gets the remainder: 0.25 and
        // 0.5 leave 0.25.
        float w = 1f - bestU - bestV;
        hit.distance = best;
        hit.triangleIndex = bestTriangle;
        hit.barycentricCoordinate = new Vector3(w, bestU, bestV);
        // Face the normal toward where the ray came from, since both sides are hit.
        var normal = space.ToWorldNormal(bestNormal);
        hit.normal = Vector3.Dot(normal, ray.direction) > 0 ? -normal : normal;
        int t0 = triangles[bestTriangle * 3], t1 = triangles[bestTriangle * 3 + 1], t2 = triangles[bestTriangle * 3 + 2];
        hit.textureCoord = Interpolate(mesh.UvSpan, t0, t1, t2, w, bestU, bestV);
        hit.textureCoord2 = Interpolate(mesh.Uv2Span, t0, t1, t2, w, bestU, bestV);
        return true;
    }

    private static bool InsideBox(Vector3 p, Vector3 min, Vector3 max)
        => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    private static Vector2 Interpolate(ReadOnlySpan<Vector2> uv, int a, int b, int c, float wa, float wb, float wc)
    {
        // The indices were checked against the vertices only; a mesh may have fewer texture
        // coordinates, or none.
        if ((uint)a >= (uint)uv.Length || (uint)b >= (uint)uv.Length || (uint)c >= (uint)uv.Length) return Vector2.zero;
        return uv[a] * wa + uv[b] * wb + uv[c] * wc;
    }

    // Moller-Trumbore on both faces; t is in units of the (world-normalised) direction.
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v, out Vector3 normal)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray runs parallel to the triangle or the triangle has no area. Only
        // the size is tested, as the sign just tells which side is hit.
        if (Math.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // With corners (0,0,0), (1,0,0), (0,1,0) and a ray from (0.25,0.5,-2) along +z, det is -1,
        // u 0.25, v 0.5 and t 2.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    private bool RefreshBounds(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _boundsMesh) && mesh.version == _boundsVersion) return mesh.vertexCount > 0;
        // Recorded before the empty check, so an empty mesh is also remembered and later calls
        // answer from its vertex count.
        _boundsMesh = mesh;
        _boundsVersion = mesh.version;
        var vertices = mesh.VertexSpan;
        if (vertices.Length == 0) return false;
        _min = _max = vertices[0];
        foreach (var p in vertices)
        {
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
        }
        return true;
    }
}
