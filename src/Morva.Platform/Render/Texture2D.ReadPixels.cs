using Morva.Engine;

namespace Morva.Render;

public partial class Texture2D
{
    /// <summary>
    /// Copies <paramref name="source"/> (pixels from the bottom-left) of <see cref="RenderTexture.active"/>,
    /// or of the screen when none is active, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// <see cref="Apply()"/> then uploads it. The part that falls outside this texture is dropped. Without
    /// pixels to read (no window: a warning; an area outside the target: an error) nothing changes.
    /// Main thread; read the screen from an end-of-frame routine to get the whole frame.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int w = (int)source.width, h = (int)source.height;
        var device = RenderDevices.Current;
        if (device is null || w <= 0 || h <= 0)
        {
            Debug.LogError("ReadPixels: nothing to read from");
            return;
        }
        if (device is HeadlessRenderDevice)
        {
            // Without a GPU there is no picture; the texture keeps its pixels.
            Debug.LogWarning("ReadPixels: there are no pixels to read without a window");
            return;
        }
        device.SetTarget(RenderTexture.active);
        var read = new Color32[w * h];
        if (!device.ReadPixels(source, read))
        {
            Debug.LogError($"ReadPixels: the area {source} cannot be read from the current target");
            return;
        }
        var pixels = Pixels;
        for (int y = 0; y < h; y++)
        {
            int ty = destY + y;
            if ((uint)ty >= (uint)height) continue;
            for (int x = 0; x < w; x++)
            {
                int tx = destX + x;
                if ((uint)tx < (uint)width) pixels[ty * width + tx] = read[y * w + x];
            }
        }
    }
}
