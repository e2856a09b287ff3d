using Morva.Engine;

namespace Morva.Render;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with its material.</summary>
public class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    public override Bounds bounds => WorldBounds(this, GetMesh());

    internal override Mesh? GetMesh()
    {
        // The filter is looked up once and again only after it went.
        if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
        var mesh = _filter?.sharedMesh;
        return mesh is not null && mesh.IsAlive ? mesh : null;
    }

    /// <summary>The world box around a mesh's local bounds placed by the renderer's transform.</summary>
    internal static Bounds WorldBounds(Renderer renderer, Mesh? mesh)
    {
        var t = renderer.transform;
        if (mesh is null) return new Bounds(t.position, Vector3.zero);
        var b = mesh.bounds;
        var m = renderer.MeshToWorld;
        var world = new Bounds(m.MultiplyPoint3x4(b.center), Vector3.zero);
        var e = b.extents;
        for (int i = 0; i < 8; i++)
            world.Encapsulate(m.MultiplyPoint3x4(b.center + new Vector3((i & 1) != 0 ? e.x : -e.x, (i & 2) != 0 ? e.y : -e.y, (i & 4) != 0 ? e.z : -e.z)));
        return world;
    }
}
