/*
 * Checks what SdkService sends to the account server and what it makes of each kind of answer,
 * including refused addresses and what reaches the logs. Most tests build an AccountRig, script an
 * answer for a path, call one request method and then Settle, after which the server's recorded
 * requests, the callback's result and the shown tip can be read. Settings such as the server
 * address are static, so they are changed only after the rig exists; the salt test needs no rig
 * and restores its setting itself.
 */
using System.Globalization;
using Morva.DevServers;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Tests.Engine;
using static Morva.Host.AccountSdk.SdkAccountDto.AccountDto;

namespace Morva.Tests.AccountSdk;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class SdkServiceTests
{
    /// <summary>
    /// Stands for an already hashed password; the service puts it into the query unchanged.
    /// </summary>
    private const string Digest = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Columns are the operation name understood by Send, the VORO_SDK_USE_NEW flag, the path and
    /// the exact query. Escapes use lower-case hex and a space becomes "+". The name "a&amp;type=3"
    /// must arrive as "a%26type%3d3", since unescaped it would add a second type key to the
    /// request.
    /// </summary>
    public static TheoryData<string, bool, string, string> Requests => new()
    {
        { "device login", false, "/sdkc/account/login.json", "gameId=6&name=dev-id&type=3&deviceId=dev-id" },
        { "phone login", false, "/sdkc/account/login.json", "gameId=6&name=a%26type%3d3&password=" + Digest + "&type=1&deviceId=dev-id" },
        { "session check", false, "/sdkc/account/checkSession.json", "gameId=6&token=s%2b1&deviceId=dev-id" },
        { "phone code", false, "/sdkc/account/phoneVerifyCode.json", "phone=13800000000" },
        { "phone code", true, "/sdkc/account/phoneVerifyCode.json", "phone=13800000000&sdk=1" },
        { "register", false, "/sdkc/account/register.json", "gameId=6&name=13800000000&password=" + Digest + "&type=1&verifyCode=123456&deviceId=dev-id" },
        { "find password", false, "/sdkc/account/findPassword.json", "gameId=6&name=x%2by%40m.cn&password=" + Digest + "&type=2&verifyCode=1" },
        { "modify password", false, "/sdkc/account/updatePassword.json", "gameId=6&sid=s1&password=" + Digest + "&verifyCode=1" },
        { "bind", false, "/sdkc/account/bound.json", "gameId=6&sid=s1&name=13800000000&password=" + Digest + "&type=1&verifyCode=9" },
        { "real name", false, "/sdkc/account/realNameAuth.json", "sid=s1&realName=%e5%bc%a0+%e4%b8%89+%7b%7c%7d&idCardNo=11010519491231002x" },
        { "real name, empty mobile", false, "/sdkc/account/realNameAuth.json", "sid=s1&realName=li&idCardNo=1&mobileNo=" },
        { "sms code", true, "/sdkc/account/smsCode.json", "aid=1001&appId=6&phone=13800000000&data=hello+world&sign=" + SmsFixtureSign() + "&sdk=1" },
        { "shown phone", false, "/sdkc/account/showPhone.json", "aid=1001&appId=6" },
        { "channel area", false, "/sdkc/area/info.json", "appId=6&channel=voro&p=0" },
    };

    /// <summary>
    /// Uses the salt in force at the time, so the row checks only that the sign is placed in the
    /// query; the fixed-value test below checks the sign itself.
    /// </summary>
    private static string SmsFixtureSign() => SdkService.SmsSign("1001", "6", "13800000000", "hello world");

