using Morva.Engine;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>A 3D map's configuration, "Map3d/{id}/map3d_config_{id}.bytes": {"mapid": id}.</summary>
[Serializable]
public sealed class Map3DConfig
{
    public int mapid;

    public byte[] ToJson() => System.Text.Encoding.UTF8.GetBytes("{\"mapid\":" + mapid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
}

/// <summary>One mesh renderer's lightmap slot and its scale (x, y) and offset (z, w).</summary>
[Serializable]
public sealed class Map3DModelLightData
{
    public int index;
    public Vector4 scaleOffset;
}

/// <summary>The scene render settings baked with a lightmap set, in the order they are applied from.</summary>
[Serializable]
public sealed class Map3DRenderData
{
    public LightmapsMode lightmapMode;
    public AmbientMode ambientMode = AmbientMode.Flat;
    public Color ambientLight = Color.white;
    public float ambientIntensity = 1f;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public Color ambientSkyColor;
    public int defaultReflectionResolution = 128;
    public bool fog;
    public Color fogColor;
    public float fogDensity;
    public float fogEndDistance;
    public FogMode fogMode = FogMode.Linear;
    public float fogStartDistance;
    public float haloStrength;
}

/// <summary>
/// A lightmap set, the component of "Map3d/{id}/lightmap_{id}_{lm}.prefab": the render settings, the
/// directional ("near") and colour ("far") lightmaps by index, and one entry per mesh renderer of the map's
/// model in the order <c>GetComponentsInChildren&lt;MeshRenderer&gt;(true)</c> gives them.
/// </summary>
public sealed class Map3DLightmapData : Behaviour
{
    public Map3DRenderData renderData = new();
    public List<Texture2D> nearTextureList = new();
    public List<Texture2D> farTextureList = new();
    public List<Map3DModelLightData> modelLightList = new();
}
