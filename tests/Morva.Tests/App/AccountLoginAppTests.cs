using System.Text.RegularExpressions;
using Morva.ContentBuilder;
using Morva.DevServers;

namespace Morva.Tests.App;

/// <summary>
/// The own channel's login through the real app: the built content, a fresh data folder, the loopback CDN
/// and account server. A device login clicked on the real screens reaches the game; the next start logs
/// the remembered account in by its session without any input.
/// </summary>
[Collection(AppProcessCollection.Name)]
public sealed class AccountLoginAppTests : IAsyncDisposable
{
    private const string FirstScreen = "demo: the first screen is up";
    private const string LoginEvent = "demo: sdk event login code 0";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-login-");

    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", ContentBuild.BuildFile))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    private (int Code, string Out, string Log) RunApp(string gameData, string[] extra)
    {
        var data = Path.Combine(_dir.FullName, "data");
        var logDir = Path.Combine(data, "Log");
        if (Directory.Exists(logDir)) Directory.Delete(logDir, true);
        var (code, stdout, stderr) = AppProcess.RunSplit(new Dictionary<string, string?>(),
            ["--headless", "--frames", AppLogin.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--game-data", gameData, "--data-dir", data, .. extra]);
        var log = Directory.Exists(logDir) ? string.Join("\n", Directory.GetFiles(logDir, "*.log").Select(File.ReadAllText)) : "";
        return (code, stdout + stderr, log);
    }

    [Fact]
    public async Task A_device_login_by_pointer_reaches_the_game_and_the_next_start_logs_in_by_session_without_input()
    {
        await using var login = new AppLogin(_dir.FullName);
        await using var cdn = HttpFileServer.Start(0, Path.Combine(_dir.FullName, "cdn"));
        var gameData = Path.Combine(_dir.FullName, "gamedata");
        var (built, buildOut) = AppProcess.RunTool("Morva.ContentBuilder.dll", ["--content", ContentDir(), "--out", gameData,
            "--cdn", Path.Combine(_dir.FullName, "cdn"), "--cdn-url", cdn.BaseUrl, "--account-url", login.Server.VoroSdkUrl]);
        Assert.True(built == 0, buildOut);
        var settings = Path.Combine(gameData, "Resources", "Setting", "GameSettingDataV2.json");
        File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), @"http://127\.0\.0\.1:\d+", cdn.BaseUrl));

        // First start: no remembered account, so the method choice; the player takes the device login.
        var (code, output, log) = RunApp(gameData, login.DeviceLogin);
        Assert.True(code == 0, output + log);
        var deviceLogin = Assert.Single(login.Server.RequestsTo("/sdkc/account/login.json"));
        Assert.Matches("^gameId=6&name=[0-9a-f]+&type=3&deviceId=[0-9a-f]+$", deviceLogin.Query);
        Assert.Empty(login.Server.RequestsTo("/sdkc/account/checkSession.json"));
        Assert.Contains(LoginEvent, output);
        Assert.Contains(FirstScreen, output);
        Assert.True(output.IndexOf(LoginEvent, StringComparison.Ordinal) < output.IndexOf(FirstScreen, StringComparison.Ordinal), output);
        Assert.Contains("SdkBaseView.NAME:UI/SdkAcccountPrefabs/SdkBaseView.prefab", output);
        Assert.DoesNotContain("加载失败", output);
        Assert.DoesNotContain("加载失败", log);
        Assert.DoesNotContain("error:", log);

        // Second start on the same data folder: the automatic login checks the remembered session, no input.
        (code, output, log) = RunApp(gameData, login.NoInput);
        Assert.True(code == 0, output + log);
        var check = Assert.Single(login.Server.RequestsTo("/sdkc/account/checkSession.json"));
        var token = Regex.Match(check.Query, "(?:^|&)token=([^&]+)").Groups[1].Value;
        Assert.NotEmpty(token);
        Assert.Single(login.Server.RequestsTo("/sdkc/account/login.json"));
        Assert.Contains(LoginEvent, output);
        Assert.Contains(FirstScreen, output);
        // The session never reaches the app's output or its log.
        Assert.DoesNotContain(token, output + log);
        Assert.DoesNotContain("error:", log);
    }

    public ValueTask DisposeAsync()
    {
        try { _dir.Delete(true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
