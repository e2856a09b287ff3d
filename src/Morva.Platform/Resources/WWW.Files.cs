namespace Morva.Engine;

public sealed partial class WWW
{
    // Enough for any real chain of links; a loop ends here.
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private async Task ReadFile(Uri uri)
    {
        try
        {
            var path = uri.LocalPath;
            if (_fileRoots is not null)
            {
                // The real path is checked and then read, so neither ".." nor a link can lead out of the roots.
                var real = RealPath(path);
                if (real is null || !_fileRoots.Any(root => RealPath(root) is { } r && IsInside(real, r)))
                {
                    Finish(null, "Cannot read file " + path + ": outside the readable folders", 0, null);
                    return;
                }
                path = real;
            }
            var data = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _received, data.Length);
            Finish(data, null, 0, null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, _abortText, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(null, "Cannot read file " + uri.LocalPath + ": " + e.Message, 0, null);
        }
    }

    private static bool IsInside(string path, string root)
    {
        root = root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return path.Length > root.Length && path.StartsWith(root, PathComparison)
            && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// The absolute path with every link followed and every "." and ".." applied to the real folder it follows,
    /// as the file system itself would walk it; null for a loop of links. Parts that do not exist stay as written.
    /// </summary>
    internal static string? RealPath(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        var root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Parts(full[root.Length..]).Reverse());
        var current = root;
        int hops = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            var link = new FileInfo(next).LinkTarget;
            if (link is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            if (Path.IsPathRooted(link))
            {
                current = Path.GetPathRoot(link)!;
                link = link[current.Length..];
            }
            foreach (var p in Parts(link).Reverse()) pending.Push(p);
        }
        return current;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
