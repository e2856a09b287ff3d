using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.World;

/// <summary>
/// A 5 × 6 white guide texture ("_SliceGuide" of the object's material) whose texel under the pointer turns
/// black while the pointer is held over a mesh collider. Main thread.
/// </summary>
public sealed class HolePaint : Behaviour
{
    public const int Width = 5, Height = 6;

    [NonSerialized] public Texture2D? mTexture;

    protected override void Start()
    {
        mTexture = new Texture2D(Width, Height);
        if (GetComponent<Renderer>() is { } renderer && renderer.material is { } material) material.SetTexture("_SliceGuide", mTexture);
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++) mTexture.SetPixel(x, y, Color.white);
        mTexture.Apply();
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        var camera = UICamera.eventHandler is { } ui && ui ? ui.cachedCamera : null;
        if (camera is null || !camera) return;
        if (Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit)) Paint(hit);
    }

    /// <summary>Blackens the texel at the hit's texture coordinate (u = 1 or v = 1 paints the last texel).</summary>
    public void Paint(RaycastHit hit)
    {
        if (hit.collider is not MeshCollider collider || mTexture is not { IsAlive: true } texture) return;
        if (collider.GetComponent<Renderer>() is not { sharedMaterial: not null }) return;
        int x = Math.Clamp((int)(hit.textureCoord.x * texture.width), 0, texture.width - 1);
        int y = Math.Clamp((int)(hit.textureCoord.y * texture.height), 0, texture.height - 1);
        texture.SetPixel(x, y, Color.black);
        texture.Apply();
    }
}
