using Morva.Engine;

namespace Morva.Render;

/// <summary>What a renderer hands the device for one mesh: where it stands and what it reads its lightmap from.</summary>
public readonly struct DrawContext
{
    public DrawContext(Renderer? renderer, int renderQueue, Camera? camera)
    {
        Renderer = renderer;
        RenderQueue = renderQueue;
        Camera = camera;
    }

    public Renderer? Renderer { get; }

    public int RenderQueue { get; }

    public Camera? Camera { get; }
}

/// <summary>
/// The drawing seam: render targets, viewports, matrices, meshes with materials, scissor, overlay text
/// and read-back. <see cref="RaylibRenderDevice"/> draws on the GPU; <see cref="HeadlessRenderDevice"/>
/// records the same draws without one. Pixel rectangles are from the bottom-left of the target, and
/// read-back rows run bottom-up, as textures keep them. Main thread only.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Width and height in pixels of the current target (the window when none is set).</summary>
    int TargetWidth { get; }

    int TargetHeight { get; }

    /// <summary>Starts a frame on a screen of this size; the target is the screen again.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Draws what is still queued; the frame's pixels are complete afterwards.</summary>
    void EndFrame();

    /// <summary>Makes <paramref name="target"/> (null: the screen) the target of the following draws.</summary>
    void SetTarget(RenderTexture? target);

    void SetViewport(Rect pixels);

    /// <summary>Clears the viewport's colour (when <paramref name="color"/>) and depth (when <paramref name="depth"/>).</summary>
    void Clear(bool color, bool depth, Color background);

    /// <summary>The camera of the following draws: world to view, and view to clip (OpenGL depth range).</summary>
    void SetCamera(in Matrix4x4 worldToView, in Matrix4x4 projection, Vector3 cameraPosition);

    /// <summary>Draws only inside <paramref name="pixels"/>; null draws everywhere.</summary>
    void SetScissor(Rect? pixels);

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="localToWorld"/> with <paramref name="material"/>.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, in DrawContext context);

    /// <summary>A filled rectangle over the screen, in pixels from the top-left corner (overlays drawn after the cameras).</summary>
    void FillRect(Rect fromTopLeft, Color color);

    /// <summary>One line of overlay text, top-left at (x, y) in screen pixels from the top-left corner.</summary>
    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>The size in pixels <see cref="DrawText"/> gives the text.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Reads <paramref name="area"/> of the current target into <paramref name="destination"/> (width × height
    /// pixels, rows bottom-up). False, with the destination unchanged, when there are no pixels to read.
    /// </summary>
    bool ReadPixels(Rect area, Color32[] destination);

    /// <summary>Frees what the device holds for a destroyed asset (texture, mesh, render target, material).</summary>
    void Release(EngineObject asset);
}
