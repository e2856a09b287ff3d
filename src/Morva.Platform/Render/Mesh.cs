/*
 * Holds a mesh's arrays and counts their changes. The public getters hand out copies, while the
 * setters keep the very array they are given, so an edit takes effect by assigning the array
 * again, which also raises version. The device reads through the internal spans instead, and
 * compares version with ShapeVersion to know whether its quad note still holds. Bounds stand
 * apart: they change only by assignment, RecalculateBounds or Clear.
 */
using Morva.Engine;

namespace Morva.Render;

/// <summary>Positions, two UV sets, colours and triangles; <see cref="version"/> tells the device to upload again.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() => Name = "Mesh";

    public int version { get; private set; }

    /// <summary>The device's note of whether the triangles are all quads, valid while <see cref="ShapeVersion"/> equals <see cref="version"/>.</summary>
    internal bool IsQuads;
    /// <summary>
    /// Version starts at 0, so -1 makes the first look scan the triangles.
    /// </summary>
    internal int ShapeVersion = -1;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }

    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }

    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = value ?? Array.Empty<Vector2>(); Changed(); } }

    public Color32[] colors32 { get => (Color32[])_colors.Clone(); set { _colors = value ?? Array.Empty<Color32>(); Changed(); } }

    public Color[] colors
    {
        // Stored as Color32, so what is read back has been through that conversion.
        get => Array.ConvertAll(_colors, c => (Color)c);
        set { _colors = value is null ? Array.Empty<Color32>() : Array.ConvertAll(value, c => (Color32)c); Changed(); }
    }

    public int[] triangles { get => (int[])_triangles.Clone(); set { _triangles = value ?? Array.Empty<int>(); Changed(); } }

    public Bounds bounds { get; set; }

    public void SetVertices(List<Vector3> values) => vertices = values.ToArray();

    /// <summary>
    /// Channel 0 fills the first set; any other number fills the second.
    /// </summary>
    public void SetUVs(int channel, List<Vector2> values) { if (channel == 0) uv = values.ToArray(); else uv2 = values.ToArray(); }

    public void SetColors(List<Color32> values) => colors32 = values.ToArray();

    public void SetTriangles(List<int> values, int submesh) => triangles = values.ToArray();

    public void SetTriangles(int[] values, int submesh) => triangles = values;

    /// <summary>The arrays themselves, for the device and for readers that must not allocate.</summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        // Starts from the first vertex, not the origin, so (2, 0, 0) and (4, 0, 0) give a box
        // centred at (3, 0, 0).
        var b = new Bounds(_vertices[0], Vector3.zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        bounds = b;
    }

    public void Clear()
    {
        // The fields are set directly so that version rises once for the whole clear, not once per
        // array.
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _triangles = Array.Empty<int>();
        bounds = default;
        Changed();
    }

    private void Changed() => version++;
}
