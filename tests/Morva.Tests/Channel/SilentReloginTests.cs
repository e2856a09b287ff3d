/*
 * Tests DoReLogin after a player has logged in with a name and password. WithPlatformLogin builds
 * the account rig, registers a Lua callback that collects SDK events, drives the login screens and
 * runs the test body once the first login has arrived. One body expects a second login with the
 * stored credentials, the other expects none after an account change. The bodies read the server's
 * requests, the rig's logins and the Lua events to tell the two apart.
 */
using Morva.Host.AccountSdk;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.AccountSdk;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.Channel;

/// <summary>The facade's silent re-login against the loopback account server, after a platform login on the login screen.</summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class SilentReloginTests
{
    private const string LoginPath = "/sdkc/account/login.json";
    private const string Logout = """{"type":"logout","code":"0","data":{}}""";

    private static async Task WithPlatformLogin(Func<AccountRig, LuaState, Task> body)
    {
        await using var rig = new AccountRig();
        using var lua = new LuaState();
        (GameSetting.Channel, GameSetting.SubChannel, GameSetting.QRcodeLogin) = ("voro", "voro", false);
        try
        {
            rig.Scene.Root.AddComponent<ExitGameScript>();
            lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end");
            // The callback must be registered before the login, or its first event would be
            // missing from the list.
            SPSDK.SetLuaCallback(lua.GetFunction("onSdk"));
            // The server account holds the MD5 digest while the screen gets the plain password, so
            // the login works only if the client hashes what was typed.
            rig.Server.AddAccount("13800000005", MD5Hashing.HashString("pw5"));
            ProxyLoginModule.Open();
            // The login screen opened the SDK's first screen; the player goes on to the platform login.
            SdkProxyModule.ClearModule();
            SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            SdkScene.Type(SdkPlatformLoginView.NAME, "AccoutInput", "13800000005");
            SdkScene.Type(SdkPlatformLoginView.NAME, "PasswordInput", "pw5");
            rig.Scene.Click(SdkPlatformLoginView.NAME, "EnterBtn");
            rig.Until(() => rig.Logins.Count == 1, "the platform login");
            await body(rig, lua);
        }
        finally
        {
            GameSetting.Channel = GameSetting.SubChannel = "";
        }
    }

    private static List<string> Events(LuaState lua) => lua.Eval<List<string>>("events") ?? [];

    [Fact]
    public Task The_silent_relogin_logs_out_and_in_again_with_the_same_name_and_digest() => WithPlatformLogin((rig, lua) =>
    {
        var first = rig.Logins[0].Sid;
        Assert.Equal([SPSDK.BuildLoginEvent(first)], Events(lua));

        SPSdkManager.Instance.DoReLogin();
        rig.Until(() => rig.Logins.Count == 2, "the silent login");

        var logins = rig.Server.RequestsTo(LoginPath);
        Assert.Equal(2, logins.Count);
        // Nothing is typed for the second login, so the name and digest must come from what the
        // first one kept.
        Assert.Contains("&name=13800000005&password=" + MD5Hashing.HashString("pw5") + "&", logins[1].Query);
        var events = Events(lua);
        // The scripts must hear the logout between the two logins, and the second login event
        // carries the new session id.
        Assert.Equal([SPSDK.BuildLoginEvent(first), Logout, SPSDK.BuildLoginEvent(rig.Logins[1].Sid)], events);
        return Task.CompletedTask;
    });

    [Fact]
    public Task After_an_account_change_the_silent_relogin_makes_no_login_request_and_shows_the_login_screen() => WithPlatformLogin((rig, lua) =>
    {
        rig.Model.ChangeAccount();
        // Lets the account change finish before the re-login is tried.
        rig.Settle();
        SPSdkManager.Instance.DoReLogin();
        rig.Settle();

        // The one request is the platform login from the setup; the re-login must not add another.
        Assert.Single(rig.Server.RequestsTo(LoginPath));
        Assert.Single(rig.Logins);
        Assert.True(UIModuleManager.Instance.IsModuleOpened(ProxyLoginModule.NAME));
        Assert.True(SdkModuleMgr.Instance.HashModuleShow());
        return Task.CompletedTask;
    });
}
