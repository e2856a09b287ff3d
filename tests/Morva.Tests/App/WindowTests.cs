using Raylib_cs;

namespace Morva.Tests.App;

public class WindowTests
{
    [Fact]
    public void Thirty_frames_in_a_window_leave_a_screenshot_showing_the_startup_line()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through scripts/test, which provides one");
        var dir = Directory.CreateTempSubdirectory("morva-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = AppProcess.Run("--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));

            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), output);
            var (width, height, inked, inkedNearCentre) = CountInk(shot);
            Assert.Equal((960, 600), (width, height));
            // The line of five CJK glyphs covers a few thousand pixels in the middle of the window.
            Assert.InRange(inked, 500, 60_000);
            Assert.True(inkedNearCentre * 10 >= inked * 9, $"{inkedNearCentre} of {inked} changed pixels near the centre");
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

    /// <summary>Pixels that differ from the corner's background colour, overall and in the middle third.</summary>
    private static unsafe (int Width, int Height, int Inked, int NearCentre) CountInk(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                int w = image.Width, h = image.Height, inked = 0, centre = 0;
                var background = pixels[0];
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        var p = pixels[y * w + x];
                        if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) < 24) continue;
                        inked++;
                        if (x > w / 3 && x < 2 * w / 3 && y > h / 3 && y < 2 * h / 3) centre++;
                    }
                }
                return (w, h, inked, centre);
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
