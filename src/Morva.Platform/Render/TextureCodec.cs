/*
 * Converts between encoded image bytes and the pixel array of a `Texture2D`, with the Stb
 * libraries doing the compression work. Decoding checks the leading bytes, then the header's size,
 * then decodes, and touches the target only in its last step, so a rejected image leaves it as it
 * was. Both encoders get their input from `TopDown`, which reverses the row order just as the
 * decoding loop does.
 */
using Morva.Engine;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Morva.Render;

/// <summary>PNG and JPEG to and from <see cref="Texture2D"/>; image files are stored top-down, textures bottom-up.</summary>
internal static class TextureCodec
{
    /// <summary>The largest width or height accepted from outside bytes, so a forged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>PNG or JPEG told by their first bytes; the decoder would otherwise take almost any bytes as TGA.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        data.StartsWith(PngSignature) || (data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);

    public static bool TryDecode(byte[]? data, Texture2D target)
    {
        if (data is null || !LooksLikeImage(data)) return false;
        ImageResult image;
        try
        {
            // Only the header is read here, so an oversized image is refused before its pixels are
            // decoded. A null result fails the pattern too.
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide }) return false;
            // Asking for four channels whatever the file holds lets the copy below step by 4
            // bytes.
            image = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a broken file with exceptions of its own and of the runtime's.
            return false;
        }
        int w = image.Width, h = image.Height;
        var src = image.Data;
        // At the largest size, 16384 × 16384 × 4 is 1,073,741,824, which fits an int; doubling
        // `MaxSide` would overflow it.
        if (src is null || src.Length < w * h * 4) return false;

        // Judged by the file's channels, not its pixels: a fully opaque image stored with alpha
        // still counts.
        bool hasAlpha = image.SourceComp is ReadComponents.RedGreenBlueAlpha or ReadComponents.GreyAlpha;
        var format = target.format is TextureFormat.RGBA32 or TextureFormat.ARGB32
            ? target.format
            : hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            // For a 2 × 3 image, y = 0 starts at byte 16, the file's last row.
            int from = (h - 1 - y) * w * 4, to = y * w;
            for (int x = 0; x < w; x++, from += 4)
                pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
        }
        // The texture keeps this array itself, and the version bump inside makes a separate
        // `Apply` unnecessary.
        target.Replace(w, h, pixels, format);
        return true;
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        bool rgb = texture.format == TextureFormat.RGB24;
        using var stream = new MemoryStream();
        // The channel count given to `TopDown` must match the components named to the writer.
        new ImageWriter().WritePng(TopDown(texture, rgb ? 3 : 4), texture.width, texture.height,
            rgb ? WriteComponents.RedGreenBlue : WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpg(Texture2D texture, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(TopDown(texture, 3), texture.width, texture.height, WriteComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[] TopDown(Texture2D texture, int channels)
    {
        int w = texture.width, h = texture.height;
        var pixels = texture.Pixels;
        var bytes = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w, to = y * w * channels;
            for (int x = 0; x < w; x++, to += channels)
            {
                var p = pixels[from + x];
                bytes[to] = p.r;
                bytes[to + 1] = p.g;
                bytes[to + 2] = p.b;
                // With three channels this index is the next pixel's red, or past the end after
                // the last pixel.
                if (channels == 4) bytes[to + 3] = p.a;
            }
        }
        return bytes;
    }
}
