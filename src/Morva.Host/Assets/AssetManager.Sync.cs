using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

public sealed partial class AssetManager
{
    /// <summary>
    /// The asset at once (its type from the path when <paramref name="type"/> is null), opening the
    /// bundle and, when it is not open yet, its dependencies. An open already in flight is joined, not
    /// repeated. Null, logged, when the bundle has no record, does not open or lacks the asset.
    /// </summary>
    public EngineObject? LoadAsset(string assetPath, Type? type)
    {
        type ??= AssetType.GetAssetType(assetPath);
        var parsed = AssetNameInfo.ParseAssetPath(assetPath);
        var config = curResConfig;
        if (config is null) return null;
        var info = config.GetResInfo(parsed.bundleName);
        if (info is null)
        {
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "加载失败，没有<{0}>资源的信息", parsed.bundleName));
            return null;
        }
        var entry = GetOrCreateEntry(parsed.bundleName);
        if (entry.assetBundle == null)
        {
            if (info.Dependencies.Count > 0)
            {
                foreach (var dep in config.GetAllDependencies(parsed.bundleName))
                {
                    var depEntry = GetOrCreateEntry(dep);
                    if (depEntry.assetBundle != null) continue;
                    if (config.GetResInfo(dep) is not { } depInfo)
                    {
                        GameDebug.LogError("refResInfo is null: " + dep);
                        continue;
                    }
                    OpenNow(depEntry, depInfo);
                }
            }
            OpenNow(entry, info);
        }
        return entry.LoadAsset(parsed.assetName, type);
    }

    public T? LoadAsset<T>(string assetPath) where T : EngineObject => LoadAsset(assetPath, typeof(T)) as T;

    private void OpenNow(AssetBundleInfo entry, ResInfo info)
    {
        // A routine may be opening the same file: wait for that open instead of opening it twice.
        var bundle = _createBundleRequestDic is not null && _createBundleRequestDic.TryGetValue(entry.bundleName, out var inFlight)
            ? inFlight.assetBundle
            : AssetBundle.LoadFromFile(info.loadPath);
        StoreOpened(entry, bundle, "Load <{0}> AssetBundle is null");
    }
}
