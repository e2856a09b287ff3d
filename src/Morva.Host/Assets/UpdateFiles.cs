namespace Morva.Host.Assets;

/// <summary>
/// The update's downloads stream into a temporary file beside the target, flushed and then renamed over
/// it, so a reader sees the old file or the new one, never a part. Failures throw for the caller's error path.
/// </summary>
public static partial class UpdateFiles
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// A new temporary file, its folder created, unbuffered (callers write whole chunks) and with room for
    /// <paramref name="expectedLength"/> bytes when that is known.
    /// </summary>
    public static FileStream OpenTemp(string temp, long expectedLength = 0)
    {
        var folder = Path.GetDirectoryName(temp);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(temp, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
            PreallocationSize = Math.Max(0, expectedLength),
        });
    }

    /// <summary>Renames a flushed temporary file over <paramref name="path"/>.</summary>
    public static void Commit(string temp, string path)
    {
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary name for <paramref name="path"/>; unique per writer so parallel downloads never share one.</summary>
    public static string TempPathFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." +
        Interlocked.Increment(ref _serial).ToString(System.Globalization.CultureInfo.InvariantCulture) + TempSuffix;

    /// <summary>
    /// Flushes every written file of the file system holding the file <paramref name="path"/> to the disk in one call, so a
    /// record saved afterwards never names a file that a power loss could leave empty. Where the system has no such
    /// call nothing happens. Logged, never thrown.
    /// </summary>
    public static void SyncFileSystem(string path)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(path)) return;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            if (syncfs(handle.DangerousGetHandle().ToInt32()) != 0)
                Core.GameDebug.LogError("syncfs failed: " + System.Runtime.InteropServices.Marshal.GetLastPInvokeError().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Core.GameDebug.LogError("syncfs failed: " + e.Message);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long _serial;
}
