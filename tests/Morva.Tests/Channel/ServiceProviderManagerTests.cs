/*
 * Checks the requests that ServiceProviderManager builds for orders and sign-on, and how it
 * reports their outcome. The first tests call its pure helpers for signing and text forms. The
 * others create a PayRig, which points the static settings at local servers, then change settings,
 * send a request and step frames until the callback has run. They then compare the recorded query,
 * the reply and the log lines, and often settle a few more frames to catch a second callback.
 * Settings must be changed after the rig is created, because its constructor saves the old values
 * and sets the server roots.
 */
using System.Globalization;
using Morva.DevServers;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

[Collection(LoggerCollection.Name)]
public sealed class ServiceProviderManagerTests
{
    private const string OrderPath = "/v1/sdkc/pay/orderid.json";

    /// <summary>
    /// The entries are out of order on purpose of the check: the blank ones stand last here, yet
    /// age must come out second and roleRace after roleClass, so insertion order cannot pass.
    /// </summary>
    private static readonly Dictionary<string, string?> FixtureOrder = new()
    {
        ["accountType"] = "1", ["appTypeId"] = "1", ["brand"] = "PC", ["channel"] = "voro", ["deviceId"] = "dev1", ["grade"] = "10",
        ["imei"] = "imei1", ["mac"] = "02:00:00:00:00:00", ["money"] = "6", ["netType"] = "1", ["osVersion"] = "6.5", ["p"] = "p1",
        ["payItemId"] = "item1", ["payWay"] = "wx", ["platform"] = "2", ["playerId"] = "12345", ["productDesc"] = "用于购买特殊道具",
        ["productName"] = "元宝", ["resolution"] = "1920*1080", ["roleClass"] = "warrior",
        ["age"] = "", ["country"] = "", ["gender"] = "", ["language"] = "", ["operators"] = "", ["province"] = "", ["currencyType"] = "",
        ["roleRace"] = "",
    };

    [Fact]
    public void The_signed_order_of_the_fixture_has_its_sign_source_and_query()
    {
        var order = ServiceProviderManager.SignOrder(FixtureOrder);

        // The sign source holds raw values in key order. playerId is missing from the pairs, and
        // its bare value 12345 closes the text instead.
        Assert.Equal("accountType=1&age=&appTypeId=1&brand=PC&channel=voro&country=&currencyType=&deviceId=dev1&gender=&grade=10&imei=imei1"
            + "&language=&mac=02:00:00:00:00:00&money=6&netType=1&operators=&osVersion=6.5&p=p1&payItemId=item1&payWay=wx&platform=2"
            + "&productDesc=用于购买特殊道具&productName=元宝&province=&resolution=1920*1080&roleClass=warrior&roleRace=&12345", order.SignSource);
        Assert.Equal("5dbf7f58a6afd11dcf3828f1c6df60fb", order.Sign);
        // The query differs from the sign source in three ways: values are escaped with lower-case
        // hex (":" becomes %3a while "*" stays), playerId is back in its sorted place, and sign
        // comes last.
        Assert.Equal("accountType=1&age=&appTypeId=1&brand=PC&channel=voro&country=&currencyType=&deviceId=dev1&gender=&grade=10&imei=imei1"
            + "&language=&mac=02%3a00%3a00%3a00%3a00%3a00&money=6&netType=1&operators=&osVersion=6.5&p=p1&payItemId=item1&payWay=wx"
            + "&platform=2&playerId=12345&productDesc=%e7%94%a8%e4%ba%8e%e8%b4%ad%e4%b9%b0%e7%89%b9%e6%ae%8a%e9%81%93%e5%85%b7"
            + "&productName=%e5%85%83%e5%ae%9d&province=&resolution=1920*1080&roleClass=warrior&roleRace=&sign=5dbf7f58a6afd11dcf3828f1c6df60fb",
            order.Query);
    }

