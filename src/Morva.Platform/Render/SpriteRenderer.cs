using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// A textured quad of <see cref="size"/> world units around <see cref="pivot"/>, tinted by <see cref="color"/>,
/// in the x-y plane of its object. Without a material of its own it draws with one shared
/// "Unlit/Transparent Colored" material per texture.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Material> SharedByTexture = new();

    public Texture? texture;

    public Vector2 size = Vector2.one;

    /// <summary>The point of the quad at the object's origin, 0-1 from the bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Color color = Color.white;

    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private (Vector2 Size, Vector2 Pivot, Color Color) _built;

    public override Bounds bounds => MeshRenderer.WorldBounds(this, GetMesh());

    internal override Mesh? GetMesh()
    {
        if (sharedMaterial is null && texture is not null && texture.IsAlive)
        {
            if (!SharedByTexture.TryGetValue(texture, out var shared) || !shared.IsAlive)
            {
                shared = new Material(Shader.Find(BuiltInShaders.TransparentColored)!) { mainTexture = texture };
                SharedByTexture.AddOrUpdate(texture, shared);
            }
            sharedMaterial = shared;
        }
        var wanted = (size, pivot, color);
        if (_mesh is null || !_mesh.IsAlive) { _mesh = new Mesh { Name = "Sprite" }; _built = default; }
        if (_built != wanted || _mesh.vertexCount == 0)
        {
            _built = wanted;
            float x0 = -pivot.x * size.x, y0 = -pivot.y * size.y, x1 = x0 + size.x, y1 = y0 + size.y;
            _mesh.vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
            _mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            Color32 c = color;
            _mesh.colors32 = new[] { c, c, c, c };
            _mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
            _mesh.RecalculateBounds();
        }
        return _mesh;
    }
}
