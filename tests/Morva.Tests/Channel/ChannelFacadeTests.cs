/*
 * Exercises the channel facade on three routes, told apart by the static GameSetting.Channel and
 * SubChannel: "voro", which is the own channel, "pendrel", and an outside channel. A test sets the
 * route first, calls the facade, and where an answer is due plays the channel's part through the
 * facade's Callback methods. It then compares what the caller heard with what the desktop activity
 * recorded. Settings, SDK singletons and the Android side are shared statics, so the constructor
 * and Dispose reset them, and the common xUnit collection keeps these tests from running in
 * parallel with others in it.
 */
using Morva.Android;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.AccountSdk;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

/// <summary>The facade over the desktop activity (which records every call) and the account SDK on its root.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChannelFacadeTests : IDisposable
{
    private readonly SdkScene _scene = new();
    private readonly VexilPlayerActivity _activity;

    public ChannelFacadeTests()
    {
        // The reset comes before the activity is opened, so that _activity is the instance the
        // facade talks to afterwards and its call list holds this test's calls alone.
        AndroidSide.Reset();
        _activity = (VexilPlayerActivity)AndroidSide.Open(AndroidSide.PlayerActivityClass);
        GameSetting.QRcodeLogin = false;
        GameSetting.MutilPackageId = "";
    }

    public void Dispose()
    {
        SdkModuleMgr.Instance.ClearModule();
        SdkAccountModel.ResetInstance();
        GameSetting.Channel = GameSetting.SubChannel = GameSetting.MutilPackageId = "";
        AndroidSide.Reset();
        _scene.Dispose();
    }

    private static SPSdkManager Facade => SPSdkManager.Instance;

    /// <summary>
    /// A letter other than V or P falls through to the outside channel, so a mistyped route in a
    /// test row does not fail here; the rows use "O" for it.
    /// </summary>
    private static void OnRoute(string route) =>
        (GameSetting.Channel, GameSetting.SubChannel) = route switch
        {
            "V" => ("voro", "voro"),
            "P" => ("pendrel", "pendrel"),
            _ => ("qz", "2144"),
        };

    /// <summary>
    /// Method names in the order they were recorded, with repeats kept: two UpdateUserInfo calls
    /// read "UpdateUserInfo,UpdateUserInfo", and no call at all reads "".
    /// </summary>
    private string Calls => string.Join(",", _activity.Calls.Select(c => c.Method));

    /// <summary>Runs one facade operation and says what reached the caller.</summary>
    private static string Run(string op)
    {
        // The dash stays when no callback, event or return value reached the caller during the
        // operation. OnLoginFail is watched for all operations, so an unexpected login failure
        // would also show up as "fail".
        string outcome = "-";
        Action failed = () => outcome = "fail";
        Facade.OnLoginFail += failed;
        try
        {
            switch (op)
            {
                case "Login": Facade.Login(); break;
                case "Logout": Facade.Logout(ok => outcome = "cb:" + ok); break;
                case "DoExiter": Facade.DoExiter(_ => outcome = "exit", () => outcome = "noExiter"); break;
                case "GetChannel": outcome = Facade.GetChannel(); break;
                case "GetSubChannel": outcome = Facade.GetSubChannel(); break;
                case "IsSupportUserCenter": outcome = Facade.IsSupportUserCenter().ToString(); break;
                case "EnterUserCenter": Facade.EnterUserCenter(); break;
                case "UpdateUserInfo:": Facade.UpdateUserInfo(""); break;
                case "UpdateUserInfo:u1": Facade.UpdateUserInfo("u1"); break;
                case "GainGameCoin": Facade.GainGameCoin("6", "p1", "勇者", "3", "s1", "1700000000"); break;
                case "DoPay": Facade.DoPay("{}", ok => outcome = "pay:" + ok); break;
                default: throw new ArgumentOutOfRangeException(nameof(op), op, null);
            }
        }
        finally { Facade.OnLoginFail -= failed; }
        // The handler is gone by now: the facade is a singleton, and a handler left on it would
        // outlive this call.
        return outcome;
    }

    /// <summary>
    /// A row reads route, operation, expected activity calls, expected outcome. A dash beside a
    /// recorded call, as for DoPay, means the channel was asked and its answer is still
    /// outstanding. A dash with no call, as for Logout on P and O, means the callback just waits.
    /// GetChannel on O gives "voro" although the setting says "qz", because there the activity's
    /// answer is returned, not the setting.
    /// </summary>
    [Theory]
    [InlineData("V", "Login", "", "-")]
    [InlineData("P", "Login", "", "fail")]
    [InlineData("O", "Login", "", "fail")]
    [InlineData("V", "Logout", "", "cb:True")]
    [InlineData("P", "Logout", "", "-")]
    [InlineData("O", "Logout", "", "-")]
    [InlineData("V", "DoExiter", "DoExiter", "noExiter")]
    [InlineData("P", "DoExiter", "", "noExiter")]
    [InlineData("O", "DoExiter", "DoExiter", "noExiter")]
    [InlineData("V", "GetChannel", "GetChannelId", "voro")]
    [InlineData("P", "GetChannel", "", "pendrel")]
    [InlineData("O", "GetChannel", "GetChannelId", "voro")]
    [InlineData("V", "GetSubChannel", "GetSubChannelId", "voro")]
    [InlineData("P", "GetSubChannel", "", "pendrel")]
    [InlineData("V", "IsSupportUserCenter", "", "True")]
    [InlineData("P", "IsSupportUserCenter", "", "False")]
    [InlineData("O", "IsSupportUserCenter", "IsSupportUserCenter", "False")]
    [InlineData("V", "EnterUserCenter", "EnterUserCenter", "-")]
    [InlineData("P", "EnterUserCenter", "EnterUserCenter", "-")]
    [InlineData("O", "UpdateUserInfo:", "", "-")]
    [InlineData("O", "UpdateUserInfo:u1", "UpdateUserInfo,UpdateUserInfo", "-")]
    [InlineData("P", "UpdateUserInfo:u1", "", "-")]
    [InlineData("V", "GainGameCoin", "GainGameCoin", "-")]
    [InlineData("P", "GainGameCoin", "", "-")]
    [InlineData("P", "DoPay", "DoPay", "-")]
    [InlineData("O", "DoPay", "DoPay", "-")]
    public void Each_request_takes_its_channels_route(string route, string op, string calls, string outcome)
    {
        OnRoute(route);
        Assert.Equal(outcome, Run(op));
        Assert.Equal(calls, Calls);
    }

    [Fact]
    public void Game_coin_reports_carry_the_six_texts_and_user_info_reaches_the_channel_twice()
    {
        // Coin report first, user info second: the coin JSON is then Calls[0], and Skip(1) leaves
        // exactly the two user info calls.
        OnRoute("O");
        Run("GainGameCoin");
        Run("UpdateUserInfo:u1");
        var coin = System.Text.Json.JsonDocument.Parse(_activity.Calls[0].Args[0]).RootElement;
        // The numeric-looking values are read with GetString, which throws on a JSON number, so
        // this also pins that amount, level and time travel as text.
        Assert.Equal(("6", "p1", "勇者", "3", "s1", "1700000000"),
            (coin.GetProperty("amount").GetString(), coin.GetProperty("playerId").GetString(), coin.GetProperty("playerName").GetString(),
             coin.GetProperty("playerLevel").GetString(), coin.GetProperty("serverId").GetString(), coin.GetProperty("changeTime").GetString()));
        Assert.Equal(["u1", "u1"], _activity.Calls.Skip(1).Select(c => c.Args[0]));
    }

    [Fact]
    public void One_shot_slots_answer_once()
    {
        // The first CallbackLogout is taken by the waiting Logout callback; the second finds that
        // slot empty and goes to OnLogoutNotify instead. Pay has no such fallback, so
        // CallbackPay(false) after the slot was used adds nothing.
        OnRoute("O");
        var heard = new List<string>();
        Facade.OnLogoutNotify += ok => heard.Add("notify:" + ok);
        Facade.Logout(ok => heard.Add("logout:" + ok));
        Facade.CallbackLogout(true);
        Facade.CallbackLogout(true);
        Facade.DoPay("{}", ok => heard.Add("pay:" + ok));
        Facade.CallbackPay(true);
        Facade.CallbackPay(false);
        Assert.Equal(["logout:True", "notify:True", "pay:True"], heard);
    }

    [Fact]
    public void The_own_channels_logout_answers_once_and_a_later_channel_logout_is_only_a_notification()
    {
        // On this route Logout answers True by itself before any channel callback, which uses up
        // the slot. The later CallbackLogout(false) can therefore only reach the notification,
        // with its own value False.
        OnRoute("V");
        var heard = new List<string>();
        Facade.OnLogoutNotify += ok => heard.Add("notify:" + ok);
        Facade.Logout(ok => heard.Add("logout:" + ok));
        Facade.CallbackLogout(false);
        Assert.Equal(["logout:True", "notify:False"], heard);
    }

    [Fact]
    public void Without_an_exit_dialog_an_open_sdk_screen_on_the_own_channel_closes_as_a_cancelled_login()
    {
        OnRoute("V");
        var heard = new List<string>();
        Facade.OnLoginCancel += () => heard.Add("cancel");
        Facade.DoExiter(null, () => heard.Add("noExiter"));
        // The desktop activity has already answered DoExiter with noExiter, so that entry is
        // dropped. The callback itself stays registered, which is why the last step can hear it
        // again.
        heard.Clear();
        SdkLoginMessage.Instance.C2SdkLogin();
        Assert.True(SdkModuleMgr.Instance.HashModuleShow());

        // With an SDK screen open the answer closes the screen and raises OnLoginCancel in place
        // of noExiter; the same call with no screen open takes the ordinary way.
        Facade.CallbackNoExiterProvide();

        Assert.Equal(["cancel"], heard);
        Assert.False(SdkModuleMgr.Instance.HashModuleShow());
        Facade.CallbackNoExiterProvide();
        Assert.Equal(["cancel", "noExiter"], heard);
    }

    /// <summary>
    /// Bound and real-name states live on the session object, not on the account, so a test account
    /// needs both objects filled, with the same user id in each.
    /// </summary>
    private static AccountDto Account(AccountDto.AccountType type, bool bound, bool realName) => new()
    {
        type = type,
        _uid = "u9",
        loginSeesionDto = new LoginSessionDto { accountBound = bound, realNameAuthed = realName, uid = "u9" },
    };

    /// <summary>
    /// A refusal answers false at once, shows a tip and never reaches the activity. The unbound
    /// device has its real name confirmed, so binding alone decides between the second and third
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("nobody", false, "请先登录")]
    [InlineData("unbound device", false, SdkLoginMessageBase.DeviceAccountPayTip)]
    [InlineData("bound device", true, "")]
    public void The_own_channel_refuses_to_pay_for_an_account_that_may_not_with_a_failed_result(string who, bool reachesChannel, string tip)
    {
        OnRoute("V");
        if (who != "nobody") SdkAccountModel.Instance.loginAccount = Account(AccountDto.AccountType.device, who == "bound device", true);
        var answers = new List<bool>();
        Facade.DoPay("{}", answers.Add);
        Assert.Equal(reachesChannel ? "DoPay" : "", Calls);
        Assert.Equal(reachesChannel ? [] : [false], answers);
        Assert.Equal(tip, SdkScene.Tip);
        // A payment handed to the channel keeps its callback for the later answer; a refused one
        // must leave none behind, or a stray CallbackPay would answer it again.
        Assert.Equal(reachesChannel, Facade.OnPayCallback is not null);
    }

    [Theory]
    [InlineData("CancelBtn")]
    [InlineData("BackBtn")]
    public void Without_a_real_name_the_form_comes_first_and_leaving_it_pays_nothing(string button)
    {
        // The account is a bound phone account, so the missing real name is the only thing that
        // separates this case from the one that pays without the form.
        OnRoute("V");
        GameSetting.MutilPackageId = "pack7";
        SdkAccountModel.Instance.loginAccount = Account(AccountDto.AccountType.phone, true, false);
        var answers = new List<bool>();
        Facade.DoPay("{}", answers.Add);
        Assert.True(SdkModuleMgr.Instance.IsModuleOpen(SdkOfficialView.NAME));
        Assert.Equal("", Calls);
        // Either button ends the payment with one false answer, and the activity still has no call
        // afterwards.
        _scene.Click(SdkOfficialView.NAME, button);
        Assert.Equal([false], answers);
        Assert.Equal("", Calls);
    }

    [Fact]
    public void A_real_name_account_pays_without_the_form()
    {
        OnRoute("V");
        GameSetting.MutilPackageId = "pack7";
        SdkAccountModel.Instance.loginAccount = Account(AccountDto.AccountType.phone, true, true);
        // A null callback is accepted, and the payment still goes out.
        Facade.DoPay("{}", null);
        Assert.False(SdkModuleMgr.Instance.IsModuleOpen(SdkOfficialView.NAME));
        Assert.Equal("DoPay", Calls);
    }
}
