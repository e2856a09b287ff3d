using System.Text;
using System.Text.Json;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The host's file toolbox. Reads and JSON loads log their failure and answer null; writes raise
/// their failure to the caller. All paths are full paths. Main thread unless a member says otherwise.
/// </summary>
public static partial class FileHelper
{
    public static bool IsExist(string path) => File.Exists(path);

    public static void DeleteFile(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    public static void DeleteDirectory(string dir, bool recursive)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive);
    }

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>The whole file, or null after logging the failure's message.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (IsFileFault(e))
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The whole file as UTF-8 text, or null after logging the failure's message.</summary>
    public static string? ReadAllText(string path)
    {
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (IsFileFault(e))
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, creating its folder. The bytes go to
    /// "&lt;name&gt;.tmp", are flushed to the disk and the temporary file is renamed over the target, so
    /// a crash leaves either the old file or the new one. Raises on failure.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteReplacing(path, bytes);
        IosAPI.ExcludeFromBackupUrl(path);
    }

    /// <summary>As <see cref="WriteAllBytes"/>, with the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteReplacing(path, new UTF8Encoding(false).GetBytes(text));
        IosAPI.ExcludeFromBackupUrl(path);
    }

    public static void SaveJsonObj(object? obj, string savePath, bool isCompress, bool prettyPrint)
    {
        var json = prettyPrint
            ? JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), PrettyOptions)
            : JsHelper.ToJson(obj);
        SaveJsonText(json, savePath, isCompress);
    }

    /// <summary>Saves the text as UTF-8, or as the zlib stream of its UTF-8 bytes when <paramref name="isCompress"/>.</summary>
    public static void SaveJsonText(string json, string savePath, bool isCompress)
    {
        if (isCompress) WriteAllBytes(savePath, ZipLibUtils.Compress(Encoding.UTF8.GetBytes(json))!);
        else WriteAllText(savePath, json);
    }

    /// <summary>The file mapped onto a T (inflated first when <paramref name="isUncompress"/>); null after a logged error.</summary>
    public static T? ReadJsonFile<T>(string path, bool isUncompress) where T : class
    {
        try
        {
            var json = isUncompress
                ? Encoding.UTF8.GetString(ZipLibUtils.Uncompress(File.ReadAllBytes(path)) ?? [])
                : File.ReadAllText(path, Encoding.UTF8);
            return JsHelper.ToCollection<T>(json);
        }
        catch (Exception e) when (IsFileFault(e) || IsJsonFault(e))
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The bytes mapped onto a T (inflated first when <paramref name="isUncompress"/>); null after a logged error.</summary>
    public static T? ReadJsonBytes<T>(byte[]? jsonBytes, bool isUncompress) where T : class
    {
        try
        {
            ArgumentNullException.ThrowIfNull(jsonBytes);
            var data = isUncompress ? ZipLibUtils.Uncompress(jsonBytes) ?? [] : jsonBytes;
            return JsHelper.ToCollection<T>(Encoding.UTF8.GetString(data));
        }
        catch (Exception e) when (IsFileFault(e) || IsJsonFault(e))
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Writes through "&lt;name&gt;.tmp": flushed, then renamed over the target.</summary>
    internal static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    internal static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    // A corrupt compressed stream is as much bad outside data as bad JSON.
    private static bool IsJsonFault(Exception e) => e is JsonException or InvalidOperationException or DecoderFallbackException or InvalidDataException;

    private static readonly JsonSerializerOptions PrettyOptions = new(JsHelper.Options) { WriteIndented = true };
}
