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

    private static DataLocations _current = new(new EngineDataLocations());

    /// <summary>
    /// The source of the engine's folders. Replacing it forgets every cached root; the host sets it
    /// at most once, before first use.
    /// </summary>
    public static IDataLocationSource Source
    {
        get => _current.Source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _current = new DataLocations(value);
        }
    }

    public static string persistentDataPath => _current.PersistentDataPath;
    public static string bundleRoot => _current.BundleRoot;
    public static string dllBackupRoot => _current.DllBackupRoot;
    public static string dllRoot => _current.DllRoot;

    /// <summary>The packaged bundle folder as a file path.</summary>
    public static string packageBundleRoot => _current.PackageBundleRoot;

    /// <summary>The packaged data folder as a URL: on Android exactly the engine's path, elsewhere a file URL.</summary>
    public static string packageResUrlRoot => _current.PackageResUrlRoot;

    public static string packageBundleUrlRoot => _current.PackageBundleUrlRoot;
    public static string appRoot => _current.AppRoot;

    /// <summary>
    /// A file URL for a local path: "file:///" + path on Windows, "file://" + path elsewhere, with each
    /// path segment percent-escaped so blanks, "#" and "%" survive.
    /// </summary>
    public static string GetLocalFileUrl(string filePath) => _current.GetLocalFileUrl(filePath);
}
