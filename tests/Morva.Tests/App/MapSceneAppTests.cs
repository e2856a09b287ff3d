namespace Morva.Tests.App;

/// <summary>
/// The demo's 2D map scene driven as a player would, through the app's own start-up and an input script: the
/// touch bridge walks the hero to a tap, the hot keys step him, a swipe shifts the camera and a key plays the cutscene.
/// </summary>
[Collection(AppProcessCollection.Name)]
public sealed class MapSceneAppTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-mapscene-");

    // Frame numbers at 60 frames a second; window pixels from the top-left (the first screen's "进入地图" button at 230, 392).
    private const string Script = """
        130 click 230 392
        220 click 700 250
        400 key RightArrow
        450 key UpArrow
        500 move 480 420
        501 down Mouse0
        503 move 480 390
        505 move 480 340
        507 move 480 300
        509 up Mouse0
        560 key C
        """;

    [Fact]
    public void Taps_keys_a_swipe_and_the_cutscene_reach_the_scripts_in_the_running_app()
    {
        // The demo's screen from the start: the packaged data on a channel without the account SDK's login.
        var gameData = AppLogin.OtherChannelCopy(_dir.FullName);
        var script = Path.Combine(_dir.FullName, "input.txt");
        File.WriteAllText(script, Script);
        var data = Path.Combine(_dir.FullName, "data");

        var (code, stdout, stderr) = AppProcess.RunSplit(new Dictionary<string, string?>(),
            ["--headless", "--offline", "--no-audio", "--frames", "880", "--game-data", gameData, "--data-dir", data, "--input-script", script]);

        var output = stdout + stderr;
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "Log"), "*.log").Select(File.ReadAllText));
        Assert.True(code == 0, output + log);
        string[] expected =
        [
            "demo: map 1001 loaded, 80 x 64 cells of 0.32",
            "demo: touch 2 at 700.00 350.00",   // the tap's type and position (y from the bottom)
            "demo: tap at ",
            "demo: walk started",
            "demo: keys down 275",               // RightArrow
            "demo: keys up 275",
            "demo: keys down 273",               // UpArrow
            "demo: swipe 120.00",
            "demo: camera offset -1.60",
            "demo: keys down 99",                // C
            "demo: cutscene started, 2 camera moves, 1 shake",
            "demo: dialogue 前面就是传送阵了，跟我来！",
            "demo: camera shakes",
            "demo: cutscene ended",
        ];
        int at = 0;
        foreach (var line in expected)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" missing after position {at} in:\n{output}");
            at = found;
        }
        Assert.Contains("demo: walk ended at", output);
        Assert.DoesNotContain("error:", log);
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
