using System.Collections;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Libraries.PathFinding;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// A 2D tiled map on the scripts' own scene object: its configuration, its navigation grid (handed to the
/// scene's path finder) and its effect layers, loaded by map id; tiles streamed around the 2D camera; the
/// grid queries and the walkers' path cache. The picture lies in the x-y plane from the origin at z = 100.
/// Main thread.
/// </summary>
public sealed partial class Map2D : Behaviour
{
    public const string ConfigPath = "Map2d/ConfigData/se_config_{0}.bytes";
    public const string NavPath = "Map2d/ConfigData/nav_{0}.bytes";
    public const string TilePath = "Map2d/{0}/tilemap_{0}/tile_{1}_{2}_{3}.png";
    public const float TileWorld = 2.56f;
    /// <summary>The map whose paths <see cref="ClearCachePath"/> keeps.</summary>
    public const int KeptPathMap = 1010;

    static Map2D() => RunState.Join(static () =>
    {
        CurrentMap = null;
        cameraHalfHeight = cameraHalfWidth = 5f;
        isActiveMapEffect = false;
    });

    public static Map2D? CurrentMap { get; private set; }
    public static float cameraHalfHeight = 5f;
    public static float cameraHalfWidth = 5f;
    public static bool isActiveMapEffect;

    public int mapId;
    public float width;
    public float height;
    public int xTile;
    public int yTile;
    public int xGrid;
    public int yGrid;
    public float graphSize;
    public int gridPixel = 256;
    public Map2DEffectManager? effectManager;
    public GridMapConfig? mapConfig;
    public GameObject? mapGo;
    public Transform? mapTrans;
    public Map2DTile?[,]? tiles;
    public bool initDone;
    public bool isLoadMapConfig;
    public bool isLoadMapNav;
    public bool isLoadMapEffect;

    private LuaFunction? _luaCallback;
    private Coroutine? _loadRoutine;

    public bool isReleased { get; private set; }

    /// <summary>The callback of <see cref="LoadAsync"/>; replacing it releases the one held before.</summary>
    public LuaFunction? luaCallback
    {
        get => _luaCallback;
        set => LuaReference.Replace(ref _luaCallback, value);
    }

    /// <summary>Loads the map at once and shows every tile in the camera's view around <paramref name="pos"/>.</summary>
    public void Load(int mapid, Vector3 pos)
    {
        Take(mapid);
        LoadMapConfig();
        LoadMapNav();
        if (tiles is not null) LoadPass(pos, 1f, true);
        LoadMapEffect();
        Done();
    }

    /// <summary>Runs the load steps within the call; the callback comes one frame later. A load under way is stopped and its callback released uncalled.</summary>
    public void LoadAsync(int mapid, Vector3 pos, LuaFunction? callback)
    {
        Take(mapid);
        luaCallback = callback;
        if (_loadRoutine is not null) StopCoroutine(_loadRoutine);
        _loadRoutine = StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        LoadMapConfig();
        LoadMapNav();
        LoadMapEffect();
        Done();
        yield return null;
        _loadRoutine = null;
        if (_luaCallback is { IsReleased: false } f) f.Call();
    }

    private void Take(int mapid)
    {
        mapGo = gameObject;
        mapTrans = transform;
        mapId = mapid;
        // The picture's place does not wait for the navigation file: without it the tiles would sit half a tile off at any z.
        mapTrans.position = new Vector3(TileWorld / 2f, TileWorld / 2f, 100f);
    }

    private void Done()
    {
        initDone = true;
        CurrentMap = this;
    }

