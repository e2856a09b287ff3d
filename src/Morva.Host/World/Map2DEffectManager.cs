/*
 * Builds a map's effect root with three layers under it and fills them from configuration records.
 * Each record becomes a Map2DEffect that starts its own asynchronous load and attaches an instance
 * to its layer when the asset arrives, so a layer fills gradually after the load call returns.
 * Release must run to give back the bundle references, as the effects hold them and not the layer
 * objects.
 */
using Morva.Engine;
using Morva.Host.Assets;

namespace Morva.Host.World;

/// <summary>
/// A 2D map's effect layers: the root "MapEffect{mapId}" with "bg" (z 90), "fg" (z 0) and "tg" (z 90), each
/// holding the effects placed from the map's configuration. Main thread.
/// </summary>
public sealed class Map2DEffectManager
{
    public const int BG_Z = 90;
    public const int FG_Z = 0;
    public const int TG_Z = 90;

    public readonly int mapId;
    public GameObject? mapRootGo;
    public GameObject? mapEffectGo;
    public GameObject? bgEffectGo;
    public GameObject? fgEffectGo;
    public GameObject? tgEffectGo;
    public readonly List<Map2DEffect> bgList = new();
    public readonly List<Map2DEffect> fgList = new();
    public readonly List<Map2DEffect> tgList = new();

    public Map2DEffectManager(int mapId, GameObject? mapRoot)
    {
        this.mapId = mapId;
        mapRootGo = mapRoot;
        mapEffectGo = new GameObject("MapEffect" + mapId);
        bgEffectGo = Layer("bg", BG_Z);
        fgEffectGo = Layer("fg", FG_Z);
        tgEffectGo = Layer("tg", TG_Z);
    }

    /// <summary>
    /// Needs mapEffectGo to exist already. The z is set in world space after parenting, so BG_Z,
    /// FG_Z and TG_Z are world depths.
    /// </summary>
    private GameObject Layer(string name, int z)
    {
        var go = new GameObject(name);
        go.transform.SetParent(mapEffectGo!.transform, false);
        go.transform.position = new Vector3(0f, 0f, z);
        go.transform.localScale = Vector3.one;
        return go;
    }

    public void LoadBgEffect(List<GridMapEffectData> list) => Load(bgList, bgEffectGo, list);
    public void LoadFgEffect(List<GridMapEffectData> list) => Load(fgList, fgEffectGo, list);
    public void LoadTgEffect(List<GridMapEffectData> list) => Load(tgList, tgEffectGo, list);

    /// <summary>
    /// Adds to what the layer already holds, so loading the same records twice places them twice.
    /// After Release the layer is null and nothing is loaded.
    /// </summary>
    private static void Load(List<Map2DEffect> layerList, GameObject? layer, List<GridMapEffectData>? records)
    {
        if (layer is null || records is null) return;
        foreach (var r in records) layerList.Add(new Map2DEffect(layer, r));
    }

    /// <summary>Shows or hides "bg" and "fg"; "tg" stays as it is.</summary>
    public void SetMapEffectNodeActive(bool active)
    {
        if (bgEffectGo) bgEffectGo!.SetActive(active);
        if (fgEffectGo) fgEffectGo!.SetActive(active);
    }

    public void SetMapEffectGoActive(bool show)
    {
        if (mapEffectGo) mapEffectGo!.SetActive(show);
    }

    public void Release()
    {
        // Effects go before the root, so each can drop its bundle reference and forget its layer;
        // a load that finishes later then places nothing.
        foreach (var list in new[] { bgList, fgList, tgList })
        {
            foreach (var e in list) e.Release();
            list.Clear();
        }
        if (mapEffectGo) EngineObject.Destroy(mapEffectGo);
        mapEffectGo = bgEffectGo = fgEffectGo = tgEffectGo = null;
        mapRootGo = null;
    }
}

/// <summary>One placed effect: loaded asynchronously, placed under its layer, holding one bundle reference once placed. Main thread.</summary>
public sealed class Map2DEffect
{
    public readonly GridMapEffectData effectData;
    public GameObject? effectGo;
    public GameObject? effectRoot;
    public bool isLoaded;
    private bool _holdsRef;

    public Map2DEffect(GameObject layer, GridMapEffectData data)
    {
        effectRoot = layer;
        effectData = data;
        // Started last, because OnLoaded reads effectRoot and effectData.
        MapAssets.Current.LoadAsync(data.name, OnLoaded);
    }

    private void OnLoaded(EngineObject? asset, LoadErrorCode code)
    {
        // A failed load, an asset of another type, or a layer released or destroyed meanwhile
        // leaves the effect unplaced and without a reference.
        if (asset is not GameObject template || effectRoot is null || !effectRoot) return;
        var go = EngineObject.Instantiate(template, effectRoot.transform, false);
        go.transform.rotation = Quaternion.Euler(effectData.rotation);
        go.transform.localScale = effectData.scale;
        // Local z is 0, so the effect lies at its layer's depth; only x and y of the configured
        // position count.
        go.transform.localPosition = new Vector3(effectData.pos.x, effectData.pos.y, 0f);
        effectGo = go;
        isLoaded = true;
        MapAssets.Current.AddRef(effectData.name);
        _holdsRef = true;
    }

    /// <summary>Destroys the placed instance; drops the bundle reference only when one was taken.</summary>
    public void Release()
    {
        if (effectGo) EngineObject.Destroy(effectGo);
        if (_holdsRef) MapAssets.Current.DelRef(effectData.name);
        // Cleared so that a second Release cannot drop the same reference twice.
        _holdsRef = false;
        effectGo = null;
        effectRoot = null;
    }
}
