using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// Base of everything the camera pass draws. <see cref="material"/> gives this renderer its own
/// copy on first read; <see cref="sharedMaterial"/> is the one shared with others. A renderer draws
/// while it is enabled, its object is active in the scene and a camera's culling mask holds its layer.
/// </summary>
public abstract class Renderer : Component
{
    // Every renderer made, templates included; the camera pass skips what it cannot draw and drops the destroyed.
    internal static readonly List<Renderer> All = new();

    [NonSerialized] private Material? _instance;

    protected Renderer() => All.Add(this);

    public bool enabled = true;

    public Material? sharedMaterial;

    /// <summary>Lightmap slot, -1 for none.</summary>
    public int lightmapIndex = -1;

    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    public int sortingOrder;

    /// <summary>This renderer's own copy of the shared material, made on first read.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (!ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set { sharedMaterial = value; _instance = value; }
    }

    public Material?[] sharedMaterials { get => new[] { sharedMaterial }; set => sharedMaterial = value.Length > 0 ? value[0] : null; }

    public abstract Bounds bounds { get; }

    /// <summary>Whether the renderer would be drawn now (enabled, on an active scene object, with a mesh and material).</summary>
    public bool isVisible => enabled && IsAlive && IsAttached && gameObject.activeInHierarchy && sharedMaterial is not null && GetMesh() is not null;

    /// <summary>The mesh the camera pass draws for this renderer, or null for none.</summary>
    internal abstract Mesh? GetMesh();

    /// <summary>The placement of the mesh in the world.</summary>
    internal virtual Matrix4x4 MeshToWorld => transform.localToWorldMatrix;
}
