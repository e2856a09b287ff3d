using Morva.Engine;

namespace Kestrova;

/// <summary>The instances of one template: those handed out and those returned. Main thread.</summary>
public sealed class PrefabPool
{
    public readonly string bundleName;
    public readonly Transform prefab;
    public readonly GameObject prefabGO;
    public SpawnPool? spawnPool;
    public float lastRefTime;

    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;

    internal readonly List<Transform> _spawned = new();
    internal readonly List<Transform> _despawned = new();

    /// <summary>A pool of <paramref name="template"/>, filed under <paramref name="bundleName"/> (the template's asset path).</summary>
    public PrefabPool(GameObject template, string bundleName)
    {
        prefabGO = template;
        prefab = template.transform;
        this.bundleName = bundleName;
    }

    public IReadOnlyList<Transform> spawned => _spawned;
    public IReadOnlyList<Transform> despawned => _despawned;

    /// <summary>Instances handed out that still live.</summary>
    public int spawnedCount => _spawned.Count(t => t != null);

    /// <summary>A returned instance again, else a new one (none at the limit, unless the oldest is taken back first).</summary>
    internal Transform? SpawnInstance()
    {
        _despawned.RemoveAll(t => t == null);
        Transform inst;
        if (_despawned.Count > 0)
        {
            inst = _despawned[^1];
            _despawned.RemoveAt(_despawned.Count - 1);
        }
        else
        {
            if (limitInstances && _spawned.Count >= limitAmount)
            {
                if (!limitFIFO || _spawned.Count == 0) return null;
                var oldest = _spawned[0];
                _spawned.RemoveAt(0);
                inst = oldest;
            }
            else
            {
                var go = EngineObject.Instantiate(prefabGO);
                go.name = prefabGO.name;
                inst = go.transform;
            }
        }
        _spawned.Add(inst);
        inst.gameObject.SetActive(true);
        return inst;
    }

    /// <summary>Takes an instance back: deactivated, moved to the returned list. False when it was not handed out by this pool.</summary>
    internal bool DespawnInstance(Transform instance)
    {
        if (!_spawned.Remove(instance)) return false;
        instance.gameObject.SetActive(false);
        _despawned.Add(instance);
        lastRefTime = Time.realtimeSinceStartup;
        return true;
    }

    internal void ClearDestroyed()
    {
        _spawned.RemoveAll(t => t == null);
        _despawned.RemoveAll(t => t == null);
    }

    internal void DestroyAll()
    {
        foreach (var t in _spawned.Concat(_despawned))
            if (t != null) EngineObject.Destroy(t.gameObject);
        _spawned.Clear();
        _despawned.Clear();
    }
}
