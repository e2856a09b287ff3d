using Morva.Engine;
using Morva.Host.Assets;

namespace Morva.Host.World;

/// <summary>
/// The asset calls of the maps and their effects, by default the resource manager's. Tests put a loader
/// of their own in its place. Main thread.
/// </summary>
public class MapAssets
{
    public static MapAssets Current { get; set; } = new();

    public virtual EngineObject? Load(string path) => ResourceManager.Load(path);

    public virtual void LoadAsync(string path, OnLoadAssetCallback callback) => ResourceManager.LoadAsync(path, callback);

    public virtual void Unload(EngineObject? asset) => ResourceManager.UnloadAsset(asset);

    public virtual void AddRef(string path) => ResourceManager.AddAssetBundleRef(path);

    public virtual void DelRef(string path) => ResourceManager.DelAssetBundleRef(path);
}
