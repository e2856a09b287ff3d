/*
 * Builds folder paths and file URLs by joining fixed names onto the paths and platform flags that
 * Source gives. Roots build on one another: the bundle root, for one, first resolves the
 * persistent root beneath it. Values that go through Cached keep their first result, so a later
 * change in Source does not reach them.
 */
using System.Text;

namespace Morva.Host.Assets;

/// <summary>The roots of <see cref="GameResPath"/> derived from one source; cached roots are computed once.</summary>
internal sealed class DataLocations
{
    private readonly object _lock = new();
    private string? _persistentDataPath, _bundleRoot, _androidDllRoot;
    private string? _packageBundleRoot, _packageResUrlRoot, _packageBundleUrlRoot;

    public DataLocations(IDataLocationSource source) => Source = source;

    public IDataLocationSource Source { get; }

    public string PersistentDataPath => Cached(ref _persistentDataPath,
        () => Source.IsWindows ? Source.DataPath + "/persistentAssets" : Source.PersistentDataPath);

    public string BundleRoot => Cached(ref _bundleRoot, () => PersistentDataPath + "/" + GameResPath.BUNDLE_ROOT);

    public string DllBackupRoot => PersistentDataPath + "/" + GameResPath.MANAGER_BACKUP_ROOT;

    public string DllRoot => Source.IsAndroid
        ? Cached(ref _androidDllRoot, () => Source.GetAndroidInternalPersistencePath() + "/dlls")
        : PersistentDataPath + "/" + GameResPath.MANAGER_ROOT;

    public string PackageBundleRoot => Cached(ref _packageBundleRoot, () => Source.StreamingAssetsPath + "/" + GameResPath.BUNDLE_ROOT);

    public string PackageResUrlRoot => Cached(ref _packageResUrlRoot,
        () => Source.IsAndroid ? Source.StreamingAssetsPath : GetLocalFileUrl(Source.StreamingAssetsPath));

    public string PackageBundleUrlRoot => Cached(ref _packageBundleUrlRoot, () => PackageResUrlRoot + "/" + GameResPath.BUNDLE_ROOT);

    /// <summary>
    /// In the editor this is the parent of the data folder: "/proj/Assets/" gives "/proj". Without
    /// the trim, GetDirectoryName would only drop the last slash.
    /// </summary>
    public string AppRoot => Source.IsEditor
        ? (Path.GetDirectoryName(Source.DataPath.TrimEnd('/', '\\')) ?? Source.DataPath).Replace('\\', '/')
        : Source.DataPath;

    public string GetLocalFileUrl(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var segments = filePath.Replace('\\', '/').Split('/');
        var sb = new StringBuilder(Source.IsWindows ? "file:///" : "file://");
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

    private string Cached(ref string? slot, Func<string> compute)
    {
        // BundleRoot's compute re-enters this lock through PersistentDataPath, which works because
        // the holding thread may take it again. If compute throws, the slot stays null and the
        // next read retries.
        lock (_lock)
        {
            return slot ??= compute();
        }
    }
}
