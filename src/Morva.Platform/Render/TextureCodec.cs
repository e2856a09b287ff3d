using Morva.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Morva.Render;

/// <summary>PNG and JPEG to and from <see cref="Texture2D"/>; images are stored top-down, textures bottom-up.</summary>
internal static class TextureCodec
{
    public static bool TryDecode(byte[]? data, Texture2D target)
    {
        if (data is null || data.Length == 0) return false;
        ImageResult image;
        try { image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var src = image.Data;
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w * 4, to = y * w;
            for (int x = 0; x < w; x++, from += 4)
                pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
        }
        bool opaque = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlue or StbImageSharp.ColorComponents.Grey;
        target.Replace(w, h, pixels, opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32);
        return true;
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopDownRgba(texture), texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpg(Texture2D texture, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownRgba(texture), texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[] TopDownRgba(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var pixels = texture.Pixels;
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w, to = y * w * 4;
            for (int x = 0; x < w; x++, to += 4)
            {
                var p = pixels[from + x];
                bytes[to] = p.r; bytes[to + 1] = p.g; bytes[to + 2] = p.b; bytes[to + 3] = p.a;
            }
        }
        return bytes;
    }
}
