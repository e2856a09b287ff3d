using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.Assets;

/// <summary>
/// The one loader of game assets, on the persistent object "AssetManager". It opens bundles by their
/// manifest records (dependencies first), loads assets at once or through a priority queue that runs
/// at most eight bundle loads together, counts loads and references per bundle, and unloads bundles
/// nothing uses (never those of the atlas and font groups, never preloaded ones). It never throws to
/// its callers. Main thread; its routines resume every frame.
/// </summary>
public sealed partial class AssetManager : Behaviour
{
    public const string ObjectName = "AssetManager";

    private static AssetManager? _instance;

    public static float EditorLoadDelay;
    public static LoadMode ResLoadMode = LoadMode.Assetbundle;

    [NonSerialized] private UnloadBundleManager? _unloadBundleManager;
    [NonSerialized] private Dictionary<string, Shader>? _shaderInfoDic;
    [NonSerialized] private Dictionary<string, AssetBundleInfo>? _abInfoDic;
    [NonSerialized] private readonly List<string> tempList = new();

    public static AssetManager? Instance => _instance == null ? null : _instance;

    public static bool UseAssetBundle => true;

    /// <summary>The update's current manifest, read anew at every use.</summary>
    public static ResConfig? curResConfig => AssetUpdate.Instance?.CurResConfig;

    public Dictionary<string, Shader>? shaderInfoDic => _shaderInfoDic;

    public Dictionary<string, AssetBundleInfo>? abInfoDic => _abInfoDic;

    /// <summary>Makes "AssetManager" with the loader; a second call logs an error and keeps the first.</summary>
    public static AssetManager CreateInstance()
    {
        if (_instance != null)
        {
            GameDebug.LogError("AssetManager.Instance already exist");
            return _instance;
        }
        _instance = GameObject.CreatePersistent<AssetManager>(ObjectName);
        _instance._unloadBundleManager = new UnloadBundleManager(_instance);
        return _instance;
    }

    /// <summary>The bundle name of the asset path (the group is not used).</summary>
    public static string GetBundleName(string assetPath, ResGroup resGroup) => AssetNameInfo.ParseAssetPath(assetPath).bundleName;

    /// <summary>The shader from the preloaded shader table, else the engine's lookup by name.</summary>
    public Shader? FindShader(string shaderName)
    {
        if (_shaderInfoDic is not null && _shaderInfoDic.TryGetValue(shaderName, out var shader) && shader != null) return shader;
        return Shader.Find(shaderName);
    }

    public void AddUnloadBundleToQueue(string bundleName) => _unloadBundleManager?.Add(bundleName);

    public void RemoveUnloadBundleToQueue(string bundleName) => _unloadBundleManager?.Remove(bundleName);

    internal int ProcessingCount => _processingRequests?.Count ?? 0;

    private AssetBundleInfo GetOrCreateEntry(string bundleName)
    {
        _abInfoDic ??= new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        if (!_abInfoDic.TryGetValue(bundleName, out var entry))
        {
            entry = new AssetBundleInfo(bundleName);
            _abInfoDic[bundleName] = entry;
        }
        return entry;
    }

    private AssetBundleInfo? GetEntry(string bundleName) =>
        _abInfoDic is not null && _abInfoDic.TryGetValue(bundleName, out var entry) ? entry : null;

    /// <summary>Keeps the handle of a bundle that opened (with its atlas data), or logs the failure.</summary>
    private static void StoreOpened(AssetBundleInfo entry, AssetBundle? bundle, string failureFormat)
    {
        if (entry.assetBundle != null) return;
        if (bundle != null) entry.Load(bundle);
        else GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, failureFormat, entry.bundleName));
    }

    protected override void OnDestroy()
    {
        _unloadBundleManager?.Dispose();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
