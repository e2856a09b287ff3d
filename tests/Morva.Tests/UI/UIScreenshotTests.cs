/*
 * Opens a real window for each test, draws screens in it, saves a frame to an image file and
 * checks single pixels against expected colours. The constructor builds the window, frame loop and
 * folder through one WindowShots object, and Dispose gives that object back; xUnit does both
 * around every test. Shot turns the current scene into a readable texture, At picks a pixel by its
 * distance from the top, and Near compares colours with a tolerance. Clicks are made by executing
 * the listeners directly, since the pointer is not simulated here. The shared collection keeps
 * these tests from running in parallel with the others in it.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Widgets;
using Morva.Tests.Render;

namespace Morva.Tests.UI;

/// <summary>Host screens drawn in a real window (scripts/test provides a virtual display) and checked by their pixels.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIScreenshotTests : IDisposable
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// Owns the window, loop and folder that the fields below point to, so those are usable only
    /// until this is disposed.
    /// </summary>
    private readonly WindowShots _shots;
    private readonly DirectoryInfo _dir;
    private readonly RaylibWindowBackend _window;
    private readonly FrameLoop _loop;

    public UIScreenshotTests()
    {
        PackagedContent.Use();
        _shots = new WindowShots(W, H, "ui test", "morva-ui-");
        (_window, _loop, _dir) = (_shots.Window, _shots.Loop, _shots.Dir);
    }

    public void Dispose()
    {
        _shots.Dispose();
    }

    /// <summary>
    /// Steps one frame so that pending layout can settle, then asks for a capture, which the second
    /// step fulfils. The request must come before that step, or there is no frame to save.
    /// LoadImage replaces the 2 × 2 placeholder with the real picture and its size.
    /// </summary>
    private Texture2D Shot(string name)
    {
        var path = Path.Combine(_dir.FullName, name);
        _loop.Step(1.0 / 60);
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
        return tex;
    }

    /// <summary>
    /// GetPixel counts rows from the bottom, so the row is flipped: in a 720 high shot, 10 from the
    /// top is row 709.
    /// </summary>
    private static Color At(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.height - 1 - yFromTop);

    private static bool Near(Color c, Color want, float tol = 0.08f) =>
        Math.Abs(c.r - want.r) < tol && Math.Abs(c.g - want.g) < tol && Math.Abs(c.b - want.b) < tol;

    [Fact]
    public void The_built_in_dialogue_shows_a_cjk_message_before_the_game_root_exists_and_answers_ok()
    {
        var root = new GameObject("LauncherUI");
        // With the root as high as the window, one UI unit covers one pixel, which lets the
        // offsets below be read as pixels.
        root.AddComponent<UIRoot>().manualHeight = H;
        var camGo = new GameObject("UICamera");
        camGo.transform.SetParent(root.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        cam.backgroundColor = new Color(0.3f, 0.45f, 0.6f, 1f);
        camGo.AddComponent<UICamera>();
        bool ok = false;
        _loop.Step(1.0 / 60);

        BuiltInDialogueViewController.OpenView("网络连接失败，请检查网络后重试。", () => ok = true, () => { }, UIWidget.Pivot.Center, "重试", "退出游戏");
        var shot = Shot("builtin-dialogue.png");

        // Dimmed background at the corner, the dark window in the middle, green OK left, red Cancel right.
        var corner = At(shot, 10, 10);
        // The camera clears to a blue of 0.6. Staying under 0.42 shows that the background was
        // dimmed, and staying above 0.1 shows that it was not blacked out.
        Assert.True(corner.b < 0.6f * 0.7f && corner.b > 0.1f, $"corner {corner}");
        Assert.True(Near(At(shot, W / 2, H / 2 + 125), new Color(0.13f, 0.15f, 0.2f)), "window body");
        Assert.True(Near(At(shot, W / 2 - 130 - 80, H / 2 + 90), new Color(0.2f, 0.55f, 0.32f)), "OK button");
        Assert.True(Near(At(shot, W / 2 + 130 + 80, H / 2 + 90), new Color(0.6f, 0.24f, 0.22f)), "Cancel button");
        // Counts bright pixels in a 500 × 60 strip above the centre. The window body has a red of
        // about 0.13, so a red above 0.8 comes from the text; missing glyphs would leave the count
        // near zero.
        int lit = 0;
        for (int x = W / 2 - 250; x < W / 2 + 250; x++)
            for (int y = H / 2 - 80; y < H / 2 - 20; y++)
                if (At(shot, x, y).r > 0.8f) lit++;
        Assert.True(lit > 500, $"message glyph pixels {lit}");

        // The window takes no synthetic pointer; the headless tests click through the UI camera.
        BuiltInDialogueViewController.Current!.simple_OKButton!.onClick.Execute();
        Assert.True(ok);
        // Answering must also close the dialogue, otherwise Current would still hold it.
        Assert.Null(BuiltInDialogueViewController.Current);
    }

    [Fact]
    public void A_module_opens_on_its_layer_with_a_mask_that_closes_it_on_a_click()
    {
        var gameRoot = EngineObject.Instantiate(Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!);
        gameRoot.name = "GameRoot";
        gameRoot.AddComponent<LayerManager>();
        var cam = gameRoot.GetComponentInChildren<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.3f, 0.45f, 0.6f, 1f);
        var template = GameObject.CreateTemplate("Window");
        template.layer = 5;
        template.AddComponent<UIPanel>();
        var body = GameObject.CreateTemplate("Body", template.transform);
        body.layer = 5;
        var tex = body.AddComponent<UITexture>();
        tex.mainTexture = Morva.Engine.Resources.Load<Texture2D>("Built-inAssets/white");
        tex.color = new Color(0.9f, 0.8f, 0.3f, 1f);
        // The body covers the middle but not the corner, so one shot can test the body at the
        // centre and the mask at (10, 10).
        tex.SetDimensions(400, 240);
        _ = UIModuleManager.Instance;
        // Must be set before OpenFunModule, which gets its template by name from here.
        UIModuleManager.ModuleTemplateLoader = n => n == "Window" ? template : null;
        _loop.Step(1.0 / 60);

        var module = UIModuleManager.Instance.OpenFunModule("Window", UILayerType.Dialogue)!;
        var shot = Shot("module-mask.png");

        Assert.True(Near(At(shot, W / 2, H / 2), new Color(0.9f, 0.8f, 0.3f)), "module body");
        // Half of the camera colour (0.3, 0.45, 0.6). Without the mask, red would be off by 0.15,
        // three times the tolerance.
        Assert.True(Near(At(shot, 10, 10), new Color(0.15f, 0.225f, 0.3f), 0.05f), $"dimmed by the mask: {At(shot, 10, 10)}");

        _loop.Step(0.5);
        // Single demands exactly one trigger under the module, inactive ones included, and here
        // that is the mask. A second trigger in the template would make this line throw.
        module.GetComponentsInChildren<UIEventTrigger>(true).Single().onClick.Execute();
        _loop.Step(1.0 / 60);
        Assert.False(UIModuleManager.Instance.IsModuleCacheContainsModule("Window"));
        Assert.False(module.IsAlive);
    }
}
