using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.UI;

/// <summary>How long a closed module is kept for re-use, by name. Both tables are empty: every module is destroyed at close.</summary>
public static class UIModulePoolDefinition
{
    public enum ModulePoolType
    {
        NeverDestroy = int.MaxValue,
        Destroy = -1,
        Default = 30,
    }

    /// <summary>Names whose template is shared: a parked copy must not be re-used.</summary>
    public static readonly Dictionary<string, object> SharePrefabDict = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, int> _moduleDict = new(StringComparer.Ordinal);

    /// <summary>The keep time in seconds; −1 (destroy) for a name without an entry.</summary>
    public static int GetModulePoolTime(string moduleName) =>
        _moduleDict.TryGetValue(moduleName, out var t) ? t : (int)ModulePoolType.Destroy;

    internal static void SetModulePoolTime(string moduleName, int seconds) => _moduleDict[moduleName] = seconds;

    internal static void ClearModulePoolTimes() => _moduleDict.Clear();
}

/// <summary>
/// Where closed modules go: parked (inactive, under "_UIModulePool") for their keep time or for ever,
/// re-used by the next open of the name, or destroyed. A repeating timer task counts the keep times
/// down once a second in unscaled time. Main thread.
/// </summary>
public sealed class UIModulePool : Behaviour
{
    public const string CheckTaskName = "CheckModuleTime";
    public const float CheckFrequence = 1f;
    public const int Capacity = 5;
    public const string ObjectName = "_UIModulePool";
    public const string ParkedTwiceError = "{0} 情况特殊，需要特殊处理！";

    /// <summary>A module parked with a finite keep time.</summary>
    public sealed class ModuleInstance
    {
        public GameObject Module;
        public float LeftTime;

        public ModuleInstance(GameObject module, float leftTime)
        {
            Module = module;
            LeftTime = leftTime;
        }
    }

    private static UIModulePool? _instance;

    [NonSerialized] private Dictionary<string, ModuleInstance> _moduleDict = new(StringComparer.Ordinal);
    [NonSerialized] private Dictionary<string, GameObject> _neverDestroyModuleDict = new(StringComparer.Ordinal);
    [NonSerialized] private Transform? _root;
    [NonSerialized] private readonly List<string> _tempCheckList = new();

    /// <summary>The pool, made on first use on its own persistent object.</summary>
    public static UIModulePool Instance
    {
        get
        {
            if (_instance == null) CreateInstance();
            return _instance!;
        }
    }

    internal IReadOnlyDictionary<string, ModuleInstance> Parked => _moduleDict;

    private static void CreateInstance()
    {
        _instance = GameObject.CreatePersistent<UIModulePool>(ObjectName);
        _instance.Init();
    }

    private void Init()
    {
        _root = transform;
        _moduleDict = new Dictionary<string, ModuleInstance>(StringComparer.Ordinal);
        _neverDestroyModuleDict = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        SetupTimer();
    }

    /// <summary>Arms the once-a-second check unless it is armed already.</summary>
    public void SetupTimer()
    {
        if (JSTimer.Instance.GetTimerTask(CheckTaskName) is { isValid: true }) return;
        JSTimer.Instance.SetupTimer(CheckTaskName, CheckModuleTime, CheckFrequence, timeScale: false);
    }

    public bool HasModuleInPool(string moduleName) =>
        _moduleDict.ContainsKey(moduleName) || _neverDestroyModuleDict.ContainsKey(moduleName);

    /// <summary>The parked module, activated and out of the pool; null when none (or when its template is shared).</summary>
    public GameObject? OpenModule(string moduleName)
    {
        if (IsInSharePrefabDict(moduleName) && _moduleDict.Remove(moduleName, out var shared))
        {
            DestroyModule(shared.Module, false);
        }
        if (_moduleDict.Remove(moduleName, out var parked))
        {
            parked.Module.SetActive(true);
            return parked.Module;
        }
        if (_neverDestroyModuleDict.Remove(moduleName, out var kept))
        {
            kept.SetActive(true);
            return kept;
        }
        return null;
    }

    /// <summary>Parks or destroys a closed module, by its keep time.</summary>
    public void CloseModule(string moduleName, GameObject? module)
    {
        if (module == null) return;
        int keep = UIModulePoolDefinition.GetModulePoolTime(moduleName);
        if (HasModuleInPool(moduleName))
        {
            GameDebuger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, ParkedTwiceError, moduleName));
            DestroyModule(module, false);
            return;
        }
        if (keep == (int)UIModulePoolDefinition.ModulePoolType.NeverDestroy)
        {
            Park(module);
            _neverDestroyModuleDict[moduleName] = module;
            return;
        }
        if (keep == (int)UIModulePoolDefinition.ModulePoolType.Destroy)
        {
            DestroyModule(module, false);
            return;
        }
        if (_moduleDict.Count >= Capacity)
        {
            string? least = null;
            foreach (var (name, entry) in _moduleDict)
                if (least is null || entry.LeftTime < _moduleDict[least].LeftTime) least = name;
            if (_moduleDict[least!].LeftTime > keep)
            {
                DestroyModule(module, false);
                return;
            }
            _moduleDict.Remove(least!, out var evicted);
            DestroyModule(evicted!.Module, false);
        }
        Park(module);
        _moduleDict[moduleName] = new ModuleInstance(module, keep);
    }

    private void Park(GameObject module)
    {
        module.SetActive(false);
        module.transform.SetParent(_root, false);
    }

    public void DestroyModule(GameObject? module, bool gc)
    {
        if (module == null) return;
        Destroy(module);
        ResourcePoolManager.UnloadAssetsAndGC(false);
    }

    /// <summary>A fresh instance of the module's template; null when it does not load.</summary>
    public GameObject? CreateModule(string moduleName) =>
        UIModuleManager.ModuleTemplateLoader(moduleName) is { } template ? Instantiate(template) : null;

    private void CheckModuleTime()
    {
        _tempCheckList.AddRange(_moduleDict.Keys);
        foreach (var name in _tempCheckList)
        {
            if (!_moduleDict.TryGetValue(name, out var entry)) continue;
            entry.LeftTime -= 1f;
            if (entry.LeftTime > 0f) continue;
            _moduleDict.Remove(name);
            DestroyModule(entry.Module, false);
        }
        _tempCheckList.Clear();
    }

    private bool CheckSharePrefabModule(string moduleName) => IsInSharePrefabDict(moduleName) && _moduleDict.ContainsKey(moduleName);

    private static bool IsInSharePrefabDict(string moduleName) => UIModulePoolDefinition.SharePrefabDict.ContainsKey(moduleName);

    public void Clear()
    {
        foreach (var entry in _moduleDict.Values) DestroyModule(entry.Module, false);
        _moduleDict.Clear();
        foreach (var go in _neverDestroyModuleDict.Values) DestroyModule(go, false);
        _neverDestroyModuleDict.Clear();
    }

    public void Dispose()
    {
        JSTimer.Instance.CancelTimer(CheckTaskName);
        Clear();
        if (_root != null) Destroy(gameObject);
        _instance = null;
    }
}
