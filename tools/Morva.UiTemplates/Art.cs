/*
 * Draws the dialogs' textures in code: each shape fills a Color32 array row by row and hands it to
 * Make, which turns it into a Texture2D. Panel covers the rectangular pieces through its colours,
 * rim and corner size, while Close, Check and Spinner have formulas of their own. Nothing is drawn
 * until an entry of All is invoked; Program.Write does that for each entry, saves the PNG and
 * passes the textures to B under the same names.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.UiTemplates;

/// <summary>The dialogs' own art, drawn here pixel by pixel: framed panels, bars, buttons, a close disc, a check box.</summary>
internal static class Art
{
    public const string Folder = "UI/Dialogs/Art/";

    /// <summary>
    /// A name here is both the key that B.Tex looks up and the PNG's file name, so renaming one
    /// means changing the builders that ask for it.
    /// </summary>
    public static readonly (string Name, Func<Texture2D> Draw)[] All =
    {
        ("frame", () => Panel(64, 64, new Color32(28, 34, 52, 245), new Color32(52, 62, 92, 245), new Color32(214, 172, 88, 255), 4, 10)),
        ("inner", () => Panel(32, 32, new Color32(16, 20, 32, 220), new Color32(22, 27, 42, 220), new Color32(96, 84, 60, 255), 2, 6)),
        ("title", () => Panel(64, 32, new Color32(120, 70, 30, 255), new Color32(176, 112, 48, 255), new Color32(240, 204, 120, 255), 3, 8)),
        ("btn_ok", () => Panel(48, 32, new Color32(36, 112, 66, 255), new Color32(70, 164, 96, 255), new Color32(220, 236, 170, 255), 3, 8)),
        ("btn_cancel", () => Panel(48, 32, new Color32(120, 44, 40, 255), new Color32(176, 76, 64, 255), new Color32(244, 196, 160, 255), 3, 8)),
        ("btn_plain", () => Panel(48, 32, new Color32(56, 70, 108, 255), new Color32(92, 110, 160, 255), new Color32(200, 210, 240, 255), 3, 8)),
        ("field", () => Panel(32, 32, new Color32(8, 10, 16, 255), new Color32(14, 17, 26, 255), new Color32(150, 130, 90, 255), 2, 4)),
        ("close", Close),
        ("box", () => Panel(32, 32, new Color32(12, 14, 22, 255), new Color32(20, 24, 36, 255), new Color32(214, 172, 88, 255), 3, 4)),
        ("check", Check),
        ("spinner", Spinner),
        ("white", () => Panel(4, 4, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), 0, 0)),
    };

    /// <summary>
    /// Leaves out the extension: Program.Write adds ".png" for the file but uses the bare path as
    /// the texture's name.
    /// </summary>
    public static string Path(string name) => Folder + name;

    // A vertical gradient with a rim and rounded corners; sliced by the widgets at the rim width plus the corner.
    internal static Texture2D Panel(int w, int h, Color32 bottom, Color32 top, Color32 rim, int rimWidth, int corner)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 on row 0 to 1 on the last row. A single-row panel would divide by zero,
            // so it takes the bottom colour.
            float t = h == 1 ? 0 : y / (float)(h - 1);
            var c = Lerp(bottom, top, t);
            // Depth of the pixel inside a corner square, 0 elsewhere. With w 64 and corner 10, x 3
            // gives 7, x 30 gives 0 and x 63 gives 10.
            int dx = Math.Max(Math.Max(corner - x, x - (w - 1 - corner)), 0);
            int dy = Math.Max(Math.Max(corner - y, y - (h - 1 - corner)), 0);
            double d = Math.Sqrt(dx * dx + dy * dy);
            // Rounds the corner: pixel (0, 0) with corner 10 has d about 14.1 and turns
            // transparent. This test comes before the rim test, which would otherwise paint the
            // cut pixels.
            if (corner > 0 && d > corner) c.a = 0;
            else if (x < rimWidth || y < rimWidth || x >= w - rimWidth || y >= h - rimWidth || (corner > 0 && d > corner - rimWidth)) c = rim;
            px[y * w + x] = c;
        }
        return Make(w, h, px);
    }

    private static Texture2D Close()
    {
        const int n = 48;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            double cx = x - 23.5, cy = y - 23.5, r = Math.Sqrt(cx * cx + cy * cy);
            Color32 c = r > 23 ? new Color32(0, 0, 0, 0) : r > 19 ? new Color32(214, 172, 88, 255) : new Color32(120, 44, 40, 255);
            if (r <= 19 && (Math.Abs(cx - cy) < 2.6 || Math.Abs(cx + cy) < 2.6) && Math.Abs(cx) < 10) c = new Color32(250, 240, 220, 255);
            px[y * n + x] = c;
        }
        return Make(n, n, px);
    }

    private static Texture2D Check()
    {
        const int n = 32;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Two strokes: down-right from (6,16) to (13,8), then up to (26,24).
            bool a = x >= 6 && x <= 13 && Math.Abs((y - 16) + (x - 6) * 8 / 7.0) < 2.5;
            bool b = x >= 13 && x <= 26 && Math.Abs((y - 8) - (x - 13) * 16 / 13.0) < 2.5;
            px[y * n + x] = a || b ? new Color32(250, 220, 120, 255) : new Color32(0, 0, 0, 0);
        }
        return Make(n, n, px);
    }

    internal static Texture2D Spinner()
    {
        const int n = 64;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            double cx = x - 31.5, cy = y - 31.5, r = Math.Sqrt(cx * cx + cy * cy);
            // Maps the angle to 0..1, so alpha climbs from 40 to 255 round the ring and drops back
            // at the left side. 40 + 215 just fits a byte.
            double ang = (Math.Atan2(cy, cx) + Math.PI) / (2 * Math.PI);
            byte alpha = r is > 20 and < 30 ? (byte)(40 + 215 * ang) : (byte)0;
            px[y * n + x] = new Color32(240, 210, 140, alpha);
        }
        return Make(n, n, px);
    }

    /// <summary>
    /// Byte differences are computed as int, so a channel may fall as well as rise; the cast drops
    /// the fraction. Nothing clamps t, so callers keep it in 0..1.
    /// </summary>
    internal static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    internal static Texture2D Make(int w, int h, Color32[] px)
    {
        var tex = new Texture2D(w, h);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
