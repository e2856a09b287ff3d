/*
 * Starts the app through AppProcess and judges it from outside, by its exit code, its output and
 * the picture it saves. The window test needs a display and samples a few places of the
 * screenshot, while the headless test needs none and checks that options which cannot work are
 * refused. Each test works in its own temporary directory and deletes it at the end.
 */
using Raylib_cs;

namespace Morva.Tests.App;

public class WindowTests
{
    [Fact]
    public void The_first_frames_in_a_window_show_the_launcher_with_its_background_logo_and_tip()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through scripts/test, which provides one");
        var dir = Directory.CreateTempSubdirectory("morva-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            // Two frames: the launcher is up and the (unreachable) configuration fetch has not answered yet.
            var (code, output) = AppProcess.Run("--frames", "2", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));

            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), output);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((960, 600), (image.Width, image.Height));
                // Each channel may differ by at most 29, so an expected red of 18 accepts 0 to 47.
                static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30;
                Assert.True(Near(Raylib.GetImageColor(image, 10, 10), 18, 24, 58), "the night sky of the background at the top");
                Assert.True(Near(Raylib.GetImageColor(image, 555, 180), 214, 140, 44), "the logo's gold bar");
                int ink = 0;
                // Scans 200 by 35 pixels, 7000 in all, and counts those with a red value above
                // 150. More than 100 must be light, which shows that text was drawn without fixing
                // its wording.
                for (int y = 495; y < 530; y++)
                    for (int x = 380; x < 580; x++)
                        if (Raylib.GetImageColor(image, x, y).R > 150) ink++;
                Assert.True(ink > 100, $"the tip line has {ink} light pixels");
            }
            finally
            {
                // The image lives in native memory, which the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Headless_runs_the_frames_without_a_window_and_refuses_a_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("morva-headless-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var (code, output) = AppProcess.Run("--headless", "--frames", "5", "--data-dir", data);
            Assert.True(code == 0, output);

            var shot = Path.Combine(dir.FullName, "shot.png");
            (code, output) = AppProcess.Run("--headless", "--frames", "2", "--screenshot", shot, "--data-dir", data);
            // A screenshot refused at run time exits with 1, while the rejected platform value
            // below exits with 2.
            Assert.Equal(1, code);
            Assert.Contains("no picture without a window", output);
            Assert.False(File.Exists(shot));

            (code, output) = AppProcess.Run("--headless", "--platform", "windows");
            Assert.Equal(2, code);
            Assert.Contains("--platform", output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
