using Morva.Engine;
using Morva.Host.Assets;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Assets;

/// <summary>Folders for a loader test.</summary>
internal sealed class FolderSource(string root) : IDataLocationSource
{
    public bool IsAndroid => false;
    public bool IsWindows => false;
    public bool IsEditor => false;
    public string DataPath => System.IO.Path.Combine(root, "app");
    public string PersistentDataPath => System.IO.Path.Combine(root, "p");
    public string StreamingAssetsPath => System.IO.Path.Combine(root, "pkg");
    public string GetAndroidInternalPersistencePath() => PersistentDataPath;
}

/// <summary>
/// A headless engine with the loader, data folders in a temp folder, and a manifest whose bundles are
/// real bundle files written with the container's writer.
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    private readonly IDataLocationSource _previousSource = GameResPath.Source;
    private readonly TempFolder _dir = new();

    public LoaderFixture()
    {
        Run = new EngineRun();
        GameResPath.Source = new FolderSource(_dir.Path);
        Update = AssetUpdate.Create();
        Update._curResConfig = Config;
        Loader = AssetManager.CreateInstance();
    }

    public EngineRun Run { get; }
    public AssetUpdate Update { get; }
    public AssetManager Loader { get; }
    public ResConfig Config { get; } = new();
    public string Root => _dir.Path;

    /// <summary>Writes a bundle of templates (by root name) and text assets and files its record.</summary>
    public ResInfo AddBundle(string bundleName, string[]? templates = null, string[]? texts = null, string[]? deps = null, bool package = false, bool preload = false, bool write = true)
    {
        var info = new ResInfo { bundleName = bundleName, CRC = (uint)(Config.Manifest.Count + 1), isPackageRes = package, preload = preload, Dependencies = (deps ?? []).ToList() };
        Config.Manifest[bundleName] = info;
        if (!write) return info;
        var writer = new AssetBundleWriter(bundleName);
        foreach (var t in templates ?? []) writer.Add(t, GameObject.CreateTemplate(t));
        foreach (var t in texts ?? []) writer.Add(t, new TextAsset("text of " + t));
        writer.Save(info.loadPath);
        return info;
    }

    /// <summary>Steps frames (giving the bundle workers time) until the condition holds.</summary>
    public void Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Run.Frame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "the loader never got there");
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        if (Loader != null) EngineObject.DestroyImmediate(Loader.gameObject);
        AssetUpdate.Forget();
        GameResPath.Source = _previousSource;
        Run.Dispose();
        _dir.Dispose();
    }
}
