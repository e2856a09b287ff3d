namespace Morva.Packaging;

/// <summary>
/// Installs a set of code modules so that a start finds either the old set or the new one, never a mix. The new
/// modules and then their manifest are written into a staging folder inside the module folder; the staged
/// manifest's presence marks the set whole. The switch moves the modules into place and the manifest last. A start
/// runs <see cref="Recover"/> before any module loads: it finishes the switch of a whole set and drops a partial one.
/// Kept in the platform because the app recovers before any host module exists. Not thread-safe.
/// </summary>
public static class CodeModuleSet
{
    public const string StagingFolderName = ".staged";
    private const string TempSuffix = ".tmp";

    public static string StagingFolder(string moduleFolder) => Path.Combine(moduleFolder, StagingFolderName);

    /// <summary>
    /// Stages <paramref name="modules"/> (file names inside the module folder) and the manifest's bytes, then
    /// switches to them. An I/O failure before the manifest is staged leaves the old set; one after it leaves a whole
    /// set that the next <see cref="Recover"/> switches to.
    /// </summary>
    public static void Install(string moduleFolder, string manifestPath, IReadOnlyList<(string FileName, byte[] Bytes)> modules, ReadOnlySpan<byte> manifest)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var staging = StagingFolder(moduleFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        foreach (var (name, bytes) in modules)
        {
            if (Path.GetFileName(name) != name || name.EndsWith(TempSuffix, StringComparison.Ordinal) || name == Path.GetFileName(manifestPath))
                throw new InvalidDataException("code module file name " + name + " cannot be staged");
            WriteDurably(Path.Combine(staging, name), bytes);
        }
        var staged = StagedManifest(moduleFolder, manifestPath);
        WriteDurably(staged + TempSuffix, manifest);
        File.Move(staged + TempSuffix, staged);
        Switch(moduleFolder, manifestPath);
    }

    /// <summary>
    /// Finishes or drops what an interrupted install left. Answers what it did, for the log, or null when there was
    /// nothing to do. I/O failures are thrown: the caller then trusts no installed module.
    /// </summary>
    public static string? Recover(string moduleFolder, string manifestPath)
    {
        var staging = StagingFolder(moduleFolder);
        if (!Directory.Exists(staging)) return null;
        if (!File.Exists(StagedManifest(moduleFolder, manifestPath)))
        {
            Directory.Delete(staging, recursive: true);
            return "an unfinished code-module install was dropped, the installed set stays";
        }
        Switch(moduleFolder, manifestPath);
        return "an interrupted code-module install was finished";
    }

    private static string StagedManifest(string moduleFolder, string manifestPath) =>
        Path.Combine(StagingFolder(moduleFolder), Path.GetFileName(manifestPath));

    // Each move is repeatable: a module already moved is no longer staged, and the manifest goes last.
    private static void Switch(string moduleFolder, string manifestPath)
    {
        var staging = StagingFolder(moduleFolder);
        var staged = StagedManifest(moduleFolder, manifestPath);
        foreach (var file in Directory.GetFiles(staging))
        {
            if (file == staged || file.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
            File.Move(file, Path.Combine(moduleFolder, Path.GetFileName(file)), overwrite: true);
        }
        if (Path.GetDirectoryName(Path.GetFullPath(manifestPath)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        File.Move(staged, manifestPath, overwrite: true);
        Directory.Delete(staging, recursive: true);
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
