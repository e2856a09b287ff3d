/*
 * Spawns pooled instances within the call and takes them back. The kind selects the pool, so an
 * instance must be returned through the method of the kind it was spawned as. SpawnSync files a
 * template on first use in the same dictionary the background loads use. Templates leave again in
 * two ways: a despawn that asks for immediate unloading, or OnChangeScene, and both spare a
 * template that still has instances out.
 */
using Kestrova;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

public sealed partial class ResourcePoolManager
{
    public Transform? SpawnModel(string path) => SpawnSync(path, PoolType.Model);

    public GameObject? SpawnModelGo(string path, GameObject? parent) => Attach(SpawnSync(path, PoolType.Model), parent);

    public Transform? SpawnEffect(string path) => SpawnSync(path, PoolType.Effect);

    public GameObject? SpawnEffectGo(string path, GameObject? parent) => Attach(SpawnSync(path, PoolType.Effect), parent);

    public Transform? SpawnUI(string path) => SpawnSync(path, PoolType.UI);

    public GameObject? SpawnUIGo(string path, GameObject? parent)
    {
        // The instance is placed under its parent before it is activated.
        var go = Attach(SpawnSync(path, PoolType.UI), parent);
        go?.SetActive(true);
        return go;
    }

    public void DespawnModel(Transform? instance) => DespawnInternal(instance, PoolType.Model);

    public void DespawnModel(GameObject? instance) => DespawnInternal(instance == null ? null : instance.transform, PoolType.Model);

    public void DespawnUI(Transform? instance) => DespawnInternal(instance, PoolType.UI);

    public void DespawnEffect(Transform? instance, bool unloadAssetImmediate) => DespawnAndUnloadAssets(instance, PoolType.Effect, unloadAssetImmediate);

    public void DespawnScene(Transform? instance, bool unloadAssetImmediate) => DespawnAndUnloadAssets(instance, PoolType.Scene, unloadAssetImmediate);

    /// <summary>An instance of the template at the path from the kind's pool, loading the template at once the first time; null when it cannot be loaded.</summary>
    private Transform? SpawnSync(string path, PoolType kind)
    {
        // Null also before Setup has run, since there is no pool of any kind until then.
        if (PoolOf(kind) is not { } pool) return null;
        if (!pool.prefabs.ContainsKey(path))
        {
            // Nothing is filed when the load fails, so the next call for the path asks for the
            // asset again.
            if (AssetManager.Instance?.LoadAsset(path, typeof(GameObject)) is not GameObject template) return null;
            var prefabPool = new PrefabPool(template, path);
            // Copied before registration, so the pool is created with its configured options
            // already in place.
            _poolConfig.GetPoolOption(path)?.CopyTo(prefabPool);
            pool.CreatePrefabPool(prefabPool);
        }
        return pool.Spawn(path);
    }

    private static GameObject? Attach(Transform? instance, GameObject? parent)
    {
        if (instance == null) return null;
        return GameObjectExt.AddPoolChild(parent, instance.gameObject, 0, 0, 0);
    }

    /// <summary>
    /// Returns the template pool the instance went back to, which lets the caller look at its
    /// remaining count.
    /// </summary>
    private PrefabPool? DespawnInternal(Transform? instance, PoolType kind)
    {
        if (instance == null || PoolOf(kind) is not { } pool) return null;
        return pool.Despawn(instance);
    }

    private void DespawnAndUnloadAssets(Transform? instance, PoolType kind, bool unloadAssetImmediate)
    {
        var prefabPool = DespawnInternal(instance, kind);
        // The count is read after the despawn. With two instances out, returning the first leaves
        // 1 and keeps the template; returning the second leaves 0 and destroys its pool.
        if (prefabPool is null || !unloadAssetImmediate || prefabPool.spawnedCount > 0) return;
        prefabPool.spawnPool?.DestroyPrefabPool(prefabPool);
    }

    /// <summary>Destroys the template pools whose option unloads them on a scene change and that have no instance out.</summary>
    public void OnChangeScene()
    {
        foreach (var kind in new[] { PoolType.Effect, PoolType.Scene, PoolType.Model, PoolType.UI })
        {
            if (PoolOf(kind) is not { } pool) continue;
            // A template without an option entry yields null, which is not true, so it stays.
            // ToArray finishes the query before anything is destroyed, because removing pools
            // while prefabPoolList is being walked could break the enumeration.
            var idle = pool.prefabPoolList
                .Where(p => _poolConfig.GetPoolOption(p.bundleName)?.unloadChangeScene == true && p.spawnedCount == 0)
                .ToArray();
            foreach (var p in idle) pool.DestroyPrefabPool(p);
        }
        // Stamped on each scene change, even when no pool was destroyed.
        lastUnloadAssetTime = Time.realtimeSinceStartup;
    }
}
