using Morva.Engine;

namespace Morva.Host.Assets;

public sealed partial class AssetManager
{
    private static bool IsKeptGroup(string bundleName) =>
        bundleName.StartsWith("atlas/", StringComparison.Ordinal) || bundleName.StartsWith("font/", StringComparison.Ordinal);

    /// <summary>One reference for the asset path on its bundle and on every dependency that has an entry.</summary>
    public void AddAssetBundleRef(string assetPath)
    {
        if (_abInfoDic is null) return;
        var bundleName = AssetNameInfo.ParseAssetPath(assetPath).bundleName;
        if (GetEntry(bundleName) is not { } entry) return;
        entry.AddRef(assetPath);
        if (curResConfig is not { } config) return;
        foreach (var dep in config.GetAllDependencies(bundleName)) GetEntry(dep)?.AddRef(assetPath);
    }

    /// <summary>Removes one reference for the asset path from its bundle and its dependencies.</summary>
    public void DelAssetBundleRef(string assetPath)
    {
        if (_abInfoDic is null) return;
        var bundleName = AssetNameInfo.ParseAssetPath(assetPath).bundleName;
        if (GetEntry(bundleName) is not { } entry)
        {
            Debug.LogError("DelAssetBundleRef Error! " + bundleName);
            return;
        }
        entry.DelRef(assetPath);
        if (curResConfig is not { } config) return;
        foreach (var dep in config.GetAllDependencies(bundleName))
        {
            if (GetEntry(dep) is { } depEntry) depEntry.DelRef(assetPath);
            else Debug.LogError("DelAssetBundleRef Error! " + dep);
        }
    }

    /// <summary>Unloads the path's bundle and its dependencies where nothing loads or references them (never atlas or font bundles).</summary>
    public void UnloadAssetBundle(string assetPath, bool unloadAll)
    {
        if (_abInfoDic is null) return;
        var bundleName = AssetNameInfo.ParseAssetPath(assetPath).bundleName;
        if (IsKeptGroup(bundleName) || GetEntry(bundleName) is not { } entry) return;
        if (curResConfig is { } config)
        {
            foreach (var dep in config.GetAllDependencies(bundleName))
            {
                if (IsKeptGroup(dep) || GetEntry(dep) is not { } depEntry) continue;
                if (depEntry.Unload(unloadAll)) _abInfoDic.Remove(dep);
            }
        }
        if (entry.Unload(unloadAll)) _abInfoDic.Remove(bundleName);
    }

    /// <summary>Unloads (keeping loaded assets) every entry nothing loads or references, except atlas and font bundles.</summary>
    public void UnloadUnusedAssetBundle()
    {
        if (_abInfoDic is null) return;
        tempList.Clear();
        foreach (var (name, entry) in _abInfoDic)
        {
            if (IsKeptGroup(name)) continue;
            if (entry.Unload(false)) tempList.Add(name);
        }
        foreach (var name in tempList) _abInfoDic.Remove(name);
        tempList.Clear();
    }

    public void UnloadAllAtlas()
    {
        if (_abInfoDic is null) return;
        foreach (var entry in _abInfoDic.Values) entry.UnloadAtlas();
    }
}
