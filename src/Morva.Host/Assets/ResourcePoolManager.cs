using Kestrova;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

public enum PoolType
{
    UI = 0,
    Model = 1,
    Effect = 2,
    Scene = 3,
}

/// <summary>
/// Owns one spawn pool per kind of pooled object under the persistent object "ResourcePoolManager",
/// sweeps out instances other code destroyed every 5 s of unscaled time, and loads screen templates
/// for the UI modules. Templates are filed under their asset path. Main thread.
/// </summary>
public sealed partial class ResourcePoolManager : Behaviour
{
    static ResourcePoolManager() => RunState.Join(static () => _isQuit = false);

    public const int WARNING_MEMORY = 70;
    public const float ForceUnloadInterval = 300f;
    public const string ClearDestroyPoolItemTimer = "ClearDestroyPoolItemTimer";
    public const float SweepSeconds = 5f;

    private static ResourcePoolManager? _instance;
    private static bool _isQuit;

    [NonSerialized] private Transform? _poolMgrTrans;
    [NonSerialized] private Dictionary<PoolType, SpawnPool>? _spawnPools;
    [NonSerialized] private PrefabPoolConfig _poolConfig = new();
    public float lastUnloadAssetTime;

    /// <summary>The manager, made on first use; null once the app quits (when none was made).</summary>
    public static ResourcePoolManager? Instance
    {
        get
        {
            if (_instance == null && !_isQuit) _instance = GameObject.CreatePersistent<ResourcePoolManager>(nameof(ResourcePoolManager));
            return _instance == null ? null : _instance;
        }
    }

    internal SpawnPool? PoolOf(PoolType kind) => _spawnPools is not null && _spawnPools.TryGetValue(kind, out var p) && p != null ? p : null;

    protected override void Awake()
    {
        _poolMgrTrans = transform;
        SetupClearTimer();
    }

    /// <summary>Arms the sweep on the timer service; the re-login calls it again after it empties the timers.</summary>
    public void SetupClearTimer() =>
        JSTimer.Instance.SetupTimer(ClearDestroyPoolItemTimer, ClearDestroyPoolItem, SweepSeconds, timeScale: false);

    /// <summary>Creates the four pools once, under the manager.</summary>
    public void Setup()
    {
        if (_spawnPools is not null) return;
        _spawnPools = new Dictionary<PoolType, SpawnPool>(5);
        foreach (var kind in Enum.GetValues<PoolType>())
        {
            var pool = PoolManager.Pools.Create(kind.ToString());
            pool.group!.SetParent(_poolMgrTrans, false);
            _spawnPools[kind] = pool;
        }
    }

    /// <summary>The screen template at the path, loaded at once; no instance is made. Null when it cannot be loaded.</summary>
    public GameObject? LoadUI(string assetPath) => AssetManager.Instance?.LoadAsset(assetPath, typeof(GameObject)) as GameObject;

    public static void UnloadAssetsAndGC(bool forceGC) { }

    public static void TryUnloadPoolAndAsset() { }

    public bool CheckCanUnload() => false;

    private void ClearDestroyPoolItem()
    {
        if (_spawnPools is null) return;
        foreach (var pool in _spawnPools.Values)
            if (pool != null) pool.ClearDestroyItem();
    }

    protected override void OnApplicationQuit()
    {
        _isQuit = true;
        Debug.Log(nameof(ResourcePoolManager) + " OnApplicationQuit");
        JSTimer.Instance.CancelTimer(ClearDestroyPoolItemTimer);
    }

}
