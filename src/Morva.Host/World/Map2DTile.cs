using Morva.Engine;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// One pooled tile quad of the 2D maps. The pool (root "MapTile", inactive, at (1.28, 1.28, 100)) and its
/// stack of free tiles are shared by all maps for the life of the process. Main thread.
/// </summary>
public sealed class Map2DTile
{
    public const string TilePrefabPath = "Map2d/grid/mapgrid.prefab";

    public static GameObject? mapTileGo;
    public static Transform? mapTileTrans;
    public static GameObject? tilePrefab;
    public static readonly Stack<Map2DTile> cacheTiles = new();

    public GameObject cacheGameObject { get; }
    public Transform cacheTransform { get; }
    public bool isDone;
    public Material? mat;

    private Map2DTile(GameObject go)
    {
        cacheGameObject = go;
        cacheTransform = go.transform;
        mat = go.GetComponentInChildren<MeshRenderer>(true)?.material;
    }

    /// <summary>A free tile from the pool, or a new one from the tile template; null when the template cannot be loaded.</summary>
    public static Map2DTile? Get()
    {
        if (!mapTileGo)
        {
            mapTileGo = new GameObject("MapTile");
            EngineObject.DontDestroyOnLoad(mapTileGo);
            mapTileGo.SetActive(false);
            mapTileTrans = mapTileGo.transform;
            mapTileTrans.position = new Vector3(1.28f, 1.28f, 100f);
        }
        while (cacheTiles.Count > 0)
        {
            var tile = cacheTiles.Pop();
            if (!tile.cacheGameObject) continue;
            tile.isDone = false;
            return tile;
        }
        if (!tilePrefab) tilePrefab = MapAssets.Current.Load(TilePrefabPath) as GameObject;
        if (!tilePrefab) return null;
        var go = EngineObject.Instantiate(tilePrefab!, mapTileTrans, false);
        return new Map2DTile(go);
    }

    /// <summary>Back to the pool: hidden under the pool root, its texture asset unloaded.</summary>
    public void Recycle()
    {
        if (cacheGameObject && mapTileTrans) cacheTransform.SetParent(mapTileTrans, false);
        isDone = false;
        if (mat is not null && mat.GetTexture("_MainTex") is { } tex)
        {
            MapAssets.Current.Unload(tex);
            mat.SetTexture("_MainTex", null);
        }
        if (cacheGameObject) cacheTiles.Push(this);
    }

    public void Reinit() => isDone = false;

    public void Release()
    {
        if (mat?.GetTexture("_MainTex") is { } tex) EngineObject.Destroy(tex);
        if (cacheGameObject) EngineObject.Destroy(cacheGameObject);
    }

    static Map2DTile() => RunState.Join(ResetPool);

    // The pool belongs to one engine run.
    private static void ResetPool()
    {
        cacheTiles.Clear();
        mapTileGo = null;
        mapTileTrans = null;
        tilePrefab = null;
    }
}
