using Morva.Engine;

namespace Morva.Render;

/// <summary>One mesh the camera pass handed the device, as the headless device recorded it.</summary>
public sealed record DrawRecord(
    Camera? Camera, Renderer? Renderer, Mesh Mesh, Material Material, int RenderQueue,
    Matrix4x4 LocalToWorld, Vector4? ClipRange, RenderTexture? Target, Rect Viewport, Rect? Scissor)
{
    /// <summary>The mesh's vertices in world space.</summary>
    public Vector3[] WorldVertices()
    {
        var local = Mesh.VertexSpan;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) world[i] = LocalToWorld.MultiplyPoint3x4(local[i]);
        return world;
    }
}

/// <summary>
/// The render device without a GPU: every draw is recorded with its camera, material, queue, placement,
/// clip and target, so geometry and ordering can be checked; there are no pixels to read back. Overlay
/// text is measured in the glyphs the window's device would draw. Main thread only.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private List<DrawRecord> _frame = new();
    private List<DrawRecord> _last = new();
    private List<string> _frameText = new();
    private List<string> _lastText = new();
    private List<(Rect, Color)> _frameFills = new();
    private List<(Rect, Color)> _lastFills = new();
    private RenderTexture? _target;
    private Rect _viewport;
    private Rect? _scissor;
    private int _screenWidth = 960, _screenHeight = 600;

    private readonly OverlayText _overlayText;

    /// <param name="fontPath">A font file for overlay text in place of <see cref="Font.Default"/>; null for the default.</param>
    public HeadlessRenderDevice(string? fontPath = null)
    {
        _overlayText = new OverlayText(fontPath);
        RenderDevices.Add(this);
    }

    /// <summary>The draws of the last finished frame, in the order they were made.</summary>
    public IReadOnlyList<DrawRecord> LastFrameDraws => _last;

    /// <summary>The draws made since the frame began (also those of a camera rendered by hand).</summary>
    public IReadOnlyList<DrawRecord> CurrentDraws => _frame;

    /// <summary>Filled overlay rectangles of the last finished frame (from the top-left) with their colours.</summary>
    public IReadOnlyList<(Rect Rect, Color Color)> LastFrameFills => _lastFills;

    /// <summary>Overlay lines of the last finished frame.</summary>
    public IReadOnlyList<string> LastFrameText => _lastText;

    /// <summary>The assets whose copies were released, oldest first.</summary>
    public List<EngineObject> Released { get; } = new();

    public int TargetWidth => _target?.width ?? _screenWidth;

    public int TargetHeight => _target?.height ?? _screenHeight;

    public void BeginFrame(int width, int height)
    {
        _screenWidth = width;
        _screenHeight = height;
        _frame.Clear();
        _frameText.Clear();
        _frameFills.Clear();
        _target = null;
        _scissor = null;
        _viewport = new Rect(0, 0, width, height);
    }

    public void EndFrame()
    {
        (_last, _frame) = (_frame, _last);
        (_lastText, _frameText) = (_frameText, _lastText);
        (_lastFills, _frameFills) = (_frameFills, _lastFills);
        _frame.Clear();
        _frameText.Clear();
        _frameFills.Clear();
    }

    public void SetTarget(RenderTexture? target) => _target = target;

    public void SetViewport(Rect pixels) => _viewport = pixels;

    public void Clear(bool color, bool depth, Color background) { }

    public void SetCamera(in Matrix4x4 worldToView, in Matrix4x4 projection, Vector3 cameraPosition) { }

    public void SetScissor(Rect? pixels) => _scissor = pixels;

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, in DrawContext context)
    {
        Vector4? clip = material.TryGetVector("_ClipRange", out var range) ? range : null;
        _frame.Add(new DrawRecord(context.Camera, context.Renderer, mesh, material, context.RenderQueue,
            localToWorld, clip, _target, _viewport, _scissor));
    }

    public void FillRect(Rect fromTopLeft, Color color) => _frameFills.Add((fromTopLeft, color));

    public void DrawText(string text, float x, float y, float size, Color color) => _frameText.Add(text);

    public Vector2 MeasureText(string text, float size) => _overlayText.Measure(text, size);

    public bool ReadPixels(Rect area, Color32[] destination) => false;

    public void Release(EngineObject asset) => Released.Add(asset);
}
