/*
 * Drives the account SDK bridge and its model against the rig's scripted server: which login
 * screen opens, what a device login reports, who may pay and when the forum opens. Each test
 * builds its own AccountRig, acts through the SDK singletons, calls Settle where a request must be
 * answered, then reads the open module, the recorded logins, the tip or the log. GameSetting and
 * Application are static state that outlives a test, so the payment test puts back what it
 * changes.
 */
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Tests.Engine;
using static Morva.Host.AccountSdk.SdkAccountDto.AccountDto;

namespace Morva.Tests.AccountSdk;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class SdkLoginMessageTests
{
    private static readonly SdkLoginMessage Bridge = SdkLoginMessage.Instance;

    /// <summary>
    /// The paths are tested in a fixed order, so if two modules were open the earlier one would be
    /// named. Null means that none of these three is open.
    /// </summary>
    private static string? OpenScreen() => SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.SelectLoginPath) ? "select"
        : SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.AutoLoginPath) ? "auto"
        : SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.QuickLoginPath) ? "quick"
        : null;

    /// <summary>
    /// Goes through the model's own login success handler. Uid "7" gives name "n7" and sid "s7", so
    /// a mixed-up field would show.
    /// </summary>
    private static void Remember(AccountRig rig, string uid) =>
        rig.Model.OnLoginSuccess(new AccountDto { type = AccountType.phone, _uid = uid, _name = "n" + uid, _sid = "s" + uid }, true);

    /// <summary>
    /// The sign of accounts says when an account is remembered: 1 before the first call, -1 between
    /// the two calls, 0 not at all. The -1 row ends in "quick" and not "auto", because the first
    /// call has used up the one automatic attempt even though it had no account to try.
    /// </summary>
    [Theory]
    [InlineData(0, "select,select")]
    [InlineData(1, "auto,quick")]
    [InlineData(-1, "select,quick")]
    public async Task The_first_login_screen_is_chosen_by_the_remembered_accounts_and_the_automatic_login_is_tried_once(
        int accounts, string screens)
    {
        await using var rig = new AccountRig();
        if (accounts > 0) Remember(rig, "1");
        var seen = new List<string?>();
        Bridge.C2SdkLogin();
        seen.Add(OpenScreen());
        if (accounts < 0) Remember(rig, "1");
        Bridge.C2SdkLogin();
        seen.Add(OpenScreen());
        Assert.Equal(screens, string.Join(",", seen));
    }

    [Fact]
    public async Task A_device_login_reports_a_non_guest_session_and_offers_binding_until_the_server_says_bound()
    {
        await using var rig = new AccountRig();
        rig.Model.DoLogin("", Bridge.GetUUID(), AccountType.device, true);
        rig.Settle();
        var (guest, sid) = Assert.Single(rig.Logins);
        Assert.False(guest);
        Assert.Equal(rig.Model.GetSid(), sid);
        Assert.True(rig.Model.IsTempLogin());
        // The binding offer is not immediate, so time has to pass before the screen is looked for.
        rig.Scene.Wait(1.5);
        Assert.True(SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.BindPath));
        // DoLogin was given an empty name, yet the device id is sent as both name and deviceId.
        // Single also shows that opening the binding screen sent no request of its own.
        Assert.Equal("gameId=6&name=" + Bridge.GetUUID() + "&type=3&deviceId=" + Bridge.GetUUID(), rig.Server.Requests.Single().Query);

        // Only this scripted answer sets accountBound, which turns the binding offer into the
        // "already bound" tip. Logins keeps the first entry, so the second login is read from the
        // end.
        rig.Server.Script("/sdkc/account/login.json", new ScriptedAnswer(0, "", new { sid = "s2", uid = "u2", accountBound = true }));
        rig.Model.DoLogin("", Bridge.GetUUID(), AccountType.device, true);
        rig.Settle();
        rig.Scene.Wait(1.5);
        Assert.Equal("账号已绑定", AccountRig.Tip);
        Assert.False(SdkModuleMgr.Instance.IsModuleOpen(SdkProxyModule.BindPath));
        Assert.Equal((false, "s2"), rig.Logins[^1]);
    }

    public static TheoryData<string, string, bool, bool, string?> Pay => new()
    {
        // who, platform, multi-package id set, CheckCanPay, its tip; IsIngotAuth is checked per platform below
        { "nobody", "android", false, false, "请先登录" },
        { "phone", "android", false, true, null },
        { "device unbound", "android", false, false, "快捷登录账号不允许充值，请先绑定手机成为正式账号" },
        { "device bound", "ios", true, true, null },
        { "phone", "ios", false, true, null },
        { "phone", "android", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Pay))]
    public async Task Only_a_logged_in_registered_or_bound_account_may_pay_and_ingots_count_as_authenticated_on_plain_android_builds(
        string who, string platform, bool multiPackage, bool canPay, string? tip)
    {
        await using var rig = new AccountRig();
        var savedPackage = GameSetting.MutilPackageId;
        // Both paths are read before the first Configure and passed to each one, so the data
        // folders stay the same while the platform changes.
        string gameData = Application.streamingAssetsPath, data = Application.persistentDataPath;
        try
        {
            Application.Configure(EngineOptions.Parse(["--platform", platform, "--game-data", gameData, "--data-dir", data]));
            GameSetting.MutilPackageId = multiPackage ? "pkg1" : "";
            // For "nobody" the model keeps no login account, which is the case that asks for a
            // login first.
            if (who != "nobody")
            {
                // Both device rows match the prefix; only the exact text "device bound" sets
                // accountBound.
                var type = who.StartsWith("device", StringComparison.Ordinal) ? AccountType.device : AccountType.phone;
                var session = new LoginSessionDto { sid = "s", uid = "u", accountBound = who == "device bound" };
                var account = new AccountDto(new LoginResponseDto { item = session }) { type = type };
                rig.Model.loginAccount = account;
            }
            Assert.Equal(canPay, Bridge.CheckCanPay());
            Assert.Equal(tip, AccountRig.Tip);
            // This does not depend on the login: "device unbound" on android without a package id
            // may not pay, yet IsIngotAuth is true for it.
            Assert.Equal(platform == "android" && !multiPackage, Bridge.IsIngotAuth());
            Assert.Equal(who switch { "nobody" => 0, "phone" => 1, _ => 3 }, Bridge.GetCurAccountType());
        }
        finally
        {
            GameSetting.MutilPackageId = savedPackage;
            Application.Configure(EngineOptions.Parse(["--game-data", gameData, "--data-dir", data]));
        }
    }

    [Fact]
    public async Task The_forum_opens_only_with_a_session_and_over_a_trusted_server()
    {
        await using var rig = new AccountRig();
        SdkLoginMessage.Instance.C2SdkEnterBBS();
        Assert.DoesNotContain(rig.Log.Console.Lines, l => l.Text.StartsWith("OpenBBS", StringComparison.Ordinal));
        Remember(rig, "7");
        SdkLoginMessage.Instance.C2SdkEnterBBS();
        // The opened address is read from the log line, where the token and session values appear
        // as ***.
        var line = Assert.Single(rig.Log.Console.Lines, l => l.Text.StartsWith("OpenBBS", StringComparison.Ordinal)).Text;
        Assert.Equal("OpenBBS " + rig.Server.VoroSdkUrl + "/sdkc/ucenter/enterbbs?gameId=6&token=***&session=***", line);
    }
}
