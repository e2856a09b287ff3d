using System.Collections.Concurrent;

namespace Morva.Host.Assets;

/// <summary>
/// An asset path ("UI/GameRoot.prefab") parsed into its group, the bundle that holds it and the asset
/// name inside the bundle. A path that does not parse gives group None and empty names (the empty
/// bundle name is never a manifest key). Successful parses are remembered for the process.
/// </summary>
public sealed class AssetNameInfo
{
    private static readonly ConcurrentDictionary<string, AssetNameInfo> Cache = new(StringComparer.Ordinal);
    private static readonly AssetNameInfo Invalid = new(ResGroup.None, "", "");

    public readonly ResGroup resGroup;
    public readonly string bundleName;
    public readonly string assetName;

    private AssetNameInfo(ResGroup group, string bundle, string asset)
    {
        resGroup = group;
        bundleName = bundle;
        assetName = asset;
    }

    public bool IsValid => resGroup != ResGroup.None || bundleName.Length > 0;

    internal static bool IsCached(string assetPath) => Cache.ContainsKey(assetPath);

    public static AssetNameInfo ParseAssetPath(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return Invalid;
        if (Cache.TryGetValue(assetPath, out var known)) return known;
        var parsed = Parse(assetPath);
        if (parsed is null) return Invalid;
        Cache.TryAdd(assetPath, parsed);
        return parsed;
    }

    private static AssetNameInfo? Parse(string path)
    {
        int slash = path.IndexOf('/');
        if (slash <= 0) return null;
        var folder = path[..slash];
        var rest = path[(slash + 1)..];
        var bundle = folder.ToLowerInvariant() + "/" + FileNameWithoutExtension(rest).ToLowerInvariant();

        int mask = bundle.IndexOf("_mask", StringComparison.Ordinal);
        if (mask >= 0)
        {
            bundle = bundle[..bundle.IndexOf('_')] + "_mat";
        }
        else if (path.Contains(".ani", StringComparison.Ordinal) && !path.Contains("Base", StringComparison.Ordinal))
        {
            int anim = path.IndexOf("/Anim", StringComparison.Ordinal);
            if (anim < 0) return null;
            var owner = path[..anim];
            bundle += owner[(owner.LastIndexOf('/') + 1)..] + "_ani";
        }

        if (!GroupNames.TryGetValue(folder, out var group)) return null;
        return new AssetNameInfo(group, bundle, rest);
    }

    private static string FileNameWithoutExtension(string rest)
    {
        var file = rest[(rest.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }

    // Only member names are groups (Enum.TryParse would also take "10" or "UI,Atlas").
    private static readonly Dictionary<string, ResGroup> GroupNames =
        Enum.GetValues<ResGroup>().ToDictionary(g => g.ToString(), StringComparer.OrdinalIgnoreCase);
}
