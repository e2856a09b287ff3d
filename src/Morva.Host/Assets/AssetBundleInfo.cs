using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>
/// One bundle of the loader's table: its open handle, its cached assets, the loads in progress that
/// involve it and its references per asset path. Main thread.
/// </summary>
public sealed partial class AssetBundleInfo(string bundleName)
{
    public readonly string bundleName = bundleName;
    public AssetBundle? assetBundle;
    public EngineObject? onlyAsset;
    public List<EngineObject>? assetList;
    private int loadingCount;
    public readonly Dictionary<string, int> refBundles = new(StringComparer.Ordinal);

    public int LoadingCount => loadingCount;

    /// <summary>The number of asset paths holding a reference (not the sum of their counts).</summary>
    public int refCount => refBundles.Count;

    public bool IsOpen => assetBundle != null;

    public bool HasCache => onlyAsset != null || assetList is not null;

    public void AddLoadingCount() => loadingCount++;

    public void DelLoaingCount()
    {
        if (loadingCount > 0) loadingCount--;
    }

    public void AddRef(string assetPath) => refBundles[assetPath] = refBundles.GetValueOrDefault(assetPath) + 1;

    public void DelRef(string assetPath)
    {
        if (!refBundles.TryGetValue(assetPath, out var n)) return;
        if (n <= 1) refBundles.Remove(assetPath);
        else refBundles[assetPath] = n - 1;
    }

    /// <summary>Keeps the handle of a bundle just opened and reads its atlas data.</summary>
    public void Load(AssetBundle bundle)
    {
        assetBundle = bundle;
        LoadAtlas();
    }

    /// <summary>Closes the bundle when nothing loads or references it; false while something does.</summary>
    public bool Unload(bool unloadAll)
    {
        if (loadingCount > 0 || refCount > 0) return false;
        if (assetBundle != null) assetBundle.Unload(unloadAll);
        assetBundle = null;
        return true;
    }

    public bool Contains(string assetName) => assetBundle != null && assetBundle.Contains(BareName(assetName));

    /// <summary>The asset named by the file name of <paramref name="assetName"/>, of the type or a subtype; null without an open bundle.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (assetBundle == null || string.IsNullOrEmpty(assetName)) return null;
        return assetBundle.LoadAsset(BareName(assetName), type);
    }

    public AssetBundleRequest? LoadAssetAsync(string assetName, Type type) =>
        assetBundle == null ? null : assetBundle.LoadAssetAsync(assetName, type);

    public EngineObject[]? LoadAllAsset() => assetBundle == null ? null : assetBundle.LoadAllAssets();

    /// <summary>Starts loading every asset for the cache; null without an open bundle.</summary>
    public AssetBundleRequest? CacheAllAssetAsync() => assetBundle == null ? null : assetBundle.LoadAllAssetsAsync();

    internal void SetCache(EngineObject[] assets)
    {
        if (assets.Length == 1) onlyAsset = assets[0];
        else if (assets.Length > 1) assetList = new List<EngineObject>(assets);
    }

    /// <summary>
    /// The cached answer for one caller: the only asset whatever was asked; else the first whose name
    /// is the file name asked for and whose own type is exactly the one asked for (any type for the
    /// base asset type).
    /// </summary>
    public EngineObject? FindAsset(string assetName, Type type)
    {
        if (onlyAsset != null) return onlyAsset;
        if (assetList is null) return null;
        var name = BareName(assetName);
        foreach (var asset in assetList)
        {
            if (asset == null || asset.name != name) continue;
            if (type == typeof(EngineObject) || asset.GetType() == type) return asset;
        }
        return null;
    }

    internal static string BareName(string assetName) => Path.GetFileNameWithoutExtension(assetName);
}
