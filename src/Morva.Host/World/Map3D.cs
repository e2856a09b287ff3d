using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Libraries.PathFinding;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// A 3D scene map on the scripts' own object: configuration, optionally the height field and the
/// navigation grid (x-z plane), the model and one lightmap set; the grid and height queries of the 3D
/// walker. The map becomes current when its load starts. Main thread.
/// </summary>
public sealed class Map3D : Behaviour
{
    public const string ConfigPath = "Map3d/{0}/map3d_config_{0}.bytes";
    public const string HeightPath = "Map3d/{0}/map3d_height_{0}.bytes";
    public const string NavPath = "Map3d/{0}/map3d_nav_{0}.bytes";
    public const string ModelPath = "Map3d/{0}/map3d_{0}.prefab";
    public const string LightmapPath = "Map3d/{0}/lightmap_{0}_{1}.prefab";

    static Map3D() => RunState.Join(static () => CurrentMap = null);

    public static Map3D? CurrentMap { get; private set; }

    public Map3DConfig? mapConfig;
    public Transform? modelTrans;
    public Map3DHeightData? heightData;
    public int xGrid;
    public int yGrid;
    public float graphSize;
    public Vector2 offset;

    private LuaFunction? _callback;
    private Coroutine? _loadRoutine;

    public int mapid { get; private set; }
    public int lightmapid { get; private set; }

    /// <summary>Starts the load; the callback gets 100 one frame later. A load under way is stopped and its callback released uncalled.</summary>
    public void LoadAsync(int mapid, int lightmapid, bool loadnav, LuaFunction? callback)
    {
        this.mapid = mapid;
        this.lightmapid = lightmapid;
        CurrentMap = this;
        if (_loadRoutine is not null) StopCoroutine(_loadRoutine);
        LuaReference.Replace(ref _callback, callback);
        _loadRoutine = StartCoroutine(LoadRoutine(loadnav));
    }

    /// <summary>Called with the same value as the script callback, for host code and tests.</summary>
    internal event Action<int>? Loaded;

    private IEnumerator LoadRoutine(bool loadnav)
    {
        var assets = MapAssets.Current;
        string configPath = string.Format(CultureInfo.InvariantCulture, ConfigPath, mapid);
        var config = assets.Load(configPath);
        if (config is null) GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "加载{0}错误", configPath));
        else if (config is TextAsset configText) mapConfig = JsonHelper.ToObject<Map3DConfig>(configText.text);
        if (loadnav)
        {
            heightData = assets.Load(string.Format(CultureInfo.InvariantCulture, HeightPath, mapid)) is TextAsset h ? Map3DHeightData.Parse(h.bytes) : null;
            LoadNav();
        }
        if (assets.Load(string.Format(CultureInfo.InvariantCulture, ModelPath, mapid)) is GameObject model)
        {
            var go = Instantiate(model);
            go.name = "Model";
            modelTrans = go.transform;
            modelTrans.localPosition = model.transform.localPosition;
            modelTrans.localRotation = model.transform.localRotation;
            modelTrans.SetParent(transform, true);
        }
        if (assets.Load(string.Format(CultureInfo.InvariantCulture, LightmapPath, mapid, lightmapid)) is GameObject lm && lm.GetComponent<Map3DLightmapData>() is { } data)
            Map3DLightmap.LoadLightmap(data, modelTrans);
        yield return null;
        _loadRoutine = null;
        var callback = _callback;
        _callback = null;
        if (callback is { IsReleased: false }) callback.Call(100);
        callback?.Dispose();
        Loaded?.Invoke(100);
    }

    private void LoadNav()
    {
        if (AstarPathManager.LoadNavGrid(string.Format(CultureInfo.InvariantCulture, NavPath, mapid), out _) is not { } g) return;
        xGrid = g.width;
        yGrid = g.depth;
        graphSize = g.nodeSize;
        // The grid's corner from its centre, right for every node size (the plane's second axis is z).
        offset = new Vector2(g.width * g.nodeSize / 2f - g.center.x, g.depth * g.nodeSize / 2f - g.center.z);
    }

    /// <summary>When this map is current: clears it and resets the render settings. Destroys nothing.</summary>
    public void Release()
    {
        if (!ReferenceEquals(CurrentMap, this)) return;
        CurrentMap = null;
        Map3DLightmap.ResetRender();
    }

    public Vector3 World2GridPos(Vector3 pos) => graphSize > 0f
        ? new Vector3((int)((pos.x + offset.x) / graphSize), 0f, (int)((pos.z + offset.y) / graphSize))
        : Vector3.zero;

    /// <summary>Walkable ground at cell (x, y); false outside the grid, beyond the graph's nodes or without a graph.</summary>
    public bool IsWalkable(int x, int y)
    {
        if (x < 0 || y < 0 || x >= xGrid || y >= yGrid) return false;
        var nodes = AstarPathManager.ActivePath?.data.gridGraph?.nodes;
        long index = y * (long)xGrid + x;
        return nodes is not null && index < nodes.Length && nodes[index] is { Walkable: true, Tag: 0 };
    }

    public bool IsLinePath(Vector3 startPos, Vector3 endPos)
    {
        var a = World2GridPos(startPos);
        var b = World2GridPos(endPos);
        int count = Math.Max((int)Vector3.Distance(a, b), 1);
        for (int i = 1; i <= count; i++)
        {
            var p = a + (b - a) * ((float)i / count);
            if (!IsWalkable((int)p.x, (int)p.z)) return false;
        }
        return true;
    }

    public float GetHeight(float x, float z) => heightData?.GetHeight(x, z) ?? 0f;

    /// <summary>3D maps have no transfer areas: a new empty list every call.</summary>
    public List<GridMapTransferData> GetTransferList() => new();

    protected override void OnDestroy()
    {
        LuaReference.Replace(ref _callback, null);
        if (ReferenceEquals(CurrentMap, this)) CurrentMap = null;
    }
}

