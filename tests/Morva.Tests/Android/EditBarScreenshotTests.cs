/*
 * Renders the text-entry dialog in a real window and judges it by sampling pixels of a captured
 * frame. The dialog is opened through the Android call, two frames are stepped with a capture
 * requested between them, and the saved image is loaded back. Pixel rows count from the bottom, so
 * low y values lie in the bar.
 */
using Morva.Android;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Render;

namespace Morva.Tests.Android;

/// <summary>The desktop text-entry dialog drawn in a real window (scripts/test provides a virtual display).</summary>
[Collection(EngineCollection.Name)]
public sealed class EditBarScreenshotTests : IDisposable
{
    private const int W = 640, H = 400;
    private readonly WindowShots _shots = new(W, H, "edit bar test", "morva-editbar-");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public void The_dialog_is_a_light_bar_across_the_bottom_with_the_masked_text()
    {
        var (window, loop) = (_shots.Window, _shots.Loop);
        loop.Overlay.Lines.Clear();
        var style = new AndroidJavaObject(AndroidSide.EditTextStyleClass);
        style.Set("maxLength", 12);
        style.Set("inputFlag", 1);
        style.Set("textSize", 22);
        var utils = new AndroidJavaClass(AndroidSide.DeviceUtilsClass);
        try
        {
            utils.CallStatic("ShowEditDialog", "secret", style);
            var path = Path.Combine(_shots.Dir.FullName, "edit-bar.png");
            // The first step brings the dialog up. The capture applies to the following frame, so
            // it has to be requested before the second step.
            loop.Step(1.0 / 60);
            window.CaptureNextFrame(path);
            loop.Step(1.0 / 60);

            Assert.True(window.LastCaptureSucceeded);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Color32 top = shot.GetPixel(W / 2, H - 20), bar = shot.GetPixel(W - 10, 10);
            Assert.True(top.r < 80, $"the game shows above the bar: {top}");
            Assert.True(bar.r > 220 && bar.g > 220 && bar.b > 220, $"the bar is light: {bar}");
            // Counts dark pixels in the left half of the bar, where the text starts; more than 50
            // rules out an empty bar.
            int ink = 0;
            for (int x = 0; x < W / 2; x++)
                for (int y = 0; y < (int)DesktopEditDialog.BarRect.height; y++)
                    if (shot.GetPixel(x, y).r < 100) ink++;
            Assert.True(ink > 50, "the masked text is drawn on the bar");
            Assert.Equal("******", DesktopEditDialog.DisplayText);
        }
        finally
        {
            // The dialog is static state, so it is closed even after a failed check, or later
            // tests would find it open.
            DesktopEditDialog.Hide();
        }
    }
}
