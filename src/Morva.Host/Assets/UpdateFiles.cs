namespace Morva.Host.Assets;

/// <summary>
/// The update's downloads stream into a temporary file beside the target, flushed and then renamed over
/// it, so a reader sees the old file or the new one, never a part. Failures throw for the caller's error path.
/// </summary>
public static class UpdateFiles
{
    public const string TempSuffix = ".tmp";

    /// <summary>A new temporary file beside <paramref name="path"/>, its folder created.</summary>
    public static FileStream OpenTemp(string temp)
    {
        var folder = Path.GetDirectoryName(temp);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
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

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long _serial;
}
