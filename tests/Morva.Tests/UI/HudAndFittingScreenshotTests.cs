/*
 * Draws UI scenes in a real window, saves frames as PNG files and checks pixels read back from
 * them. The constructor takes the window, frame loop and output folder from one WindowShots, and
 * Dispose releases them after each test. One test layers a UI camera over a camera that shows a
 * cube, with HUD labels and an animated emoji line. The other fits a panel to a simulated notch.
 * For a picture, CaptureNextFrame must be called before the loop step that draws the frame, and
 * the file is read after that step.
 */
using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Widgets;
using Morva.Tests.Render;

namespace Morva.Tests.UI;

/// <summary>A HUD label over a model and an emoji chat line, drawn in a real window (scripts/test provides a display).</summary>
[Collection(EngineCollection.Name)]
public sealed class HudAndFittingScreenshotTests : IDisposable
{
    private const int W = 640, H = 400, UiLayer = 5;
    /// <summary>
    /// Camera background, and in the notch test also the reference colour for uncovered pixels.
    /// </summary>
    private static readonly Color Back = new(0.16f, 0.2f, 0.28f, 1f);

    private readonly WindowShots _shots;
    private readonly DirectoryInfo _dir;
    private readonly RaylibWindowBackend _window;
    private readonly FrameLoop _loop;
    private readonly DemoContent _content = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own window and
    /// loop.
    /// </summary>
    public HudAndFittingScreenshotTests()
    {
        _shots = new WindowShots(W, H, "ui test", "morva-ui3-");
        (_window, _loop, _dir) = (_shots.Window, _shots.Loop, _shots.Dir);
    }

    public void Dispose()
    {
        _content.Dispose();
        _shots.Dispose();
    }

