/*
 * Draws the confirm dialog in a real window and samples pixels of the saved frames to see where
 * the buttons and frame rim lie. The constructor opens the window and starts the frame loop, Shot
 * steps the loop and reads a capture back, and the colour helpers judge single points. Dispose
 * closes the window and removes the temporary captures, copying them first if a keep folder is
 * set.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.UI.Dialogs;

/// <summary>The confirm dialog drawn in a real window (scripts/test provides a virtual display), checked by its pixels.</summary>
[Collection(EngineCollection.Name)]
public sealed class DialogScreenshotTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-dialog-");
    private readonly RaylibWindowBackend _window;
    private readonly FrameLoop _loop;

    public DialogScreenshotTests()
    {
        // Without a display the test fails with an explanation instead of being passed over.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through scripts/test, which provides one");
        PackagedContent.Use();
        _window = new RaylibWindowBackend(W, H, "dialog test", 60);
        _loop = FrameLoop.Start(_window, new ManualClock());
    }

    public void Dispose()
    {
        _window.Dispose();
        var keep = Environment.GetEnvironmentVariable("MORVA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            // Copying has to come before the delete below, which removes the whole temporary
            // folder.
            foreach (var f in _dir.GetFiles("*.png")) f.CopyTo(Path.Combine(keep, f.Name), overwrite: true);
        }
        _dir.Delete(recursive: true);
    }

    private Texture2D Shot(string name)
    {
        var path = Path.Combine(_dir.FullName, name);
        // Two frames let the newly opened dialog settle; the capture is requested next and written
        // by the third frame.
        _loop.Step(1.0 / 60);
        _loop.Step(1.0 / 60);
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
        return tex;
    }

    /// <summary>
    /// GetPixel counts rows from the bottom while the tests measure from the top, so in a 720-row
    /// shot yFromTop 0 becomes row 719.
    /// </summary>
    private static Color At(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.height - 1 - yFromTop);

    /// <summary>
    /// Green must lead red and blue by a margin, so grey or white pixels fail however bright they
    /// are.
    /// </summary>
    private static bool Green(Color c) => c.g > 0.2f && c.g > c.r + 0.1f && c.g > c.b + 0.06f;

    /// <summary>
    /// Scans the middle column from one row to the other, both included; a single gold pixel is
    /// enough, which allows the rim to shift a little within the range.
    /// </summary>
    private static bool GoldRow(Texture2D shot, int from, int to)
    {
        for (int y = from; y <= to; y++)
        {
            var c = At(shot, W / 2, y);
            if (c.r > 0.6f && c.g > 0.45f && c.b < 0.5f) return true;
        }
        return false;
    }

    [Fact]
    public void The_confirm_dialog_moves_its_buttons_down_and_grows_its_frame_for_the_toggle()
    {
        var template = Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!;
        var root = EngineObject.Instantiate(template);
        root.name = "GameRoot";
        root.AddComponent<LayerManager>();
        _loop.Step(1.0 / 60);

        ProxyWindowModule.OpenConfirmWindow("确定要退出游戏吗？", "", () => { }, () => { });
        var plain = Shot("confirm.png");
        // The first dialog has not been closed, so this also checks that a repeated opening
        // applies the new layout.
        ProxyWindowModule.OpenConfirmWindow("今日首次登录可领取七日签到奖励，是否立即前往领取？", "签到奖励", () => { }, () => { },
            pShowNotTipToggle: true, pNotTipCallBack: _ => { });
        var toggled = Shot("confirm-toggle.png");

        // OK sits right of centre: 85 units below the middle without the toggle, 163 with it.
        Assert.True(Green(At(plain, W / 2 + 120, H / 2 + 85)), $"OK without toggle {At(plain, W / 2 + 120, H / 2 + 85)}");
        // Each shot is also sampled at the other shot's button height, so a button drawn in both
        // places would fail.
        Assert.False(Green(At(plain, W / 2 + 120, H / 2 + 163)));
        Assert.True(Green(At(toggled, W / 2 + 120, H / 2 + 163)), $"OK with toggle {At(toggled, W / 2 + 120, H / 2 + 163)}");
        Assert.False(Green(At(toggled, W / 2 + 120, H / 2 + 85)));
        // The frame's gold rim lies below the lowered buttons only with the toggle.
        Assert.True(GoldRow(toggled, H / 2 + 215, H / 2 + 232), "frame rim below the lowered buttons");
        // In a 720-row shot this range is rows 575 to 592, and the plain dialog's rim is looked
        // for in rows 500 to 516.
        Assert.False(GoldRow(plain, H / 2 + 215, H / 2 + 232));
        Assert.True(GoldRow(plain, H / 2 + 140, H / 2 + 156), "frame rim below the buttons");
    }
}
