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

    /// <summary>
    /// Reserves room for <paramref name="length"/> bytes in an open file without changing its length, so a full
    /// disk shows before the transfer. Throws <see cref="IOException"/> when the disk lacks the room; elsewhere
    /// (no such call, a file system without it) nothing happens.
    /// </summary>
    public static void Reserve(FileStream file, long length)
    {
        if (!OperatingSystem.IsLinux() || length <= 0 || _noReserve) return;
        try
        {
            if (fallocate(file.SafeFileHandle.DangerousGetHandle().ToInt32(), FallocKeepSize, 0, length) == 0) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noReserve = true;
            return;
        }
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        if (errno is NoSpace or QuotaExceeded) throw new IOException("not enough room on the disk for " + file.Name, errno);
    }

    private const int FallocKeepSize = 1, NoSpace = 28, QuotaExceeded = 122;
    private static bool _noReserve;

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int fallocate(int fd, int mode, long offset, long length);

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

    /// <summary>
    /// Removes the temporary files that writers of another process (a run that was killed) left under
    /// <paramref name="folder"/>: nothing finishes them, and each keeps the space reserved for its bundle.
    /// Logged, never thrown.
    /// </summary>
    public static void RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var own = "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix, SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                var stem = name[..^TempSuffix.Length];
                // "<target>.<pid>.<serial>": a writer of this process may be running now.
                int serialDot = stem.LastIndexOf('.');
                int pidDot = serialDot > 0 ? stem.LastIndexOf('.', serialDot - 1) : -1;
                if (pidDot < 0 || !stem[(pidDot + 1)..serialDot].All(char.IsAsciiDigit) || !stem[(serialDot + 1)..].All(char.IsAsciiDigit)) continue;
                if (string.CompareOrdinal(stem, pidDot, own, 0, own.Length) == 0) continue;
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.GameDebug.LogError("RemoveStaleTemps " + folder + ": " + e.Message);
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

    /// <summary>
    /// Asks the system to begin writing the file's data to the disk now, without waiting, so the batch's
    /// <see cref="SyncFileSystem"/> later finds little left to write. Only a hint: nothing happens where it is missing.
    /// </summary>
    public static void StartWriteBack(FileStream file)
    {
        if (!OperatingSystem.IsLinux() || _noWriteBack) return;
        try
        {
            _ = sync_file_range(file.SafeFileHandle.DangerousGetHandle().ToInt32(), 0, 0, SyncFileRangeWrite);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noWriteBack = true;
        }
    }

    private const uint SyncFileRangeWrite = 2;
    private static bool _noWriteBack;

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long _serial;
}
