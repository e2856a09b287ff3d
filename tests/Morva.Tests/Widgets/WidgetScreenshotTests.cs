/*
 * Draws a complete dialog through the real window backend and compares chosen pixels of the
 * captured picture with the expected colours. The constructor opens the window and frame loop
 * through WindowShots. The test then builds the widgets, steps once, arms a capture, steps again
 * and loads the PNG. World points are turned into pixels through the same camera that drew the
 * scene, so the sample positions follow from the layout numbers.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Widgets;
using Morva.Tests.Render;

namespace Morva.Tests.Widgets;

/// <summary>A widget screen drawn in a real window (scripts/test provides a virtual display) and checked by its pixels.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetScreenshotTests : IDisposable
{
    /// <summary>
    /// H also serves as the root's manualHeight, so one unit is one pixel and the view spans x
    /// -320..320, y -200..200.
    /// </summary>
    private const int W = 640, H = 400;
    private static readonly Color Back = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>
    /// The sprites' white texels are multiplied by the tint, so the tint itself is the colour
    /// expected on screen. The same goes for the row colours.
    /// </summary>
    private static readonly Color DialogTint = new(0.75f, 0.85f, 1f, 1f);
    private static readonly Color RowA = new(1f, 0.85f, 0.4f, 1f);
    private static readonly Color RowB = new(0.5f, 0.8f, 0.5f, 1f);

    private readonly WindowShots _shots;
    private readonly DirectoryInfo _dir;
    private readonly RaylibWindowBackend _window;
    private readonly FrameLoop _loop;

    public WidgetScreenshotTests()
    {
        // WindowShots owns the window, loop and folder. The other fields are shortcuts to them,
        // which is why Dispose only disposes _shots.
        _shots = new WindowShots(W, H, "widgets test", "morva-widgets-");
        (_window, _loop, _dir) = (_shots.Window, _shots.Loop, _shots.Dir);
    }

    public void Dispose()
    {
        _shots.Dispose();
    }

    /// <summary>White on the left quarter ("white"), a dark-rimmed white square in the next half ("frame", borders 8).</summary>
    private static UIAtlas Atlas()
    {
        var tex = new Texture2D(64, 64) { name = "shotAtlas" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The row is taken modulo 32, so the frame pattern fills both halves of the
                // texture and the sprite looks the same whether its y is counted from the top or
                // the bottom.
                int px = x - 16, py = y % 32;
                // The rim is 3 texels on all four sides (0..2 and 29..31), well inside the border
                // of 8, so slicing does not stretch its thickness.
                bool rim = x >= 16 && x < 48 && (px < 3 || px > 28 || py < 3 || py > 28);
                tex.SetPixel(x, y, rim ? new Color(0.2f, 0.2f, 0.3f, 1f) : Color.white);
            }
        tex.Apply();
        var go = new GameObject("atlas");
        var atlas = go.AddComponent<UIAtlas>();
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = "shotAtlas", mainTexture = tex };
        atlas.spriteList = new List<UISpriteData>
        {
            new() { name = "white", x = 0, y = 0, width = 16, height = 16 },
            new() { name = "frame", x = 16, y = 0, width = 32, height = 32, borderLeft = 8, borderRight = 8, borderTop = 8, borderBottom = 8 },
        };
        return atlas;
    }

    private static UISprite Sprite(GameObject parent, UIAtlas atlas, string name, string sprite, int depth, int w, int h, Vector3 at, Color color)
    {
        var s = UITools.AddChild<UISprite>(parent);
        s.name = name;
        s.atlas = atlas;
        s.spriteName = sprite;
        // Only the frame is sliced: its corners and edges keep their size while the centre
        // stretches. The plain white sprite keeps the default type.
        if (sprite == "frame") s.type = UISpriteBase.Type.Sliced;
        s.depth = depth;
        s.color = color;
        s.SetDimensions(w, h);
        s.transform.localPosition = at;
        return s;
    }

    private static UILabel Label(GameObject parent, string text, int depth, int size, Vector3 at, Color color)
    {
        var l = UITools.AddChild<UILabel>(parent);
        l.trueTypeFont = Font.Default;
        l.fontSize = size;
        // The label takes its size from its text, so callers pass no width or height.
        l.overflowMethod = UILabel.Overflow.ResizeFreely;
        l.depth = depth;
        l.color = color;
        l.text = text;
        l.transform.localPosition = at;
        return l;
    }

    [Fact]
    public void A_dialog_with_sliced_frame_CJK_text_buttons_toggle_progress_bar_and_clipped_list_draws()
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>().manualHeight = H;
        var camGo = UITools.AddChild(root, "UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        cam.backgroundColor = Back;
        camGo.AddComponent<UICamera>();
        var atlas = Atlas();

        var dialog = UITools.AddChild(root, "Dialog");
        dialog.AddComponent<UIPanel>().depth = 0;
        var frame = Sprite(dialog, atlas, "Frame", "frame", 0, 560, 340, Vector3.zero, DialogTint);
        var title = Label(dialog, "提示：确定要退出游戏吗？", 2, 28, new Vector3(0f, 130f, 0f), Color.black);
        var ok = Sprite(dialog, atlas, "OK", "frame", 1, 120, 44, new Vector3(-200f, -130f, 0f), new Color(0.3f, 0.75f, 0.3f, 1f));
        ok.gameObject.AddComponent<UIButton>();
        UITools.AddWidgetCollider(ok.gameObject);
        Label(ok.gameObject, "确定", 3, 24, Vector3.zero, Color.white);
        var cancel = Sprite(dialog, atlas, "Cancel", "frame", 1, 120, 44, new Vector3(-50f, -130f, 0f), new Color(0.85f, 0.3f, 0.3f, 1f));
        cancel.gameObject.AddComponent<UIButton>();
        UITools.AddWidgetCollider(cancel.gameObject);
        Label(cancel.gameObject, "取消", 3, 24, Vector3.zero, Color.white);

        var box = Sprite(dialog, atlas, "Toggle", "frame", 1, 28, 28, new Vector3(-230f, 60f, 0f), Color.white);
        var mark = Sprite(box.gameObject, atlas, "Check", "white", 2, 14, 14, Vector3.zero, new Color(0.1f, 0.6f, 0.1f, 1f));
        var toggle = box.gameObject.AddComponent<UIToggle>();
        toggle.activeSprite = mark;
        toggle.startsActive = true;
        Label(dialog, "不再提示", 2, 22, new Vector3(-160f, 60f, 0f), Color.black);

        var barBack = Sprite(dialog, atlas, "BarBack", "white", 1, 240, 18, new Vector3(-120f, 0f, 0f), new Color(0.35f, 0.35f, 0.4f, 1f));
        var barFore = Sprite(dialog, atlas, "BarFore", "white", 2, 240, 18, new Vector3(-120f, 0f, 0f), new Color(1f, 0.55f, 0.1f, 1f));
        var bar = dialog.AddComponent<UIProgressBar>();
        bar.backgroundWidget = barBack;
        // Both bar sprites cover the same 240 units. At 0.6 the front one should cover 144 of
        // them, local x -120..24, and leave the rest of the back one visible.
        bar.foregroundWidget = barFore;
        bar.value = 0.6f;

        // The list: a clipped panel of rows, scrolled so that rows are cut at both edges.
        var listGo = UITools.AddChild(root, "List");
        listGo.transform.localPosition = new Vector3(160f, 10f, 0f);
        var list = listGo.AddComponent<UIPanel>();
        // Above the dialog panel's depth of 0, so the rows draw over the list frame, which belongs
        // to the dialog.
        list.depth = 1;
        list.clipping = UIPanel.Clipping.SoftClip;
        // Centre x, centre y, width, height, in the list's space. With the list at y 10 this gives
        // the world range -90..110.
        list.baseClipRegion = new Vector4(0f, 0f, 180f, 200f);
        // No fade at the edges, so samples only 4 or 5 units inside the clip still show the full
        // row colour.
        list.clipSoftness = Vector2.zero;
        var view = listGo.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        // A child of the dialog and not of the list, so the clip does not cut it and scrolling
        // does not move it. It is 8 units larger than the clip on all sides.
        Sprite(dialog, atlas, "ListFrame", "frame", 1, 196, 216, new Vector3(160f, 10f, 0f), Color.white);
        for (int i = 0; i < 8; i++)
        {
            // Rows are 44 high at a pitch of 50. Even indices take RowA, so the first and fifth
            // rows, the two that are sampled, have the same colour.
            var row = Sprite(listGo, atlas, "Row" + i, "frame", 0, 170, 44, new Vector3(0f, 75f - 50f * i, 0f), i % 2 == 0 ? RowA : RowB);
            Label(row.gameObject, "第" + (i + 1) + "行 物品", 1, 22, Vector3.zero, Color.black);
        }
        view.MoveRelative(new Vector3(0f, 20f, 0f));

        var path = Path.Combine(_dir.FullName, "dialog.png");
        // The first step lets the new components start and lay themselves out. The capture is
        // requested after it, so the file holds the frame of the second step.
        _loop.Step(1.0 / 60);
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));

        // Screen and picture coordinates are used without a flip, so both must count y in the same
        // direction. The casts cut fractions off.
        Color32 At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)p.x, (int)p.y);
        }
        Color32 Local(Component c, float x, float y) => At(c.transform.TransformPoint(new Vector3(x, y, 0f)));
        static Color32 C(Color c) => c;
        // Allows a difference of 12 per channel for blending and rounding, and ignores alpha: an
        // expected 41 accepts 29..53.
        void Near(Color32 expected, Color32 actual, string what) =>
            Assert.True(Math.Abs(expected.r - actual.r) <= 12 && Math.Abs(expected.g - actual.g) <= 12 && Math.Abs(expected.b - actual.b) <= 12,
                $"{what}: expected {expected}, got {actual}");

        // The dialog leaves 40 pixels free at the sides and 30 above and below, so the corner
        // shows only the camera's background.
        Near(C(Back), shot.GetPixel(3, 3), "background");
        Near(C(DialogTint), Local(frame, -100f, -60f), "the frame's stretched centre");
        // One unit inside the left edge at -280. Rim colour times tint gives about (38, 43, 76),
        // within the tolerance of the value used here.
        Near(new Color32(41, 46, 76, 255), Local(frame, -279f, 0f), "the frame's rim keeps its width at the edge");
        Near(C(new Color(1f, 0.55f, 0.1f, 1f)), Local(barBack, -60f, 0f), "the bar's filled part");
        Near(C(new Color(0.35f, 0.35f, 0.4f, 1f)), Local(barBack, 100f, 0f), "the bar's empty part");
        Near(C(new Color(0.1f, 0.6f, 0.1f, 1f)), Local(box, 0f, 0f), "the toggle's check");
        // The title's glyphs are dark strokes on the frame.
        int dark = 0;
        // Takes 151 samples along the label's middle. The tinted frame has a red value of about
        // 191, so only the black strokes fall below 100.
        for (int x = -150; x <= 150; x += 2)
            if (Local(title, x, 0f).r < 100) dark++;
        Assert.True(dark > 10, $"title strokes found: {dark}");
        // The clip spans y -90..110 on screen; the rows were moved up 20, so the first one (83..127) and the
        // fifth (-117..-73) are cut by it and only the list frame's white shows past its edges.
        Near(C(RowA), At(new Vector3(90f, 105f, 0f)), "the first row inside the clip");
        // The uncut row would reach 127 and cover this point. The list frame's own rim begins at
        // 115, so 114 is still in its white centre.
        Near(C(Color.white), At(new Vector3(90f, 114f, 0f)), "the first row above the clip");
        Near(C(RowA), At(new Vector3(90f, -86f, 0f)), "the fifth row inside the clip");
        // The same at the lower edge: 4 units below the clip, and just above the frame's rim at
        // -98..-95.
        Near(C(Color.white), At(new Vector3(90f, -94f, 0f)), "the fifth row below the clip");
    }
}
