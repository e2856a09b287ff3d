using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// One batch of a panel's widgets: a top-level scene object "_UIDrawCall [material]" on the panel's layer
/// with a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>, placed where the panel is (its vertices are
/// in the panel's space). Its renderer's material is a copy of the widgets' material with this draw call's
/// <see cref="renderQueue"/> and main texture. For a soft-clipping panel the copy also holds:
/// <list type="bullet">
/// <item>"_ClipRange" = ((px − cx)/hx, (py − cy)/hy, sx/hx, sy/hy), with (cx, cy) the clip region's world centre,
/// (hx, hy) its world half size, (px, py) the draw call's world position and (sx, sy) its scale, so that
/// p = meshLocalPos.xy × zw + xy (what the shader computes) is −1..1 across the region;</item>
/// <item>"_ClipArgs" = (sx, sy, 0, 0), with s = half size / softness (1000 for no softness): the shader
/// multiplies alpha by clamp(min((1 − |p.x|) × sx, (1 − |p.y|) × sy), 0, 1).</item>
/// </list>
/// A clipping panel inside other clipping panels gets the overlap of their regions. Unclipped panels set
/// neither property. Main thread.
/// </summary>
public sealed class UIDrawCall : Behaviour
{
    private static readonly List<UIDrawCall> Active = new();
    private static readonly HashSet<string> ActiveNames = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UsedNames = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UnusedNames = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, int[]> QuadIndexCache = new();

    [NonSerialized] private Texture? _mainTexture;
    [NonSerialized] private int _renderQueue = -1;
    [NonSerialized] internal readonly List<UIWidget> widgets = new();
    [NonSerialized] internal readonly List<Vector3> verts = new();
    [NonSerialized] internal readonly List<Vector2> uvs = new();
    [NonSerialized] internal readonly List<Color32> cols = new();
    [NonSerialized] internal bool isDirty;
    [NonSerialized] private MeshFilter? _filter;
    [NonSerialized] private MeshRenderer? _renderer;

    /// <summary>The name of the main texture last assigned (kept when a null texture is assigned).</summary>
    public string textureName = "";

    static UIDrawCall() => RunState.Join(Active.Clear);

    /// <summary>The draw calls that exist, in creation order.</summary>
    public static IReadOnlyList<UIDrawCall> activeList
    {
        get
        {
            Active.RemoveAll(static d => !d);
            return Active;
        }
    }

    /// <summary>Names of the textures the active draw calls show, as of the last <see cref="GetUnnsedTextureNameSet"/>.</summary>
    public static HashSet<string> activeTextureNameSet => ActiveNames;

    /// <summary>Names of textures draw calls were created for since the last <see cref="GetUnnsedTextureNameSet"/>.</summary>
    public static HashSet<string> usedTextureNameSet => UsedNames;

    public static HashSet<string> unusedTextureNameSet => UnusedNames;

    /// <summary>
    /// The names of textures that draw calls were created for since the last call and that no active draw
    /// call shows now; restarts the record. Returns a copy, so the caller's set survives the next call.
    /// </summary>
    public static HashSet<string> GetUnnsedTextureNameSet()
    {
        UnusedNames.Clear();
        ActiveNames.Clear();
        foreach (var dc in activeList)
            if (!string.IsNullOrEmpty(dc.textureName)) ActiveNames.Add(dc.textureName);
        foreach (var name in UsedNames)
            if (!ActiveNames.Contains(name)) UnusedNames.Add(name);
        UsedNames.Clear();
        return new HashSet<string>(UnusedNames, StringComparer.Ordinal);
    }

    /// <summary>
    /// Triangle indices for <paramref name="vertexCount"/> vertices in quads (0, 1, 2, 2, 3, 0 per quad):
    /// vertexCount × 3 / 2 indices. The array is shared; do not change it.
    /// </summary>
    public static int[] GetQuadIndices(int vertexCount)
    {
        int quads = vertexCount / 4;
        if (QuadIndexCache.TryGetValue(quads, out var cached)) return cached;
        var indices = new int[quads * 6];
        for (int q = 0, i = 0; q < quads; q++)
        {
            int v = q * 4;
            indices[i++] = v; indices[i++] = v + 1; indices[i++] = v + 2;
            indices[i++] = v + 2; indices[i++] = v + 3; indices[i++] = v;
        }
        if (QuadIndexCache.Count > 64) QuadIndexCache.Clear();
        QuadIndexCache[quads] = indices;
        return indices;
    }

    public UIPanel? panel { get; internal set; }

