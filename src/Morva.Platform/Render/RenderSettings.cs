using Morva.Engine;

namespace Morva.Render;

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// The scene's ambient light and fog, read by the lightmapped shader: the ambient colour lights what has
/// no lightmap, fog blends toward <see cref="fogColor"/> with the distance from the camera. Main thread.
/// </summary>
public static class RenderSettings
{
    public static AmbientMode ambientMode { get; set; }
    public static Color ambientLight { get; set; }
    public static float ambientIntensity { get; set; }
    public static Color ambientEquatorColor { get; set; }
    public static Color ambientGroundColor { get; set; }
    public static Color ambientSkyColor { get; set; }
    public static int defaultReflectionResolution { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static float fogDensity { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    public static FogMode fogMode { get; set; }
    public static float haloStrength { get; set; }

    static RenderSettings()
    {
        Reset();
        RunState.Join(Reset);
    }

    /// <summary>The ambient colour a surface without a lightmap receives, intensity applied.</summary>
    public static Color ambientColor
    {
        get
        {
            var c = ambientMode switch
            {
                AmbientMode.Trilight => (ambientSkyColor + ambientEquatorColor + ambientGroundColor) * (1f / 3f),
                AmbientMode.Skybox => ambientSkyColor,
                _ => ambientLight,
            };
            return new Color(c.r * ambientIntensity, c.g * ambientIntensity, c.b * ambientIntensity, 1f);
        }
    }

    /// <summary>A new scene's settings: flat white ambient light, no fog.</summary>
    public static void Reset()
    {
        ambientMode = AmbientMode.Flat;
        ambientLight = Color.white;
        ambientIntensity = 1f;
        ambientSkyColor = new Color(0.212f, 0.227f, 0.259f, 1f);
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f, 1f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f, 1f);
        defaultReflectionResolution = 128;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        fogMode = FogMode.ExponentialSquared;
        haloStrength = 0.5f;
        LightmapSettings.lightmaps = Array.Empty<LightmapData>();
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
    }
}
