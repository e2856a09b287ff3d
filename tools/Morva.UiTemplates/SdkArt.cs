/*
 * Draws the account screens' small images pixel by pixel and packs them into one square texture at
 * the places fixed in `Sprites`. `Build` runs each row's drawing function, copies the result into
 * a shared pixel buffer and records its rectangle and border, then wraps the buffer in a texture,
 * a material and an atlas template. The round icons start from `Disc` and paint their shapes over
 * it, while the panels and the spinner come from `Art`. Pixel rows run bottom-up but the table
 * measures y from the top, so `Build` converts the position of each sprite without flipping its
 * contents.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.UiTemplates;

/// <summary>
/// The account screens' sprite atlas: the account icons ("device-icon" among them), the toolbar's
/// floating icon, the account centre's avatar and info plate, and the busy tip's spinner and plate.
/// Written as a texture, a material and an atlas template under one reference.
/// </summary>
internal static class SdkArt
{
    public const string Atlas = "UI/SdkAcccountPrefabs/Art/SdkAtlas";
    /// <summary>
    /// Side of the square sheet. A row's X + W and Y + H must not exceed it, and rectangles must
    /// not overlap, since `Build` checks neither; the avatar, for example, ends at 144 + 96 = 240.
    /// </summary>
    private const int Size = 256;

    // name, x, y (from the top-left), w, h, slice border, drawing
    private static readonly (string Name, int X, int Y, int W, int H, int Border, Func<Texture2D> Draw)[] Sprites =
    {
        ("device-icon", 0, 0, 64, 64, 0, DeviceIcon),
        ("toolbar-icon", 64, 0, 80, 80, 0, ToolbarIcon),
        ("avatar", 144, 0, 96, 96, 0, Avatar),
        ("spinner", 0, 96, 64, 64, 0, Art.Spinner),
        ("info-bg", 64, 96, 48, 48, 14, () => Art.Panel(48, 48, new Color32(20, 26, 40, 235), new Color32(34, 42, 64, 235), new Color32(120, 104, 70, 255), 2, 10)),
        ("loading-bg", 112, 96, 48, 48, 14, () => Art.Panel(48, 48, new Color32(10, 12, 20, 230), new Color32(18, 22, 34, 230), new Color32(96, 84, 60, 255), 2, 10)),
        ("bar-bg", 160, 96, 64, 48, 20, () => Art.Panel(64, 48, new Color32(24, 30, 46, 240), new Color32(44, 54, 82, 240), new Color32(214, 172, 88, 255), 3, 20)),
        ("qq-icon", 0, 160, 64, 64, 0, () => Badge(new Color32(40, 120, 210, 255), 'Q')),
        ("phone-icon", 64, 160, 64, 64, 0, () => Badge(new Color32(46, 150, 90, 255), 'P')),
        ("wechat-icon", 128, 160, 64, 64, 0, () => Badge(new Color32(60, 170, 60, 255), 'W')),
        ("arrow-down", 192, 160, 48, 48, 0, ArrowDown),
    };

    /// <summary>The atlas texture, its material (both named <see cref="Atlas"/>) and the atlas template.</summary>
    public static (Texture2D Texture, Material Material, GameObject Template) Build()
    {
        // Starts as all zeros, so the gaps between sprites stay fully transparent.
        var px = new Color32[Size * Size];
        var list = new List<UISpriteData>();
        foreach (var s in Sprites)
        {
            var tex = s.Draw();
            var src = tex.GetPixels32();
            // The double bounds crop a drawing larger than its rectangle; a smaller one fills the
            // lower left and leaves the rest transparent.
            for (int y = 0; y < s.H && y < tex.height; y++)
            for (int x = 0; x < s.W && x < tex.width; x++)
            {
                // The sprite's rows are bottom-up like the atlas's; its top row lands at s.Y from the atlas top.
                int ay = Size - 1 - s.Y - (s.H - 1 - y);
                // For "toolbar-icon" (X 64, Y 0, H 80) source row 79 lands in atlas row 255 and
                // row 0 in row 176, with columns starting at 64.
                px[ay * Size + s.X + x] = src[y * tex.width + x];
            }
            var data = new UISpriteData { name = s.Name };
            // The rectangle keeps the table's top-left coordinates; only the pixel copy above
            // needs the flipped row.
            data.SetRect(s.X, s.Y, s.W, s.H);
            // One width serves all four sides. With zero no border is set, and `Sdk.Sprite` then
            // leaves the sprite unsliced.
            if (s.Border > 0) data.SetBorder(s.Border, s.Border, s.Border, s.Border);
            list.Add(data);
            // The pixels are already in the buffer, so each temporary texture is released before
            // the next is drawn.
            EngineObject.DestroyImmediate(tex);
        }
        var texture = Art.Make(Size, Size, px);
        texture.name = Atlas;
        var material = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = Atlas };
        material.mainTexture = texture;
        var go = GameObject.CreateTemplate(Atlas);
        go.layer = B.UILayer;
        var atlas = go.AddComponent<UIAtlas>();
        atlas.spriteMaterial = material;
        atlas.spriteList = list;
        return (texture, material, go);
    }

    /// <summary>
    /// The shapes are painted in order, each over the last: disc, body, screen, dot. Rows count
    /// upwards, so the dot at y 15.5 sits at the phone's foot, below the screen that starts at 20.
    /// </summary>
    private static Texture2D DeviceIcon()
    {
        const int n = 64;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            var c = Disc(x, y, n, new Color32(52, 88, 150, 255), new Color32(214, 172, 88, 255));
            // A phone: a rounded body with a dark screen and a home dot.
            bool body = x >= 22 && x <= 41 && y >= 12 && y <= 51;
            bool screen = x >= 25 && x <= 38 && y >= 20 && y <= 46;
            // The centre falls between pixels, so a radius of 2 gives a symmetrical dot of 12
            // pixels: offsets 0.5 and 1.5 give 2.5 and pass, 1.5 and 1.5 give 4.5 and fail.
            bool dot = (x - 31.5) * (x - 31.5) + (y - 15.5) * (y - 15.5) < 4;
            if (body) c = new Color32(236, 232, 220, 255);
            if (screen) c = new Color32(30, 40, 64, 255);
            if (dot) c = new Color32(30, 40, 64, 255);
            px[y * n + x] = c;
        }
        return Art.Make(n, n, px);
    }

    private static Texture2D ToolbarIcon()
    {
        const int n = 80;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            var c = Disc(x, y, n, new Color32(150, 60, 36, 255), new Color32(250, 214, 120, 255));
            // An "M" of three strokes.
            // Rows run bottom-up: flip so the letter stands upright.
            double fx = x - 39.5, fy = 39.5 - y;
            bool inBox = Math.Abs(fx) < 18 && Math.Abs(fy) < 16;
            // Each leg is centred 15 from the middle with a half-width of 3.2, trimmed on the
            // outside by the box at 18.
            bool legs = inBox && (Math.Abs(fx + 15) < 3.2 || Math.Abs(fx - 15) < 3.2);
            // Follows fy = 16 - 1.4 * |fx|, and fy grows downwards here. The strokes therefore
            // meet at the letter's foot (16) and have climbed to -5 where they reach the legs.
            bool vee = inBox && fy > -8 && (Math.Abs(fy - (16 - Math.Abs(fx) * 1.4)) < 3.6) && Math.Abs(fx) < 15;
            if (legs || vee) c = new Color32(255, 246, 220, 255);
            px[y * n + x] = c;
        }
        return Art.Make(n, n, px);
    }

    private static Texture2D Avatar()
    {
        const int n = 96;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            var c = Disc(x, y, n, new Color32(40, 52, 80, 255), new Color32(214, 172, 88, 255));
            double fx = x - 47.5, fy = y - 47.5;
            bool head = fx * fx + (fy - 12) * (fy - 12) < 15 * 15;
            // Upper part of an ellipse centred 34 below the middle. Its top is at -34 + 26 = -8,
            // leaving a gap of 5 under the head, whose lowest point is 12 - 15 = -3.
            bool shoulders = fy < -8 && fx * fx / (30.0 * 30.0) + (fy + 34) * (fy + 34) / (26.0 * 26.0) < 1;
            // Clipping at 42 keeps the figure off the rim, which begins at 44 for this size.
            if ((head || shoulders) && fx * fx + fy * fy < 42 * 42) c = new Color32(226, 220, 204, 255);
            px[y * n + x] = c;
        }
        return Art.Make(n, n, px);
    }

    /// <summary>
    /// 'Q' and 'P' have shapes of their own; any other letter gets the default arm's four slanted
    /// strokes, so a new letter needs a new arm.
    /// </summary>
    private static Texture2D Badge(Color32 fill, char letter)
    {
        const int n = 64;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            var c = Disc(x, y, n, fill, new Color32(240, 240, 240, 255));
            double fx = x - 31.5, fy = y - 31.5, r = Math.Sqrt(fx * fx + fy * fy);
            bool mark = letter switch
            {
                'Q' => (Math.Abs(r - 13) < 3 && r < 20) || (fx > 4 && fy < -4 && Math.Abs(fx + fy) < 3 && fx < 16),
                'P' => (Math.Abs(fx + 8) < 3 && Math.Abs(fy) < 16) || (Math.Abs(Math.Sqrt((fx + 2) * (fx + 2) + (fy - 7) * (fy - 7)) - 8) < 3 && fx > -8),
                _ => Math.Abs(fy) < 14 && (Math.Abs(fx - (fy + 14) * 0.35 + 14) < 2.6 || Math.Abs(fx + (fy + 14) * 0.35 - 14) < 2.6
                                           || (Math.Abs(fx + (fy - 14) * 0.3) < 2.6 && fy < 2) || (Math.Abs(fx - (fy - 14) * 0.3) < 2.6 && fy < 2)),
            };
            // The rim starts at 28 for this size, so a mark cut at 26 cannot touch it.
            if (mark && r < 26) c = new Color32(255, 255, 255, 255);
            px[y * n + x] = c;
        }
        return Art.Make(n, n, px);
    }

    private static Texture2D ArrowDown()
    {
        const int n = 48;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            double fx = x - 23.5, fy = y - 23.5;
            // The half-width grows from 0 at fy -10 to 13.5 at fy 8. Since fy counts upwards, the
            // tip points down.
            bool tri = fy < 8 && fy > -10 && Math.Abs(fx) < (fy + 10) * 0.75;
            px[y * n + x] = tri ? new Color32(240, 210, 140, 255) : new Color32(0, 0, 0, 0);
        }
        return Art.Make(n, n, px);
    }

    // A filled disc with a rim, transparent outside.
    private static Color32 Disc(int x, int y, int n, Color32 fill, Color32 rim)
    {
        // The centre lies between the middle pixels and the radius stops one short of the edge:
        // for n = 64 they are 31.5 and 31.
        double c = (n - 1) / 2.0, dx = x - c, dy = y - c, r = Math.Sqrt(dx * dx + dy * dy), R = n / 2.0 - 1;
        if (r > R) return new Color32(0, 0, 0, 0);
        // Tested after the outside check, so the rim is the outer three units of the disc.
        if (r > R - 3) return rim;
        // Blends towards white with height, up to 18% at the top; the clamp at zero leaves the
        // lower half in the plain fill colour.
        var light = Art.Lerp(fill, new Color32(255, 255, 255, 255), (float)Math.Max(0, dy / R) * 0.18f);
        return light;
    }
}
