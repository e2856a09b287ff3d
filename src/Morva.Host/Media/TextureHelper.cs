using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Host.Media;

/// <summary>Scaling of photo textures. Main thread.</summary>
public static class TextureHelper
{
    /// <summary>
    /// A new texture of the target size in the source's format, sampled bilinearly; the source is destroyed when
    /// asked. Null for no source; on a failure (logged) the source itself, not destroyed.
    /// </summary>
    public static Texture2D? ResizeTexture(Texture2D? source, int targetWidth, int targetHeight, bool destroySource)
    {
        if (source is null) return null;
        try
        {
            var result = new Texture2D(targetWidth, targetHeight, source.format, false);
            var pixels = new Color32[targetWidth * targetHeight];
            float du = 1f / targetWidth, dv = 1f / targetHeight;
            for (int y = 0; y < targetHeight; y++)
                for (int x = 0; x < targetWidth; x++)
                    pixels[y * targetWidth + x] = source.GetPixelBilinear(x * du, y * dv);
            result.SetPixels32(pixels);
            result.Apply();
            if (destroySource) EngineObject.Destroy(source);
            return result;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException)
        {
            GameDebug.LogException(e);
            return source;
        }
    }

    /// <summary>
    /// The texture scaled down, aspect kept, to fit the limits; unchanged when it fits already (never enlarged).
    /// The scale is computed in double and no side becomes 0.
    /// </summary>
    public static Texture2D? LimitingTextureSize(Texture2D? tex, int limitedWidth, int limitedHeight, bool destroySource)
    {
        if (tex is null) return null;
        var (w, h) = LimitedSize(tex.width, tex.height, limitedWidth, limitedHeight);
        return w == tex.width && h == tex.height ? tex : ResizeTexture(tex, w, h, destroySource);
    }

    internal static (int Width, int Height) LimitedSize(int width, int height, int limitedWidth, int limitedHeight)
    {
        if (limitedWidth >= width && limitedHeight >= height) return (width, height);
        double scale = Math.Min((double)limitedWidth / width, (double)limitedHeight / height);
        return (Math.Max(1, (int)(scale * width)), Math.Max(1, (int)(scale * height)));
    }
}
