using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// The frame's render step: every enabled camera by depth draws the renderers its culling mask sees,
/// then the <see cref="Overlay"/>'s lines go over the screen. Within a camera, renderers are drawn by
/// render queue, then sorting order, then back to front along the camera's forward axis (the 2D world
/// places map, effects and characters by z), then in the order they were made. Main thread only.
/// </summary>
public sealed class CameraPass : IFrameRenderer
{
    private static readonly List<Camera> Cameras = new();
    private static DrawItem[] _items = new DrawItem[256];

    public CameraPass(DebugOverlay overlay) => Overlay = overlay;

    public DebugOverlay Overlay { get; }

    public void Render(IWindowBackend window)
    {
        if (window is not IRenderWindow { Device: var device }) return;
        Camera.SortedByDepth(Cameras);
        bool screenCamera = false;
        foreach (var c in Cameras) screenCamera |= c.targetTexture is null;
        if (!screenCamera)
        {
            device.SetTarget(null);
            device.SetViewport(new Rect(0, 0, window.Width, window.Height));
            device.Clear(true, true, DebugOverlay.ToColor(Overlay.Background));
        }
        foreach (var camera in Cameras)
        {
            try { RenderCamera(device, camera); } catch (Exception e) { World.Report(e); }
        }
        Cameras.Clear();
        device.SetTarget(null);
        device.SetScissor(null);
        device.SetViewport(new Rect(0, 0, window.Width, window.Height));
        try { DrawScreenOverlays(device); } catch (Exception e) { World.Report(e); }
        DrawOverlay(Overlay, device, window.Width, window.Height);
    }

    /// <summary>Draws the overlay's lines centred on a screen of the given size, over what is there.</summary>
    public static void DrawOverlay(DebugOverlay overlay, IRenderDevice device, int width, int height)
    {
        var lines = overlay.Lines;
        if (lines.Count == 0) return;
        float lineHeight = overlay.TextSize * 1.25f;
        float top = (height - lineHeight * lines.Count) / 2f;
        var color = DebugOverlay.ToColor(overlay.TextColor);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = device.MeasureText(lines[i], overlay.TextSize).x;
            device.DrawText(lines[i], (width - w) / 2f, top + i * lineHeight, overlay.TextSize, color);
        }
    }

    /// <summary>The device stand-ins' full-screen layers (movie, web view), newest last so it lies on top.</summary>
    private static void DrawScreenOverlays(IRenderDevice device)
    {
        var visible = ScreenOverlays.Visible;
        for (int i = 0; i < visible.Count; i++) DrawScreenOverlay(device, visible[i]);
    }

    // Its own method: the measuring closure captures the device, and a frame without overlays must not allocate it.
    private static void DrawScreenOverlay(IRenderDevice device, IScreenOverlay o)
    {
        device.FillRect(ScreenOverlays.TopLeftRect(o), o.Fill);
        foreach (var p in ScreenOverlays.LayoutText(o, (t, s) => device.MeasureText(t, s).x))
            device.DrawText(p.Text, p.X, p.YFromTop, p.Size, p.Color);
    }

    /// <summary>Draws one camera into its target (the screen when it has none) and leaves that target set.</summary>
    public static void RenderCamera(IRenderDevice device, Camera camera)
    {
        device.SetTarget(camera.targetTexture);
        device.SetScissor(null);
        device.SetViewport(camera.pixelRect);
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                device.Clear(true, true, camera.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, camera.backgroundColor);
                break;
        }
        var worldToView = camera.worldToCameraMatrix;
        device.SetCamera(worldToView, camera.projectionMatrix, camera.transform.position);
        int count = Collect(camera.cullingMask, worldToView);
        // Renderers often arrive in drawing order already (one queue, made back to front): skip the sort then.
        if (!InOrder(count)) Array.Sort(_items, 0, count, DrawItem.Order);
        var context = default(DrawContext);
        for (int i = 0; i < count; i++)
        {
            ref var item = ref _items[i];
            context = new DrawContext(item.Renderer, item.Queue, camera);
            device.DrawMesh(item.Mesh, item.Renderer.MeshToWorld, item.Material, context);
            item = default;
        }
    }

    private static bool InOrder(int count)
    {
        for (int i = 1; i < count; i++)
            if (DrawItem.Order.Compare(_items[i - 1], _items[i]) > 0) return false;
        return true;
    }

    private static int Collect(int cullingMask, in Matrix4x4 worldToView)
    {
        var all = Renderer.All;
        int count = 0, kept = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsAlive) continue;
            all[kept++] = r;
            if (!r.enabled || !r.IsAttached) continue;
            var go = r.gameObject;
            if (!go.activeInHierarchy || (cullingMask & (1 << go.layer)) == 0) continue;
            // The mesh first: a sprite picks its shared material when it builds its quad.
            var mesh = r.GetMesh();
            if (mesh is null || mesh.vertexCount == 0) continue;
            var material = r.sharedMaterial;
            if (material is null || !material.IsAlive) continue;
            var p = r.transform.position;
            float z = worldToView.m20 * p.x + worldToView.m21 * p.y + worldToView.m22 * p.z + worldToView.m23;
            if (count == _items.Length) Array.Resize(ref _items, count * 2);
            _items[count++] = new DrawItem(r, mesh, material, material.renderQueue, r.sortingOrder, z, kept - 1);
        }
        all.RemoveRange(kept, all.Count - kept);
        return count;
    }

    private readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, Material Material, int Queue, int SortingOrder, float Z, int Made)
    {
        public static readonly IComparer<DrawItem> Order = Comparer<DrawItem>.Create(static (a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
            return a.Made.CompareTo(b.Made);
        });
    }
}