    /// <summary>The widgets' material this draw call copies (null: a plain textured material).</summary>
    public Material? baseMaterial { get; private set; }

    /// <summary>The copy the renderer draws with.</summary>
    public Material? dynamicMaterial { get; private set; }

    public Mesh? mesh => _filter?.sharedMesh;

    public MeshRenderer? meshRenderer => _renderer;

    public Texture? mainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            if (value is not null && !string.IsNullOrEmpty(value.name)) textureName = value.name;
            if (dynamicMaterial is not null) dynamicMaterial.mainTexture = value;
        }
    }

    public int renderQueue
    {
        get => _renderQueue;
        set
        {
            if (_renderQueue == value) return;
            _renderQueue = value;
            if (dynamicMaterial is not null) dynamicMaterial.renderQueue = value;
        }
    }

    /// <summary>Quads in this draw call.</summary>
    public int quadCount => verts.Count / 4;

    internal static UIDrawCall Create(UIPanel panel, Material? material, Texture? texture)
    {
        var go = new GameObject("_UIDrawCall [" + (material?.name ?? texture?.name ?? "none") + "]") { layer = panel.gameObject.layer };
        DontDestroyOnLoad(go);
        var dc = go.AddComponent<UIDrawCall>();
        dc.panel = panel;
        dc._filter = go.AddComponent<MeshFilter>();
        dc._filter.sharedMesh = new Mesh { name = go.name };
        dc._renderer = go.AddComponent<MeshRenderer>();
        dc.SetMaterial(material, texture);
        if (texture is not null && !string.IsNullOrEmpty(texture.name)) UsedNames.Add(texture.name);
        Active.Add(dc);
        return dc;
    }

    /// <summary>Points the draw call at another material or texture (a new copy when they differ).</summary>
    internal void SetMaterial(Material? material, Texture? texture)
    {
        if (dynamicMaterial is not null && ReferenceEquals(baseMaterial, material) && ReferenceEquals(_mainTexture, texture)) return;
        baseMaterial = material;
        dynamicMaterial = material is not null
            ? new Material(material) { name = material.name + " (UI)" }
            : new Material(Shader.Find("Unlit/Transparent Colored") ?? throw new InvalidOperationException("the UI shader is missing"));
        if (_renderQueue >= 0) dynamicMaterial.renderQueue = _renderQueue;
        mainTexture = texture ?? material?.mainTexture;
        if (_renderer is not null) _renderer.sharedMaterial = dynamicMaterial;
        if (texture is not null && !string.IsNullOrEmpty(texture.name)) UsedNames.Add(texture.name);
    }

    /// <summary>Copies the widgets' panel-space quads into the mesh.</summary>
    internal void Rebuild()
    {
        isDirty = false;
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        foreach (var w in widgets) w.geometry.WriteToBuffers(verts, uvs, cols);
        var m = mesh;
        if (m is null) return;
        m.Clear();
        m.SetVertices(verts);
        m.SetUVs(0, uvs);
        m.SetColors(cols);
        m.SetTriangles(GetQuadIndices(verts.Count), 0);
        m.RecalculateBounds();
        if (_renderer is not null) _renderer.enabled = verts.Count > 0;
    }

    /// <summary>Sets or clears the soft-clip properties on the copy (see the class comment).</summary>
    internal void SetClip(bool clip, Vector4 range, Vector4 args)
    {
        var mat = dynamicMaterial;
        if (mat is null) return;
        if (!clip)
        {
            if (!mat.TryGetVector("_ClipRange", out _)) return;
            // A material cannot forget a property, so an unclipped draw call gets a fresh copy.
            var texture = _mainTexture;
            dynamicMaterial = null;
            SetMaterial(baseMaterial, texture);
            return;
        }
        if (!mat.TryGetVector("_ClipRange", out var oldRange) || oldRange != range) mat.SetVector("_ClipRange", range);
        if (!mat.TryGetVector("_ClipArgs", out var oldArgs) || oldArgs != args) mat.SetVector("_ClipArgs", args);
    }

    internal void InvokeOnRender()
    {
        var mat = dynamicMaterial;
        if (mat is null) return;
        foreach (var w in widgets)
        {
            var cb = w.onRender;
            if (cb is null) continue;
            try { cb(mat); } catch (Exception e) { World.Report(e); }
        }
    }

    /// <summary>Takes the draw call out of the scene.</summary>
    internal void Release()
    {
        widgets.Clear();
        Active.Remove(this);
        if (gameObject) DestroyImmediate(gameObject);
    }

    protected override void OnDestroy() => Active.Remove(this);
}
