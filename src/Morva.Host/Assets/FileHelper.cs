using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>File helpers whose failures are logged and answered with none, never thrown.</summary>
public static partial class FileHelper
{
    /// <summary>The whole file, or null after logging the failure's message.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }
}
