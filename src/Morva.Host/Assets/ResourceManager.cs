using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;
using EngineResources = Morva.Engine.Resources;

namespace Morva.Host.Assets;

/// <summary>Result of a queued load for host callers: the asset, or null with the reason.</summary>
public delegate void OnLoadAssetCallback(EngineObject? asset, LoadErrorCode code);

/// <summary>
/// The facade through which scripts and host screens reach the loader: script results go to the one
/// global script callback, packaged textures are read for the scripts, and unused engine assets are
/// unloaded when memory runs low. Without a loader every load answers null. Main thread.
/// </summary>
public static class ResourceManager
{
    /// <summary>Free memory, in MB, under which unused assets are unloaded on a phone.</summary>
    public const int WARNING_MEMORY = 70;

    public const string UnloadLogLine = "ResourceManager UnloadUnusedAssets and GC";

    public static string GetPersistentDataPath() => GameResPath.persistentDataPath;

    /// <summary>Whether the current manifest has a record for the path's bundle (the file is not looked at).</summary>
    public static bool IsExist(string? path)
    {
        var bundleName = AssetNameInfo.ParseAssetPath(path).bundleName;
        return bundleName.Length > 0 && AssetManager.curResConfig?.GetResInfo(bundleName) is not null;
    }

    /// <summary>The asset at once, its type from the path; null when it cannot be loaded (the loader logs why).</summary>
    public static EngineObject? Load(string path) => AssetManager.Instance?.LoadAsset(path, null);

    /// <summary>
    /// Queues the load for the scripts: the global callback gets (eventid, path, asset), or
    /// (eventid, path, nil) followed by the error line "LoadAssetAsync Error! " + path. A cleared
    /// queue answers nil without the error line.
    /// </summary>
    public static void LoadAsync(int eventid, string path, float priority)
    {
        if (AssetManager.Instance is not { } loader) return;
        loader.LoadAssetAsync(path,
            asset => GlobalEventHanlder.Call(eventid, path, asset),
            _ =>
            {
                GlobalEventHanlder.Call(eventid, path, null);
                GameDebug.LogError("LoadAssetAsync Error! " + path);
            },
            null, priority);
    }

    /// <summary>Queues the load at priority 100 for host code: (asset, None), (null, the failure) after an error line, or (null, Cancel).</summary>
    public static void LoadAsync(string path, OnLoadAssetCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (AssetManager.Instance is not { } loader)
        {
            callback(null, LoadErrorCode.BundleLoadFail);
            return;
        }
        loader.LoadAssetAsync(path,
            asset => callback(asset, LoadErrorCode.None),
            code =>
            {
                callback(null, code);
                GameDebug.LogError("LoadAssetAsync Error! " + path);
            },
            null, AssetLoadPriority.Default,
            () => callback(null, LoadErrorCode.Cancel));
    }

    /// <summary>Reads a packaged texture (path relative to the packaged data folder, confined to it) and answers through the global callback before returning.</summary>
    public static void LoadStreamingAssetsTexture(int eventid, string path)
    {
        var texture = AssetManager.LoadStreamingAssetsTexture(path);
        GlobalEventHanlder.Call(eventid, path, texture);
        if (texture == null) GameDebug.LogError("LoadStreamingAssetsTexture Error! " + path);
    }

    /// <summary>
    /// An active instance of the template at the path, hung under <paramref name="parent"/> when one is
    /// given. The cached template itself is never changed. Null when the path is no template.
    /// </summary>
    public static GameObject? SpawnUIGo(string path, GameObject? parent)
    {
        if (Load(path) is not GameObject template) return null;
        var go = EngineObject.Instantiate(template);
        go.name = template.name;
        go.SetActive(true);
        if (parent != null) GameObjectExt.AddPoolChild(parent, go, 0, 0, 0);
        return go;
    }

    public static void CleanLoadQueue() => AssetManager.Instance?.CleanLoadQueue();

    /// <summary>Unloads the atlas textures no draw call shows (all with <paramref name="unloadall"/>, then every panel rebuilds).</summary>
    public static void UnloadAtlas(bool unloadall)
    {
        AssetBundleInfo.UnloadUnusedAtlas(unloadall);
        if (unloadall) UIPanel.RebuildAllDrawCalls();
    }

    public static void UnloadUnusedAssetBundle() => AssetManager.Instance?.UnloadUnusedAssetBundle();

    public static AsyncOperation UnloadUnusedAssets() => EngineResources.UnloadUnusedAssets();

    public static void UnloadAsset(EngineObject? asset) => EngineResources.UnloadAsset(asset);

    public static void AddAssetBundleRef(string path) => AssetManager.Instance?.AddAssetBundleRef(path);

    public static void DelAssetBundleRef(string path) => AssetManager.Instance?.DelAssetBundleRef(path);

    public static void UnloadAssetBundle(string path, bool unloadAll) => AssetManager.Instance?.UnloadAssetBundle(path, unloadAll);

    /// <summary>
    /// The low-memory unload: forced, it always unloads and logs; otherwise only on a phone with at
    /// most 71679 KB free. Null when nothing was started.
    /// </summary>
    public static AsyncOperation? UnloadAssetsAndGC(bool forceGC)
    {
        if (forceGC || !Application.isMobilePlatform)
        {
            if (!forceGC) return null;
            Debug.Log(UnloadLogLine);
            return EngineResources.UnloadUnusedAssets();
        }
        if (AndroidAPI.getFreeMemory() >= WARNING_MEMORY * 1024) return null;
        var operation = EngineResources.UnloadUnusedAssets();
        Debug.Log(UnloadLogLine);
        return operation;
    }

    /// <summary>Called once a frame by the script host; nothing to do.</summary>
    public static void CallUpdate() { }
}
