using System.Collections;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Hue shift of a model: four parameter sets (R, G, B, A channels; x, y, z in [0, 6], w in [0, 1]) written to
/// the hue shader's "_rColor" to "_aColor" on the renderer's own material instance. Main thread.
/// </summary>
public sealed class ModelHSV : Behaviour
{
    public static readonly Vector4 DefaultShift = new(0f, 1f, 1f, 0f);

    public const string ModelHueShader = "Quillfen/Model/ModelHue";
    public const string DebugHueShader = "Quillfen/Unlit/Hue-Debug";

    public Vector4 _RHueShift = DefaultShift;
    public Vector4 _GHueShift = DefaultShift;
    public Vector4 _BHueShift = DefaultShift;
    public Vector4 _AHueShift = DefaultShift;

    [NonSerialized] private Renderer? _renderer;
    [NonSerialized] private Material? _material;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        _material = _renderer ? _renderer!.material : null;
        Write(_RHueShift, _GHueShift, _BHueShift, _AHueShift);
    }

    protected override void OnDestroy()
    {
        if (_material is { IsAlive: true } material) DestroyImmediate(material);
        _material = null;
    }

    /// <summary>Clamps and stores the four sets, then writes them to the material.</summary>
    public void SetupHueShift(Vector4 r, Vector4 g, Vector4 b, Vector4 a)
    {
        _RHueShift = Clamp(r);
        _GHueShift = Clamp(g);
        _BHueShift = Clamp(b);
        _AHueShift = Clamp(a);
        Write(_RHueShift, _GHueShift, _BHueShift, _AHueShift);
    }

    /// <summary>
    /// "r;g;b;a" (each "x,y,z,w"), or "r;g;b" with the alpha set at its default; an empty text resets all
    /// four. Any other count logs "colorParams is error" and changes nothing.
    /// </summary>
    public void SetupColorParams(string? colorParams)
    {
        if (string.IsNullOrEmpty(colorParams))
        {
            SetupHueShift(DefaultShift, DefaultShift, DefaultShift, DefaultShift);
            return;
        }
        var parts = colorParams.Split(';');
        if (parts.Length is not (3 or 4))
        {
            GameDebug.LogError("colorParams is error");
            return;
        }
        var a = parts.Length == 4 ? VectorHelper.ParseToVector4(parts[3], DefaultShift) : DefaultShift;
        SetupHueShift(VectorHelper.ParseToVector4(parts[0], DefaultShift), VectorHelper.ParseToVector4(parts[1], DefaultShift),
            VectorHelper.ParseToVector4(parts[2], DefaultShift), a);
    }

    /// <summary>Switches the material between the debug and the model hue shader.</summary>
    public void ChangeDebugMode(bool active)
    {
        if (_material is not { IsAlive: true } material) return;
        if (Shader.Find(active ? DebugHueShader : ModelHueShader) is { } shader) material.shader = shader;
    }

    /// <summary>Writes zeros, then the stored sets a frame later, so the shader sees a change.</summary>
    public void RefreshModelHueMatrix()
    {
        if (!IsAlive || !gameObject.activeInHierarchy) return;
        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        Write(Vector4.zero, Vector4.zero, Vector4.zero, Vector4.zero);
        yield return null;
        Write(_RHueShift, _GHueShift, _BHueShift, _AHueShift);
    }

    /// <summary>The hue rotation matrix for H degrees, saturation S and value V (rows 0 to 2; row 3 zero).</summary>
    public static Matrix4x4 GenerateHSVMatrix(float H, float S, float V)
    {
        float h = H * MathF.PI / 180f, a = S * V * MathF.Cos(h), b = S * V * MathF.Sin(h);
        var m = Matrix4x4.zero;
        SetRow(ref m, 0, 0.299f * V + 0.701f * a + 0.168f * b, 0.587f * V - 0.587f * a + 0.330f * b, 0.114f * V - 0.114f * a - 0.497f * b);
        SetRow(ref m, 1, 0.299f * V - 0.299f * a - 0.328f * b, 0.587f * V + 0.413f * a + 0.035f * b, 0.114f * V - 0.114f * a + 0.292f * b);
        SetRow(ref m, 2, 0.299f * V - 0.300f * a + 1.250f * b, 0.587f * V - 0.588f * a - 1.050f * b, 0.114f * V + 0.886f * a - 0.203f * b);
        return m;
    }

    private static void SetRow(ref Matrix4x4 m, int row, float c0, float c1, float c2)
    {
        m[row, 0] = c0;
        m[row, 1] = c1;
        m[row, 2] = c2;
    }

    private static Vector4 Clamp(Vector4 v) =>
        new(Math.Clamp(v.x, 0f, 6f), Math.Clamp(v.y, 0f, 6f), Math.Clamp(v.z, 0f, 6f), Math.Clamp(v.w, 0f, 1f));

    private void Write(Vector4 r, Vector4 g, Vector4 b, Vector4 a)
    {
        if (_material is not { IsAlive: true } material) return;
        material.SetVector("_rColor", r);
        material.SetVector("_gColor", g);
        material.SetVector("_bColor", b);
        material.SetVector("_aColor", a);
    }
}
