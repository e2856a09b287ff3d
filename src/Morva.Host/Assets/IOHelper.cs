using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>
/// File and folder operations for the scripts and the voice recorder. Every member logs its failure as
/// two console error lines (its own text, then the failure's message) and returns normally. Main thread.
/// </summary>
public static class IOHelper
{
    public static bool Exists(string? path) =>
        !string.IsNullOrEmpty(path) && (File.Exists(path) || Directory.Exists(path));

    /// <summary>Deletes the file, or else the folder with all its contents.</summary>
    public static void Delete(string path) => Guard(() =>
    {
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }, "Delete Error {0}", path);

    /// <summary>Copies an existing source file over the target, creating the target's folder.</summary>
    public static void Copy(string srcPath, string dstPath) => Guard(() =>
    {
        if (!File.Exists(srcPath)) return;
        EnsureParent(dstPath);
        File.Copy(srcPath, dstPath, overwrite: true);
    }, "Copy Error {0} {1}", srcPath, dstPath);

    /// <summary>Moves a file (replacing the target in one step, so a failed move keeps it) or a folder.</summary>
    public static void Move(string srcPath, string dstPath) => Guard(() =>
    {
        EnsureParent(dstPath);
        if (File.Exists(srcPath)) File.Move(srcPath, dstPath, overwrite: true);
        else Directory.Move(srcPath, dstPath);
    }, "Move Error {0} {1}", srcPath, dstPath);

    public static void CreateDirectory(string path) => Guard(() =>
    {
        if (string.IsNullOrEmpty(path) || Directory.Exists(path)) return;
        Directory.CreateDirectory(path);
    }, "CreateDirectory Error {0}", path);

    /// <summary>Deletes every file and sub-folder in the folder; the folder itself stays.</summary>
    public static void ClearDirectory(string path) => Guard(() =>
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, recursive: true);
    }, "ClearDirectory Fail {0}", path);

    /// <summary>The files directly in the folder; null for an empty path or after a logged failure.</summary>
    public static string[]? GetFiles(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return Directory.GetFiles(path.Replace('\\', '/')); }
        catch (Exception e) when (FileHelper.IsFileFault(e))
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    private static void EnsureParent(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
    }

    private static void Guard(Action action, string format, params object?[] args)
    {
        try { action(); }
        catch (Exception e) when (FileHelper.IsFileFault(e))
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
            Debug.LogError(e.Message);
        }
    }
}
