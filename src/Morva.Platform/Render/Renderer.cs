using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// Base of everything the camera pass draws. <see cref="material"/> gives this renderer its own
/// copy on first read; <see cref="sharedMaterial"/> is the one shared with others.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _instance;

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
}
