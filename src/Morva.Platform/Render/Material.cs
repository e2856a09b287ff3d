/*
 * Keeps a material's values by name in three dictionaries, for textures, vectors and floats;
 * colours share the vector one and ints the float one. The typed properties and the Set and Get
 * pairs are thin fronts over them. Each setter raises version, which the drawing code compares
 * with the number it saw last, so a changed material is set up again before it draws.
 */
using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// A shader with named properties (textures, colours, vectors, floats) and a render queue.
/// <see cref="renderQueue"/> is the shader's own until set. Main thread.
/// </summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, queue and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        // Copied entry by entry into this material's own dictionaries, so later sets on one do not
        // show on the other; the textures themselves are shared, and version stays 0.
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    /// <summary>
    /// Null is ignored, since renderQueue and HasProperty read the shader without a check. Values
    /// already set stay when the shader changes.
    /// </summary>
    public Shader shader { get => _shader; set { if (value is not null) { _shader = value; version++; } } }

    /// <summary>The queue it draws in: the shader's unless set; -1 goes back to the shader's.</summary>
    public int renderQueue { get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue; set { _renderQueue = value; version++; } }

    /// <summary>Bumped on every property change.</summary>
    public int version { get; private set; }

    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>Whether the shader declares the property, or it has been set on this material.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetTexture(string name, Texture? texture) { _textures[name] = texture; version++; }

    /// <summary>
    /// A texture that no longer tests true reads as null, but its key stays, so HasProperty still
    /// finds it.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t ? t : null;

    public void SetColor(string name, Color color) => SetVector(name, color);

    /// <summary>
    /// Only _Color reads white when unset; another name gives all zeros, and GetVector gives zeros
    /// even for _Color.
    /// </summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? v : (name == "_Color" ? Color.white : default(Color));

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; version++; }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public void SetFloat(string name, float value) { _floats[name] = value; version++; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction, so 2.9 gives 2; whole numbers above 16,777,216 may already have
    /// been rounded when stored as floats.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>
    /// Scale (x, y) and offset (z, w) share one vector, so the other half is read first and written
    /// back. With scale (2, 2), an offset of (0.5, 0) stores (2, 2, 0.5, 0).
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) { var st = ScaleOffset(name); SetVector(name + "_ST", new Vector4(st.x, st.y, offset.x, offset.y)); }

    public Vector2 GetTextureOffset(string name) { var st = ScaleOffset(name); return new Vector2(st.z, st.w); }

    public void SetTextureScale(string name, Vector2 scale) { var st = ScaleOffset(name); SetVector(name + "_ST", new Vector4(scale.x, scale.y, st.z, st.w)); }

    public Vector2 GetTextureScale(string name) { var st = ScaleOffset(name); return new Vector2(st.x, st.y); }

    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    public IEnumerable<string> VectorPropertyNames => _vectors.Keys;

    public IEnumerable<string> FloatPropertyNames => _floats.Keys;

    /// <summary>
    /// Unset means scale 1 and offset 0, which leaves UVs as they are.
    /// </summary>
    private Vector4 ScaleOffset(string name) => _vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
}
