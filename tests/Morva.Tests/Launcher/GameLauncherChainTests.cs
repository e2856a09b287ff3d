/*
 * Runs GameLauncher's start-up chain on RecordingLauncherSteps, which notes each step as a word
 * instead of doing real work, and compares the words with the expected sequence. Start is the
 * common way in: it sets the update mode, may write an override file, creates the launcher and
 * runs frames. Tests then change the recorder's answers, press dialog buttons through LastOk and
 * LastCancel, or send Escape. The resource path source, update mode and launcher flags are static,
 * so they are replaced per test and put back in Dispose.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

[Collection(EngineCollection.Name)]
public sealed class GameLauncherChainTests : IDisposable
{
    /// <summary>
    /// Points every location at one temp folder and claims no platform, so the launcher's files
    /// stay inside the test's own directory.
    /// </summary>
    private sealed class Source(string persistent) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => persistent;
        public string PersistentDataPath => persistent;
        public string StreamingAssetsPath => persistent;
        public string GetAndroidInternalPersistencePath() => persistent;
    }

    private readonly EngineRun _run = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-launcher-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier source and not
    /// the one the constructor installs.
    /// </summary>
    private readonly IDataLocationSource _previousSource = GameResPath.Source;
    private readonly GameSetting.UpdateMode _previousMode = GameSetting.updateMode;
    /// <summary>
    /// Lies in the engine's persistent data folder and not in the temp directory, so Dispose has to
    /// delete it separately. It is read after _run is created, because initialisers run in textual
    /// order.
    /// </summary>
    private readonly string _override = Path.Combine(Application.persistentDataPath, GameLauncher.andriodUpdateFileName);

    public GameLauncherChainTests() => GameResPath.Source = new Source(_dir.FullName);

    /// <summary>
    /// The key for an empty sub-channel and no flag, which by the theory further down is "commom".
    /// </summary>
    private static string Key() => GameLauncher.ChannelVersionKey("", null);

    /// <summary>Starts a launcher on the recording steps and runs frames until its chain has settled.</summary>
    private (GameLauncher Launcher, List<string> Calls) Start(RecordingLauncherSteps steps, GameSetting.UpdateMode mode, int? testMode = null)
    {
        GameSetting.updateMode = mode;
        // Writes the override record only when a test mode is given; mode 2 gives
        // {"cndUrls":"","testMode":2}. It must be on disk before the launcher starts to look for
        // it.
        if (testMode is { } m) File.WriteAllText(_override, "{\"cndUrls\":\"\",\"testMode\":" + m + "}");
        var launcher = new GameObject("GameLauncher").AddComponent<GameLauncher>();
        // Set before the first frame runs, so the chain meets the recording steps and not real
        // services.
        launcher.setUpServices = false;
        launcher.steps = steps;
        // The launcher's own prompts that the steps do not see.
        launcher.trace = s =>
        {
            if (s is "ShowUpdateTip" or "ShowDownloadTip" or "ShowUpdateSettingView") steps.Calls.Add(s);
        };
        _run.Frames(3);
        return (launcher, steps.Calls);
    }

    /// <summary>
    /// The complete update path in order. Cases that differ from it show where the chain stops or
    /// branches.
    /// </summary>
    private const string Full = "checkout static version dll bundles scripts validate common";

    public static TheoryData<string, int, int?, string> Modes => new()
    {
        // case, update mode, override test mode, expected calls
        { "no update", 0, null, "checkout package common" },
        { "mode outside the enumeration", 7, null, "checkout package common" },
        { "update", 2, null, Full },
        { "test update without a record asks the developer", 1, null, "checkout ShowUpdateSettingView" },
        // While the record is held the code-module steps are off.
        { "test update, record DEV_TEST", 1, 0, "checkout static test version test bundles scripts validate common" },
        { "test update, record OFFICIAL_TEST", 1, 1, "checkout static version test bundles scripts validate common" },
        { "test update, record OFFICIAL", 1, 2, "checkout static version bundles scripts validate common" },
        { "test update, record SKIP_UPDATE", 1, 3, "checkout package common" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_update_mode_and_test_mode_choose_the_steps(string name, int mode, int? testMode, string expected)
    {
        // The cast lets a number outside the enumeration through: 7 must take the same path as no
        // update.
        var (_, calls) = Start(new RecordingLauncherSteps(), (GameSetting.UpdateMode)mode, testMode);
        // Shows the case name and the recorded calls on failure, parted by bars because a dialog
        // entry contains spaces itself.
        Assert.True(expected == string.Join(" ", calls), name + ": " + string.Join(" | ", calls));
    }

    /// <summary>
    /// Each case changes a few of the recorder's answers and leaves the rest at defaults that lead
    /// through the full path. A sequence ending in a dialog, tip or restart means the chain waits
    /// there: with 100000 free memory on a phone, "common" is missing until the player answers.
    /// </summary>
    public static TheoryData<string, Action<RecordingLauncherSteps>, string> Answers => new()
    {
        { "channel version equal to the app: scripts only", s => s.LocalStaticConfig = Config(GameVersion.AppVersion), "checkout static scripts only common" },
        { "channel version different", s => s.LocalStaticConfig = Config("0.0.1"), Full },
        { "no version record", s => s.Version = null, "checkout static version dialog 获取版本信息失败 [确定]" },
        { "remote framework above, forced, no help page", s => s.Version = new VersionConfig { frameworkVer = 99, forceUpdate = true }, "checkout static version ShowUpdateTip" },
        { "remote framework above with a help page", s => s.Version = new VersionConfig { frameworkVer = 99, forceUpdate = true, helpUrl = "https://example.org/app" }, "checkout static version ShowDownloadTip" },
        { "remote framework above, not forced", s => s.Version = new VersionConfig { frameworkVer = 99, forceUpdate = false }, "checkout static version ShowDownloadTip" },
        { "code modules updated: restart", s => s.DllUpToDate = false, "checkout static version dll restart" },
        { "manifest asks for a restart", s => s.NeedRestart = true, "checkout restart" },
        { "restart under the Android identity asks first", s => (s.NeedRestart, s.IsAndroid) = (true, true), "checkout dialog 检查到更新，点击确认后片刻重新启动 [确定]" },
        { "no network on a phone", s => (s.IsMobile, s.NetworkType) = (true, "NONE"), "dialog 网络异常，请检查网络后重新连接 [重新连接|退出游戏]" },
        { "configuration fetch fails", s => s.StaticConfigError = "下载失败", "checkout static dialog 下载失败 [重试|退出]" },
        { "low memory on a phone", s => (s.IsMobile, s.FreeMemory) = (true, 100000), Full.Replace(" common", "") + " dialog 您的手机剩余内存剩余较低，运行游戏可能会出现闪退情况，建议先清理内存 [退出|继续]" },
        // The iOS build and a failed Android call read 0: an unknown amount, not a low one, or "继续" would ask for ever.
        { "free memory unknown on a phone", s => (s.IsMobile, s.FreeMemory) = (true, 0), Full },
    };

    /// <summary>
    /// Files the version under the same key the launcher looks up; under another key it would count
    /// as no entry for this channel.
    /// </summary>
    private static StaticConfig Config(string channelVersion)
    {
        var c = new StaticConfig();
        c.channelVersion[Key()] = channelVersion;
        return c;
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answers_of_the_update_steps_lead_the_chain(string name, Action<RecordingLauncherSteps> given, string expected)
    {
        var steps = new RecordingLauncherSteps();
        given(steps);
        var (_, calls) = Start(steps, GameSetting.UpdateMode.Update);
        Assert.True(expected == string.Join(" ", calls), name + ": " + string.Join(" | ", calls));
    }

    [Fact]
    public void A_dialog_answer_runs_its_step_again_and_the_help_page_opens_before_the_check_repeats()
    {
        var steps = new RecordingLauncherSteps { IsMobile = true, FreeMemory = 100000 };
        var (launcher, calls) = Start(steps, GameSetting.UpdateMode.NoUpdate);
        calls.Clear();
        // In this dialog the second button, the cancel one, means "continue". It repeats the
        // memory check, and as 100000 is still too low the same dialog comes back.
        steps.LastCancel!();
        Assert.StartsWith("dialog 您的手机剩余内存", Assert.Single(calls));
        // With 400000 the repeated check passes and the chain goes on to its last step.
        steps.FreeMemory = 400000;
        steps.LastCancel!();
        Assert.Equal("common", calls[^1]);

        var retry = new RecordingLauncherSteps { StaticConfigError = "下载失败" };
        var (_, retried) = Start(retry, GameSetting.UpdateMode.Update);
        retry.StaticConfigError = null;
        retry.LastOk!();
        // The retry resumes at the configuration fetch: "static" appears twice but "checkout" only
        // once.
        Assert.Equal("checkout static dialog 下载失败 [重试|退出] static version dll bundles scripts validate common", string.Join(" ", retried));
        _ = launcher;
    }

    [Fact]
    public void The_first_run_leaves_a_marker_and_a_missing_game_root_is_a_fatal_dialog_that_quits()
    {
        // Lets the common asset step report completion, so the chain goes past it and meets the
        // missing game root.
        var steps = new RecordingLauncherSteps { CompleteCommonAsset = true };
        Start(steps, GameSetting.UpdateMode.NoUpdate);
        Assert.True(File.Exists(Path.Combine(_dir.FullName, GameLauncher.FirstRunFile)));
        Assert.Equal("首次加载游戏可能需要等待较长时间（本过程不消耗流量）", GameLauncherViewController.Tips);
        Assert.StartsWith("dialog 游戏资源加载失败", steps.Calls[^1]);
        steps.LastOk!();
        Assert.Equal("quit", steps.Calls[^1]);

        // The marker from the first launcher is still in the folder, so this start counts as a
        // later one and shows the ordinary tip.
        var again = new RecordingLauncherSteps();
        Start(again, GameSetting.UpdateMode.NoUpdate);
        Assert.Equal("加载公共资源", GameLauncherViewController.Tips);
    }

    [Fact]
    public void Escape_asks_before_quitting_and_opens_nothing_over_a_waiting_dialog()
    {
        var steps = new RecordingLauncherSteps();
        var (_, calls) = Start(steps, GameSetting.UpdateMode.NoUpdate);
        calls.Clear();
        _run.Window.Press(KeyCode.Escape);
        _run.Frames(2);
        Assert.Equal("dialog 退出游戏 [确定|取消]", Assert.Single(calls));
        _run.Window.Press(KeyCode.Escape);
        _run.Frames(2);
        // Still a single entry: the second Escape met a waiting dialog and added none.
        Assert.Single(calls);
        steps.LastCancel!();
        Assert.Contains("Cancel ExitGame", _run.Logs.Select(l => l.Message));
        _run.Window.Press(KeyCode.Escape);
        _run.Frames(2);
        // Cancel released the dialog, so this Escape may ask again, which makes two entries.
        Assert.Equal(2, calls.Count);
        steps.LastOk!();
        Assert.Equal("quit", calls[^1]);
    }

    [Fact]
    public void A_fatal_error_without_a_text_still_says_why_before_quitting()
    {
        var steps = new RecordingLauncherSteps();
        var (launcher, calls) = Start(steps, GameSetting.UpdateMode.NoUpdate);
        calls.Clear();
        // An empty text is replaced by a general message, so the player does not face a blank
        // dialog before the game quits.
        launcher.ShowError("");
        Assert.Equal("dialog 游戏启动失败，请重新启动游戏 [确定]", Assert.Single(calls));
        steps.LastOk!();
        Assert.Equal("quit", calls[^1]);
    }

    /// <summary>
    /// An empty sub-channel becomes "commom", and a flag is added after an underscore unless it is
    /// null or empty. The spelling is part of the key, so changing it would miss existing entries.
    /// </summary>
    [Theory]
    [InlineData("", "", "commom")]
    [InlineData("", null, "commom")]
    [InlineData("12", "tw", "12_tw")]
    [InlineData("12", "", "12")]
    [InlineData("", "tw", "commom_tw")]
    public void The_channel_version_key(string sub, string? flag, string expected) =>
        Assert.Equal(expected, GameLauncher.ChannelVersionKey(sub, flag));

    [Fact]
    public void A_fatal_dialog_stays_up_no_other_dialog_or_Escape_replaces_it()
    {
        var steps = new RecordingLauncherSteps();
        var (launcher, calls) = Start(steps, GameSetting.UpdateMode.NoUpdate);
        calls.Clear();

        // The fatal dialog has its own callback, which must run on OK and not before. An Escape, a
        // second error and an exit request then try to replace it.
        launcher.ShowFatal("加载脚本错误", () => calls.Add("quit"));
        _run.Window.Press(KeyCode.Escape);
        _run.Frame();
        _run.Window.Release(KeyCode.Escape);
        _run.Frame();
        launcher.ShowError("second failure");
        launcher.ExitGame(confirm: true);

        Assert.Equal(["dialog 加载脚本错误 [确定]"], calls);
        steps.LastOk!();
        // OK still runs the callback given to ShowFatal, and once only, so none of the three
        // attempts took its place.
        Assert.Equal(["dialog 加载脚本错误 [确定]", "quit"], calls);
    }

    /// <summary>
    /// Puts the static settings back while the engine run still exists, and disposes the run last.
    /// File.Delete accepts a missing file, so tests that wrote no override pass through as well; an
    /// I/O error during clean-up does not fail a test.
    /// </summary>
    public void Dispose()
    {
        GameSetting.updateMode = _previousMode;
        GameResPath.Source = _previousSource;
        GameLauncher.andriodUpdateInfo = null;
        GameLauncher.isTestHttpRoot = GameLauncher.isTestVersionConfig = false;
        GameLauncherViewController.ShowTips("");
        try { File.Delete(_override); } catch (IOException) { }
        try { _dir.Delete(true); } catch (IOException) { }
        _run.Dispose();
    }
}
