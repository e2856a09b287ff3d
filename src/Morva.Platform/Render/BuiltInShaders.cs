namespace Morva.Render;

/// <summary>The names, properties and queues of our own shaders; the render device holds their programs.</summary>
internal static class BuiltInShaders
{
    public const int QueueGeometry = 2000;
    public const int QueueTransparent = 3000;

    /// <summary>
    /// Widgets: texture times vertex colour. With "_ClipRange" set the draw is clipped softly: a vertex's
    /// clip position is its mesh-local (x, y) × _ClipRange.zw + _ClipRange.xy, the inside is [-1, 1], and
    /// the alpha fades over the outer 1 / "_ClipArgs".xy of it (hard edges when _ClipArgs is not set).
    /// </summary>
    public const string TransparentColored = "Unlit/Transparent Colored";

    /// <summary>Widgets whose atlas keeps alpha in a second texture "_AlphaTex".</summary>
    public const string TransparentColoredAlphaSplit = "Unlit/Transparent Colored AlphaSplit";

    /// <summary>Glyph atlases: alpha-only texture times vertex colour.</summary>
    public const string Text = "Unlit/Text";

    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>Texture times colour, alpha blended.</summary>
    public const string UnlitTransparent = "Unlit/Transparent";

    /// <summary>Model hue shift by the "_rColor".."_aColor" vectors, and its debug view.</summary>
    public const string ModelHue = "Quillfen/Model/ModelHue";
    public const string HueDebug = "Quillfen/Unlit/Hue-Debug";

    /// <summary>Texture lit by the renderer's lightmap slot (or the ambient light), fogged by distance.</summary>
    public const string Lightmapped = "Morva/Lightmapped";

    /// <summary>What a material draws with when its shader is none of ours (a bundle's): texture times colour.</summary>
    public const string Default = "Morva/Default";

    private static bool _registered;

    /// <summary>Called under the shader table's lock.</summary>
    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        string[] ui = { "_MainTex", "_Color", "_ClipRange", "_ClipArgs", "_Alpha", "_ColorAlpha" };
        string[] unlit = { "_MainTex", "_Color", "_Alpha", "_ColorAlpha" };
        string[] hue = { "_MainTex", "_Color", "_Alpha", "_ColorAlpha", "_rColor", "_gColor", "_bColor", "_aColor" };
        Shader.Register(new Shader(TransparentColored, QueueTransparent, ui, ShaderKind.TransparentColored));
        Shader.Register(new Shader(TransparentColoredAlphaSplit, QueueTransparent, ui.Append("_AlphaTex"), ShaderKind.AlphaSplit));
        Shader.Register(new Shader(Text, QueueTransparent, ui, ShaderKind.Text), "GUI/Text Shader");
        Shader.Register(new Shader(UnlitTexture, QueueGeometry, unlit, ShaderKind.Unlit));
        Shader.Register(new Shader(UnlitTransparent, QueueTransparent, unlit, ShaderKind.Unlit));
        Shader.Register(new Shader(ModelHue, QueueGeometry, hue, ShaderKind.HueShift));
        Shader.Register(new Shader(HueDebug, QueueGeometry, hue, ShaderKind.HueDebug));
        Shader.Register(new Shader(Lightmapped, QueueGeometry, unlit, ShaderKind.Lightmapped));
        Shader.Register(new Shader(Default, QueueGeometry, unlit, ShaderKind.Default));
    }
}