    /// <summary>
    /// The names must match the first column of Requests, and an unknown one throws. Callbacks are
    /// null because only the outgoing request is looked at.
    /// </summary>
    private static void Send(string name)
    {
        switch (name)
        {
            // For a device login the name argument is dropped: the query carries the device id as
            // name and has no password key.
            case "device login": SdkService.RequestLogin("ignored", "dev-id", "dev-id", AccountType.device, null); break;
            case "phone login": SdkService.RequestLogin("a&type=3", Digest, "dev-id", AccountType.phone, null); break;
            // The cast picks the overload, which a bare null would not show. Neither the uid nor
            // the account type is sent, only the token and the device id.
            case "session check": SdkService.RequestSessionLogin("s+1", "7", "dev-id", AccountType.phone, (Action<LoginResponseDto?>?)null); break;
            case "phone code": SdkService.RequestPhoneCode("13800000000", null); break;
            case "register": SdkService.RequestRegister("13800000000", Digest, "dev-id", AccountType.phone, "123456", null); break;
            case "find password": SdkService.RequestFindPassword("x+y@m.cn", Digest, AccountType.mail, "1", null); break;
            case "modify password": SdkService.RequestModifyPassword("s1", Digest, "1", null); break;
            case "bind": SdkService.RequestBind("s1", "13800000000", Digest, AccountType.phone, "9", null); break;
            case "real name": SdkService.RequestRealNameAuth("s1", "张 三 {|}", "11010519491231002x", null, null); break;
            // An empty mobile number still sends "mobileNo=", while null in the case above leaves
            // the key out.
            case "real name, empty mobile": SdkService.RequestRealNameAuth("s1", "li", "1", "", null); break;
            case "sms code": SdkService.RequestSendVerifyCode("1001", "13800000000", 6, "hello world", null); break;
            case "shown phone": SdkService.RequestBindMobile("1001", 6, null); break;
            case "channel area": SdkService.RequestChannelExtInfo(6, "voro", "0", null, null); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_reaches_the_server_with_its_keys_in_order_and_every_value_escaped_byte_for_byte(
        string operation, bool useNew, string path, string query)
    {
        await using var rig = new AccountRig();
        // With the flag on, the phone code and sms code requests end in "&sdk=1"; the phone code
        // rows show the same call with and without it.
        GameSetting.VORO_SDK_USE_NEW = useNew;
        Send(operation);
        rig.Settle();
        var seen = Assert.Single(rig.Server.Requests);
        Assert.Equal(AccountServer.BasePath + path, seen.Path);
        Assert.Equal(query, seen.Query);
    }

    [Fact]
    public void The_sms_sign_is_taken_over_the_unescaped_values_and_the_deployment_salt()
    {
        // The settings are static, so the changed copy is swapped in for this one call and the
        // saved value is put back even if the assertion fails.
        var saved = AccountSdkSettings.Current;
        AccountSdkSettings.Current = saved with { SmsSignSalt = "SALT1234" };
        try
        {
            Assert.Equal("42ECC6EB47BB3974D7B2C167A3455C5F", SdkService.SmsSign("1001", "6", "13800000000", "hello world"));
        }
        finally
        {
            AccountSdkSettings.Current = saved;
        }
    }

    /// <summary>
    /// Codes 0 and -1 both count as success. Another code shows its msg, or "未知错误-" plus the code
    /// when msg is empty, so code 1 gives "未知错误-1". An unreadable body, an HTTP error and a refused
    /// connection all end in the same timeout tip. A null answer stands for a server that cannot be
    /// reached.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer?, bool, string?> Answers => new()
    {
        { "code 0", new ScriptedAnswer(0), true, null },
        { "code -1", new ScriptedAnswer(-1), true, null },
        { "code 1 without msg", new ScriptedAnswer(1, ""), false, "未知错误-1" },
        { "code 7 with msg", new ScriptedAnswer(7, "x"), false, "x" },
        { "html body", new ScriptedAnswer(Body: "<html>"), false, "请求超时" },
        { "http 500", new ScriptedAnswer(Status: 500, Body: "oops"), false, "请求超时" },
        { "connection refused", null, false, "请求超时" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_plain_answer_calls_back_on_success_and_otherwise_shows_its_tip(string name, ScriptedAnswer? answer, bool called, string? tip)
    {
        await using var rig = new AccountRig();
        // The transport retries a failed attempt; every attempt gets the same answer.
        if (answer is null) GameSetting.VOROSDK_SERVER = "http://127.0.0.1:" + Loopback.FreePort() + "/v1";
        else rig.Server.Script("/sdkc/account/phoneVerifyCode.json", answer, times: 5);
        // A callback with code 0 adds 1 and any other adds 100, so a total of 1 proves both a
        // single call and a zero code. The row answered with -1 therefore also hands 0 to the
        // caller.
        int calls = 0;
        SdkService.RequestPhoneCode("13800000000", code => calls += code == 0 ? 1 : 100);
        // The request is counted on the busy tip before any answer arrives. After Settle the count
        // must be 0 again on failures too, or the tip would stay over the screen.
        var busy = SdkLoadingTipController.Current!;
        Assert.Equal((1, true), (busy.loadingCount, busy.isShown));
        rig.Settle();
        Assert.Equal((0, false), (busy.loadingCount, busy.isShown));
        Assert.True(called ? 1 == calls : 0 == calls, name + " requests " + rig.Server.Requests.Count);
        Assert.Equal(tip, AccountRig.Tip);
    }

    /// <summary>
    /// All three answers have code 0, so the first two fail on their content alone. Their tip
    /// carries that code, hence "未知错误-0".
    /// </summary>
    public static TheoryData<string, object?, string?> LoginAnswers => new()
    {
        { "no item", null, "未知错误-0" },
        { "empty sid", new { sid = "", uid = "7" }, "未知错误-0" },
        { "session", new { sid = "s9", uid = "7", accountBound = true }, null },
    };

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public async Task A_login_success_must_carry_a_session_id_before_it_becomes_an_account(string name, object? item, string? tip)
    {
        await using var rig = new AccountRig();
        rig.Server.Script("/sdkc/account/login.json", new ScriptedAnswer(0, "", item));
        AccountDto? account = null;
        SdkService.RequestLogin("", "dev-id", "dev-id", AccountType.device, a => account = a);
        rig.Settle();
        Assert.Equal(tip, AccountRig.Tip);
        // Holds whether the callback was left out or was given null; either way no account reaches
        // the caller.
        if (tip is not null) Assert.Null(account);
        else Assert.Equal(("s9", "7", AccountType.device, true), (account!.Sid, account.UID, account.type, account.loginSeesionDto!.accountBound));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task An_expired_session_shows_its_tip_and_reports_the_remembered_uid()
    {
        await using var rig = new AccountRig();
        rig.Server.Script("/sdkc/account/checkSession.json", new ScriptedAnswer(101, "登录已过期"));
        var invalid = new List<string?>();
        // The scripted answer carries no uid, so the reported "uid-7" can only be the one passed
        // in with the request.
        SdkService.RequestSessionLogin("old", "uid-7", "dev", AccountType.phone, _ => Assert.Fail("no login"), invalid.Add);
        rig.Settle();
        Assert.Equal(["uid-7"], invalid);
        Assert.Equal("登录已过期", AccountRig.Tip);
    }

    [Fact]
    public async Task A_plain_http_server_elsewhere_is_refused_before_anything_is_sent()
    {
        await using var rig = new AccountRig();
        GameSetting.VOROSDK_SERVER = "http://account.example/v1";
        // The start value tells a callback that received null apart from one that never ran. There
        // is no Settle before the check, so the refusal must call back before RequestJson returns.
        string? answer = "unset";
        SdkService.RequestJson(SdkLoginMessage.Instance.GetLoginUrl() + "?password=x", "SdkLogin", "登录中", t => answer = t, true, true, null);
        Assert.Null(answer);
        Assert.Contains(rig.Log.Console.Lines, l => l.Kind == "error" && l.Text.Contains("must be https", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_redirect_from_the_account_server_to_plain_http_elsewhere_is_not_followed()
    {
        await using var rig = new AccountRig();
        // The same redirect is scripted five times, so that a retry meets it again and not a
        // default answer.
        rig.Server.Script("/sdkc/account/login.json", new ScriptedAnswer(Location: "http://10.0.0.1/v1/steal?password=x"), times: 5);
        SdkService.RequestLogin("13800000000", "digest", "dev", AccountType.phone, _ => Assert.Fail("no login"));
        rig.Settle();
        // To the user a refused redirect looks like any other transport failure; only the log
        // names the cause.
        Assert.Equal("请求超时", AccountRig.Tip);
        Assert.Contains(rig.Log.Console.Lines, l => l.Text.Contains("error=redirect to http://10.0.0.1/v1/steal", StringComparison.Ordinal)
            && l.Text.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_log_sink_carries_a_credential_a_code_or_personal_data_of_a_request_or_its_answer()
    {
        // Every value that must stay out of the logs starts with "MK", in requests and answer
        // alike, so one search covers them all. The uid "7" is left unmarked on purpose of the
        // later check that answers are logged.
        await using var rig = new AccountRig();
        rig.Server.Script("/sdkc/account/login.json",
            new ScriptedAnswer(0, "", new { sid = "MKSID9", uid = "7", accountName = "MKNAME9", accountSession = "MKSESS9" }));
        SdkService.RequestLogin("MKPHONE9", "MKPASS9", "MKDEV9", AccountType.phone, null);
        SdkService.RequestModifyPassword("MKSID1", "MKPASS1", "MKCODE1", null);
        SdkService.RequestRealNameAuth("MKSID2", "MKREAL2", "MKCARD2", "MKMOB2", null);
        SdkService.RequestSessionLogin("MKTOKEN3", "7", "MKDEV3", AccountType.phone, (Action<LoginResponseDto?>?)null);
        rig.Server.Script("/sdkc/ucenter/enterbbs", new ScriptedAnswer(Body: "<html>"));
        rig.Settle();
        GameDebug.CallUpdate();
        // Joins console lines, log lines, error text and engine messages, so a leak in any one of
        // them fails the test.
        var sinks = rig.Log.Console.Lines.Select(l => l.Text)
            .Concat(rig.Log.LogLines()).Append(rig.Log.ErrText()).Concat(rig.Run.Logs.Select(l => l.Message)).ToList();
        // These two checks come first because an empty list would pass the "MK" search. They show
        // that both a request and an answer were really logged.
        Assert.Contains(sinks, l => l.Contains("RequestJson", StringComparison.Ordinal));
        Assert.Contains(sinks, l => l.Contains("\"uid\":\"7\"", StringComparison.Ordinal));
        Assert.DoesNotContain(sinks, l => l.Contains("MK", StringComparison.Ordinal));
        // One request for each of the four calls, so none was skipped before it could log
        // anything.
        Assert.Equal(4, rig.Server.Requests.Count);
    }

    [Fact]
    public void An_account_falls_back_on_its_session_and_shows_null_without_one()
    {
        var session = new LoginSessionDto { nickname = "nick", accountName = "acct", uid = "u", sid = "s", accountSession = "a" };
        // The same session gives different names by account type: qq takes the nickname, phone the
        // account name.
        var qq = new AccountDto(new LoginResponseDto { item = session }) { type = AccountType.qq };
        var phone = new AccountDto(new LoginResponseDto { item = session }) { type = AccountType.phone };
        Assert.Equal(("nick", "u", "s", "a"), (qq.name, qq.UID, qq.Sid, qq.AccountSeesion));
        Assert.Equal("acct", phone.name);
        // A name set on the account wins over the one from its session.
        phone.name = "own";
        Assert.Equal("own", phone.name);
        // Without a session the name is the text "null", not a null reference, while UID and Sid
        // are empty strings.
        Assert.Equal(("null", "", ""), (new AccountDto().name, new AccountDto().UID, new AccountDto().Sid));
        Assert.Equal(AccountType.free, new AccountDto(new LoginResponseDto()).type);
        // This number goes out as "type=3" in the login query, so renumbering the enum would
        // change the requests.
        Assert.Equal("3", ((int)AccountType.device).ToString(CultureInfo.InvariantCulture));
    }
}
