using System.IO.Compression;
using Morva.Engine;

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
        // A folder entry ends in "/": its name is the steps before it.
        var name = entryName.EndsWith('/') ? entryName[..^1] : entryName;
        return SafeName.Resolve(root, name) ?? throw new InvalidDataException("zip entry outside the output folder: " + entryName);
    }
}
