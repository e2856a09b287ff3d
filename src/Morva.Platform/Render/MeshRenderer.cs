using Morva.Engine;

namespace Morva.Render;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with its material.</summary>
public class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.zero);
            var b = mesh.bounds;
            var world = new Bounds(transform.TransformPoint(b.center), Vector3.zero);
            var e = b.extents;
            for (int i = 0; i < 8; i++)
                world.Encapsulate(transform.TransformPoint(b.center + new Vector3((i & 1) != 0 ? e.x : -e.x, (i & 2) != 0 ? e.y : -e.y, (i & 4) != 0 ? e.z : -e.z)));
            return world;
        }
    }
}
