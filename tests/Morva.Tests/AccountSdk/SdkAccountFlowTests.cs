/*
 * Plays the account screens from end to end: a test seeds or scripts the server, opens a screen,
 * types into inputs and clicks buttons by their path, then runs frames until the expected screen,
 * tip or login appears. Results are checked in the screen stack, in the account model and in the
 * queries the server recorded. Seeding and scripting come before the click or opening that sends
 * the request. Until waits for one condition, while Settle waits until no download is running,
 * which is what a check that nothing happened needs.
 */
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.AccountSdk;

/// <summary>
/// The account screens against the loopback account server, driven by clicks and typed text as a player
/// would: the automatic login's outcomes, a late answer, the platform login, registration with a code read
/// from the server, binding a device account, a password change and the real-name form.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class SdkAccountFlowTests
{
    private static string Md5(string text) => MD5Hashing.HashString(text);

    /// <summary>Every line that reached a sink: the console and the log file.</summary>
    private static IEnumerable<string> Lines(AccountRig rig) => rig.Log.Console.Lines.Select(l => l.Text).Concat(rig.Log.LogLines());

    /// <summary>Two accounts with live sessions remembered on the device, newest first.</summary>
    private static (string Uid1, string Sid1, string Uid2) RememberTwo(AccountRig rig)
    {
        var uid1 = rig.Server.AddAccount("13800000001", Md5("pw1"));
        var uid2 = rig.Server.AddAccount("13800000002", Md5("pw2"));
        // Both sessions exist on the server, so a session check with no scripted answer succeeds.
        var sid1 = rig.Server.NewSession(uid1);
        var sid2 = rig.Server.NewSession(uid2);
        // Read by the model on its first use of the list.
        KeyValueStore.SetString(SdkAccountModel.LOGINCACHE_KEY, $"1&{uid1}&13800000001&{sid1}&|1&{uid2}&13800000002&{sid2}&");
        // The stored text is a list of type&uid&name&sid& records joined by |; uid1 comes first
        // and is therefore the account the automatic login tries.
        return (uid1, sid1, uid2);
    }

    private static void Click(AccountRig rig, string screen, string path) => rig.Scene.Click(screen, path);

    /// <summary>
    /// Each row gives the server's answer and the tip it must leave. A valid session logs in; code
    /// 101 forgets the account; code 5 and an HTTP error keep it, and these three failures end at
    /// the quick login.
    /// </summary>
    [Theory]
    [InlineData("valid", null)]
    [InlineData("expired", "登录已过期，请重新登录")]
    [InlineData("refused", "x")]
    [InlineData("http error", "请求超时")]
    public async Task The_automatic_login_logs_in_forgets_an_expired_account_or_falls_back_to_the_quick_login(string answer, string? tip)
    {
        await using var rig = new AccountRig();
        var (uid1, sid1, uid2) = RememberTwo(rig);
        if (answer == "expired") rig.Server.Script("/sdkc/account/checkSession.json", new ScriptedAnswer(101, "登录已过期，请重新登录"));
        if (answer == "refused") rig.Server.Script("/sdkc/account/checkSession.json", new ScriptedAnswer(5, "x"));
        // Scripted three times so that a repeated request fails as well; the rig sets the retry
        // delay to 0, so repeats cost no waiting.
        if (answer == "http error") rig.Server.Script("/sdkc/account/checkSession.json", new ScriptedAnswer(Status: 500), times: 3);

        SdkProxyModule.OpenLogin();
        Assert.Equal(new[] { SdkAutoLoginView.NAME }, SdkScene.Stack.OpenNames);
        Assert.Equal("正在登录：13800000001", SdkScene.Find(SdkAutoLoginView.NAME, "LoginGroup/AccountLabel").GetComponent<Morva.Widgets.UILabel>()!.text);
        rig.Until(() => !SdkScene.Stack.IsModuleOpen(SdkAutoLoginView.NAME), "the session check");
        rig.Settle();

        // Take(1) makes this mean at least one request, because the HTTP error row may send
        // several.
        var request = Assert.Single(rig.Server.RequestsTo("/sdkc/account/checkSession.json").Take(1));
        Assert.Contains("token=" + sid1, request.Query);
        Assert.Equal(tip, AccountRig.Tip);
        var remembered = rig.Model.GetLastAccount().Select(a => a.UID).ToArray();
        if (answer == "valid")
        {
            // The login reports the stored session id itself, with the guest flag false.
            Assert.Equal(new[] { (false, sid1) }, rig.Logins);
            Assert.Empty(SdkScene.Stack.OpenNames);
            Assert.Equal(new[] { uid1, uid2 }, remembered);
            return;
        }
        Assert.Empty(rig.Logins);
        Assert.Equal(new[] { SdkQuickLoginView.NAME }, SdkScene.Stack.OpenNames);
        var quick = SdkScene.Screen(SdkQuickLoginView.NAME).GetComponent<SdkQuickLoginController>()!;
        Assert.Equal(answer == "expired" ? new[] { uid2 } : new[] { uid1, uid2 }, remembered);
        // The quick login preselects the first account still remembered: uid2 after an expiry,
        // otherwise uid1.
        Assert.Equal(remembered[0], quick.SelectedAccount!.UID);
    }

    /// <summary>
    /// Leaving the automatic login must cancel its effect, even though the request itself still
    /// runs to its end.
    /// </summary>
    [Fact]
    public async Task Switching_account_while_the_check_is_under_way_makes_its_late_answer_change_nothing()
    {
        await using var rig = new AccountRig();
        RememberTwo(rig);
        // Only the delay is scripted, so the late answer is a successful one and would log in if
        // it were still listened to.
        rig.Server.Script("/sdkc/account/checkSession.json", new ScriptedAnswer(Delay: TimeSpan.FromMilliseconds(400)));
        SdkProxyModule.OpenLogin();
        rig.Run.Frame();
        Click(rig, SdkAutoLoginView.NAME, "SwichAccountBtn");
        Assert.Equal(new[] { SdkQuickLoginView.NAME }, SdkScene.Stack.OpenNames);
        rig.Until(() => rig.Server.RequestsTo("/sdkc/account/checkSession.json").Count == 1, "the check");
        // The server's 400 ms are real time, so a real sleep longer than that lets the answer
        // arrive before Settle delivers it.
        Thread.Sleep(500);
        rig.Settle();
        Assert.Empty(rig.Logins);
        Assert.Null(AccountRig.Tip);
        Assert.Equal(new[] { SdkQuickLoginView.NAME }, SdkScene.Stack.OpenNames);
    }

    [Fact]
    public async Task The_platform_login_sends_the_typed_name_with_the_password_digest_and_remembers_both()
    {
        await using var rig = new AccountRig();
        var uid = rig.Server.AddAccount("13800000009", Md5("秘密 pw"));
        SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
        SdkScene.Type(SdkPlatformLoginView.NAME, "AccoutInput", "13800000009");
        SdkScene.Type(SdkPlatformLoginView.NAME, "PasswordInput", "秘密 pw");
        Click(rig, SdkPlatformLoginView.NAME, "EnterBtn");
        rig.Until(() => rig.Logins.Count == 1, "the login");

        var query = Assert.Single(rig.Server.RequestsTo("/sdkc/account/login.json")).Query;
        // The query carries the digest of the typed password, and type 1 stands for a phone
        // account.
        Assert.Contains("&name=13800000009&password=" + Md5("秘密 pw") + "&type=1&", query);
        Assert.Equal(("13800000009", Md5("秘密 pw"), true), (ServerManager.Instance.account, ServerManager.Instance.password, ServerManager.Instance.bSaveAccount));
        // The model keeps two memories, the names typed at login and the accounts with their
        // sessions; the login has to fill both.
        Assert.Equal("13800000009", rig.Model.GetLastEnterAccount()[0]);
        Assert.Equal(uid, rig.Model.GetLastAccount()[0].UID);
        Assert.Empty(SdkScene.Stack.OpenNames);
    }

    [Fact]
    public async Task Registering_asks_for_a_code_counts_down_and_with_the_server_code_opens_the_platform_login()
    {
        await using var rig = new AccountRig();
        const string phone = "13900000001";
        SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME);
        SdkScene.Type(SdkPlatformRegisterView.NAME, "AccoutInput", phone);
        Click(rig, SdkPlatformRegisterView.NAME, "RegisterBtn");
        rig.Until(() => SdkScene.Stack.IsModuleOpen(SdkRegisterConfirmView.NAME), "the confirm screen");
        rig.Scene.Wait(0.1);
        // After 0.1 seconds the resend button's label still shows the full count of 100 seconds.
        Assert.Equal("100秒", SdkScene.Find(SdkRegisterConfirmView.NAME, "ReSendBtn/Label").GetComponent<Morva.Widgets.UILabel>()!.text);

        rig.Scene.Wait(0.5);
        var code = rig.Server.LastCode(phone)!;
        SdkScene.Type(SdkRegisterConfirmView.NAME, "CodeInput", code);
        SdkScene.Type(SdkRegisterConfirmView.NAME, "PasswordInput", "新密码1");
        SdkScene.Type(SdkRegisterConfirmView.NAME, "PasswordInput2", "新密码1");
        Click(rig, SdkRegisterConfirmView.NAME, "RegisterBtn");
        // Waiting for a tip as well ends the wait at once on a refusal, and the next assertion
        // then shows its text instead of a timeout.
        rig.Until(() => SdkScene.Stack.IsModuleOpen(SdkPlatformLoginView.NAME) || AccountRig.Tip is not null, "the platform login");
        Assert.Null(AccountRig.Tip);

        var query = Assert.Single(rig.Server.RequestsTo("/sdkc/account/register.json")).Query;
        // Compared as a whole, so a parameter added, dropped or moved fails the test.
        Assert.Equal($"gameId=6&name={phone}&password={Md5("新密码1")}&type=1&verifyCode={code}&deviceId={SdkLoginMessage.Instance.GetUUID()}", query);
        Assert.Contains(Lines(rig), l => l.Contains("voro register json={\"type\":\"voroRegisterResult\",\"code\":\"0\",\"data\":{}}", StringComparison.Ordinal));
        // The code travels in the query but must not reach the console or the log file.
        Assert.DoesNotContain(Lines(rig), l => l.Contains(code, StringComparison.Ordinal));
        // Registering leads to the login screen and does not log in by itself.
        Assert.Empty(rig.Logins);
    }

    [Fact]
    public async Task A_device_login_offers_binding_and_a_phone_bound_with_its_code_closes_the_screens_with_a_tip()
    {
        await using var rig = new AccountRig();
        PlatformAPI.Setup();
        // The fresh store remembers no account, so this opens the choice of login instead of the
        // automatic one.
        SdkProxyModule.OpenLogin();
        Click(rig, SdkSelectLoginView.NAME, "QuickLoginEx");
        rig.Scene.Wait(0.6);
        Click(rig, SdkDeviceNotice.NAME, "LoginButton");
        rig.Until(() => SdkScene.Stack.IsModuleOpen(SdkBindView.NAME) || AccountRig.Tip is not null, "the bind choice");
        Assert.Null(AccountRig.Tip);
        Assert.True(SdkBaseController.Instance!.Toolbar!.isExpand);

        Click(rig, SdkBindView.NAME, "PhoneBtn");
        rig.Scene.Wait(0.6);
        Assert.Equal("账号绑定", SdkScene.Find(SdkBindCodeView.NAME, "TitleBg/TitleLabel").GetComponent<Morva.Widgets.UILabel>()!.text);
        SdkScene.Type(SdkBindCodeView.NAME, "AccoutInput", "13700000001");
        Click(rig, SdkBindCodeView.NAME, "GetCodeBtn");
        rig.Until(() => SdkScene.Stack.IsModuleOpen(SdkBindConfirmView.NAME), "the bind confirm");
        rig.Scene.Wait(0.6);
        SdkScene.Type(SdkBindConfirmView.NAME, "CodeInput", rig.Server.LastCode("13700000001")!);
        SdkScene.Type(SdkBindConfirmView.NAME, "PasswordInput", "pw");
        SdkScene.Type(SdkBindConfirmView.NAME, "PasswordInput2", "pw");
        Click(rig, SdkBindConfirmView.NAME, "CommitBtn");
        rig.Until(() => AccountRig.Tip == "绑定成功", "the bind answer");

        Assert.Empty(SdkScene.Stack.OpenNames);
        Assert.Equal(AccountDto.AccountType.phone, rig.Model.loginAccount!.type);
        // The account that began as a device login is now remembered under its phone number.
        Assert.Equal("13700000001", rig.Model.GetLastAccount()[0].name);
    }

    [Fact]
    public async Task A_password_change_sends_the_full_number_forgets_the_account_and_sends_the_game_back_to_its_login()
    {
        await using var rig = new AccountRig();
        using var lua = new LuaState();
        (GameSetting.Channel, GameSetting.SubChannel, GameSetting.QRcodeLogin) = ("voro", "voro", false);
        try
        {
            rig.Scene.Root.AddComponent<ExitGameScript>();
            // The Lua function collects each JSON event in a global table, which the test reads
            // back at the end.
            lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end");
            SPSDK.SetLuaCallback(lua.GetFunction("onSdk"));
            const string phone = "13812345678";
            rig.Server.AddAccount(phone, Md5("old"));
            ProxyLoginModule.Open();
            SdkProxyModule.ClearModule();
            SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            SdkScene.Type(SdkPlatformLoginView.NAME, "AccoutInput", phone);
            SdkScene.Type(SdkPlatformLoginView.NAME, "PasswordInput", "old");
            Click(rig, SdkPlatformLoginView.NAME, "EnterBtn");
            rig.Until(() => rig.Logins.Count == 1, "the platform login");

            SdkProxyModule.OpenModifyPassword();
            // The first seven of the eleven digits are masked, so 13812345678 shows as
            // *******5678.
            Assert.Equal("*******5678", SdkScene.Find(SdkModifyPasswordView.NAME, "AccoutInput").GetComponent<Morva.Widgets.UIInput>()!.value);
            Click(rig, SdkModifyPasswordView.NAME, "GetCodeBtn");
            rig.Until(() => SdkScene.Stack.IsModuleOpen(SdkModifyPasswordConfirmView.NAME), "the confirm screen");
            // The field holds the masked text, so the full number sent here cannot come from it;
            // [^1] picks the latest request.
            Assert.Equal("phone=" + phone, rig.Server.RequestsTo("/sdkc/account/phoneVerifyCode.json")[^1].Query);
            rig.Scene.Wait(0.6);
            SdkScene.Type(SdkModifyPasswordConfirmView.NAME, "CodeInput", rig.Server.LastCode(phone)!);
            SdkScene.Type(SdkModifyPasswordConfirmView.NAME, "PasswordInput1", "new");
            SdkScene.Type(SdkModifyPasswordConfirmView.NAME, "PasswordInput2", "new");
            Click(rig, SdkModifyPasswordConfirmView.NAME, "ConfirmBtn");
            rig.Until(() => AccountRig.Tip == SdkModifyPasswordConfirmController.DoneTip, "the change");
            rig.Settle();

            Assert.Empty(rig.Model.GetLastAccount());
            Assert.Null(rig.Model.loginAccount);
            // Null and empty both count as a forgotten password.
            Assert.Equal("", ServerManager.Instance.password ?? "");
            // A missing table becomes an empty list, so the assertion fails with a clear message.
            Assert.Contains("""{"type":"logout","code":"0","data":{}}""", lua.Eval<List<string>>("events") ?? []);
            Assert.True(UIModuleManager.Instance.IsModuleOpened(ProxyLoginModule.NAME));
            // With the account forgotten, the login starts again at the choice of login, above the
            // game's own login page.
            Assert.Equal(new[] { SdkSelectLoginView.NAME }, SdkScene.Stack.OpenNames);
        }
        finally
        {
            GameSetting.Channel = GameSetting.SubChannel = "";
        }
    }

    [Fact]
    public async Task The_real_name_form_sends_an_escaped_name_stays_open_on_an_error_and_answers_true_on_success()
    {
        await using var rig = new AccountRig();
        var uid = rig.Server.AddAccount("13800000007", Md5("pw"));
        // Sets the logged-in account by hand, with a session the server knows, so the form can be
        // tested without a login first.
        rig.Model.loginAccount = new AccountDto(new LoginResponseDto { item = new LoginSessionDto { sid = rig.Server.NewSession(uid), uid = uid } })
            { type = AccountDto.AccountType.phone };
        var answers = new List<bool>();
        SdkProxyModule.OpenOfficialCardView(answers.Add);
        SdkScene.Type(SdkOfficialView.NAME, "NameGroup/Input", "欧阳 娜娜");
        SdkScene.Type(SdkOfficialView.NAME, "CardGroup/Input", "1234");
        Click(rig, SdkOfficialView.NAME, "CommitBtn");
        rig.Until(() => AccountRig.Tip is not null, "the refusal");
        Assert.True(SdkScene.Stack.IsModuleOpen(SdkOfficialView.NAME));
        // A refusal shows a tip but does not call back; the caller hears nothing until the form
        // succeeds.
        Assert.Empty(answers);

        SdkScene.HideTip();
        SdkScene.Type(SdkOfficialView.NAME, "CardGroup/Input", "11010519491231002x");
        Click(rig, SdkOfficialView.NAME, "CommitBtn");
        rig.Until(() => answers.Count == 1, "the acceptance");
        Assert.Equal(new[] { true }, answers);
        Assert.False(SdkScene.Stack.HashModuleShow());
        Assert.True(rig.Model.IsRealAuth());
        // The last request is taken, since the refused attempt may have sent one too.
        var query = rig.Server.RequestsTo("/sdkc/account/realNameAuth.json")[^1].Query;
        // The name is sent as UTF-8 in lower-case percent escapes with its space as +, and the
        // final x of the card number keeps its case.
        Assert.Contains("&realName=%e6%ac%a7%e9%98%b3+%e5%a8%9c%e5%a8%9c&idCardNo=11010519491231002x", query);
        // The card number, like the verification code, must stay out of the console and the log
        // file.
        Assert.DoesNotContain(Lines(rig), l => l.Contains("11010519491231002x", StringComparison.Ordinal));
    }
}
