/*
 * Hands out pooled instances through callbacks, loading a template in the background when its path
 * is not filed yet. The wrappers over SpawnAsync fix the pool kind, the load priority and whether
 * the asset bundle is queued for unloading afterwards. SpawnAsync files a loaded template under
 * its path, so later requests, including those of the synchronous methods, skip the load. Setup
 * must have created the pools first, as SpawnAsync does nothing without one.
 */
using Kestrova;
using Morva.Engine;

namespace Morva.Host.Assets;

public sealed partial class ResourcePoolManager
{
    /// <summary>
    /// With no getter the load only files the template; no instance is spawned, and the next spawn
    /// of the path finds it ready.
    /// </summary>
    public void CacheModel(string path) => SpawnAsync(path, PoolType.Model, null, null, AssetLoadPriority.Cache, unloadBundle: true);

    public AssetHandler? SpawnModelAsync(string path, Action<GameObject?>? getter, Action? onError, float priority) =>
        SpawnAsync(path, PoolType.Model, getter, onError, priority, unloadBundle: true);

    public AssetHandler? SpawnEffectAsync(string path, Action<GameObject?>? getter, Action? onError, float priority) =>
        SpawnAsync(path, PoolType.Effect, getter, onError, priority, unloadBundle: true);

    /// <summary>
    /// The bundle is not queued for unloading here, whether the load succeeds or fails.
    /// </summary>
    public AssetHandler? SpawnSceneEffectAsync(string path, Action<GameObject?>? getter, Action? onError) =>
        SpawnAsync(path, PoolType.Effect, getter, onError, AssetLoadPriority.Default, unloadBundle: false);

    public void CacheEffect(string path) => SpawnAsync(path, PoolType.Effect, null, null, AssetLoadPriority.Cache, unloadBundle: true);

    public AssetHandler? SpawnUIAsync(string path, Action<GameObject?>? getter, Action? onError, float priority) =>
        SpawnAsync(path, PoolType.UI, getter, onError, priority, unloadBundle: false);

    public void CacheAsync(string path, PoolType kind) => SpawnAsync(path, kind, null, null, AssetLoadPriority.Cache, unloadBundle: true);

    public GameObject? LoadScene(string path) => null;

    public AssetHandler? SpawnSceneAsync(string path, Action<GameObject?>? getter, Action? onError) => null;

    /// <summary>
    /// An instance of the template at the path for <paramref name="getter"/> (none is made without one):
    /// at once when the template is filed, else after its queued load, which files it under the path.
    /// The handle of the queued load, or null when none was needed.
    /// </summary>
    private AssetHandler? SpawnAsync(string path, PoolType kind, Action<GameObject?>? getter, Action? onError, float priority, bool unloadBundle)
    {
        // Neither callback runs on this exit or when there is no asset manager below.
        if (PoolOf(kind) is not { } pool) return null;
        if (pool.prefabs.ContainsKey(path))
        {
            // The getter runs inside this call, before the caller has the return value, so a null
            // handle does not mean failure.
            GiveInstance(pool, path, getter);
            return null;
        }
        if (AssetManager.Instance is not { } loader) return null;
        return loader.LoadAssetAsync(path,
            asset =>
            {
                // The pool was captured when the load was queued and may have been destroyed by
                // the time it completes.
                if (pool == null) return;
                // Two requests for one path can both be queued before either completes. The first
                // to finish files the template; the second finds it here and only spawns, so the
                // path is not filed twice.
                if (!pool.prefabs.ContainsKey(path))
                {
                    if (asset is not GameObject template)
                    {
                        onError?.Invoke();
                        return;
                    }
                    var prefabPool = new PrefabPool(template, path);
                    // The options go in before the pool is registered; a path with no option entry
                    // keeps the values PrefabPool starts with.
                    _poolConfig.GetPoolOption(path)?.CopyTo(prefabPool);
                    pool.CreatePrefabPool(prefabPool);
                    if (unloadBundle) AssetManager.Instance?.AddUnloadBundleToQueue(path);
                }
                GiveInstance(pool, path, getter);
            },
            _ =>
            {
                if (unloadBundle) AssetManager.Instance?.AddUnloadBundleToQueue(path);
                onError?.Invoke();
            },
            typeof(GameObject), priority);
    }

    private static void GiveInstance(SpawnPool pool, string path, Action<GameObject?>? getter)
    {
        // Cache calls end here: an instance spawned for them would be out of the pool with nobody
        // holding it.
        if (getter is null) return;
        var inst = pool.Spawn(path);
        // The getter is still called when the spawn fails, so it must accept null.
        getter(inst == null ? null : inst.gameObject);
    }
}
