using System.Text.RegularExpressions;
using Morva.ContentBuilder;
using Morva.DevServers;
using Morva.Tests.Engine;

namespace Morva.Tests.App;

/// <summary>
/// The app started as a player would: the built demo content, a fresh data folder, the launcher, the own
/// channel's device login on the real screens (the loopback account server), then the demo's first screen.
/// </summary>
[Collection(AppProcessCollection.Name)]
public sealed class StartupAppTests : IDisposable
{
    private const string FirstScreen = "demo: the first screen is up";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-startup-");
    private HttpFileServer? _server;
    private AppLogin? _login;

    private AppLogin Login => _login ??= new AppLogin(_dir.FullName);

    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", ContentBuild.BuildFile))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    private string Build(string? cdnUrl)
    {
        var gameData = Path.Combine(_dir.FullName, "gamedata");
        // The builder runs in its own process, as make content runs it: this class never touches the test process's scene.
        string[] cdn = cdnUrl is null ? [] : ["--cdn", Path.Combine(_dir.FullName, "cdn"), "--cdn-url", cdnUrl];
        var (code, output) = AppProcess.RunTool("Morva.ContentBuilder.dll", ["--content", ContentDir(), "--out", gameData, .. cdn]);
        Assert.True(code == 0, output);
        if (cdnUrl is not null)
        {
            var settings = Path.Combine(gameData, "Resources", "Setting", "GameSettingDataV2.json");
            // The packaged settings name the loopback port of make run; this run's server has its own.
            File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), @"http://127\.0\.0\.1:\d+", cdnUrl));
        }
        return gameData;
    }

    private (int Code, string Out, string Log) RunApp(string gameData, params string[] extra)
    {
        var data = Path.Combine(_dir.FullName, "data");
        var (code, stdout, stderr) = AppProcess.RunSplit(new Dictionary<string, string?>(),
            ["--headless", "--frames", AppLogin.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--game-data", gameData, "--data-dir", data, .. extra]);
        var logDir = Path.Combine(data, "Log");
        var log = Directory.Exists(logDir) ? string.Join("\n", Directory.GetFiles(logDir, "*.log").Select(File.ReadAllText)) : "";
        return (code, stdout + stderr, log);
    }

    [Fact]
    public void A_fresh_start_updates_from_the_loopback_CDN_and_reaches_the_demo_screen()
    {
        var server = _server = HttpFileServer.Start(0, Path.Combine(_dir.FullName, "cdn"));
        var gameData = Build(server.BaseUrl);
        var (code, output, log) = RunApp(gameData, Login.DeviceLogin);
        Assert.True(code == 0, output + log);
        Assert.Contains(FirstScreen, output);
        // The chain ran through the network steps and merged the script patch of the next version.
        foreach (var line in new[] { "LoadAndriodUpdateInfo :False", "检查客户端整包更新", "RemoteFrameworkVersion=5 LocalFrameworkVersion=5", "合并补丁 version=2" })
            Assert.Contains(line, log);
        Assert.Contains(server.Requests, r => r.Path.EndsWith("/servers/staticconfig.txt", StringComparison.Ordinal));
        // The bundle only the next version has was fetched through the progress panel.
        Assert.Contains(server.Requests, r => r.Path.Contains("/res/ui/demonews_", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_dir.FullName, "data", "firstrun")));
        Assert.DoesNotContain("error:", log);
    }

    [Fact]
    public void Offline_starts_on_the_packaged_data_alone()
    {
        var gameData = Build(null);
        var (code, output, log) = RunApp(gameData, ["--offline", .. Login.DeviceLogin]);
        Assert.True(code == 0, output + log);
        Assert.Contains(FirstScreen, output);
        Assert.DoesNotContain("LoadStaticConfig", log);
        Assert.DoesNotContain("error:", log);
    }

    [Theory]
    [InlineData("dllVersion.json", "garbage")]
    [InlineData("resConfig.jz", "folder")]
    [InlineData("script", "empty")]
    public void A_damaged_saved_record_is_set_aside_and_the_game_starts_on_the_packaged_copy(string name, string damage)
    {
        var gameData = Build(null);
        AppLogin.UseOtherChannel(gameData);
        var (code, output, log) = RunApp(gameData, "--offline");
        Assert.True(code == 0, output + log);
        var saved = Path.Combine(_dir.FullName, "data", name);
        Assert.True(File.Exists(saved), name);

        File.Delete(saved);
        if (damage == "folder") Directory.CreateDirectory(Path.Combine(saved, "x"));
        else File.WriteAllBytes(saved, damage == "empty" ? [] : Enumerable.Range(0, 300).Select(i => (byte)(i * 53 + 7)).ToArray());
        (code, output, log) = RunApp(gameData, "--offline");
        Assert.True(code == 0, output + log);
        Assert.Contains(FirstScreen, output);
        Assert.Contains("The saved " + name + " ", log);
        Assert.Contains("it is set aside as " + saved + ".bad", log);
        Assert.True(File.Exists(saved), name + " is saved again from the packaged copy");
        // One clear line, never an exception with its stack.
        Assert.DoesNotMatch(@"\n\s+at \S+\(", output + log);
    }

    [Fact]
    public void Deployment_settings_are_read_from_the_config_dir()
    {
        var gameData = Build(null);
        // The login's settings folder: the deployment files, with the account server of this run.
        var config = Login.ConfigDir;

        var (code, output, log) = RunApp(gameData, ["--offline", .. Login.DeviceLogin]);
        Assert.True(code == 0, output + log);
        Assert.Contains(FirstScreen, output);

        // Another script key in that folder (and only there) keeps the packaged scripts from opening.
        var packaging = Path.Combine(config, "packaging.json");
        File.WriteAllText(packaging, File.ReadAllText(packaging).Replace("\"luaKey\": \"", "\"luaKey\": \"X", StringComparison.Ordinal));
        (_, output, log) = RunApp(gameData, "--offline", "--config-dir", config);
        Assert.DoesNotContain(FirstScreen, output);
    }

    [Fact]
    public void The_channel_facade_wires_the_screen_layers_so_the_demo_logs_in_and_escape_opens_the_hosts_exit_confirmation()
    {
        var gameData = Build(null);
        // A channel other than the own one: its login is the channel SDK's.
        AppLogin.UseOtherChannel(gameData);
        // The demo's "登录" button (the green one, right of the first row), its login window cancelled by
        // Escape, then again and accepted; Escape on the game at last.
        var script = Path.Combine(_dir.FullName, "input.txt");
        File.WriteAllText(script, "100 click 730 317\n120 key Escape\n140 click 730 317\n160 key Return\n200 key Escape\n");
        var (code, output, log) = RunApp(gameData, "--offline", "--input-script", script);
        Assert.True(code == 0, output + log);
        Assert.Contains(FirstScreen, output);
        Assert.Contains("demo: sdk event desktopLogin code 1", output);
        Assert.Contains("demo: sdk event desktopLogin code 0", output);
        // The login window's Escape stayed in the window: only the last one asked to exit.
        Assert.Single(Regex.Matches(output, "InputKey is Escape"));
        Assert.Contains("OpenFunModule-------WindowPrefab", log);
        foreach (var fault in new[] { "加载失败", "could not be opened", "RequestLoadingTip Setup not find parent" })
            Assert.DoesNotContain(fault, output + log);
    }

    [Fact]
    public void The_demo_s_charge_goes_through_the_channel_s_pay_confirmation_to_the_payment_front_s_tip()
    {
        var gameData = Build(null);
        // The channel SDK's payment: a channel other than the own one.
        AppLogin.UseOtherChannel(gameData);
        // "充值" (the middle of the third row), then "支付" on the desktop channel SDK's pay confirmation.
        var script = Path.Combine(_dir.FullName, "input.txt");
        File.WriteAllText(script, "100 click 480 462\n140 click 380 393\n");
        var (code, output, log) = RunApp(gameData, "--offline", "--input-script", script);
        Assert.True(code == 0, output + log);
        Assert.Contains("VexilPlayerActivity DoPay", output + log);
        Assert.Contains("demo: sdk event desktopPay code 0", output);
        Assert.Contains("demo: tip 支付完成，如充值成功请等待到账", output);
    }

    [Fact]
    public async Task A_printed_line_reaches_the_parent_while_the_app_runs()
    {
        var gameData = Build(null);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "morva.dll"), "--headless", "--offline", "--frames", "100000",
            "--game-data", gameData, "--data-dir", Path.Combine(_dir.FullName, "data"), .. Login.DeviceLogin];
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var app = System.Diagnostics.Process.Start(start)!;
        app.ErrorDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        try
        {
            // The pipe is the parent's only view: the line must arrive while the app still runs.
            var seen = Task.Run(() =>
            {
                while (app.StandardOutput.ReadLine() is { } line)
                    if (line.Contains(FirstScreen, StringComparison.Ordinal)) return true;
                return false;
            });
            Assert.True(await seen.WaitAsync(TimeSpan.FromSeconds(90)), "the first screen's line did not arrive while the app ran");
            Assert.False(app.HasExited);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().Wait();
        _login?.DisposeAsync().AsTask().Wait();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
