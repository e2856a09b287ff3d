using System.Text;

namespace Morva.Host.Core;

/// <summary>The file side of the loggers: opening, writing and closing never throw; a failure gives null or false.</summary>
internal static class LogFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Opens <paramref name="path"/> for writing (its folder created when missing), shared with readers and deleters.</summary>
    public static StreamWriter? TryOpen(string path, FileMode mode)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, Utf8NoBom) { NewLine = "\n" };
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Makes the folder when missing; false when it cannot be made.</summary>
    public static bool TryCreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Writes and flushes; false when the file can no longer be written.</summary>
    public static bool TryWrite(StreamWriter w, string text)
    {
        try
        {
            w.Write(text);
            w.Flush();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static void Close(ref StreamWriter? w)
    {
        try
        {
            w?.Dispose();
        }
        catch (Exception)
        {
            // A writer whose last flush failed may fail again on close; it is gone either way.
        }
        w = null;
    }
}
