using Morva.Engine;

namespace Morva.Devices;

/// <summary>
/// The desktop's photo album behind the pickers: the images of <see cref="DeviceSettings.photosPath"/>, handed
/// out one per pick in name order. Main thread.
/// </summary>
public static class PhotoAlbum
{
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };
    private static int _next;

    static PhotoAlbum() => RunState.Join(static () => _next = 0);

    /// <summary>The bytes of the next photo, or null when there is none (the player cancels); a file that cannot be read is logged.</summary>
    public static byte[]? Pick()
    {
        var photos = List();
        if (photos.Length == 0) return null;
        var path = photos[_next++ % photos.Length];
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PhotoAlbum: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The photos in name order; the configured file alone when it is a file.</summary>
    public static string[] List()
    {
        var path = DeviceSettings.photosPath;
        if (string.IsNullOrEmpty(path)) return [];
        if (File.Exists(path)) return [path];
        if (!Directory.Exists(path)) return [];
        try
        {
            return Directory.GetFiles(path)
                .Where(f => ImageExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PhotoAlbum: cannot read {path}: {e.Message}");
            return [];
        }
    }
}
