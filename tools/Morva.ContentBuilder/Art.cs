/*
 * Draws pictures pixel by pixel and returns them as encoded image bytes. LoginBackground and Logo
 * each fill a Png of their own, and ContentBuild.Run writes the results under "Textures". Layers
 * go down back to front, since a later opaque shape covers what lies beneath. Disc and Hills are
 * shared with the demo photos in DemoDevices, so changing them alters those pictures too.
 */
namespace Morva.ContentBuilder;

/// <summary>The launcher's own pictures, drawn here: a dusk landscape behind the launcher and the game's mark.</summary>
internal static class Art
{
    /// <summary>"Textures/loginBG": a night sky over two ranges of hills, 960 × 600.</summary>
    public static byte[] LoginBackground()
    {
        const int w = 960, h = 600;
        var png = new Png(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)h;
            byte r = (byte)(18 + 90 * t * t), g = (byte)(24 + 50 * t), b = (byte)(58 + 40 * t);
            for (int x = 0; x < w; x++) png.Set(x, y, r, g, b);
        }
        // Stars from a fixed sequence, so every build draws the same sky.
        uint seed = 20261226;
        for (int i = 0; i < 220; i++)
        {
            // The uint product wraps, which keeps the sequence going. Each star takes two steps,
            // one per coordinate, and the top four bits of the second set its opacity, from 0.5 to
            // about 0.97.
            seed = seed * 1664525 + 1013904223;
            int x = (int)(seed % w);
            seed = seed * 1664525 + 1013904223;
            int y = (int)(seed % (h / 2));
            png.Blend(x, y, 255, 248, 220, 0.5f + (seed >> 28) / 32f);
        }
        Disc(png, 780, 110, 46, 250, 236, 196, 1f);
        // A near-sky-coloured disc shifted right and up covers most of the moon, leaving a
        // crescent at the lower left.
        Disc(png, 796, 100, 44, 26, 34, 70, 1f);
        Hills(png, 0.60f, 70f, 0.011f, 1.3f, (40, 44, 80));
        Hills(png, 0.74f, 50f, 0.017f, 0.4f, (22, 26, 48));
        return png.Encode();
    }

    /// <summary>"Textures/logo": the game's mark, a gold diamond with the word bar, 420 × 168, transparent around.</summary>
    public static byte[] Logo()
    {
        const int w = 420, h = 168;
        var png = new Png(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = Math.Abs(x - 84f) / 70f, dy = Math.Abs(y - 84f) / 70f;
                // The sum of both distances gives a diamond: 0 at the centre, 1 at 70 pixels along
                // either axis.
                float d = dx + dy;
                if (d <= 1f) png.Blend(x, y, (byte)(250 - 60 * d), (byte)(190 - 70 * d), 60, Edge(1f - d, 0.03f));
                if (d <= 0.55f) png.Blend(x, y, 255, 246, 214, Edge(0.55f - d, 0.03f));
                if (x >= 170 && x <= 400 && y >= 62 && y <= 106)
                {
                    // Opacity rises from 0 on the bar's border to 1 three pixels inside.
                    float edge = Math.Min(Math.Min(x - 170, 400 - x), Math.Min(y - 62, 106 - y)) / 3f;
                    png.Blend(x, y, 214, 140, 44, Math.Clamp(edge, 0f, 1f));
                }
            }
        return png.Encode();
    }

    private static float Edge(float inside, float soft) => Math.Clamp(inside / soft, 0f, 1f);

    internal static void Disc(Png png, int cx, int cy, int radius, byte r, byte g, byte b, float alpha)
    {
        for (int y = cy - radius - 1; y <= cy + radius + 1; y++)
            for (int x = cx - radius - 1; x <= cx + radius + 1; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Coverage is 0.5 at the radius; for radius 46 it falls from 1 at 45.5 to 0 at
                // 46.5.
                png.Blend(x, y, r, g, b, alpha * Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
    }

    internal static void Hills(Png png, float baseLine, float amplitude, float frequency, float phase, (byte R, byte G, byte B) colour)
    {
        for (int x = 0; x < png.Width; x++)
        {
            // The sine weights add up to 1, so the ridge stays within amplitude of the base line.
            float top = png.Height * baseLine - amplitude * (MathF.Sin(x * frequency + phase) * 0.6f + MathF.Sin(x * frequency * 2.3f) * 0.4f);
            // With top at 300.25, row 300 gets 0.75 opacity and lower rows 1, which smooths the
            // ridge.
            for (int y = (int)top; y < png.Height; y++) png.Blend(x, y, colour.R, colour.G, colour.B, Math.Clamp(y - top + 1f, 0f, 1f));
        }
    }
}
