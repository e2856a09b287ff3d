using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Morva.Tests.App;

/// <summary>The demo's map scenes through the real app: its first screen's buttons, scripted clicks, the built maps.</summary>
[Collection(AppProcessCollection.Name)]
public sealed class MapAppTests : IDisposable
{
    // Window pixels from the top-left: "进入地图" on the first screen, then a point behind the wall of map 1001.
    private const string WalkScript = "30 click 230 392\n90 click 900 150\n";
    // "3D 地图", then a point on the ramp of map 2001.
    private const string Walk3DScript = "30 click 480 392\n90 click 700 330\n";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-maps-app-");
    private string? _gameData;

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    private (int Code, string Output, string Log) Run(string data, params string[] args)
    {
        var dataDir = Path.Combine(_dir.FullName, data);
        // The demo's screen from the start: a channel without the account SDK's login.
        _gameData ??= AppLogin.OtherChannelCopy(_dir.FullName);
        var (code, output) = AppProcess.Run([.. args, "--offline", "--no-audio", "--data-dir", dataDir, "--game-data", _gameData]);
        var logDir = Path.Combine(dataDir, "Log");
        var log = Directory.Exists(logDir) ? string.Join("\n", Directory.GetFiles(logDir, "*.log").Select(File.ReadAllText)) : "";
        return (code, output, log);
    }

    [Fact]
    public void A_click_behind_the_wall_walks_the_hero_around_it_to_the_clicked_point()
    {
        var (code, output, log) = Run("data", "--headless", "--frames", "500", "--input-script", Script("walk.txt", WalkScript));
        Assert.True(code == 0, output);
        Assert.Contains("demo: map 1001 loaded, 80 x 64 cells of 0.32", output);
        var click = Regex.Match(output, @"demo: tap at (\S+) (\S+)");
        Assert.True(click.Success, output);
        var started = Regex.Match(output, @"demo: walk started on (\d+) points");
        Assert.True(started.Success, output);
        // A straight line would be one point: the hero goes along a found path.
        Assert.True(int.Parse(started.Groups[1].Value, CultureInfo.InvariantCulture) > 2, started.Value);
        var ended = Regex.Match(output, @"demo: walk ended at (\S+) (\S+) (\S+)");
        Assert.True(ended.Success, output);
        float X(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.InRange(X(ended, 1) - X(click, 1), -0.05f, 0.05f);
        Assert.InRange(X(ended, 2) - X(click, 2), -0.05f, 0.05f);
        // Depth follows y.
        Assert.InRange(X(ended, 3), X(ended, 2) * 1.7320508f - 0.05f, X(ended, 2) * 1.7320508f + 0.05f);
        Assert.DoesNotContain("error:", log);
    }

    [Fact]
    public void The_map_scenes_show_the_tiles_the_walking_hero_and_the_lit_3D_map()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through scripts/test, which provides one");
        var walk = Script("walk.txt", WalkScript);
        var early = Path.Combine(_dir.FullName, "early.png");
        var late = Path.Combine(_dir.FullName, "late.png");
        var lit = Path.Combine(_dir.FullName, "3d.png");
        foreach (var (data, frames, shot, script) in new[] { ("a", 92, early, walk), ("b", 400, late, walk), ("c", 200, lit, Script("walk3d.txt", Walk3DScript)) })
        {
            var (code, output, _) = Run(data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--input-script", script);
            Assert.True(code == 0 && File.Exists(shot), output);
        }
        static bool Near(Color c, int r, int g, int b, int d = 30) => Math.Abs(c.R - r) < d && Math.Abs(c.G - g) < d && Math.Abs(c.B - b) < d;
        static int Count(Image image, int x0, int x1, Func<Color, bool> test)
        {
            int n = 0;
            for (int y = 150; y < 450; y++)
                for (int x = x0; x < x1; x++)
                    if (test(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        static bool Hero(Color c) => c.R > 150 && c.G is > 60 and < 170 && c.B < 70;

        var first = Raylib.LoadImage(early);
        var second = Raylib.LoadImage(late);
        var third = Raylib.LoadImage(lit);
        try
        {
            // Tile (0, 0)'s red landmark at the map's bottom left: row 0 is at the bottom.
            Assert.True(Near(Raylib.GetImageColor(first, 36, 564), 220, 40, 40), "the landmark of tile (0, 0)");
            Assert.True(Near(Raylib.GetImageColor(first, 200, 100), 112, 160, 84), "grass");
            // As the walk begins the hero stands left of the wall with the camera held at the map's edge; at the end the camera is on him.
            Assert.True(Count(first, 250, 420, Hero) > 500, "the hero left of the centre at first");
            Assert.True(Count(second, 430, 530, Hero) > 500, "the hero in the centre at the end");
            Assert.True(Count(second, 250, 400, Hero) < 50, "and no longer where he started");
            // The lit floor of the 3D map: neither the clear colour nor black.
            var floor = Raylib.GetImageColor(third, 480, 500);
            Assert.True(floor.R > 60 && !Near(floor, 46, 51, 66, 12), $"the floor is lit ({floor.R}, {floor.G}, {floor.B})");
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
            Raylib.UnloadImage(third);
        }
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
