/*
 * Drives the channel facade and the SPSDK bridge from Lua, after LuaBinder has registered the
 * classes in a fresh state. Scripts write what they hear through note into the global table heard,
 * which the C# side reads back as one joined text, while calls that reach the channel are read
 * from the desktop activity. The settings name "qz" as channel, so Logout and DoPay leave their
 * callbacks waiting until a test sends the answer.
 */
using Morva.Android;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Lua;
using Morva.Tests.UI.Dialogs;

namespace Morva.Tests.Channel;

/// <summary>The channel classes as the scripts use them, through the script host's registration step.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChannelLuaTests : IDisposable
{
    private readonly DialogScene _scene = new();
    private readonly LuaState _lua = new();

    public ChannelLuaTests()
    {
        AndroidSide.Reset();
        LuaBinder.Bind(_lua);
        (GameSetting.Channel, GameSetting.SubChannel, GameSetting.QRcodeLogin) = ("qz", "qz", false);
        // The scripts in the tests rely on these three globals: heard, note and sdk. They must be
        // defined after Bind, since SPSdkManager is unknown to the state before it.
        _lua.DoString("heard = {} function note(s) heard[#heard + 1] = s end sdk = SPSdkManager.Instance");
    }

    public void Dispose()
    {
        GameSetting.Channel = GameSetting.SubChannel = "";
        AndroidSide.Reset();
        _lua.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// The separator is a comma, which JSON entries contain too, so the expected text for several
    /// JSON answers is their plain concatenation with commas between.
    /// </summary>
    private string Heard => string.Join(",", _lua.Eval<List<string>>("heard") ?? []);

    private VexilPlayerActivity Activity => (VexilPlayerActivity)AndroidSide.Open(AndroidSide.PlayerActivityClass);

    [Fact]
    public void Scripts_subscribe_to_the_facades_events_and_remove_their_function_again()
    {
        // Remove has to recognise the function that Add was given. If it did not, 's2' would be
        // heard as a second entry and HasLoginHandlers would stay true.
        _lua.DoString("""
            function onLogin(guest, sid) note('login:' .. tostring(guest) .. ':' .. sid) end
            sdk.OnLoginSuccess:Add(onLogin)
            sdk:CallbackLoginSuccess(true, 's1')
            sdk.OnLoginSuccess:Remove(onLogin)
            sdk:CallbackLoginSuccess(false, 's2')
            """);
        Assert.Equal("login:true:s1", Heard);
        Assert.False(SPSdkManager.Instance.HasLoginHandlers);
    }

    [Fact]
    public void A_slot_takes_a_script_function_and_answers_it_once()
    {
        // The two kinds of slot differ: DoPay's function is used up by the first answer, so the
        // second CallbackPay adds nothing, whereas a function assigned to OnExitCallback stays and
        // hears both false and true.
        _lua.DoString("""
            sdk:DoPay('{"appOrderId":"o1"}', function(ok) note('pay:' .. tostring(ok)) end)
            sdk:CallbackPay(true)
            sdk:CallbackPay(true)
            sdk.OnExitCallback = function(ok) note('exit:' .. tostring(ok)) end
            sdk:CallbackExit(false)
            sdk:CallbackExit(true)
            """);
        Assert.Equal("pay:true,exit:false,exit:true", Heard);
        Assert.Equal("""{"appOrderId":"o1"}""", Activity.LastPayJson);
    }

    [Fact]
    public void DoExiter_takes_its_form_from_the_argument_count()
    {
        _scene.Root.AddComponent<ExitGameScript>();
        // Two functions select the form that asks the activity; without arguments the facade logs
        // a line and opens the proxy window instead.
        _lua.DoString("sdk:DoExiter(function(ok) note('exit') end, function() note('noExiter') end)");
        Assert.Equal("noExiter", Heard);
        Assert.Contains("DoExiter", Activity.Calls.Select(c => c.Method));

        _lua.DoString("sdk:DoExiter()");
        Assert.Contains(_scene.Run.Logs, l => l.Message == "SPSDKManager DoExiter");
        Assert.True(DialogScene.IsOpen(Morva.Host.UI.ProxyWindowModule.NAME_WindowPrefab));
    }

    [Fact]
    public void Game_coin_reports_take_six_values_numbers_as_text()
    {
        // The Lua numbers must arrive as whole-number text: 60 becomes "60", with no decimal part.
        _lua.DoString("sdk:GainGameCoin(60, 'p1', '勇者', 12, 's1', 1700000000)");
        var call = Assert.Single(Activity.Calls, c => c.Method == "GainGameCoin");
        var json = System.Text.Json.JsonDocument.Parse(call.Args[0]).RootElement;
        Assert.Equal(("60", "12", "1700000000"), (json.GetProperty("amount").GetString(), json.GetProperty("playerLevel").GetString(), json.GetProperty("changeTime").GetString()));
    }

    [Fact]
    public void A_failing_script_slot_is_reported_and_the_host_step_that_called_it_goes_on()
    {
        // On this channel the function is not called until CallbackLogout. Its error must then end
        // up in the error log without being thrown out of CallbackLogout, and the slot must be
        // empty all the same.
        _lua.DoString("sdk:Logout(function(ok) error('slot broke') end)");
        SPSdkManager.Instance.CallbackLogout(true);
        Assert.Contains(_scene.Run.Errors, e => e.Contains("slot broke", StringComparison.Ordinal));
        Assert.Null(SPSdkManager.Instance.OnLogoutCallback);
    }

    [Fact]
    public void The_bridge_reaches_the_activity_and_its_answer_reaches_the_scripts_callback()
    {
        PlatformAPI.Setup();
        _lua.DoString("SPSDK.SetLuaCallback(function(json) note(json) end) SPSDK.Logout() SPSDK.EnterUserCenter()");
        // The answers are looked at only after two frames have run, since they need not arrive
        // within the calling script.
        _scene.Run.Frames(2);
        Assert.Equal("""{"type":"desktopLogout","code":"0","data":{}},{"type":"desktopUserCenter","code":"0","data":{}}""", Heard);
        Assert.False(_lua.Eval<bool>("SPSDK.IsSupportBBS()"));
        // The id is the activity's own answer; the setting in this class is "qz".
        Assert.Equal("voro", _lua.Eval<string>("SPSDK.GetChannelId()"));
    }
}
