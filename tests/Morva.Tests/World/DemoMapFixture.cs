/*
 * Builds the demo content into a temp folder and serves it to the map code in place of the current
 * MapAssets. While an instance lives it is MapAssets.Current; Dispose puts the previous one back.
 * Loads go from asset path to bundle name to manifest entry to an opened bundle, and the Loaded
 * and Refs lists record the requests for tests to check.
 */
using Morva.ContentBuilder;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.World;
using Morva.Tests.Tools;

namespace Morva.Tests.World;

/// <summary>
/// The demo content as the content builder writes it, in a temp folder, read back bundle by bundle through
/// the maps' asset seam: the map code loads exactly the files the app ships. Main thread of an engine run.
/// </summary>
public sealed class BuiltMapAssets : MapAssets, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-maps-");
    private readonly ResConfig _manifest;
    private readonly Dictionary<string, AssetBundle> _open = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier instance and
    /// not this one.
    /// </summary>
    private readonly MapAssets _saved = MapAssets.Current;

    public BuiltMapAssets()
    {
        _manifest = ContentBuild.Run(ContentBuilderTests.ContentDir(), _dir.FullName);
        Current = this;
    }

    public List<string> Loaded { get; } = new();
    public List<string> Refs { get; } = new();

    /// <summary>
    /// Returns null for a path that cannot be parsed or whose bundle is not in the manifest. A
    /// bundle is opened at first use and kept, as later loads share it. The path is recorded before
    /// the lookup, so Loaded can include an asset its bundle lacks. The extension picks the type,
    /// with TextAsset for anything but .png and .prefab.
    /// </summary>
    public override EngineObject? Load(string path)
    {
        var name = AssetNameInfo.ParseAssetPath(path);
        if (!name.IsValid || !_manifest.Manifest.TryGetValue(name.bundleName, out var info)) return null;
        if (!_open.TryGetValue(name.bundleName, out var bundle))
            _open[name.bundleName] = bundle = AssetBundle.LoadFromFile(info.GetABPath(Path.Combine(_dir.FullName, GameResPath.BUNDLE_ROOT)))!;
        Loaded.Add(path);
        var type = path.EndsWith(".png", StringComparison.Ordinal) ? typeof(Morva.Render.Texture2D)
            : path.EndsWith(".prefab", StringComparison.Ordinal) ? typeof(GameObject) : typeof(TextAsset);
        return bundle.LoadAsset(Path.GetFileNameWithoutExtension(path), type);
    }

    /// <summary>
    /// Calls back before returning, so tests need no extra frames.
    /// </summary>
    public override void LoadAsync(string path, OnLoadAssetCallback callback)
    {
        var asset = Load(path);
        callback(asset, asset is null ? LoadErrorCode.AssetLoadFail : LoadErrorCode.None);
    }

    public override void Unload(EngineObject? asset) { }

    public override void AddRef(string path) => Refs.Add("+" + path);

    public override void DelRef(string path) => Refs.Add("-" + path);

    /// <summary>
    /// Bundles are unloaded before their files are deleted, and a folder still in use is left
    /// behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        Current = _saved;
        foreach (var b in _open.Values) b.Unload(true);
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
