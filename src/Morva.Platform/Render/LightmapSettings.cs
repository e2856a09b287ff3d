namespace Morva.Render;

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One lightmap slot: the colour lightmap the shader reads and the directional one carried with it.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;

    /// <summary>Carried with the slot; the lightmapped shader reads only the colour lightmap.</summary>
    public Texture2D? lightmapDir;
}

/// <summary>
/// The scene's lightmap slots. A renderer with <see cref="Renderer.lightmapIndex"/> i reads slot i at its
/// second UV set scaled and offset by <see cref="Renderer.lightmapScaleOffset"/>. Main thread.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = Array.Empty<LightmapData>();

    public static LightmapData[] lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? Array.Empty<LightmapData>();
    }

    public static LightmapsMode lightmapsMode { get; set; }

    /// <summary>The colour lightmap of slot <paramref name="index"/>, or null when there is none.</summary>
    public static Texture2D? ColorLightmap(int index) =>
        index >= 0 && index < _lightmaps.Length && _lightmaps[index]?.lightmapColor is { } t && t ? t : null;
}
