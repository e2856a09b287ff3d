/*
 * Runs the script host through whole engine frames and compares the calls made with an expected
 * list. A test writes a Lua package, starts the host, and lets Record gather the scripts' calls
 * and the host's trace in one log; Frame then returns what a single frame added. UpdateSteps and
 * LateSteps are the two halves of an ordinary frame, and the failure tests expect shortened forms
 * of them. The fixture is declared after the engine run, so it is disposed first and destroys the
 * host while the run still exists.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the fixture
/// swaps the static GameResPath.Source and the host is reached through LuaMain.Instance.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class ScriptHostFrameTests
{
    /// <summary>
    /// Each function records before it raises, so a failing step still shows in the log. The flags
    /// are Lua globals set by the tests; fail_update and fail_late clear themselves before the
    /// error, which limits the failure to one frame, while fail_start stays set.
    /// </summary>
    private const string RecordingMain = """
        local M = {}
        function M.start() record("start") if fail_start then error("start failed") end end
        function M.update(dt) record(string.format("update %.2f", dt)) if fail_update then fail_update = nil error("update failed") end end
        function M.lateupdate(dt) record(string.format("lateupdate %.2f", dt)) if fail_late then fail_late = nil error("late failed") end end
        function M.pause(flag, seconds) record(string.format("pause %s %.3f", tostring(flag), seconds)) end
        return M
        """;

    /// <summary>
    /// The 0.25 is the step Frame passes to the engine, formatted by the script with %.2f, so the
    /// two must change together.
    /// </summary>
    private static readonly string[] UpdateSteps = ["hotkey", "network", "log", "voice", "resource", "update 0.25", "collect"];
    private static readonly string[] LateSteps = ["lateupdate 0.25", "camera", "hud", "list"];

    /// <summary>Every call of the frame, the scripts' and the host's, in one list.</summary>
    private static List<string> Record(LuaMain host)
    {
        var log = new List<string>();
        // Must run before the first frame, because start already calls record and the global is
        // looked up only at that moment. Returning 0 tells Lua that the function has no results.
        host.luaState!.RegisterFunction("record", s =>
        {
            log.Add(s.ToText(1)!);
            return 0;
        });
        host.trace = log.Add;
        return log;
    }

    private static List<string> Frame(EngineRun run, List<string> log)
    {
        log.Clear();
        run.Frame(0.25);
        // The copy keeps a returned frame intact when the next call clears the shared log.
        return [.. log];
    }

    [Fact]
    public void Start_runs_once_then_every_frame_runs_the_host_steps_update_collect_and_the_late_steps_in_order()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", RecordingMain));
        // A tip is put up first so that the empty Tips below shows that a successful start took it
        // down.
        GameLauncherViewController.ShowTips("正在加载");
        var host = ScriptHostFixture.StartHost();
        var log = Record(host);

        Assert.Same(host, LuaMain.Instance);
        Assert.Equal(["start", .. UpdateSteps, .. LateSteps], Frame(run, log));
        Assert.True(host.initDone);
        Assert.Null(host.luaStart);
        Assert.Equal("", GameLauncherViewController.Tips);
        Assert.Equal([.. UpdateSteps, .. LateSteps], Frame(run, log));
        Assert.Empty(run.Errors);
        Assert.Contains("InitScriptMode luaPackage=True", fx.Log.LogLines());
    }

    /// <summary>
    /// An update error costs only "collect", which follows it in the same half, and the late steps
    /// still run. A lateupdate error costs "camera", "hud" and "list", which come after it.
    /// </summary>
    [Theory]
    [InlineData("fail_update", new[] { "hotkey", "network", "log", "voice", "resource", "update 0.25", "lateupdate 0.25", "camera", "hud", "list" }, "update failed")]
    [InlineData("fail_late", new[] { "hotkey", "network", "log", "voice", "resource", "update 0.25", "collect", "lateupdate 0.25" }, "late failed")]
    public void A_script_error_ends_its_step_for_that_frame_only(string flag, string[] failedFrame, string error)
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", RecordingMain));
        var host = ScriptHostFixture.StartHost();
        var log = Record(host);
        // A clean frame first gets start out of the way, so the failed frame holds only update and
        // late steps.
        run.Frame(0.25);

        host.luaState!.DoString(flag + " = true");
        Assert.Equal(failedFrame, Frame(run, log));
        Assert.Contains(run.Errors, e => e.Contains(error) && e.Contains("stack traceback"));
        Assert.Equal([.. UpdateSteps, .. LateSteps], Frame(run, log));
    }

    [Fact]
    public void An_error_in_start_is_shown_with_a_quit_button_and_the_update_never_runs_while_the_late_steps_do()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", RecordingMain));
        GameLauncherViewController.ShowTips("正在加载");
        var host = ScriptHostFixture.StartHost();
        var log = Record(host);
        // This is still early enough, since StartHost returns before start has run.
        host.luaState!.DoString("fail_start = true");

        Assert.Equal(["start", .. LateSteps], Frame(run, log));
        Assert.False(host.initDone);
        Assert.Equal("正在加载", GameLauncherViewController.Tips);
        // "start" is missing from the second frame: a failed start is not tried again, and
        // initDone stays false.
        Assert.Equal(LateSteps, Frame(run, log));

        var dialog = BuiltInDialogueViewController.Current!;
        Assert.Contains("start failed", dialog.message);
        Assert.DoesNotContain("stack traceback", dialog.message);
        Assert.Contains("stack traceback", fx.Log.ErrText());
        Assert.Equal("确定", dialog.okLabel);
        Assert.Null(dialog.cancelLabel);
        Assert.Contains(fx.Log.ErrText().Split('\n'), l => l.Contains("start failed"));
        dialog.PressOk();
        Assert.True(Application.isQuitting);
    }

    /// <summary>
    /// With null the package exists but has no main.lua; "return 5" loads but gives no table;
    /// "return {" is a syntax error, reported with chunk name and line as "main:1:".
    /// </summary>
    [Theory]
    [InlineData(null, "cannot open main")]
    [InlineData("return 5", "did not return a table")]
    [InlineData("return {", "main:1:")]
    public void A_main_that_cannot_load_is_shown_and_logged_and_no_script_is_called(string? main, string error)
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        if (main is null) fx.WritePackage(("other.lua", "return {}"));
        else fx.WritePackage(("main.lua", main));
        var host = ScriptHostFixture.StartHost();

        run.Frames(3);
        Assert.False(host.initDone);
        Assert.Contains(error, BuiltInDialogueViewController.Current!.message);
        Assert.Contains(error, fx.Log.ErrText());
        Assert.DoesNotContain(run.Errors, e => !e.Contains(error));
    }

    [Fact]
    public void Values_that_are_no_functions_count_as_absent()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        // None of the four values can be called, yet initialisation must still complete; the focus
        // changes below check that going to the background and back raises no error either.
        fx.WritePackage(("main.lua", "return { start = 1, update = 'x', lateupdate = {}, pause = true }"));
        var host = ScriptHostFixture.StartHost();

        run.Frames(2);
        run.Window.SetFocused(false);
        run.Frame();
        run.Window.SetFocused(true);
        run.Frame();
        Assert.True(host.initDone);
        Assert.Null(host.luaUpdate);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Pause_hands_the_scripts_the_seconds_spent_in_the_background()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", RecordingMain));
        var host = ScriptHostFixture.StartHost();
        var log = Record(host);
        var now = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning to now later moves the host's clock.
        host.utcNow = () => now;

        // A resume that no pause came before: the time since midnight, 1 January of year 1.
        host.CallOnApplicationPause(false);
        Assert.Equal("pause false " + (now - DateTime.MinValue).TotalSeconds.ToString("F3", CultureInfo.InvariantCulture), log.Single());

        run.Frame(0.25);
        run.Window.SetMinimized(true);
        // Going to the background calls no script; it only stores pauseTime. The script hears of
        // it on the way back, with the difference: 2.5 seconds here, sent as "pause false 2.500".
        Assert.DoesNotContain(Frame(run, log), l => l.StartsWith("pause", StringComparison.Ordinal));
        Assert.Equal(now, host.pauseTime);
        now = now.AddSeconds(2.5);
        run.Window.SetMinimized(false);
        Assert.Contains("pause false 2.500", Frame(run, log));
        Assert.Equal(TimeSpan.FromSeconds(2.5), host.leftTime);
    }

    [Fact]
    public void The_end_of_the_host_releases_every_held_script_function_before_the_state_closes()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", """
            local M = {}
            function M.start()
              Utils.SetGlobalEventHanlder(function() end)
            end
            function M.update() end
            return M
            """));
        var host = ScriptHostFixture.StartHost();
        run.Frame();
        var lua = host.luaState!;
        SPSDK.SetLuaCallback(lua.GetFunction("print"));
        GameEventHandler.Instance!.SetApplicationQuitCallback(lua.GetFunction("print"));
        // The references are collected before the host goes, because the static fields that lead
        // to them are cleared with it. Each must then read LUA_NOREF, the mark of a released
        // reference.
        var held = new LuaReference[] { GlobalEventHanlder.luaGlobalCallback!, SPSDK.luaCallback!, host.luaUpdate!, GameEventHandler.Instance.luaApplicationQuit! };

        EngineObject.Destroy(host.gameObject);
        run.Frame();
        Assert.True(lua.IsClosed);
        Assert.All(held, r => Assert.Equal(LuaNative.LUA_NOREF, r.RefId));
        Assert.Null(GlobalEventHanlder.luaGlobalCallback);
        Assert.Null(SPSDK.luaCallback);
        Assert.Null(LuaMain.Instance);
        Assert.Empty(run.Errors);
    }
}
