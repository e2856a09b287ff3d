using System.Text;

namespace Morva.Host.Assets;

/// <summary>
/// The data locations and fixed file names shared by the update, the loader, the logger and the launcher.
/// Cached roots are computed on first use and kept for the life of the process.
/// </summary>
public static class GameResPath
{
    public const string STATICCONFIG_FILE = "staticconfig.txt";
    public const string SERVER_FILE = "server.txt";
    public const string NOTICE_FILE = "notice.txt";
    public const string VERSIONCONFIG_FILE = "versionConfig.json";
    public const string DLLVERSION_FILE = "dllVersion.json";
    public const string RESCONFIG_FILE = "resConfig.jz";
    public const string MINIRESCONFIG_FILE = "miniResConfig.jz";
    public const string SCRIPT_FILE = "script";
    public const string DATA_SCRIPT_FILE = "data";
    public const string MANAGER_BACKUP_ROOT = "BackupDll";
    public const string MANAGER_ROOT = "Managed";
    public const string BUNDLE_ROOT = "gameres";
    public const string REPLACETEXTURE_ROOT = "Textures";
    public const string DLL_VERSION_ROOT = "dll";
    public const string DLL_FILE_ROOT = "dll";
    public const string RESCONFIG_ROOT = "resconfig";
    public const string SCRIPT_ROOT = "script";
    public const string REMOTE_BUNDLE_ROOT = "res";
    public const string SCRIPT_VERSION_ROOT = "scriptversion";
    public const string EXPORT_FOLDER = "_GameBundles";
    public const string AllShaderBundleName = "common/allshader";

    private static readonly object _lock = new();
    private static IDataLocationSource _source = new EngineDataLocations();
    private static string? _persistentDataPath, _bundleRoot, _androidDllRoot;
    private static string? _packageBundleRoot, _packageResUrlRoot, _packageBundleUrlRoot;

    /// <summary>
    /// The source of the engine's folders. Replacing it forgets every cached root; the host sets it
    /// at most once before first use, tests per case.
    /// </summary>
    public static IDataLocationSource Source
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                _source = value;
                _persistentDataPath = _bundleRoot = _androidDllRoot = null;
                _packageBundleRoot = _packageResUrlRoot = _packageBundleUrlRoot = null;
            }
        }
    }

    public static string persistentDataPath =>
        Cached(ref _persistentDataPath, () => _source.IsWindows ? _source.DataPath + "/persistentAssets" : _source.PersistentDataPath);

    public static string bundleRoot => Cached(ref _bundleRoot, () => persistentDataPath + "/" + BUNDLE_ROOT);

    public static string dllBackupRoot => persistentDataPath + "/" + MANAGER_BACKUP_ROOT;

    public static string dllRoot => _source.IsAndroid
        ? Cached(ref _androidDllRoot, () => _source.GetAndroidInternalPersistencePath() + "/dlls")
        : persistentDataPath + "/" + MANAGER_ROOT;

    /// <summary>The packaged bundle folder as a file path.</summary>
    public static string packageBundleRoot => Cached(ref _packageBundleRoot, () => _source.StreamingAssetsPath + "/" + BUNDLE_ROOT);

    /// <summary>The packaged data folder as a URL: on Android exactly the engine's path, elsewhere a file URL.</summary>
    public static string packageResUrlRoot => Cached(ref _packageResUrlRoot,
        () => _source.IsAndroid ? _source.StreamingAssetsPath : GetLocalFileUrl(_source.StreamingAssetsPath));

    public static string packageBundleUrlRoot => Cached(ref _packageBundleUrlRoot, () => packageResUrlRoot + "/" + BUNDLE_ROOT);

    public static string appRoot => _source.IsEditor
        ? (Path.GetDirectoryName(_source.DataPath.TrimEnd('/', '\\')) ?? _source.DataPath).Replace('\\', '/')
        : _source.DataPath;

    /// <summary>
    /// A file URL for a local path: "file:///" + path on Windows, "file://" + path elsewhere, with each
    /// path segment percent-escaped so blanks, "#" and "%" survive.
    /// </summary>
    public static string GetLocalFileUrl(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var segments = filePath.Replace('\\', '/').Split('/');
        var sb = new StringBuilder(_source.IsWindows ? "file:///" : "file://");
        for (int i = 0; i < segments.Length; i++)
        {
            if (i > 0) sb.Append('/');
            var s = segments[i];
            // A drive letter ("C:") stays as it is.
            bool drive = i == 0 && s.Length == 2 && s[1] == ':' && char.IsAsciiLetter(s[0]);
            sb.Append(drive ? s : Uri.EscapeDataString(s));
        }
        return sb.ToString();
    }

    private static string Cached(ref string? slot, Func<string> compute)
    {
        lock (_lock)
        {
            return slot ??= compute();
        }
    }
}
