using System.Globalization;
using Morva.Engine;

namespace Kestrova;

/// <summary>Template pools by asset path, on their own scene object whose transform holds the returned instances. Main thread.</summary>
public sealed class SpawnPool : Behaviour
{
    public string poolName = "";
    [NonSerialized] public Transform? group;
    [NonSerialized] public readonly PrefabsDict prefabs = new();
    [NonSerialized] public readonly List<PrefabPool> prefabPoolList = new();
    [NonSerialized] private readonly List<Transform> _spawned = new();

    public IReadOnlyList<Transform> spawned => _spawned;

    protected override void Awake()
    {
        group = transform;
        if (poolName.Length == 0) poolName = gameObject.name.Replace("Pool", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
        PoolManager.Pools.Add(this);
    }

    protected override void OnDestroy() => PoolManager.Pools.Remove(this);

    /// <summary>Adds a template pool, filed under its asset path.</summary>
    public void CreatePrefabPool(PrefabPool prefabPool)
    {
        if (prefabs.ContainsKey(prefabPool.bundleName)) return;
        prefabPool.spawnPool = this;
        prefabPoolList.Add(prefabPool);
        prefabs[prefabPool.bundleName] = prefabPool.prefab;
    }

    /// <summary>An instance of the template whose pool is filed under <paramref name="assetPath"/>; null when none is.</summary>
    public Transform? Spawn(string assetPath)
    {
        var pool = prefabPoolList.Find(p => p.bundleName == assetPath);
        var inst = pool?.SpawnInstance();
        if (inst is null) return null;
        if (!_spawned.Contains(inst)) _spawned.Add(inst);
        return inst;
    }

    /// <summary>Returns an instance to its template pool under <see cref="group"/>; the template pool, or null when it is unknown or already returned.</summary>
    public PrefabPool? Despawn(Transform instance)
    {
        var pool = prefabPoolList.Find(p => p._spawned.Contains(instance));
        if (pool is null)
        {
            if (!prefabPoolList.Any(p => p._despawned.Contains(instance)))
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SpawnPool {0}: {1} not found in SpawnPool", poolName, instance.name));
            return null;
        }
        pool.DespawnInstance(instance);
        instance.SetParent(group, false);
        _spawned.Remove(instance);
        return pool;
    }

    /// <summary>Drops the template pool, its template entry and every one of its instances.</summary>
    public void DestroyPrefabPool(PrefabPool prefabPool)
    {
        prefabPoolList.Remove(prefabPool);
        prefabs.Remove(prefabPool.bundleName);
        foreach (var t in prefabPool._spawned) _spawned.Remove(t);
        prefabPool.DestroyAll();
    }

    /// <summary>Forgets instances that other code destroyed, keeping the order of the rest.</summary>
    public void ClearDestroyItem()
    {
        foreach (var pool in prefabPoolList) pool.ClearDestroyed();
        _spawned.RemoveAll(t => t == null);
    }
}

/// <summary>Templates by asset path.</summary>
public sealed class PrefabsDict : Dictionary<string, Transform>
{
    public PrefabsDict() : base(StringComparer.Ordinal) { }
}

/// <summary>Spawn pools by name.</summary>
public sealed class SpawnPoolsDict
{
    private readonly Dictionary<string, SpawnPool> _pools = new(StringComparer.Ordinal);

    public int Count => _pools.Count;

    public SpawnPool this[string name] => _pools[name];

    public bool ContainsKey(string name) => _pools.TryGetValue(name, out var p) && p != null;

    public bool TryGetValue(string name, out SpawnPool? pool) => _pools.TryGetValue(name, out pool) && pool != null;

    /// <summary>A new scene object "{name}Pool" with a spawn pool, which registers itself.</summary>
    public SpawnPool Create(string poolName)
    {
        var go = new GameObject(poolName + "Pool");
        return go.AddComponent<SpawnPool>();
    }

    internal void Add(SpawnPool pool)
    {
        if (ContainsKey(pool.poolName))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "A pool with the name '{0}' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.", pool.poolName));
            return;
        }
        _pools[pool.poolName] = pool;
    }

    internal void Remove(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.poolName, out var p) && ReferenceEquals(p, pool)) _pools.Remove(pool.poolName);
    }
}

public static class PoolManager
{
    public static readonly SpawnPoolsDict Pools = new();
}
