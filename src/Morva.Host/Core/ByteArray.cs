using System.Text;
using Morva.Host.Assets;
using Morva.Render;

namespace Morva.Host.Core;

/// <summary>
/// The byte buffer passed between HTTP, files, hashing and uploads. Wraps the caller's array without
/// copying; compression and decompression replace it.
/// </summary>
public class ByteArray
{
    private byte[] _bytes;
    private bool _unCompressFlag;

    public ByteArray(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public byte[] bytes => _bytes;

    public int Length => _bytes.Length;

    /// <summary>
    /// Inflates the bytes once: after a success later calls do nothing. On data that is not a zlib
    /// stream it logs the failure, keeps the bytes and the flag unchanged and returns false, so the
    /// buffer can still be used (or inflated after being replaced).
    /// </summary>
    public bool UnCompress()
    {
        if (_unCompressFlag) return true;
        try
        {
            _bytes = ZipLibUtils.Uncompress(_bytes) ?? _bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            GameDebug.LogError("ByteArray.UnCompress failed: " + e.Message);
            return false;
        }
        _unCompressFlag = true;
        return true;
    }

    /// <summary>Replaces the bytes by their zlib compression; a later <see cref="UnCompress"/> inflates again.</summary>
    public void Compress()
    {
        _unCompressFlag = false;
        _bytes = ZipLibUtils.Compress(_bytes) ?? _bytes;
    }

    public string ToBase64String() => Convert.ToBase64String(_bytes);

    /// <summary>
    /// A new texture (ARGB 32-bit, no mipmaps, rows bottom-up) holding the bytes decoded as a PNG or
    /// JPEG image; null for no bytes or bytes that are not such an image (logged). Main thread.
    /// </summary>
    public Texture2D? ToTexture2D()
    {
        if (_bytes.Length == 0) return null;
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        if (texture.LoadImage(_bytes)) return texture;
        GameDebug.LogError($"ByteArray.ToTexture2D failed: {_bytes.Length} bytes are no PNG or JPEG image");
        return null;
    }

    public string ToUTF8String() => Encoding.UTF8.GetString(_bytes);

    /// <summary>The bytes in the system's default encoding, which is UTF-8 on .NET.</summary>
    public string ToEncodingString() => Encoding.Default.GetString(_bytes);

    public static ByteArray CreateFromUtf8(string text) => new(Encoding.UTF8.GetBytes(text));

    /// <summary>Throws <see cref="FormatException"/> for text that is not standard Base64.</summary>
    public static ByteArray CreateFromBase64(string text) => new(Convert.FromBase64String(text));

    /// <summary>Null when the request is missing, failed or still running; else its body.</summary>
    public static ByteArray? CreateFromWWW(IWWWResult? request)
    {
        if (request is null || !string.IsNullOrEmpty(request.error) || !request.isDone) return null;
        return new ByteArray(request.bytes ?? []);
    }
}
