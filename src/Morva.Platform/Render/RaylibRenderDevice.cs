using Morva.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using NMatrix = System.Numerics.Matrix4x4;

namespace Morva.Render;

/// <summary>
/// The render device of a Raylib window. Meshes go into rlgl's vertex batch in world space, so that
/// the many small quads of sprites, tiles and widgets become few draw calls; the batch is drawn
/// whenever the program, material, depth state, target, viewport or camera changes. Textures and
/// render targets are uploaded on first use and again when their <see cref="Texture.version"/> moves.
/// Construct after the window opened; main thread only.
/// </summary>
public sealed partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    // By reference: a destroyed asset compares equal to every other destroyed one.
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? _target;
    private int _screenWidth, _screenHeight;
    private Rect _viewport;
    private bool _disposed;

    private struct GpuTexture
    {
        public uint Id;
        public int Version, Width, Height;
    }

    private unsafe RenderBatch* _batch;

    /// <param name="fontPath">A font file for overlay text in place of <see cref="Font.Default"/>; null for the default.</param>
    public unsafe RaylibRenderDevice(string? fontPath = null)
    {
        _overlayText = new OverlayText(fontPath);
        // rlgl's own batch wires its vertex arrays to the default program, which has no normal: the
        // normal slot our programs read would stay unbound. A batch made while one of ours is
        // current wires all four attributes (Raylib's own drawing ignores the normal); the lightmapped
        // program is the one that surely reads the normal, so its linker kept it.
        Raylib.BeginShaderMode(ProgramOf(ShaderKind.Lightmapped).Shader);
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
        Raylib.EndShaderMode();
        Rlgl.SetRenderBatchActive(_batch);
        RenderDevices.Add(this);
    }

    public int TargetWidth => _target?.width ?? _screenWidth;

    public int TargetHeight => _target?.height ?? _screenHeight;

    public void BeginFrame(int width, int height)
    {
        _screenWidth = width;
        _screenHeight = height;
        _target = null;
        _viewport = new Rect(0, 0, width, height);
        ResetState();
    }

    public void EndFrame()
    {
        Flush();
        RestoreScreen2D();
    }

    public void SetTarget(RenderTexture? target)
    {
        if (ReferenceEquals(target, _target) && (target is null || _targets.ContainsKey(target))) return;
        Flush();
        _target = target;
        if (target is null)
        {
            Rlgl.DisableFramebuffer();
            return;
        }
        Rlgl.EnableFramebuffer(TargetOf(target).Id);
    }

    public void SetViewport(Rect pixels)
    {
        Flush();
        _viewport = pixels;
        Rlgl.Viewport((int)pixels.x, (int)pixels.y, (int)pixels.width, (int)pixels.height);
    }

    public void Clear(bool color, bool depth, Engine.Color background)
    {
        if (!color && !depth) return;
        Flush();
        // A clear ignores the viewport, so the scissor keeps it inside the camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)_viewport.x, (int)_viewport.y, (int)_viewport.width, (int)_viewport.height);
        Color32 c = background;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        if (!color) Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        if (!color) Rlgl.ColorMask(true, true, true, true);
        if (_scissor is { } s) Rlgl.Scissor((int)s.x, (int)s.y, (int)s.width, (int)s.height);
        else Rlgl.DisableScissorTest();
        _depthWrite = null;
    }

    public void SetCamera(in Engine.Matrix4x4 worldToView, in Engine.Matrix4x4 projection, Vector3 cameraPosition)
    {
        Flush();
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(worldToView));
        // Our world is left-handed and widgets face either way: nothing is culled by winding.
        Rlgl.DisableBackfaceCulling();
        _cameraPosition = cameraPosition;
        _material = null;
        _in2D = false;
    }

    private Rect? _scissor;

    public void SetScissor(Rect? pixels)
    {
        if (_scissor == pixels) return;
        Flush();
        _scissor = pixels;
        if (pixels is { } s)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)s.x, (int)s.y, (int)s.width, (int)s.height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    public unsafe bool ReadPixels(Rect area, Color32[] destination)
    {
        int x = (int)area.x, y = (int)area.y, w = (int)area.width, h = (int)area.height;
        if (w <= 0 || h <= 0 || destination.Length < w * h) return false;
        int fullW = TargetWidth, fullH = TargetHeight;
        if (x < 0 || y < 0 || x + w > fullW || y + h > fullH) return false;
        Flush();
        byte* pixels;
        bool bottomUp;
        if (_target is null)
        {
            // rlgl hands the screen back top-down; the engine's rows run bottom-up.
            pixels = Rlgl.ReadScreenPixels(fullW, fullH);
            bottomUp = false;
        }
        else
        {
            pixels = (byte*)Rlgl.ReadTexturePixels(TargetOf(_target).Texture.Id, fullW, fullH, PixelFormat.UncompressedR8G8B8A8);
            bottomUp = true;
        }
        if (pixels is null) return false;
        try
        {
            for (int row = 0; row < h; row++)
            {
                int sourceRow = bottomUp ? y + row : fullH - 1 - (y + row);
                var src = new ReadOnlySpan<Color32>(pixels + (long)sourceRow * fullW * 4, fullW).Slice(x, w);
                src.CopyTo(destination.AsSpan(row * w, w));
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        return true;
    }

    public void Release(EngineObject asset)
    {
        switch (asset)
        {
            case RenderTexture rt when _targets.Remove(rt, out var target):
                Flush();
                Raylib.UnloadRenderTexture(target);
                break;
            case Texture t when _textures.Remove(t, out var gpu):
                Flush();
                Rlgl.UnloadTexture(gpu.Id);
                break;
            case Material m:
                if (ReferenceEquals(_material, m)) _material = null;
                break;
        }
    }

    /// <summary>The GL texture of a texture, uploaded or updated when its pixels changed; 0 for none.</summary>
    private unsafe uint TextureId(Texture? texture)
    {
        if (texture is null || !texture.IsAlive) return 0;
        if (texture is RenderTexture rt) return TargetOf(rt).Texture.Id;
        if (texture is not Texture2D t2 || t2.width == 0 || t2.height == 0) return 0;
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.version) return gpu.Id;
        var pixels = t2.Pixels;
        fixed (Color32* data = pixels)
        {
            if (gpu.Id != 0 && gpu.Width == t2.width && gpu.Height == t2.height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(data, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        gpu.Version = texture.version;
        gpu.Width = t2.width;
        gpu.Height = t2.height;
        var tex = new RlTexture { Id = gpu.Id, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[texture] = gpu;
        return gpu.Id;
    }

    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var target)) return target;
        target = Raylib.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[rt] = target;
        return target;
    }

    /// <summary>Back to what Raylib's own 2D drawing expects: the screen, top-left origin, no depth.</summary>
    private void RestoreScreen2D()
    {
        Flush();
        Rlgl.DisableFramebuffer();
        _target = null;
        Rlgl.DisableScissorTest();
        _scissor = null;
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, _screenWidth, _screenHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndShaderMode();
        _textBound = false;
        ResetState();
        _in2D = true;
    }

    /// <summary>rlgl keeps matrices as column-vector maths in System.Numerics fields: element (row, column) is M(row+1)(column+1).</summary>
    private static NMatrix ToRaylib(in Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>Closes the open primitive and draws what the batch holds.</summary>
    private void Flush()
    {
        EndPrimitive();
        Rlgl.DrawRenderBatchActive();
        _batchVertices = 0;
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RenderDevices.Remove(this);
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
        foreach (var gpu in _textures.Values) Rlgl.UnloadTexture(gpu.Id);
        foreach (var target in _targets.Values) Raylib.UnloadRenderTexture(target);
        _textures.Clear();
        _targets.Clear();
        UnloadPrograms();
    }
}