    /// <summary>A unit cube, each face its own shade, drawn in the opaque queue.</summary>
    private static GameObject Cube()
    {
        var go = new GameObject("Crate");
        var verts = new List<Vector3>();
        var cols = new List<Color32>();
        var shades = new[] { new Color(0.8f, 0.45f, 0.2f), new Color(0.6f, 0.33f, 0.15f), new Color(0.95f, 0.6f, 0.3f), new Color(0.45f, 0.25f, 0.1f), new Color(0.7f, 0.4f, 0.18f), new Color(0.55f, 0.3f, 0.14f) };
        var axes = new[] { Vector3.forward, Vector3.back, Vector3.up, Vector3.down, Vector3.right, Vector3.left };
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            // The cross product needs an axis that is not parallel to the normal, so the top and
            // bottom faces use right instead of up. For the normal (0,0,1), u is (0,1,0) and v
            // becomes (-1,0,0).
            var u = Math.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // The corners go round the face centre, so face f owns vertices 4f to 4f + 3; the
            // colours and the triangle indices depend on that layout.
            verts.Add(c - u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f);
            verts.Add(c - u * 0.5f + v * 0.5f);
            for (int k = 0; k < 4; k++) cols.Add(shades[f]);
        }
        var mesh = new Mesh();
        mesh.SetVertices(verts);
        // Every vertex samples the middle of a white texture, so the visible shade comes from the
        // vertex colours.
        mesh.SetUVs(0, Enumerable.Repeat(new Vector2(0.5f, 0.5f), verts.Count).ToList());
        mesh.SetColors(cols);
        var tris = new List<int>();
        // Each face is listed in both windings, 12 indices in all, so it shows from either side.
        // Face 1 gives 4,5,6 and 6,7,4, then 4,6,5 and 7,6,4.
        for (int q = 0; q < 6; q++) tris.AddRange(new[] { q * 4, q * 4 + 1, q * 4 + 2, q * 4 + 2, q * 4 + 3, q * 4, q * 4, q * 4 + 2, q * 4 + 1, q * 4 + 3, q * 4 + 2, q * 4 });
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var white = new Texture2D(2, 2) { name = "white" };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) white.SetPixel(x, y, Color.white);
        white.Apply();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = "crate", mainTexture = white, renderQueue = 2000 };
        return go;
    }

    [Fact]
    public void An_outlined_hud_label_over_a_model_and_a_wrapped_emoji_chat_line_draw()
    {
        EmojiDataModel.Reset();
        var gameCamGo = new GameObject("GameCamera");
        gameCamGo.transform.position = new Vector3(0f, 1.6f, -4f);
        gameCamGo.transform.LookAt(new Vector3(0f, 0.3f, 0f));
        var gameCam = gameCamGo.AddComponent<Camera>();
        gameCam.backgroundColor = Back;
        // Excludes layer 5, which the UI camera draws alone; without the split the labels could
        // appear through both cameras.
        gameCam.cullingMask = ~(1 << UiLayer);
        var crate = Cube();
        crate.transform.rotation = Quaternion.Euler(0f, 35f, 0f);
        var head = new GameObject("HeadPoint");
        // The cube is centred on the origin with its top at 0.5, so this point floats 0.25 above
        // it.
        head.transform.position = new Vector3(0f, 0.75f, 0f);

        var root = new GameObject("UIRoot") { layer = UiLayer };
        // Matching the window height makes one UI unit equal one pixel.
        root.AddComponent<UIRoot>().manualHeight = H;
        var uiCamGo = UITools.AddChild(root, "UICamera");
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.orthographic = true;
        // Camera and widgets share the same depth position, so the near plane has to lie behind
        // the camera for them to be drawn.
        uiCam.nearClipPlane = -10f;
        uiCam.farClipPlane = 10f;
        uiCam.depth = 1f;
        // Clearing depth but not colour keeps the model's picture underneath the UI.
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.cullingMask = 1 << UiLayer;
        uiCamGo.AddComponent<UICamera>();

        var hudGo = UITools.AddChild(root, "NameHud");
        var hud = hudGo.AddComponent<Hud>();
        hud.target = head.transform;
        hud.gameCamera = gameCam;
        hud.uiCamera = uiCam;
        var name = UITools.AddChild(hudGo, "Name").AddComponent<UILabelHUD>();
        // The UI camera's mask lets through nothing but this layer.
        name.gameObject.layer = UiLayer;
        name.trueTypeFont = Font.Default;
        name.fontSize = 26;
        name.mColor = new Color(1f, 0.85f, 0.2f, 1f);
        name.effectStyle = UILabel.Effect.Outline8;
        name.effectDistance = new Vector2(2f, 2f);
        name.text = "勇者 Lv.12";
        name.transform.localPosition = new Vector3(0f, 28f, 0f);
        var damage = UITools.AddChild(hudGo, "Damage").AddComponent<UILabelHUD>();
        damage.gameObject.layer = UiLayer;
        damage.bitmapFont = Morva.Engine.Resources.Load<UIFont>("UI/Fonts/HudDigits");
        damage.fontSize = 30;
        damage.mColor = new Color(1f, 0.4f, 0.35f, 1f);
        damage.text = "-1234";
        damage.transform.localPosition = new Vector3(60f, 60f, 0f);

        var chatFont = new GameObject("ChatFont").AddComponent<UIFont>();
        chatFont.dynamicFont = Font.Default;
        chatFont.defaultSize = 22;
        chatFont.emojiFont = Morva.Engine.Resources.Load<UIFont>("UI/Emoji/EmojiAtlas");
        var chatPanel = UITools.AddChild(root, "Chat");
        chatPanel.AddComponent<UIPanel>().depth = 2;
        var chat = UITools.AddChild<UILabel>(chatPanel);
        chat.bitmapFont = chatFont;
        chat.fontSize = 22;
        // The width stays at 400 while the height follows the text, so the long line wraps and
        // grows downwards from its top left pivot.
        chat.overflowMethod = UILabel.Overflow.ResizeHeight;
        chat.pivot = UIWidget.Pivot.TopLeft;
        chat.alignment = TextPrinter.Alignment.Left;
        chat.width = 400;
        chat.transform.localPosition = new Vector3(-300f, -90f, 0f);
        var anim = chat.gameObject.AddComponent<EmojiAnimationController>();
        Assert.True(anim.SetEmojiText("[ffd040]勇者[-]：今天打到了好东西 #1 大家快来看 #3 一起组队刷副本吧 #12 出发！#2"));

        // Several frames run before the capture. The HUD and late updates are called by hand after
        // each step, so the captured frame draws the positions set by the last round.
        for (int i = 0; i < 3; i++)
        {
            _loop.Step(1.0 / 60);
            Hud.CallUpdateAll();
            UpdateManager.CallLateUpdate();
        }
        var path = Path.Combine(_dir.FullName, "hud_and_emoji_chat.png");
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        // The starting size does not matter, because LoadImage resizes the texture to the PNG.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));

        Assert.True(hudGo.activeSelf);
        var emojiTex = chat.transform.Find(UILabel.EmojiChildName)!.GetComponent<UITexture>()!;
        // Four emoji codes in the text, with four vertices each.
        Assert.Equal(4 * 4, emojiTex.geometry.verts.Count);
        // The first emoji's face is yellow in the picture, where its quad is.
        var q = emojiTex.geometry.verts;
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre of the quad; it
        // then goes from local to world to screen position.
        var centre = emojiTex.transform.TransformPoint((q[0] + q[2]) * 0.5f);
        var sp = uiCam.WorldToScreenPoint(centre);
        Color32 px = shot.GetPixel((int)sp.x, (int)sp.y);
        Assert.True(px.r > 200 && px.g > 150 && px.b < 100, $"emoji face colour: {px}");
        // Yellow text and its dark outline over the crate, around the name's place.
        var np = uiCam.WorldToScreenPoint(name.transform.position);
        int yellow = 0, dark = 0;
        for (int dx = -60; dx <= 60; dx++)
            for (int dy = -14; dy <= 14; dy++)
            {
                Color32 c = shot.GetPixel((int)np.x + dx, (int)np.y + dy);
                // The name colour is about (255, 217, 51), well inside these limits.
                if (c.r > 200 && c.g > 170 && c.b < 120) yellow++;
                // The background, about (41, 51, 71), and the darkest crate shade, about (115, 64,
                // 26), both fail this test, so neither is counted as outline.
                if (c.r < 30 && c.g < 30 && c.b < 30) dark++;
            }
        Assert.True(yellow > 30 && dark > 30, $"name text {yellow}, outline {dark}");

        // A quarter second later every animated emoji shows its next frame.
        var before = chat.text;
        // One step longer than the quarter second moves the animation on; "#1" must reach frame 01
        // while "#3" is still expected at 00.
        _loop.Step(0.26);
        Assert.Contains("#1_01", chat.text);
        Assert.Contains("#3_00", chat.text);
        Assert.NotEqual(before, chat.text);
        var next = Path.Combine(_dir.FullName, "emoji_chat_next_frame.png");
        _loop.Step(1.0 / 60);
        _window.CaptureNextFrame(next);
        _loop.Step(1.0 / 60);
        // This picture is checked for a successful capture, not for its pixels.
        Assert.True(_window.LastCaptureSucceeded);
    }

    [Fact]
    public void A_panel_fitted_to_the_simulated_notch_leaves_the_inset_uncovered()
    {
        var gameRoot = new GameObject("GameRoot");
        var root = UITools.AddChild(gameRoot, "UIRoot");
        root.AddComponent<UIRoot>().manualHeight = H;
        var camGo = UITools.AddChild(root, "UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        cam.backgroundColor = Back;
        camGo.AddComponent<UICamera>();
        var screen = UITools.AddChild(root, "LoginScreen");
        // Without softness the clipped edge is sharp, with no blended strip beside the inset.
        screen.AddComponent<UIPanel>().clipSoftness = Vector2.zero;
        var white = new Texture2D(2, 2) { name = "white" };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) white.SetPixel(x, y, Color.white);
        white.Apply();
        var fill = UITools.AddChild<UITexture>(screen);
        fill.mainTexture = white;
        fill.color = new Color(0.3f, 0.7f, 0.9f, 1f);
        // The fill covers the whole 640 × 400 window, so background can show through only where
        // the panel clips it.
        fill.SetDimensions(W, H);

        // Device model and orientation are passed in, so the inset does not depend on the machine
        // running the test.
        var m = new ScreenResizeManager("iPhone10,3", () => ScreenOrientation.LandscapeLeft);
        m.ResizePanel(screen, clip: true);
        _loop.Step(1.0 / 60);
        var path = Path.Combine(_dir.FullName, "fitted_panel.png");
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));

        // One UI unit per pixel: the 110-pixel inset on the left stays background, the rest is the screen.
        Color32 inset = shot.GetPixel(50, H / 2), inside = shot.GetPixel(300, H / 2);
        Color32 back = Back, blue = new Color(0.3f, 0.7f, 0.9f, 1f);
        // A tolerance of 12 still separates the two colours: blue is about 71 in the background
        // against 230 in the fill, and green 51 against 179.
        Assert.True(Math.Abs(inset.b - back.b) < 12 && Math.Abs(inset.g - back.g) < 12, $"inset: {inset}");
        Assert.True(Math.Abs(inside.b - blue.b) < 12 && Math.Abs(inside.g - blue.g) < 12, $"inside: {inside}");
    }
}
