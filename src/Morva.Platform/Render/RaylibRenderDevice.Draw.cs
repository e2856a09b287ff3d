/*
 * Turns meshes into vertices in rlgl's batch: DrawMesh first lets Apply set the material's state,
 * then transforms the vertices on the CPU and pushes them through Vertex, with Room keeping the
 * right primitive open and space in the batch. Draws with the same state pile up in one batch;
 * Apply flushes it before changing anything, because queued vertices are drawn with whatever state
 * holds at that moment. The remembered fields must therefore match rlgl's real state, and
 * ResetState drops them when they may not. Shader programs are compiled on first use and kept
 * until UnloadPrograms.
 */
using Morva.Engine;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Morva.Render;

public sealed partial class RaylibRenderDevice
{
    /// <summary>
    /// OpenGL's values for triangles and quads, passed to rlgl as the mode.
    /// </summary>
    private const int Triangles = 0x0004;
    private const int Quads = 0x0007;
    // Vertices pushed between two checks of the batch's room; a check that draws the batch loses the extra samplers.
    private const int ChunkVertices = 3 * 1024;
    // The batch holds 8192 quads; the margin covers the vertices rlgl adds to align a change of primitive.
    private const int BatchVertices = 8192 * 4 - 64;

    // The primitive rlgl is collecting (0: none) and the vertices added since the batch was last drawn.
    private int _openMode;
    private int _batchVertices;
    /// <summary>
    /// Kept with its version so that Apply notices a texture changed or destroyed while the
    /// material itself stayed the same.
    /// </summary>
    private Texture? _mainTextureObject;
    private int _mainTextureVersion;

    private readonly Dictionary<ShaderKind, Program> _programs = new();
    /// <summary>
    /// Scratch space for world positions, reused by each mesh; entries past the current mesh's
    /// vertex count are left over from earlier ones.
    /// </summary>
    private Vector3[] _world = new Vector3[256];
    private Vector3 _cameraPosition;

    // What the batch was last set up for; a draw with anything else draws the batch first.
    private Material? _material;
    private int _materialVersion;
    private Renderer? _lightmapOwner;
    private bool? _depthWrite;
    private bool _blend;
    private Program? _program;
    private uint _mainTexture, _alphaTexture, _lightmapTexture;
    private Vector4 _mainST;
    private Vector4 _clipRange;
    private bool _clip;
    private Vector4 _lightmapST;

    /// <summary>
    /// One compiled shader with its uniform locations; raylib gives -1 for a name the program
    /// lacks, and SetVec4 and SetFloat skip those.
    /// </summary>
    private sealed class Program
    {
        public RlShader Shader;
        public int Tint, ClipArgs, AlphaTex, Lightmap, UseLightmap, Ambient, CameraPos, FogColor, FogParams;
        public int HueR, HueG, HueB, HueA, DebugView;
    }

    public void DrawMesh(Mesh mesh, in Engine.Matrix4x4 localToWorld, Material material, in DrawContext context)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        if (verts.Length == 0 || tris.Length < 3) return;
        Apply(material, context);

        if (_world.Length < verts.Length) Array.Resize(ref _world, Math.Max(verts.Length, _world.Length * 2));
        for (int i = 0; i < verts.Length; i++) _world[i] = localToWorld.MultiplyPoint3x4(verts[i]);
        var uv = mesh.UvSpan;
        var uv2 = mesh.Uv2Span;
        var colors = mesh.ColorSpan;
        // Clipping and lightmapping both travel in the vertex normal, so a draw has one or the
        // other: 1 sends clip coordinates, 2 lightmap UVs, 0 leaves the normal alone.
        int extra = _clip ? 1 : _program!.UseLightmap >= 0 ? 2 : 0;

