using System.IO.Compression;

namespace Morva.Host.Assets;

/// <summary>Where an archive entry may land: inside the output folder and nowhere else.</summary>
internal static class ZipEntryPaths
{
    /// <summary>The output folder's full path with one trailing separator.</summary>
    public static string Root(string outFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder)) + Path.DirectorySeparatorChar;

    public static bool IsFolderEntry(ZipArchiveEntry entry) => entry.FullName.EndsWith('/');

    /// <summary>The entry's full path under <paramref name="root"/>; throws for a name that is rooted, climbs, or uses "\" or a drive.</summary>
    public static string Resolve(string root, string entryName)
    {
        if (entryName.Length == 0 || entryName.Contains('\\') || entryName.Contains(':') || entryName.Contains('\0')
            || Path.IsPathRooted(entryName) || entryName.Split('/').Contains(".."))
            throw new InvalidDataException("zip entry outside the output folder: " + entryName);
        var full = Path.GetFullPath(Path.Combine(root, entryName));
        if (!full.StartsWith(root, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != root)
            throw new InvalidDataException("zip entry outside the output folder: " + entryName);
        return full;
    }
}