    private void LoadMapConfig()
    {
        if (isLoadMapConfig) return;
        isLoadMapConfig = true;
        string path = string.Format(CultureInfo.InvariantCulture, ConfigPath, mapId);
        var asset = MapAssets.Current.Load(path);
        if (asset is null)
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "加载{0}错误", path));
            return;
        }
        if (asset is not TextAsset text) return;
        var config = GridMapConfig.Parse(text.bytes);
        MapAssets.Current.Unload(asset);
        if (config is null)
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "加载{0}错误", path));
            return;
        }
        mapConfig = config;
        xTile = config.xTile;
        yTile = config.yTile;
        width = xTile * gridPixel / 100f;
        height = yTile * gridPixel / 100f;
        tiles = new Map2DTile?[xTile, yTile];
    }

    private void LoadMapNav()
    {
        if (isLoadMapNav) return;
        isLoadMapNav = true;
        var graph = AstarPathManager.LoadNavGrid(string.Format(CultureInfo.InvariantCulture, NavPath, mapId), out var asset);
        if (graph is null)
        {
            if (asset is not null) MapAssets.Current.Unload(asset);
            return;
        }
        xGrid = graph.width;
        yGrid = graph.depth;
        graphSize = graph.nodeSize;
        var box = gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height, 0f);
        box.center = new Vector3(width * 0.5f - TileWorld / 2f, height * 0.5f - TileWorld / 2f, 0f);
        MapAssets.Current.Unload(asset);
    }

    /// <summary>The effect step alone (once per component).</summary>
    public void LoadMapEffect()
    {
        if (isLoadMapEffect) return;
        isLoadMapEffect = true;
        effectManager = new Map2DEffectManager(mapId, mapGo ?? gameObject);
        effectManager.SetMapEffectNodeActive(isActiveMapEffect);
        if (mapConfig is null) return;
        effectManager.LoadBgEffect(mapConfig.bgEffectList);
        effectManager.LoadFgEffect(mapConfig.fgEffectList);
        effectManager.LoadTgEffect(mapConfig.tfEffectList);
    }

    /// <summary>Recycles the tiles, releases the effects and destroys the map's object; clears <see cref="CurrentMap"/> when it is this map.</summary>
    public void Release()
    {
        if (isReleased) return;
        ReleaseContent();
        var go = mapGo;
        mapGo = null;
        mapTrans = null;
        isReleased = true;
        if (go) Destroy(go);
    }

    private void ReleaseContent()
    {
        ClearCachePath();
        if (tiles is not null)
            foreach (var t in tiles) t?.Recycle();
        tiles = null;
        effectManager?.Release();
        effectManager = null;
        if (ReferenceEquals(CurrentMap, this)) CurrentMap = null;
    }

    protected override void OnDestroy()
    {
        if (!isReleased)
        {
            ReleaseContent();
            isReleased = true;
        }
        luaCallback = null;
    }

    /// <summary>One step of tile streaming around <paramref name="pos"/>: an unload pass at 1.3 half extents, a load pass at 1.2 (1.0 and every tile when <paramref name="loadAll"/>).</summary>
    public void CallLateUpdate(Vector3 pos, bool loadAll)
    {
        if (!initDone || tiles is null || isReleased) return;
        UnloadPass(pos, 1.3f);
        LoadPass(pos, loadAll ? 1f : 1.2f, loadAll);
    }

    /// <summary>The tile columns and rows of a pass with ratio <paramref name="ratio"/> around <paramref name="pos"/>.</summary>
    public (int X0, int X1, int Y0, int Y1) TileRange(Vector3 pos, float ratio)
    {
        float hw = cameraHalfWidth * ratio, hh = cameraHalfHeight * ratio;
        int x0 = Math.Max((int)MathF.Floor((pos.x - hw) * 100f / gridPixel), 0);
        int x1 = Math.Min((int)MathF.Floor((pos.x + hw) * 100f / gridPixel), xTile - 1);
        int y0 = Math.Max((int)MathF.Floor((pos.y - hh) * 100f / gridPixel), 0);
        int y1 = Math.Min((int)MathF.Floor((pos.y + hh) * 100f / gridPixel), yTile - 1);
        return (x0, x1, y0, y1);
    }

    private void UnloadPass(Vector3 pos, float ratio)
    {
        var (x0, x1, y0, y1) = TileRange(pos, ratio);
        for (int i = 0; i < xTile; i++)
            for (int j = 0; j < yTile; j++)
            {
                var tile = tiles![i, j];
                if (tile is null || (i >= x0 && i <= x1 && j >= y0 && j <= y1)) continue;
                tile.Recycle();
                tiles[i, j] = null;
                break;
            }
    }

    private void LoadPass(Vector3 pos, float ratio, bool loadAll)
    {
        var (x0, x1, y0, y1) = TileRange(pos, ratio);
        for (int i = x0; i <= x1; i++)
            for (int j = y0; j <= y1; j++)
            {
                if (tiles![i, j] is not null) continue;
                LoadTile(i, j);
                if (!loadAll) return;
            }
    }

    private void LoadTile(int x, int y)
    {
        var tile = tiles![x, y] ?? Map2DTile.Get();
        if (tile is null) return;
        tile.cacheGameObject.name = $"{x}_{y}";
        tile.cacheTransform.SetParent(mapTrans, false);
        tile.cacheTransform.localRotation = Quaternion.identity;
        tile.cacheTransform.localScale = new Vector3(TileWorld, TileWorld, TileWorld);
        tile.cacheTransform.localPosition = new Vector3(TileWorld * x, TileWorld * y, 0f);
        tiles[x, y] = tile;
        var asset = MapAssets.Current.Load(string.Format(CultureInfo.InvariantCulture, TilePath, mapId, mapId, x, y));
        if (asset is Texture2D texture && tile.mat is not null)
        {
            texture.wrapMode = TextureWrapMode.Clamp;
            tile.mat.SetTexture("_MainTex", texture);
            tile.isDone = true;
        }
    }

    /// <summary>A debugging dump of the transparency grid, top row first.</summary>
    public void PrintMapData()
    {
        var nodes = Nodes;
        GameDebug.Log("length " + (nodes?.Length ?? 0) + " " + xGrid + " " + yGrid);
        var sb = new StringBuilder();
        for (int y = yGrid - 1; y >= 0; y--)
        {
            for (int x = 0; x < xGrid; x++) sb.Append(IsTransparent(x, y) ? '1' : '0');
            sb.Append('\n');
        }
        GameDebug.Log(sb.ToString());
    }

    public void SetMapEffectNodeActive(bool active)
    {
        isActiveMapEffect = active;
        effectManager?.SetMapEffectNodeActive(active);
    }

    public void SetMapEffectGoActive(bool show) => effectManager?.SetMapEffectGoActive(show);
}