        if (IsQuads(mesh))
        {
            int quads = tris.Length / 6;
            // Whole quads go in chunks of 3072 / 4 = 768, so 1000 quads take two rounds, 768 and
            // 232, and no quad is split by a batch draw.
            for (int q = 0; q < quads; q += ChunkVertices / 4)
            {
                int end = Math.Min(quads, q + ChunkVertices / 4);
                Room((end - q) * 4, Quads, meshTexture: true);
                for (int k = q; k < end; k++)
                {
                    // IsQuads has proved the pattern, so the first of six indices names all four
                    // corners.
                    int b = tris[k * 6];
                    for (int v = b; v < b + 4; v++) Vertex(v, verts, uv, uv2, colors, extra);
                }
            }
            return;
        }
        // Leftover indices that make no full triangle are dropped: 8 indices draw 6.
        int count = tris.Length - tris.Length % 3;
        for (int t = 0; t < count; t += ChunkVertices)
        {
            int end = Math.Min(count, t + ChunkVertices);
            Room(end - t, Triangles, meshTexture: true);
            for (int k = t; k < end; k++)
            {
                int v = tris[k];
                // The unsigned cast makes a negative index huge, so one test covers both ends. A
                // bad index draws vertex 0 instead, keeping the count of three per triangle.
                if ((uint)v < (uint)verts.Length) Vertex(v, verts, uv, uv2, colors, extra);
                else Vertex(0, verts, uv, uv2, colors, extra);
            }
        }
    }

    private void Vertex(int v, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector2> uv2, ReadOnlySpan<Color32> colors, int extra)
    {
        var c = v < colors.Length ? colors[v] : new Color32(255, 255, 255, 255);
        // rlgl attaches the current colour, UV and normal when rlVertex3f is called, so the
        // position goes last.
        RlglVertices.rlColor4ub(c.r, c.g, c.b, c.a);
        var t = v < uv.Length ? uv[v] : default;
        RlglVertices.rlTexCoord2f(t.x * _mainST.x + _mainST.z, t.y * _mainST.y + _mainST.w);
        if (extra == 1)
        {
            // Uses the mesh's local position, not the world one: x = 50 with scale 0.01 and offset
            // 0 gives 0.5.
            var p = verts[v];
            RlglVertices.rlNormal3f(p.x * _clipRange.z + _clipRange.x, p.y * _clipRange.w + _clipRange.y, 1f);
        }
        else if (extra == 2)
        {
            // Without a second UV the first is used, before the main texture's scale and offset.
            var l = v < uv2.Length ? uv2[v] : t;
            RlglVertices.rlNormal3f(l.x * _lightmapST.x + _lightmapST.z, l.y * _lightmapST.y + _lightmapST.w, 1f);
        }
        var w = _world[v];
        RlglVertices.rlVertex3f(w.x, w.y, w.z);
    }

    /// <summary>
    /// Opens <paramref name="mode"/> (meshes of one state share one primitive) and makes room for the
    /// vertices; when that drew the batch, the extra textures are bound again.
    /// </summary>
    private void Room(int vertices, int mode, bool meshTexture = false)
    {
        if (_openMode != mode)
        {
            EndPrimitive();
            Rlgl.Begin(mode);
            // rlgl starts a draw of another mode on its default texture: a mesh binds its material's again.
            if (meshTexture) Rlgl.SetTexture(_mainTexture != 0 ? _mainTexture : Rlgl.GetTextureIdDefault());
            _openMode = mode;
            _batchVertices += 4;
        }
        // With 30,000 vertices counted, a chunk of 3,072 would reach 33,072, past the limit of
        // 32,704, so rlgl is asked for room.
        if (_batchVertices + vertices >= BatchVertices)
        {
            if (Rlgl.CheckRenderBatchLimit(vertices)) BindSamplers();
            _batchVertices = 0;
        }
        _batchVertices += vertices;
    }

    private void EndPrimitive()
    {
        if (_openMode == 0) return;
        Rlgl.End();
        _openMode = 0;
    }

    /// <summary>Whether every group of six indices is the quad (b, b+1, b+2, b+2, b+3, b): quads take four batch vertices, not six.</summary>
    private static bool IsQuads(Mesh mesh)
    {
        if (mesh.ShapeVersion == mesh.version) return mesh.IsQuads;
        var tris = mesh.TriangleSpan;
        int n = mesh.vertexCount;
        bool quads = tris.Length % 6 == 0;
        for (int i = 0; quads && i < tris.Length; i += 6)
        {
            int b = tris[i];
            // For 4, 5, 6, 6, 7, 4 the base is 4 and the mesh needs at least 8 vertices; this
            // range test is why DrawMesh need not check quad indices again.
            quads = b >= 0 && b + 3 < n && tris[i + 1] == b + 1 && tris[i + 2] == b + 2 && tris[i + 3] == b + 2 && tris[i + 4] == b + 3 && tris[i + 5] == b;
        }
        mesh.IsQuads = quads;
        mesh.ShapeVersion = mesh.version;
        return quads;
    }

    private void Apply(Material material, in DrawContext context)
    {
        var kind = material.shader.Kind;
        // Only lightmapped draws depend on the renderer; leaving it null otherwise lets different
        // renderers share a batch.
        var owner = kind == ShaderKind.Lightmapped ? context.Renderer : null;
        // Queue 2499 still writes depth; 2500 does not, and is blended whatever its shader kind.
        bool depthWrite = context.RenderQueue < 2500;
        if (ReferenceEquals(material, _material) && material.version == _materialVersion && ReferenceEquals(owner, _lightmapOwner)
            && _depthWrite == depthWrite && (_mainTextureObject is null || (_mainTextureObject.version == _mainTextureVersion && _mainTextureObject.IsAlive)))
            return;
        // Must come before any state below changes, or queued vertices would be drawn with the new
        // material's state.
        Flush();
        _material = material;
        _materialVersion = material.version;
        _lightmapOwner = owner;

        if (_depthWrite != depthWrite)
        {
            _depthWrite = depthWrite;
            Rlgl.EnableDepthTest();
            if (depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        bool blend = !depthWrite || kind is ShaderKind.TransparentColored or ShaderKind.AlphaSplit or ShaderKind.Text;
        if (blend != _blend)
        {
            _blend = blend;
            if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        }

        var program = ProgramOf(kind);
        _program = program;
        Raylib.BeginShaderMode(program.Shader);
        _textBound = false;
        var shader = program.Shader;

        // The tint is a product: an alpha of 0.5 in _Color and 0.5 in _ColorAlpha gives 0.25.
        var tint = material.HasProperty("_Color") || material.TryGetVector("_Color", out _) ? (Vector4)material.color : Vector4.one;
        if (material.TryGetVector("_Alpha", out var alpha)) tint = Vector4.Scale(tint, alpha);
        if (material.TryGetVector("_ColorAlpha", out var colorAlpha)) tint = Vector4.Scale(tint, colorAlpha);
        SetVec4(shader, program.Tint, tint);

        // The three kinds form one pattern, so clipping needs both a clip range on the material
        // and one of these kinds.
        _clip = material.TryGetVector("_ClipRange", out _clipRange) && kind is ShaderKind.TransparentColored or ShaderKind.AlphaSplit or ShaderKind.Text;
        var clipArgs = material.TryGetVector("_ClipArgs", out var args) ? args : new Vector4(1000f, 1000f, 0, 1);
        // The third component carries the clip flag, in place of what the material stored there.
        SetVec4(shader, program.ClipArgs, new Vector4(clipArgs.x, clipArgs.y, _clip ? 1f : 0f, 0f));

        _mainTextureObject = material.mainTexture;
        _mainTextureVersion = _mainTextureObject?.version ?? 0;
        _mainTexture = TextureId(_mainTextureObject);
        _mainST = material.TryGetVector("_MainTex_ST", out var st) ? st : new Vector4(1, 1, 0, 0);
        Rlgl.SetTexture(_mainTexture != 0 ? _mainTexture : Rlgl.GetTextureIdDefault());
        _alphaTexture = kind == ShaderKind.AlphaSplit ? TextureId(material.GetTexture("_AlphaTex")) : 0;

        if (kind is ShaderKind.HueShift or ShaderKind.HueDebug)
        {
            var neutral = new Vector4(0, 1, 1, 0);
            SetVec4(shader, program.HueR, material.TryGetVector("_rColor", out var r) ? r : neutral);
            SetVec4(shader, program.HueG, material.TryGetVector("_gColor", out var g) ? g : neutral);
            SetVec4(shader, program.HueB, material.TryGetVector("_bColor", out var b) ? b : neutral);
            SetVec4(shader, program.HueA, material.TryGetVector("_aColor", out var a) ? a : neutral);
            SetFloat(shader, program.DebugView, kind == ShaderKind.HueDebug ? 1f : 0f);
        }
        if (kind == ShaderKind.Lightmapped)
        {
            var lightmap = owner is null ? null : LightmapSettings.ColorLightmap(owner.lightmapIndex);
            _lightmapTexture = TextureId(lightmap);
            _lightmapST = owner?.lightmapScaleOffset ?? new Vector4(1, 1, 0, 0);
            SetFloat(shader, program.UseLightmap, _lightmapTexture != 0 ? 1f : 0f);
            SetVec4(shader, program.Ambient, RenderSettings.ambientColor);
            SetVec4(shader, program.CameraPos, new Vector4(_cameraPosition.x, _cameraPosition.y, _cameraPosition.z, 0), 3);
            SetVec4(shader, program.FogColor, RenderSettings.fogColor);
            float mode = RenderSettings.fog ? (float)RenderSettings.fogMode : 0f;
            SetVec4(shader, program.FogParams, new Vector4(mode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        }
        else
        {
            // Cleared so that BindSamplers does not bind the previous material's lightmap after a
            // batch draw.
            _lightmapTexture = 0;
        }
        BindSamplers();
    }

    private void BindSamplers()
    {
        if (_program is null) return;
        if (_alphaTexture != 0 && _program.AlphaTex >= 0) Rlgl.SetUniformSampler(_program.AlphaTex, _alphaTexture);
        if (_lightmapTexture != 0 && _program.Lightmap >= 0) Rlgl.SetUniformSampler(_program.Lightmap, _lightmapTexture);
    }

    /// <summary>
    /// The parameter v lives on the stack, so its address can be taken without pinning and holds
    /// for the call.
    /// </summary>
    private static unsafe void SetVec4(RlShader shader, int location, Vector4 v, int components = 4)
    {
        if (location < 0) return;
        var type = components == 3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec4;
        Raylib.SetShaderValue(shader, location, &v, type);
    }

    private static unsafe void SetFloat(RlShader shader, int location, float value)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);
    }

    private Program ProgramOf(ShaderKind kind)
    {
        if (_programs.TryGetValue(kind, out var program)) return program;
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment(kind));
        // Thrown before the program is stored, so the next draw of this kind tries to compile
        // again.
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"the {kind} shader program did not compile");
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        program = new Program
        {
            Shader = shader,
            Tint = Loc("tint"), ClipArgs = Loc("clipArgs"), AlphaTex = Loc("alphaTex"), Lightmap = Loc("lightmap"),
            UseLightmap = Loc("useLightmap"), Ambient = Loc("ambient"), CameraPos = Loc("cameraPos"),
            FogColor = Loc("fogColor"), FogParams = Loc("fogParams"),
            HueR = Loc("hueR"), HueG = Loc("hueG"), HueB = Loc("hueB"), HueA = Loc("hueA"), DebugView = Loc("debugView"),
        };
        _programs[kind] = program;
        return program;
    }

    /// <summary>Forgets what the batch was set up for (a new frame, or Raylib drew with its own state).</summary>
    private void ResetState()
    {
        // No material equals null, so the next Apply sets everything up; the null depth flag
        // matches neither true nor false.
        _material = null;
        _lightmapOwner = null;
        _depthWrite = null;
        // Taken as on: the next opaque draw switches blending off, a blended one leaves it.
        _blend = true;
        _program = null;
        _mainTextureObject = null;
    }

    private void UnloadPrograms()
    {
        foreach (var program in _programs.Values) Raylib.UnloadShader(program.Shader);
        // Emptied so that ProgramOf compiles anew instead of handing out unloaded shaders.
        _programs.Clear();
    }
}
