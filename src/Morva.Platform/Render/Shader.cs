using Morva.Engine;

namespace Morva.Render;

/// <summary>Our GLSL programs; every shader draws with one of them.</summary>
internal enum ShaderKind { Default, Unlit, TransparentColored, AlphaSplit, Text, HueShift, HueDebug, Lightmapped }

/// <summary>
/// A shader found by name among our own built-in set (and aliases such as "GUI/Text Shader").
/// It names the properties a material may hold and the render queue it draws in by default.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _properties;

    internal Shader(string name, int renderQueue, IEnumerable<string> properties)
        : this(name, renderQueue, properties, ShaderKind.Default) { }

    internal Shader(string name, int renderQueue, IEnumerable<string> properties, ShaderKind kind)
    {
        Name = name;
        this.renderQueue = renderQueue;
        Kind = kind;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public int renderQueue { get; }

    /// <summary>Which of our programs draws it; shaders of other names draw with the default one.</summary>
    internal ShaderKind Kind { get; }

    public bool isSupported => IsAlive;

    public bool HasProperty(string name) => _properties.Contains(name);

    public IReadOnlyCollection<string> Properties => _properties;

    /// <summary>The shader of that name, or null when there is none (as the engine answers).</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName)
        {
            BuiltInShaders.EnsureRegistered();
            return ByName.TryGetValue(name, out var s) && s ? s : null;
        }
    }

    /// <summary>Adds a shader under its name and any aliases; used by the built-in set and by bundles.</summary>
    internal static void Register(Shader shader, params string[] aliases)
    {
        lock (ByName)
        {
            ByName[shader.Name] = shader;
            foreach (var alias in aliases) ByName[alias] = shader;
        }
    }
}
