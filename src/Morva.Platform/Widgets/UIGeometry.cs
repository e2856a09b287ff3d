using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A widget's quads: <see cref="verts"/>, <see cref="uvs"/> and <see cref="cols"/> in the widget's local
/// space, four vertices per quad in the order bottom-left, top-left, top-right, bottom-right (drawn as
/// the triangles 0-1-2 and 2-3-0). The panel keeps a copy in its own space for the draw calls.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color32> cols = new();

    /// <summary>The vertices in the panel's space, as last transformed.</summary>
    internal readonly List<Vector3> panelVerts = new();

    public bool hasVertices => verts.Count > 0;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        panelVerts.Clear();
    }

    /// <summary>Transforms the local vertices into the panel's space with <paramref name="widgetToPanel"/>.</summary>
    internal void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        panelVerts.Clear();
        if (panelVerts.Capacity < verts.Count) panelVerts.Capacity = verts.Count;
        foreach (var v in verts) panelVerts.Add(widgetToPanel.MultiplyPoint3x4(v));
    }

    /// <summary>Appends the panel-space quads to a draw call's buffers.</summary>
    internal void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color32> c)
    {
        v.AddRange(panelVerts);
        u.AddRange(uvs);
        c.AddRange(cols);
    }
}
