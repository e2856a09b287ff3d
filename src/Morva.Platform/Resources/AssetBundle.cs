using Morva.Engine;

namespace Morva.Engine;

/// <summary>
/// An open bundle file (the format is in <see cref="AssetBundleFile"/>): assets loaded by name and
/// type, synchronously or not, and unloaded with or without what was loaded from it. A loaded
/// asset is made once and handed out again while it lives. An asset's <see cref="EngineObject.name"/>
/// is its own (a texture's, a clip's: the entry name; a template's: its root object's) and its
/// exact type is its run-time type. A file that is missing, truncated or corrupt opens as null with
/// a logged error; a corrupt entry loads as null with a logged error. Main thread, except where a
/// member says otherwise.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> OpenBundles = new();

    private readonly AssetBundleFile _file;
    private readonly EngineObject?[] _loaded;
    private readonly bool[] _decoding;
    private readonly BundleAssets _assets;
    private readonly Dictionary<string, int[]> _byName;

    private AssetBundle(AssetBundleFile file)
    {
        _file = file;
        _loaded = new EngineObject?[file.Entries.Length];
        _decoding = new bool[file.Entries.Length];
        _assets = new BundleAssets(this);
        _byName = file.Entries.Select((e, i) => (e.Name, i)).GroupBy(p => p.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.Select(p => p.i).ToArray(), StringComparer.OrdinalIgnoreCase);
        Name = file.BundleName.Length > 0 ? file.BundleName : System.IO.Path.GetFileName(file.Path);
    }

    /// <summary>The full path of the file.</summary>
    public string path => _file.Path;

    /// <summary>Opens a bundle file at once; null, with a logged error, when it is missing, corrupt, truncated or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (FullPath(path) is not { } full) return null;
        if (FindOpen(full) is not null) return AlreadyOpen(full);
        try
        {
            return Opened(AssetBundleFile.Open(full));
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return CannotOpen(full, e);
        }
    }

    /// <summary>
    /// Opens a bundle file on a worker thread; the request's <see cref="AssetBundleCreateRequest.assetBundle"/>
    /// is the bundle, or null (with a logged error) when it cannot be opened.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var full = FullPath(path);
        var work = Task.Run(() => full is null ? null : AssetBundleFile.Open(full));
        return new AssetBundleCreateRequest(work, () =>
        {
            if (full is null) return null;
            if (work.IsFaulted) return CannotOpen(full, work.Exception!.InnerException!);
            var file = work.Result!;
            if (FindOpen(full) is null) return Opened(file);
            file.Dispose();
            return AlreadyOpen(full);
        });
    }

    /// <summary>Every bundle open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => OpenBundles.ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed (shaders, which are shared by name, stay); without, they stay usable and become
    /// candidates of <see cref="Morva.Engine.Resources.UnloadUnusedAssets"/>. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        OpenBundles.Remove(this);
        _file.Dispose();
        MarkDestroyed();
        for (int i = 0; i < _loaded.Length; i++)
        {
            var asset = _loaded[i];
            _loaded[i] = null;
            if (!Exists(asset) || asset is Render.Shader) continue;
            if (unloadAllLoadedObjects) DestroyImmediate(asset);
            else LoadedAssets.AddOrphan(asset!);
        }
    }

    /// <summary>Unloads every open bundle (the engine's "unload all asset bundles").</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in OpenBundles.ToArray()) bundle.Unload(unloadAllObjects);
    }

    /// <summary>The live assets loaded from open bundles (for the unused-asset sweep).</summary>
    internal static IEnumerable<(AssetBundle Bundle, int Index, EngineObject Asset)> LoadedInOpenBundles()
    {
        foreach (var bundle in OpenBundles)
            for (int i = 0; i < bundle._loaded.Length; i++)
                if (Exists(bundle._loaded[i])) yield return (bundle, i, bundle._loaded[i]!);
    }

    /// <summary>Drops the bundle's hold on a loaded asset (the asset itself is not touched).</summary>
    internal void Forget(int index) => _loaded[index] = null;

    private static AssetBundle Opened(AssetBundleFile file)
    {
        var bundle = new AssetBundle(file);
        OpenBundles.Add(bundle);
        return bundle;
    }

    private static AssetBundle? FindOpen(string full) => OpenBundles.Find(b => b._file.Path == full);

    private static string? FullPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("AssetBundle: no path was given");
            return null;
        }
        try { return System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"AssetBundle: \"{path}\" is not a path ({e.Message})");
            return null;
        }
    }

    private static AssetBundle? AlreadyOpen(string full)
    {
        Debug.LogError($"The bundle {full} cannot be opened because it is open already");
        return null;
    }

    private static AssetBundle? CannotOpen(string full, Exception e)
    {
        Debug.LogError($"The bundle {full} cannot be opened: {Reason(e)}");
        return null;
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "there is no such file",
        InvalidDataException => e.Message,
        _ => e.Message,
    };

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or InvalidDataException;
}
