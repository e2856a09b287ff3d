
namespace Morva.Engine;

/// <summary>
/// The packaged resources (files under "Resources/" in the packaged data folder, named by path
/// without extension; see <see cref="PackagedResources"/> for the kinds) and the unloading of loaded
/// assets. Main thread.
/// </summary>
public static class Resources
{
    /// <summary>The resource at the path ("Setting/GameSettingDataV2"), of any kind; null when there is none.</summary>
    public static EngineObject? Load(string path) => PackagedResources.Load(path, typeof(EngineObject));

    /// <summary>The resource at the path whose type is <paramref name="systemTypeInstance"/> or a subtype; null when there is none.</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        return PackagedResources.Load(path, systemTypeInstance);
    }

    public static T? Load<T>(string path) where T : EngineObject => PackagedResources.Load(path, typeof(T)) as T;

    /// <summary>
    /// Unloads one asset from memory; the asset stays valid and comes back when next used. Scene
    /// objects, components and bundles are refused with a logged error. Pixels and samples live in
    /// managed memory here and the render device uploads again what it lost, so nothing else is held to free.
    /// </summary>
    public static void UnloadAsset(EngineObject? assetToUnload)
    {
        if (assetToUnload is GameObject or Component or AssetBundle)
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components / AssetBundles");
    }

    /// <summary>
    /// Destroys every asset loaded from bundles (open or closed without destroying) and from the
    /// packaged resources that nothing uses: nothing reachable from the scene's objects (their
    /// components and whatever their fields hold) or from a plainly assigned static field of our own
    /// types holds it. A later load makes it again from its file. The
    /// operation is done when it returns.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        LoadedAssets.UnloadUnused();
        return new AsyncOperation();
    }
}
