using Morva.Engine;
using Morva.Widgets;
using EngineResources = Morva.Engine.Resources;

namespace Morva.Host.Assets;

public sealed partial class AssetBundleInfo
{
    /// <summary>Every entry whose atlas data was loaded.</summary>
    public static readonly List<AssetBundleInfo> atlasAssetBundleList = new();

    /// <summary>Atlas texture names unloaded in the current pass.</summary>
    public static readonly HashSet<string> unloadedSet = new(StringComparer.Ordinal);

    public List<UIAtlas>? atlasList;
    public string? atlasName;

    /// <summary>For "atlas/" bundles: the atlas component of every template, and the atlas texture's name.</summary>
    public void LoadAtlas()
    {
        if (assetBundle == null || !bundleName.StartsWith("atlas/", StringComparison.Ordinal)) return;
        atlasList = new List<UIAtlas>();
        foreach (var template in assetBundle.LoadAllAssets<GameObject>())
        {
            if (template.GetComponent<UIAtlas>() is not { } atlas) continue;
            atlasList.Add(atlas);
            if (atlas.texture is { } texture) atlasName = texture.name;
        }
        if (!atlasAssetBundleList.Contains(this)) atlasAssetBundleList.Add(this);
    }

    /// <summary>Drops the atlas textures (and split alpha textures) from memory; they come back when next drawn. False without atlas data or while loading.</summary>
    public bool UnloadAtlas()
    {
        if (atlasList is null || loadingCount > 0) return false;
        foreach (var atlas in atlasList)
        {
            if (atlas == null) continue;
            if (atlas.texture is { } texture) EngineResources.UnloadAsset(texture);
            if (atlas.alphaTextue is { } alpha) EngineResources.UnloadAsset(alpha);
        }
        return true;
    }

    /// <summary>Unloads the atlas textures no draw call shows (all of them with <paramref name="unloadAll"/>).</summary>
    public static void UnloadUnusedAtlas(bool unloadAll)
    {
        unloadedSet.Clear();
        var unused = UIDrawCall.GetUnnsedTextureNameSet();
        foreach (var entry in atlasAssetBundleList.ToArray())
        {
            if (unloadAll)
            {
                entry.UnloadAtlas();
                continue;
            }
            if (entry.atlasName is not { } name || !unused.Contains(name) || !unloadedSet.Add(name)) continue;
            entry.UnloadAtlas();
        }
    }
}
