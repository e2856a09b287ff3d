namespace Morva.Engine;

/// <summary>
/// The one rule for a name that comes from outside (a bundle, an archive entry, a module, a script
/// inside a package, a request path) before it becomes a path: relative steps separated by "/",
/// each a real name. Nothing it accepts can leave the folder it is joined to.
/// </summary>
public static class SafeName
{
    /// <summary>
    /// Why <paramref name="name"/> is refused, or null when it is a safe relative name: not empty,
    /// not rooted, no "\", ":" (a drive or a stream), NUL or other control character, and no step
    /// that is empty, "." or "..". "a..b" is an ordinary name.
    /// </summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "has no name";
        if (name[0] == '/') return "is a rooted name";
        foreach (char c in name)
        {
            if (c == '\\') return "holds a backslash";
            if (c == ':') return "holds a drive or stream colon";
            if (char.IsControl(c)) return "holds a control character";
        }
        int start = 0;
        while (start <= name.Length)
        {
            int end = name.IndexOf('/', start);
            if (end < 0) end = name.Length;
            var step = name.AsSpan(start, end - start);
            if (step.Length == 0) return "has an empty step";
            if (step is "..") return "climbs out with \"..\"";
            if (step is ".") return "has a \".\" step";
            start = end + 1;
        }
        return null;
    }

    /// <summary>Whether <paramref name="name"/> passes <see cref="Check"/>.</summary>
    public static bool IsSafe(string? name) => Check(name) is null;

    /// <summary>A safe name of one step: a file name with no folder.</summary>
    public static bool IsPlainName(string? name) => IsSafe(name) && !name!.Contains('/');

    /// <summary>
    /// The full path of a safe <paramref name="name"/> under <paramref name="root"/>, or null when the name
    /// is refused or the resolved path is not inside the root (a sibling that shares the root's prefix
    /// is outside).
    /// </summary>
    public static string? Resolve(string root, string name)
    {
        if (!IsSafe(name)) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
