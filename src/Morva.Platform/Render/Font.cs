using Morva.Engine;

namespace Morva.Render;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a glyph sits in its font's atlas and how it is placed on the baseline, in pixels at <see cref="size"/>.</summary>
public struct CharacterInfo
{
    /// <summary>The character's code point.</summary>
    public int index;
    public int size;
    public FontStyle style;
    /// <summary>Pen advance after the glyph.</summary>
    public int advance;
    /// <summary>Glyph box relative to the pen on the baseline; y up. All zero for a blank glyph such as a space.</summary>
    public int minX, maxX, minY, maxY;
    /// <summary>The glyph box's corners in the atlas (v from the bottom row up); zero for a blank glyph.</summary>
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
}

/// <summary>
/// A TrueType font whose glyphs are rendered on demand into one alpha atlas (<see cref="material"/>'s
/// main texture, shader "Unlit/Text"). Ask for the characters of a text with
/// <see cref="RequestCharactersInTexture"/>, then read each with <see cref="GetCharacterInfo"/>.
/// Glyphs stay where they are placed until the atlas grows or is re-packed; then every placement
/// changes and <see cref="textureRebuilt"/> tells the users to build their geometry again.
/// Main thread.
/// </summary>
public sealed partial class Font : EngineObject
{
    /// <summary>The CJK-capable font of Debian's fonts-droid-fallback.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// Latin letters and digits for <see cref="Default"/>, whose CJK font has none of basic ASCII
    /// (Debian's fonts-dejavu-core); used when installed.
    /// </summary>
    public const string DefaultLatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Font? _default;

    // The first face gives the line metrics; a character it lacks comes from the first later face that has it.
    private readonly FreeTypeFace[] _faces;

    private Font(FreeTypeFace[] faces, string name)
    {
        _faces = faces;
        Name = name;
        _atlas = new Texture2D(InitialAtlasSize, InitialAtlasSize, TextureFormat.Alpha8, false)
        {
            name = name + " atlas",
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
        };
        _packer = new SkylinePacker(InitialAtlasSize, InitialAtlasSize);
        var shader = Shader.Find(BuiltInShaders.Text) ?? throw new InvalidOperationException($"shader {BuiltInShaders.Text} is missing");
        material = new Material(shader) { name = name + " material", mainTexture = _atlas };
    }

    /// <summary>
    /// Raised, after the request that caused it, with the font whose atlas grew or was re-packed:
    /// every earlier <see cref="CharacterInfo"/> of that font is stale. A throwing listener is logged.
    /// </summary>
    public static event Action<Font>? textureRebuilt;

    public bool dynamic => true;

    /// <summary>The size glyphs are asked for when a call passes 0.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>"Unlit/Text" with the glyph atlas as its main texture.</summary>
    public Material material { get; set; }

    /// <summary>Loads a TrueType or OpenType file; null (logged) when the file is missing or not a font.</summary>
    public static Font? CreateFromFile(string path) => CreateFromFiles(path);

    /// <summary>
    /// Loads a font file with fallback files for the characters it lacks; null (logged) when the
    /// first is missing or not a font. A fallback that cannot be read is left out (logged).
    /// </summary>
    public static Font? CreateFromFiles(string path, params string[] fallbackPaths)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fallbackPaths);
        var faces = new List<FreeTypeFace>();
        foreach (var file in fallbackPaths.Prepend(path))
        {
            var face = OpenFile(file);
            if (face is not null) faces.Add(face);
            else if (faces.Count == 0) return null;
        }
        return new Font(faces.ToArray(), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A font over the bytes of a font file (copied); null when they are no scalable font.</summary>
    public static Font? CreateFromBytes(byte[]? ttf, string name)
    {
        if (ttf is null || ttf.Length == 0) return null;
        var face = FreeTypeFace.Open(ttf);
        return face is null ? null : new Font([face], name ?? "");
    }

    private static FreeTypeFace? OpenFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"font {path} could not be read: {e.Message}");
            return null;
        }
        var face = FreeTypeFace.Open(bytes);
        if (face is null) Debug.LogWarning($"font {path} is not a font FreeType reads");
        return face;
    }

    /// <summary>
    /// The CJK-capable system font (<see cref="DefaultFontPath"/>, Latin from
    /// <see cref="DefaultLatinFontPath"/> when installed), loaded once. Throws
    /// <see cref="FileNotFoundException"/> naming the package when it is not installed.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (_default is { IsAlive: true }) return _default;
            if (!File.Exists(DefaultFontPath))
                throw new FileNotFoundException($"the default font {DefaultFontPath} is missing; install Debian's fonts-droid-fallback (scripts/setup-deps)", DefaultFontPath);
            var latin = File.Exists(DefaultLatinFontPath) ? new[] { DefaultLatinFontPath } : [];
            _default = CreateFromFiles(DefaultFontPath, latin) ?? throw new InvalidDataException($"the default font {DefaultFontPath} could not be read");
            return _default;
        }
    }

    /// <summary>Whether the font has a glyph for the character (a lone surrogate never has).</summary>
    public bool HasCharacter(char c) => IsAlive && GlyphOf(c).Index != 0;

    /// <summary>Distance from the baseline up to the top of the line, in pixels at <paramref name="size"/> (0: <see cref="fontSize"/>).</summary>
    public float GetAscent(int size) => (float)Primary.Ascender * Resolve(size) / Primary.UnitsPerEm;

    /// <summary>Distance from the baseline down to the bottom of the line, positive, in pixels at <paramref name="size"/>.</summary>
    public float GetDescent(int size) => (float)-Primary.Descender * Resolve(size) / Primary.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance in pixels at <paramref name="size"/>.</summary>
    public float GetLineHeight(int size) => (float)Primary.LineHeight * Resolve(size) / Primary.UnitsPerEm;

    /// <summary>
    /// The pen adjustment between two characters in pixels at <paramref name="size"/>, from the
    /// font's kerning table (usually negative); 0 for a pair it does not list, a font without one,
    /// or two characters drawn from different faces.
    /// </summary>
    public float GetKerning(char left, char right, int size)
    {
        if (!IsAlive) return 0f;
        var (l, r) = (GlyphOf(left), GlyphOf(right));
        if (l.Index == 0 || r.Index == 0 || l.Face != r.Face) return 0f;
        var face = _faces[l.Face];
        int units = face.Kerning(l.Index, r.Index);
        return units == 0 ? 0f : (float)units * Resolve(size) / face.UnitsPerEm;
    }

    /// <summary>Frees the face and the atlas pixels of a destroyed font; the engine's asset release calls it.</summary>
    internal void Release()
    {
        foreach (var face in _faces) face.Dispose();
        _glyphs.Clear();
        _atlas.Release();
    }

    private FreeTypeFace Primary => _faces[0];

    private int Resolve(int size) => size > 0 ? size : Math.Max(1, fontSize);

    private static void RaiseTextureRebuilt(Font font)
    {
        var handlers = textureRebuilt;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Font>)handler)(font); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
