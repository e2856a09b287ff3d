namespace Morva.Render;

/// <summary>The names, properties and queues of our own shaders; the render device holds their programs.</summary>
internal static class BuiltInShaders
{
    public const int QueueGeometry = 2000;
    public const int QueueTransparent = 3000;

    /// <summary>Widgets: texture times vertex colour; "_ClipRange"/"_ClipArgs" set means soft clipping.</summary>
    public const string TransparentColored = "Unlit/Transparent Colored";

    /// <summary>Widgets whose atlas keeps alpha in a second texture "_AlphaTex".</summary>
    public const string TransparentColoredAlphaSplit = "Unlit/Transparent Colored AlphaSplit";

    /// <summary>Glyph atlases: alpha-only texture times vertex colour.</summary>
    public const string Text = "Unlit/Text";

    public const string UnlitTexture = "Unlit/Texture";

    private static bool _registered;

    /// <summary>Called under the shader table's lock.</summary>
    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        string[] ui = { "_MainTex", "_Color", "_ClipRange", "_ClipArgs", "_Alpha", "_ColorAlpha" };
        Shader.Register(new Shader(TransparentColored, QueueTransparent, ui));
        Shader.Register(new Shader(TransparentColoredAlphaSplit, QueueTransparent, ui.Append("_AlphaTex")));
        Shader.Register(new Shader(Text, QueueTransparent, ui), "GUI/Text Shader");
        Shader.Register(new Shader(UnlitTexture, QueueGeometry, new[] { "_MainTex", "_Color" }));
    }
}
