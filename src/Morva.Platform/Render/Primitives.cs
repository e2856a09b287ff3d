using Morva.Engine;

namespace Morva.Render;

public enum PrimitiveType { Cube = 3 }

/// <summary>Ready-made shapes: a scene object with a mesh, a renderer with the default material and a collider. Main thread.</summary>
public static class Primitives
{
    private static Mesh? _cube;

    /// <summary>A new object named after the shape (a unit cube around its origin).</summary>
    public static GameObject Create(PrimitiveType type)
    {
        if (type != PrimitiveType.Cube) throw new ArgumentOutOfRangeException(nameof(type), type, "only cubes are built");
        var go = new GameObject("Cube");
        go.AddComponent<MeshFilter>().sharedMesh = CubeMesh();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltInShaders.Default)!);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static Mesh CubeMesh()
    {
        if (_cube is { IsAlive: true }) return _cube;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uvs = new List<Vector2>();
        // Each face: a normal axis and two in-plane axes, four corners and two triangles.
        Vector3[] normals = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var n in normals)
        {
            var u = Math.Abs(n.y) > 0 ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start + 2, start + 3, start });
        }
        _cube = new Mesh { Name = "Cube", vertices = vertices.ToArray(), uv = uvs.ToArray(), triangles = triangles.ToArray() };
        _cube.RecalculateBounds();
        return _cube;
    }
}