    [Fact]
    public void Numbers_and_system_texts_take_the_form_the_servers_read()
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format writes a decimal comma, so 12.5 would turn into "12,5" if Number
        // followed the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // One third is expected with seven significant digits, and a million without an
            // exponent.
            Assert.Equal(["6", "12.5", "0.3333333", "1000000"], new[] { 6f, 12.5f, 1f / 3f, 1e6f }.Select(ServiceProviderManager.Number));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        // The version is the first dotted number: "6.1.0-18-amd64" stops at the hyphen, and a text
        // without digits gives an empty string.
        Assert.Equal("8.1.0", ServiceProviderManager.ShortOperatingSystem("Android OS 8.1.0 / API-27"));
        Assert.Equal("6.1.0", ServiceProviderManager.ShortOperatingSystem("Linux 6.1.0-18-amd64 #1 SMP"));
        Assert.Equal("", ServiceProviderManager.ShortOperatingSystem("Windows"));
        // The values do not follow the order of the generations, as WIFI is 1 and 2G is 2. "5G"
        // has no value of its own and lands on 5 with UNKNOWN.
        Assert.Equal([0, 2, 3, 4, 1, 5, 5], new[] { "NONE", "2G", "3G", "4G", "WIFI", "UNKNOWN", "5G" }
            .Select(t => (int)ServiceProviderManager.NetworkTypeOf(t)));
    }

    /// <summary>
    /// Each row ends with the exact key order expected. The voro rows carry appKey and the qz row
    /// does not; the iOS rows add campaignid, idfa and idfv; sdk appears only in the row with
    /// useNew set; and the text form appends type, appName and bundleId after appKey.
    /// </summary>
    public static TheoryData<GameSetting.PlatformType, string, bool, string, bool, string> VoroOrders => new()
    {
        { GameSetting.PlatformType.Android, "voro", false, "appstore", false,
            "payWay,appId,sid,appOrderId,serverId,playerId,deliverUrl,customInfo,payAmount,appKey" },
        { GameSetting.PlatformType.IOS, "voro", true, "appstore", false,
            "payWay,appId,sid,appOrderId,serverId,playerId,deliverUrl,customInfo,payAmount,sdk,campaignid,idfa,idfv,appKey" },
        { GameSetting.PlatformType.Android, "qz", false, "appstore", false,
            "payWay,appId,sid,appOrderId,serverId,playerId,deliverUrl,customInfo,payAmount" },
        { GameSetting.PlatformType.IOS, "voro", false, "wechatH5", true,
            "payWay,appId,sid,appOrderId,serverId,playerId,deliverUrl,customInfo,payAmount,campaignid,idfa,idfv,appKey,type,appName,bundleId" },
    };

    [Theory]
    [MemberData(nameof(VoroOrders))]
    public void The_own_channel_order_sends_the_keys_of_its_platform_and_channel_with_every_value_escaped(
        GameSetting.PlatformType platform, string channel, bool useNew, string payWay, bool textForm, string keys)
    {
        using var rig = new PayRig();
        GameSetting.Platform = platform;
        GameSetting.PlatformForVoro = GameSetting.VoroPlatformOf(platform);
        GameSetting.Channel = channel;
        GameSetting.VORO_SDK_USE_NEW = useNew;
        GameSetting.BundleId = "com.morva.demo";
        rig.Pay.SetAnswer(OrderPath, 200, """{"code":0,"msg":"","item":{"orderId":"srv-1"}}""");
        object? answer = null;
        int calls = 0;
        // The space, quotes and ampersand in this JSON would break the query apart if it went out
        // unescaped.
        const string info = """{"account":"a b","role_name":"R&D"}""";
        // The lambda's parameter type picks the overload: one hands back the raw answer text, the
        // other the parsed order. Both store into the same object, so the type is asserted later.
        if (textForm)
            ServiceProviderManager.RequestVoroOrderId(payWay, "6", "s|1", "o&1", "9", "p1", "http://cb", info, "6", (string? t) => { calls++; answer = t; });
        else
            ServiceProviderManager.RequestVoroOrderId(payWay, "6", "s|1", "o&1", "9", "p1", "http://cb", info, "6", (VoroOrderJsonDto? d) => { calls++; answer = d; });
        rig.Until(() => calls > 0);

        var query = Assert.Single(rig.Pay.RequestsTo(OrderPath)).Query;
        var pairs = JsonApiServer.Pairs(query);
        // Comparing the joined keys checks presence and order at once; an unescaped "o&1" would
        // also show up here as an extra key.
        Assert.Equal(keys, string.Join(",", pairs.Select(p => p.Key)));
        Assert.Contains("sid=s%7c1&appOrderId=o%261&", query, StringComparison.Ordinal);
        Assert.Equal(info, pairs.Single(p => p.Key == "customInfo").Value);
        Assert.Equal("", pairs.Single(p => p.Key == "deliverUrl").Value);
        if (channel == "voro") Assert.Equal(NetworkSettings.Current.OrderAppKey, pairs.Single(p => p.Key == "appKey").Value);
        if (textForm)
        {
            Assert.EndsWith("&type=ios&appName=" + UrlEscaper.Escape(GameSetting.GameName) + "&bundleId=com.morva.demo", query, StringComparison.Ordinal);
            Assert.Contains("srv-1", Assert.IsType<string>(answer), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("srv-1", Assert.IsType<VoroOrderJsonDto>(answer).item!.orderId);
        }
        // Neither the session id nor the app key may appear in a log line.
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("s|1", StringComparison.Ordinal) || l.Contains(NetworkSettings.Current.OrderAppKey, StringComparison.Ordinal));
        rig.Settle();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The Win row has no ext and expects the desktop header; the Android row has an ext with an
    /// ampersand, a product name with a space, and no header.
    /// </summary>
    [Theory]
    [InlineData(GameSetting.PlatformType.Win, "", "元宝")]
    [InlineData(GameSetting.PlatformType.Android, "ext&1", "金 元宝")]
    public void The_signed_order_reaches_the_pay_server_with_a_sign_it_accepts(GameSetting.PlatformType origin, string payExt, string productName)
    {
        using var rig = new PayRig();
        GameSetting._gameSettingData = new GameSettingData { platformType = origin };
        // PayProductName is not among the settings the rig puts back, so the test restores it
        // itself, even when an assertion fails.
        var savedName = GameSetting.PayProductName;
        GameSetting.PayProductName = productName;
        OrderJsonDto? reply = null;
        int calls = 0;
        try
        {
            ServiceProviderManager.RequestOrderId("voro", "12345", "item1", 6f, "wx", "p1", 1, "dev1", 10, payExt, 1, "warrior",
                r => { calls++; reply = r; }, needLock: true);
            // No frame has been stepped yet, so the overlay must already be raised when the call
            // returns; it is back to 0 after the reply.
            Assert.Equal(1, rig.OverlayCount);
            rig.Until(() => calls > 0);
        }
        finally
        {
            GameSetting.PayProductName = savedName;
        }

        Assert.Equal((0, "pay-1"), (reply!.code, reply.orderId));
        Assert.Equal("desktop", reply.extra!.Value.GetProperty("channel").GetString());
        Assert.Equal(0, rig.OverlayCount);
        var request = Assert.Single(rig.Pay.RequestsTo(PayServer.OrderPath));
        Assert.Equal(origin == GameSetting.PlatformType.Win ? "pay" : null, request.Header(ServiceProviderManager.DesktopHeader));
        var keys = JsonApiServer.Pairs(request.Query).Select(p => p.Key).ToList();
        Assert.Equal(payExt.Length > 0, keys.Contains("ext"));
        if (payExt.Length > 0) Assert.Equal(keys.IndexOf("deviceId") + 1, keys.IndexOf("ext"));
        // ext sits between deviceId and gender. With it gender is two places after deviceId,
        // without it one.
        Assert.Equal(keys.IndexOf("gender") - (payExt.Length > 0 ? 2 : 1), keys.IndexOf("deviceId"));
        // A space goes out as "+" and stays a space in the sign the server checked.
        if (productName.Contains(' ')) Assert.Contains("productName=%e9%87%91+%e5%85%83%e5%ae%9d&", request.Query, StringComparison.Ordinal);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("HTTP 500")]
    [InlineData("refused")]
    [InlineData("not JSON")]
    [InlineData("no host")]
    [InlineData("plain http elsewhere")]
    public void A_failed_request_calls_back_once_with_null_clears_its_overlay_and_logs_no_secret(string failure)
    {
        using var rig = new PayRig();
        // Each case breaks the request at a different stage: a server error, a port from FreePort
        // with no server started on it, a body that is not JSON, a blank root, and plain http to a
        // host other than the local one.
        switch (failure)
        {
            case "HTTP 500": rig.Sso.SetAnswer("/gssoc/account/login.json", 500, "oops"); break;
            case "refused": GameSetting.SSO_SERVER = "http://127.0.0.1:" + Loopback.FreePort(); break;
            case "not JSON": rig.Sso.SetAnswer("/gssoc/account/login.json", 200, "<html>error</html>"); break;
            case "no host": GameSetting.SSO_SERVER = ""; break;
            default: GameSetting.SSO_SERVER = "http://sso.example.com"; break;
        }
        int calls = 0;
        // Starting with an object rather than null lets the later null check prove that the
        // callback really passed null.
        LoginAccountDto? reply = new();
        ServiceProviderManager.RequestSsoAccountLogin("SIDMARK", "1", "voro", "", "1", 6, 2, "DEVMARK", "PMARK", "b", "1", "k",
            r => { calls++; reply = r; });
        rig.Until(() => calls > 0);
        // The extra frames give a wrong second callback time to arrive before the count is
        // checked.
        rig.Settle();

        Assert.True(calls == 1, failure);
        Assert.Null(reply);
        Assert.Equal(0, rig.OverlayCount);
        // The failure must still leave a trace, either as the request error line or as an
        // exception, while the marker values passed in stay out of the log.
        Assert.Contains(rig.LogLines, l => l.StartsWith("Error RequestJson url=", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("SIDMARK", StringComparison.Ordinal) || l.Contains("PMARK", StringComparison.Ordinal)
            || l.Contains("DEVMARK", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_on_answer_reaches_its_caller_and_its_token_no_log_line()
    {
        using var rig = new PayRig();
        LoginAccountDto? reply = null;
        ServiceProviderManager.RequestSsoAccountLogin("SIDMARK", "1", "voro", "", "1", 6, 2, "dev", "PMARK", "b", "1", "k", r => reply = r);
        rig.Until(() => reply is not null);

        Assert.Equal(SignOnServer.Token, reply!.token);
        var query = Assert.Single(rig.Sso.RequestsTo("/gssoc/account/login.json")).Query;
        // The blank fourth argument is not what goes out as subChannel: the ninth, PMARK, does,
        // and the last one, k, becomes packId.
        Assert.StartsWith("sid=SIDMARK&aid=1&channel=voro&subChannel=PMARK&packId=k&", query, StringComparison.Ordinal);
        Assert.Contains(rig.LogLines, l => l.StartsWith("下载成功RequestSsoAccountLogin ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.LogLines, l => l.Contains(SignOnServer.Token, StringComparison.Ordinal) || l.Contains("SIDMARK", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gm_token_is_asked_for_in_developer_runs_only()
    {
        using var rig = new PayRig();
        int calls = 0;
        string? token = "unset";
        ServiceProviderManager.RequestTokenByGM("12345", "secret", t => { calls++; token = t; });

        // The callback has run with null before any frame is stepped. "unset" tells that null
        // apart from a callback that never came.
        Assert.Equal((1, null), (calls, token));
        rig.Settle();
        // Checked after settling, so that a request sent late would be seen too.
        Assert.Empty(rig.Sso.Requests);
    }
}
