/*
 * Drives ExitGameScript inside a DialogScene, through Escape presses, dialog buttons and the
 * channel SDK's callbacks, and checks quitting, logging out and going back to the login screen.
 * The constructor adds the script and fills in a session, so that each test can tell a cleared
 * session from a kept one. Results are read from ServerManager, the window state,
 * Application.isQuitting and the logged lines. Much of this state is static, so Dispose puts it
 * back before the scene itself is torn down.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using Morva.Tests.UI.Dialogs;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.Launcher;

[Collection(EngineCollection.Name)]
public sealed class ExitGameScriptTests : IDisposable
{
    private const string Confirm = ProxyWindowModule.NAME_WindowPrefab;
    private const string TopSimple = ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop;
    private readonly DialogScene _s = new();
    private readonly ExitGameScript _exit;

    public ExitGameScriptTests()
    {
        _exit = _s.Root.AddComponent<ExitGameScript>();
        ServerManager.Instance.sid = "open|token";
        ServerManager.Instance.payExt = "ext";
        ServerManager.Instance.loginAccountDto = new LoginAccountDto { uid = "u1" };
    }

    /// <summary>
    /// These statics outlive the test object. A debug switch, channel, Lua callback or session left
    /// behind would change the outcome of the next test.
    /// </summary>
    public void Dispose()
    {
        GameDebuger.DebugForExit = GameDebuger.DebugForLogout = GameDebuger.DebugForDisconnect = false;
        GameSetting._gameSettingData = null;
        GameSetting.Channel = GameSetting.SubChannel = "";
        SPSDK.SetLuaCallback(null);
        ServerManager.Instance.sid = null;
        ServerManager.Instance.loginAccountDto = null;
        _s.Dispose();
    }

    /// <summary>
    /// One complete key stroke. The frame after the press lets scripts see the key go down; the
    /// frame after the release lets the next call count as a new press.
    /// </summary>
    private void Escape()
    {
        _s.Run.Window.Press(KeyCode.Escape);
        _s.Run.Frame();
        _s.Run.Window.Release(KeyCode.Escape);
        _s.Run.Frame();
    }

    /// <summary>
    /// Matches the whole message, so a line that merely contains the text is not counted.
    /// </summary>
    private int Count(string line) => _s.Run.Logs.Count(l => l.Message == line);

    /// <summary>
    /// The Android build asks and the Windows build does not, unless the exit switch is on. The
    /// logout switch raises a logout notice instead of the dialog, and the disconnect switch gives
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("android", "", true, false)]
    [InlineData("win", "", false, false)]
    [InlineData("win", "exit", true, false)]
    [InlineData("android", "logout", false, true)]
    [InlineData("android", "disconnect", false, false)]
    public void Escape_asks_to_exit_on_the_phone_build_and_the_debug_switches_change_the_answer(string build, string debug, bool asks, bool logsOut)
    {
        GameSetting._gameSettingData = new GameSettingData { platformType = build == "win" ? GameSetting.PlatformType.Win : GameSetting.PlatformType.Android };
        GameDebuger.DebugForExit = debug == "exit";
        GameDebuger.DebugForLogout = debug == "logout";
        GameDebuger.DebugForDisconnect = debug == "disconnect";
        var logouts = new List<bool>();
        SPSdkManager.Instance.OnLogoutNotify += logouts.Add;

        Escape();

        Assert.Equal(asks, IsOpen(Confirm));
        Assert.Equal(asks, _exit.isClick);
        // Expects exactly one notice, with the value true, in the logout case and an empty list in
        // the others.
        Assert.Equal(logsOut ? new[] { true } : Array.Empty<bool>(), logouts);
        if (asks) Assert.Equal(ExitGameScript.ExitMessage, Label(Confirm, "ContentFrame/InfoLabel").text);
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void An_open_request_ignores_more_escapes_until_it_is_answered_and_ok_quits_once()
    {
        Escape();
        Escape();
        // Leaves time for a delayed reset of the guard to show itself, were one to run while the
        // dialog is open.
        _s.Wait(0.6);
        Assert.Equal(1, Count("InputKey is Escape"));
        Assert.True(_exit.isClick); // the confirmation opened, so the guard does not clear itself
        Assert.Equal(0, Count("Check isClick and set false"));

        // Cancel answers the request and clears isClick. Only then is a further Escape handled,
        // which takes the count from 1 to 2.
        Click(Confirm, "ContentFrame/BtnGrid/CancelButton");
        Assert.False(_exit.isClick);
        Assert.False(Application.isQuitting);
        Escape();
        Assert.Equal(2, Count("InputKey is Escape"));

        Click(Confirm, "ContentFrame/BtnGrid/OKButton");
        Assert.True(Application.isQuitting);
        Assert.True(_exit.exited);
        // Quitting forgets the whole session the constructor set up: sid and account become null,
        // payExt becomes empty.
        Assert.Equal((null, (LoginAccountDto?)null, ""), (ServerManager.Instance.sid, ServerManager.Instance.loginAccountDto, ServerManager.Instance.payExt));

        // A repeat clears the session again and tells the SDK again, but the quit stays the one already asked for.
        ServerManager.Instance.sid = "again";
        ExitGameScript.CheckConnected = true;
        _exit.HanderExitGame(true);
        Assert.Null(ServerManager.Instance.sid);
        Assert.False(ExitGameScript.CheckConnected);
        // One line from the OK button and one from the repeated call.
        Assert.Equal(2, Count("SPSDK Exit"));
        Assert.True(_exit.exited);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_channel_exit_dialog_answer_ends_the_request_and_a_yes_quits_without_telling_the_sdk_again(bool yes, bool quits)
    {
        // Opens a request first, so that isClick is set and the callback has something to end.
        Escape();
        SPSdkManager.Instance.CallbackExit(yes);
        Assert.False(_exit.isClick);
        Assert.Equal(quits, Application.isQuitting);
        // The answer came from the channel's own dialog, so sending the exit back to the SDK would
        // tell it what it already knows.
        Assert.Equal(0, Count("SPSDK Exit"));
    }

    [Fact]
    public void Escape_is_left_to_the_launcher_while_it_exists()
    {
        var launcher = new GameObject("launcher");
        launcher.AddComponent<GameLauncher>().enabled = false; // held, with its chain and its own Escape off
        Escape();
        Assert.Equal(0, Count("InputKey is Escape"));
        // Destroy takes effect with the frame that follows, so that frame has to run before Escape
        // is pressed again.
        EngineObject.Destroy(launcher);
        _s.Run.Frame();
        Escape();
        Assert.Equal(1, Count("InputKey is Escape"));
    }

    [Fact]
    public void A_service_forgotten_with_an_earlier_engine_run_neither_answers_escape_nor_stays_the_instance()
    {
        // Starts a second engine run while the script still belongs to the first. The static
        // Instance must read null, and the old script must not react to a key pressed in the new
        // run's window.
        using var next = new DialogScene();
        Assert.Null(ExitGameScript.Instance);
        next.Run.Window.Press(KeyCode.Escape);
        next.Run.Frame();
        Assert.DoesNotContain(next.Run.Logs, l => l.Message == "InputKey is Escape");
        Assert.False(IsOpen(Confirm));
        Assert.Empty(next.Run.Errors);
    }

    /// <summary>
    /// With cleanSid the session id is forgotten; without it "open|token" stays, although the
    /// account is cleared in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "open|token")]
    public void Relogin_closes_the_screens_clears_the_timers_then_tells_the_scripts_logout_and_opens_the_login_screen(bool cleanSid, string? sidAfter)
    {
        // The login screen's next step depends on the channel and the QR switch: a plain other channel here.
        (GameSetting.Channel, GameSetting.SubChannel, GameSetting.QRcodeLogin) = ("qz", "qz", false);
        using var lua = new LuaState();
        // Collects each JSON event the SDK layer sends to the scripts; __n gives their number and
        // __first the earliest one.
        lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end function __n() return #events end function __first() return events[1] end");
        SPSDK.SetLuaCallback(lua.GetFunction("onSdk"));
        // Gives the re-login something to clear: an open window here and a running cool-down on
        // the next line.
        ProxyWindowModule.OpenConfirmWindow("game screen");
        JSTimer.Instance.SetupCoolDown("cd", 30f, null, null);
        KeyValueStore.SetString("relogin-test", "kept");

        _exit.DoReloginAccount(cleanSid, true);

        // The game's screen is gone; what the login screen does next on this channel: without a session
        // its login fails at once ("登陆失败"), with one it replays the session as a second event.
        Assert.Equal(cleanSid, IsOpen(Confirm));
        // The game screen used the same window name, so the label is what shows that this is the
        // login failure's dialog and not the old one left open.
        if (cleanSid) Assert.Equal(LoginController.LoginFailedMessage, Label(Confirm, "ContentFrame/InfoLabel").text);
        Assert.False(JSTimer.Instance.IsCdExist("cd"));
        Assert.True(IsOpen(UIModuleManager.LoginModuleName));
        Assert.True(_exit.relogin);
        Assert.Equal(sidAfter, ServerManager.Instance.sid);
        Assert.Null(ServerManager.Instance.loginAccountDto);
        const string logout = """{"type":"logout","code":"0","data":{}}""";
        Assert.Equal(cleanSid ? 1.0 : 2.0, lua.GetFunction("__n")!.Invoke<double>());
        Assert.Equal(logout, lua.GetFunction("__first")!.Invoke<string>());
        var order = new[] { "HanderRelogin", "DisposeOnReLogin", "DisposeSceneData", "DisposeModuleData", "SavePlayerData", "DisposeOnReLogin logout json=" + logout };
        // Keeps only the log lines named in the list. Equality then demands each of them once and
        // in this order, with the logout event sent after the clean-up and the save.
        Assert.Equal(order, _s.Run.Logs.Select(l => l.Message).Where(order.Contains));
        KeyValueStore.DeleteKey("relogin-test");
    }

    [Fact]
    public void After_a_relogin_parked_modules_still_expire_and_the_notch_fitting_still_follows_turns()
    {
        using var store = new TempFolder();
        string gameData = Application.streamingAssetsPath, data = Application.persistentDataPath;
        KeyValueStore.Open(store.Path);
        // Keeps both folders as they are and adds the Dev option; the finally block configures the
        // same folders again without it.
        Application.Configure(EngineOptions.Parse(["--game-data", gameData, "--data-dir", data, HostOptions.Dev]));
        try
        {
            // A simulated notched phone, so the side poll runs; both repeating tasks are armed before the re-login.
            ScreenResizeManager.SetPhoneState(ScreenResizeManager.PhoneState.IPhoneX);
            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeLeft);
            // Takes both instances before the re-login, since the point is whether their timers
            // are still served after it.
            var resize = ScreenResizeManager.Instance;
            var pool = UIModulePool.Instance;
            (GameSetting.Channel, GameSetting.SubChannel, GameSetting.QRcodeLogin) = ("qz", "qz", false);

            _exit.DoReloginAccount(true, true);

            // A re-login clears JSTimer's tasks, as the cool-down in the test above shows, so
            // these repeating ones must be there again afterwards.
            foreach (var task in new[] { UIModulePool.CheckTaskName, ScreenResizeManager.UpdateTaskName, ResourcePoolManager.ClearDestroyPoolItemTimer })
                Assert.True(JSTimer.Instance.GetTimerTask(task) is { isValid: true }, task + " is not armed");
            // The pool time of 1 is well within the wait of 2.1, which leaves the repeating check
            // time to run after the module has expired.
            UIModulePoolDefinition.SetModulePoolTime("Parked", 1);
            pool.CloseModule("Parked", new GameObject("Parked"));
            // Turns the screen from left to right after the re-login; only a running update task
            // can carry this to the resize manager during the wait.
            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeRight);
            _s.Wait(2.1);
            Assert.False(pool.HasModuleInPool("Parked"));
            Assert.True(resize.IsOrientationRight());
        }
        finally
        {
            // Pool times, options and the open store are process-wide, so they are reset even when
            // an assertion fails. The store closes before its temp folder is deleted.
            UIModulePoolDefinition.ClearModulePoolTimes();
            Application.Configure(EngineOptions.Parse(["--game-data", gameData, "--data-dir", data]));
            KeyValueStore.Close();
        }
    }

    /// <summary>
    /// The exitAccount argument decides whether the session id is forgotten; the re-login itself is
    /// requested either way.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_relogin_tip_goes_back_to_the_login_screen_from_its_top_layer_button(bool exitAccount, bool sidForgotten)
    {
        ExitGameScript.OpenReloginTipWindow(ExitGameScript.ReloginTip, exitAccount, false);
        Assert.Equal(ExitGameScript.ReloginTip, Label(TopSimple, "SimpleWin/simple_InfoLabel").text);
        Click(TopSimple, "SimpleWin/simple_OKButton");
        Assert.Equal(1, _exit.ReloginRequests);
        Assert.Equal(sidForgotten, ServerManager.Instance.sid is null);
    }

    [Fact]
    public void The_relogin_tip_without_the_service_only_logs()
    {
        // Takes the script away at once, so Instance is null without running a frame first.
        EngineObject.DestroyImmediate(_exit);
        Assert.Null(ExitGameScript.Instance);
        ExitGameScript.OpenReloginTipWindow(ExitGameScript.ReloginTip, true, true);
        Click(TopSimple, "SimpleWin/simple_OKButton");
        Assert.Contains(_s.Run.Errors, e => e.Contains("OpenReloginTipWindow", StringComparison.Ordinal));
        // Although the tip was opened with exitAccount set, the session stays, because no service
        // was there to carry out the re-login.
        Assert.Equal("open|token", ServerManager.Instance.sid);
    }

    [Fact]
    public void A_failed_channel_logout_shows_its_message_and_keeps_the_session()
    {
        GameSetting.Channel = GameSetting.PendrelChannel;
        try
        {
            _exit.ReloginAccount(true, true);
            // On this channel the request waits for the SDK's logout answer, so nothing is counted
            // yet. A refusal shows the message and leaves the session alone; a later success is
            // what raises the count to 1.
            Assert.Equal(0, _exit.ReloginRequests);
            SPSdkManager.Instance.CallbackLogout(false);
            Assert.Equal(ExitGameScript.LogoutFailedMessage, Label(Confirm, "ContentFrame/InfoLabel").text);
            Assert.Equal("open|token", ServerManager.Instance.sid);
            _exit.ReloginAccount(true, true);
            SPSdkManager.Instance.CallbackLogout(true);
            Assert.Equal(1, _exit.ReloginRequests);
        }
        finally { GameSetting.Channel = ""; }
    }
}
