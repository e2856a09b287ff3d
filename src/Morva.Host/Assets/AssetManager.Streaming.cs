using System.Text;
using Morva.Render;

namespace Morva.Host.Assets;

public sealed partial class AssetManager
{
    /// <summary>A packaged file's text (UTF-8); null when it cannot be read. Any thread.</summary>
    public static string? LoadStreamingAssetsText(string path) =>
        LoadStreamingFile(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>A packaged image as a clamped texture; null when it cannot be read or decoded. Main thread.</summary>
    public static Texture2D? LoadStreamingAssetsTexture(string path)
    {
        if (LoadStreamingFile(path) is not { } bytes) return null;
        var texture = new Texture2D(0, 0) { wrapMode = TextureWrapMode.Clamp };
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>
    /// The bytes of a file of the packaged data folder, read straight from the disk (the same bytes the
    /// file URL gives, without a polling wait). A path that leaves the folder gives null.
    /// </summary>
    internal static byte[]? LoadStreamingFile(string path)
    {
        if (PackagedPath(path) is not { } full) return null;
        try { return File.Exists(full) ? File.ReadAllBytes(full) : null; }
        catch (Exception e) when (FileHelper.IsFileFault(e)) { return null; }
    }

    /// <summary>The full path of a file under the packaged data folder; null for a rooted or climbing path.</summary>
    internal static string? PackagedPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(GameResPath.Source.StreamingAssetsPath)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
