/*
 * Follows the login screen from ProxyLoginModule.Open through the facade and the SDK screens to
 * the JSON events the scripts receive. Most cases first log in by sending Sdk2CLogin, which stands
 * for the player finishing the SDK screen, and then send a second login, a logout or a relogin.
 * The results are read from the Lua table events, from ServerManager and from the windows that are
 * open. The script callback must be set before the screen opens, because a login can be reported
 * during Open.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.AccountSdk;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using Morva.Tests.Lua;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.Channel;

/// <summary>The login screen as the facade opens it, on the account SDK's root, with the scripts' SDK callback.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoginControllerTests : IDisposable
{
    private readonly SdkScene _scene = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The own channel is the starting point, because there Open leads to the SDK screens; tests
    /// for other channels overwrite the setting before they open the screen.
    /// </summary>
    public LoginControllerTests()
    {
        _scene.Root.AddComponent<ExitGameScript>();
        GameSetting.QRcodeLogin = false;
        (GameSetting.Channel, GameSetting.SubChannel) = ("voro", "voro");
        _lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end");
        SPSDK.SetLuaCallback(_lua.GetFunction("onSdk"));
    }

    public void Dispose()
    {
        // The SDK modules are cleared while the scene they were opened on still exists.
        SdkModuleMgr.Instance.ClearModule();
        GameSetting.Channel = GameSetting.SubChannel = "";
        _lua.Dispose();
        _scene.Dispose();
    }

    private List<string> Events => _lua.Eval<List<string>>("events") ?? [];

    /// <summary>
    /// The expected event comes from the same builder the host offers, so these tests check when
    /// and for which session a login is sent, not the shape of its JSON. The logout event below is
    /// spelled out and does pin its shape.
    /// </summary>
    private static string Login(string sid) => SPSDK.BuildLoginEvent(sid);

    private const string Logout = """{"type":"logout","code":"0","data":{}}""";

    [Fact]
    public void Without_a_session_the_sdk_screens_open_and_their_login_reaches_the_scripts_once()
    {
        ProxyLoginModule.Open();
        Assert.True(SdkModuleMgr.Instance.HashModuleShow());
        Assert.Empty(Events);

        // Until this answer the scripts hear nothing. Afterwards the session is held in
        // ServerManager, isGuest is false although the SDK passed true, and the session id must
        // not appear in the log.
        SdkLoginMessage.Instance.Sdk2CLogin(true, "s1");

        Assert.Equal([Login("s1")], Events);
        Assert.Equal(("s1", false), (ServerManager.Instance.sid, ServerManager.Instance.isGuest));
        Assert.DoesNotContain(_scene.Run.Logs, l => l.Message.Contains("s1", StringComparison.Ordinal));

        // Opened again with the session held: the same event, and no SDK screen.
        SdkModuleMgr.Instance.ClearModule();
        ProxyLoginModule.Open();
        Assert.Equal([Login("s1"), Login("s1")], Events);
        Assert.False(SdkModuleMgr.Instance.HashModuleShow());
    }

    [Fact]
    public void On_another_channel_the_login_fails_at_once_and_leaves_no_handler_for_a_late_answer()
    {
        (GameSetting.Channel, GameSetting.SubChannel) = ("qz", "qz");
        // The facade reports the failure during Open, so the message window is already there on
        // the next line and the handlers are already removed.
        ProxyLoginModule.Open();
        Assert.Equal(LoginController.LoginFailedMessage, Label(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/InfoLabel").text);
        Assert.False(SPSdkManager.Instance.HasLoginHandlers);

        // An answer that comes after the failure must neither send an event nor replace the
        // session id.
        SPSdkManager.Instance.CallbackLoginSuccess(false, "late");
        Assert.Empty(Events);
        Assert.NotEqual("late", ServerManager.Instance.sid);
    }

    [Fact]
    public void An_account_switch_with_a_new_session_tears_the_game_down_and_logs_in_again_the_same_one_does_nothing()
    {
        // The first login sets the session that later answers are compared with. A repeated "s1"
        // is ignored, while "s2" gives a logout followed by a login, in that order, so that the
        // scripts take the old game down before they start with the new session.
        ProxyLoginModule.Open();
        SdkLoginMessage.Instance.Sdk2CLogin(false, "s1");
        SdkModuleMgr.Instance.ClearModule();

        SPSdkManager.Instance.CallbackLoginSuccess(false, "s1");
        Assert.Equal([Login("s1")], Events);

        SPSdkManager.Instance.CallbackLoginSuccess(false, "s2");
        Assert.Equal([Login("s1"), Logout, Login("s2")], Events);
        Assert.Equal("s2", ServerManager.Instance.sid);
        Assert.True(IsOpen(ProxyLoginModule.NAME));
    }

    [Fact]
    public void A_reported_logout_shows_the_relogin_tip_and_a_failed_one_nothing()
    {
        ProxyLoginModule.Open();
        SdkLoginMessage.Instance.Sdk2CLogin(false, "s1");
        // The false result goes first: had the tip been opened by the true one already, the check
        // that nothing is shown could not work.
        SPSdkManager.Instance.CallbackLogout(false);
        Assert.False(IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        SPSdkManager.Instance.CallbackLogout(true);
        Assert.Equal(LoginController.LogoutTip, Label(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop, "SimpleWin/simple_InfoLabel").text);
    }

    [Fact]
    public void A_held_sign_on_reply_is_taken_without_a_login_event_and_its_first_registration_reported()
    {
        (GameSetting.Channel, GameSetting.SubChannel) = ("qz", "qz");
        Morva.Android.AndroidSide.Reset();
        // The account id is larger than a 32-bit integer can hold, so its text form in aid would
        // show a narrowing on the way. The token is there only to be searched for in the log.
        ServerManager.Instance.loginAccountDto = new LoginAccountDto { uid = "u7", accountId = 9000000001, firstRegister = true, token = "tok-secret" };
        ProxyLoginModule.Open();
        var activity = (Morva.Android.VexilPlayerActivity)Morva.Android.AndroidSide.Open(Morva.Android.AndroidSide.PlayerActivityClass);
        // The facade passes the user id to the channel twice; a registration reaches only the own channel's SDK.
        Assert.Equal(["UpdateUserInfo:u7", "UpdateUserInfo:u7"],
            activity.Calls.Where(c => c.Method is "UpdateUserInfo" or "Regster").Select(c => c.Method + ":" + string.Join(",", c.Args)));
        Assert.Contains(_scene.Run.Logs, l => l.Message == "SPSDK Regster");
        Assert.Equal(("u7", "9000000001"), (ServerManager.Instance.uid, ServerManager.Instance.aid));
        Assert.Empty(Events);
        Assert.DoesNotContain(_scene.Run.Logs, l => l.Message.Contains("tok-secret", StringComparison.Ordinal));
        ServerManager.Instance.loginAccountDto = null;
    }

    [Fact]
    public void A_qr_login_without_an_sdk_account_or_a_reply_is_a_failed_login()
    {
        GameSetting.QRcodeLogin = true;
        // A session id alone is not enough for the QR way in: with neither an SDK account nor a
        // reply, the player gets the failure message and the scripts get no event.
        ServerManager.Instance.sid = "qr-session";
        ProxyLoginModule.Open();
        Assert.Empty(Events);
        Assert.Equal(LoginController.LoginFailedMessage, Label(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/InfoLabel").text);
        ServerManager.Instance.sid = "";
    }

    /// <summary>
    /// Both rows lack the password; the second shows that a remembered account name alone does not
    /// start a silent relogin.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("13800000000", "")]
    public void A_silent_relogin_without_remembered_credentials_returns_to_the_login_screen(string account, string password)
    {
        ProxyLoginModule.Open();
        SdkLoginMessage.Instance.Sdk2CLogin(false, "s1");
        (ServerManager.Instance.account, ServerManager.Instance.password) = (account, password);
        var relogins = 0;
        // Subscribed after the login, just before the call under test, so the count covers
        // DoReLogin only. Zero means the silent way was not taken.
        SPSdkManager.Instance.OnReLogin += () => relogins++;

        SPSdkManager.Instance.DoReLogin();

        Assert.Equal(0, relogins);
        Assert.Equal([Login("s1"), Logout], Events);
        // The old session must be gone, or the reopened screen would report it again at once, as
        // it does whenever it opens with a session held, and the SDK screen would not appear.
        Assert.Null(ServerManager.Instance.sid);
        Assert.True(IsOpen(ProxyLoginModule.NAME));
        Assert.True(SdkModuleMgr.Instance.HashModuleShow());
    }

    [Fact]
    public void Closing_the_screen_drops_every_handler_it_held()
    {
        ProxyLoginModule.Open();
        SdkLoginMessage.Instance.Sdk2CLogin(false, "s1");
        // The handlers outlast a successful login on purpose of later account switches, so Close
        // is what has to remove them.
        Assert.True(SPSdkManager.Instance.HasLoginHandlers);
        ProxyLoginModule.Close();
        Assert.False(SPSdkManager.Instance.HasLoginHandlers);
    }

    [Fact]
    public void The_screen_fits_its_panel_to_the_safe_area_and_stops_following_turns_once_disposed()
    {
        using var store = new TempFolder();
        // Both paths are read before Configure, as the new options and the restoring call in the
        // finally block have to carry the same folders.
        string gameData = Application.streamingAssetsPath, data = Application.persistentDataPath;
        KeyValueStore.Open(store.Path);
        Application.Configure(EngineOptions.Parse(["--game-data", gameData, "--data-dir", data, HostOptions.Dev]));
        try
        {
            // Phone type and orientation are set before the layers and the screen are built, so
            // the first layout already has a safe area to fit.
            ScreenResizeManager.SetPhoneState(ScreenResizeManager.PhoneState.IPhoneX);
            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeLeft);
            using var run = new EngineRun();
            var root = EngineObject.Instantiate(Morva.Engine.Resources.Load<GameObject>("UI/GameRoot")!);
            root.name = "GameRoot";
            root.AddComponent<LayerManager>();
            run.Frame();
            var resize = ScreenResizeManager.Instance;
            Assert.True(resize.IsNeedResize());

            ProxyLoginModule.Open();
            var module = UIModuleManager.Instance.GetModuleByName(ProxyLoginModule.NAME)!;
            var panel = Morva.Widgets.UITools.FirstActivePanel(module)!;
            // The z component of the clip region is its width; it is compared to one decimal
            // place.
            Assert.Equal(resize.GetRect()!.Width, panel.baseClipRegion.z, 1);
            var left = panel.baseClipRegion;

            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeRight);
            // Several frames pass so that the turn is noticed and the panel follows; its centre x
            // then differs from the one for the left orientation.
            run.Frames(10);
            Assert.True(resize.IsOrientationRight());
            float right = panel.baseClipRegion.x;
            Assert.NotEqual(left.x, right);

            // After Dispose the manager itself still follows the turn back, which the next check
            // shows, but the panel must keep the x value it had in the right orientation.
            module.GetComponent<LoginController>()!.Dispose();
            ScreenResizeManager.SetScreenOrientation(ScreenOrientation.LandscapeLeft);
            run.Frames(10);
            Assert.False(resize.IsOrientationRight());
            Assert.Equal(right, panel.baseClipRegion.x);
        }
        finally
        {
            // Puts the options back without the dev switch and closes the store; the temporary
            // folder is disposed only after this block, so the store no longer uses it by then.
            Application.Configure(EngineOptions.Parse(["--game-data", gameData, "--data-dir", data]));
            KeyValueStore.Close();
        }
    }
}
