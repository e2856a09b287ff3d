using System.IO.Compression;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.Launcher;

/// <summary>
/// The data tables: files "{root}/data/{name}" without extension, four tag bytes and then a zip archive
/// holding an entry named like the table (case ignored) whose content is the module. Read from disk on every
/// lookup. Main thread only: the copy buffer is shared.
/// </summary>
public static class LuaZip
{
    public const int TAG_COUNT = 4;
    public const string ExportErrorText = "导出导表文件错误 ";

    private static readonly byte[] buffer = new byte[1024];

    public static string DataFolder => Path.Combine(GameResPath.persistentDataPath, GameResPath.DATA_SCRIPT_FILE);

    public static string ExportFolder => Path.Combine(GameResPath.persistentDataPath, "dataout");

    /// <summary>
    /// The table's module bytes, or null when there is no such file, it cannot be read, it holds only the tag,
    /// or its archive has no entry of that name. A name that is not a plain file name finds nothing. Bytes
    /// after the tag that are no zip archive throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[]? LoadFile(string name)
    {
        if (!IsTableName(name)) return null;
        var path = Path.Combine(DataFolder, name);
        if (!File.Exists(path)) return null;
        var bytes = FileHelper.ReadAllBytes(path);
        if (bytes is null || bytes.Length <= TAG_COUNT) return null;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, TAG_COUNT, bytes.Length - TAG_COUNT, writable: false), ZipArchiveMode.Read);
            // GetEntry compares exactly; the tables are looked up without regard to case.
            foreach (var entry in archive.Entries)
                if (string.Equals(entry.FullName, name, StringComparison.OrdinalIgnoreCase)) return Copy(entry);
            return null;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"data table {name} is not a zip archive after its tag: {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes every table of the data folder (not its sub-folders) as a plain file of the same name to a
    /// fresh "dataout" folder. A file that gives no table is logged with "导出导表文件错误 " and skipped.
    /// </summary>
    public static void DumpAllFile()
    {
        var export = ExportFolder;
        if (Directory.Exists(export)) Directory.Delete(export, recursive: true);
        Directory.CreateDirectory(export);
        if (!Directory.Exists(DataFolder)) return;
        foreach (var file in Directory.GetFiles(DataFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            byte[]? bytes;
            try { bytes = LoadFile(name); }
            catch (InvalidDataException) { bytes = null; }
            if (bytes is null)
            {
                GameDebug.LogError(ExportErrorText + name);
                continue;
            }
            FileHelper.WriteAllBytes(Path.Combine(export, name), bytes);
        }
    }

    // The name is the last step of a module name: a folder step would leave the data folder.
    private static bool IsTableName(string name) => SafeName.IsPlainName(name);

    private static byte[] Copy(ZipArchiveEntry entry)
    {
        using var input = entry.Open();
        using var output = new MemoryStream(entry.Length is > 0 and < int.MaxValue ? (int)entry.Length : 0);
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return output.ToArray();
    }
}