/// <summary>Applies a baked lightmap set to the scene and resets the render settings. Main thread.</summary>
public static class Map3DLightmap
{
    /// <summary>Lightmap slots, then the renderers' indices and scale-offsets when their counts match, then the 14 render settings.</summary>
    public static void LoadLightmap(Map3DLightmapData data, Transform? trans)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The render settings' first use resets the lightmaps too: let that happen before they are installed.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RenderSettings).TypeHandle);
        int n = Math.Max(data.nearTextureList.Count, data.farTextureList.Count);
        var maps = new LightmapData[n];
        for (int i = 0; i < n; i++)
            maps[i] = new LightmapData
            {
                lightmapDir = i < data.nearTextureList.Count ? data.nearTextureList[i] : null,
                lightmapColor = i < data.farTextureList.Count ? data.farTextureList[i] : null,
            };
        LightmapSettings.lightmaps = maps;
        if (trans is not null && trans)
        {
            var renderers = trans.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Length >= 1 && renderers.Length == data.modelLightList.Count)
                for (int i = 0; i < renderers.Length; i++)
                {
                    renderers[i].lightmapIndex = data.modelLightList[i].index;
                    renderers[i].lightmapScaleOffset = data.modelLightList[i].scaleOffset;
                }
        }
        var r = data.renderData ?? new Map3DRenderData();
        RenderSettings.ambientEquatorColor = r.ambientEquatorColor;
        RenderSettings.ambientGroundColor = r.ambientGroundColor;
        RenderSettings.ambientIntensity = r.ambientIntensity;
        RenderSettings.ambientLight = r.ambientLight;
        RenderSettings.ambientMode = r.ambientMode;
        RenderSettings.ambientSkyColor = r.ambientSkyColor;
        RenderSettings.defaultReflectionResolution = r.defaultReflectionResolution;
        RenderSettings.fog = r.fog;
        RenderSettings.fogColor = r.fogColor;
        RenderSettings.fogDensity = r.fogDensity;
        RenderSettings.fogEndDistance = r.fogEndDistance;
        RenderSettings.fogMode = r.fogMode;
        RenderSettings.fogStartDistance = r.fogStartDistance;
        RenderSettings.haloStrength = r.haloStrength;
    }

    public static void ResetRender()
    {
        LightmapSettings.lightmaps = Array.Empty<LightmapData>();
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = Color.white;
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.fog = false;
    }
}
