/*
 * Checks how PayManager picks a payment route, what it hands to the channel, and how it treats bad
 * input and product lists. PayRig supplies the engine run, the recorded pay requests and the log,
 * and PayScripts adds a Lua state whose heard lists collect tips and results. Charges go through
 * the scripts, which return null when accepted or the error text when the call fails. Route
 * settings are static, so a test creates its rig first and then sets platform, channel and build.
 */
using Morva.Devices;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// write static settings and read the log.
/// </summary>
[Collection(LoggerCollection.Name)]
public sealed class PayManagerTests
{
    /// <summary>
    /// Holds the seven values a charge requires. The Chinese text and the characters &amp; and &lt;
    /// &gt; are there because they make differences in JSON and URL escaping visible in the result.
    /// </summary>
    internal const string Extra = """{"voroPayCallbackURL":"https://pay.example.com/cb?a=1&b=2","account":"玩家一","customTitle":"60元宝","ad_app_id":"1001","active_id":"0","system_id":"2","role_name":"R&D<1>"}""";

    /// <summary>
    /// A Win build goes to Desktop whatever the platform setting says, as the last row shows with
    /// Android over Win. On iOS with both channel values "voro", WebPay needs both switches and one
    /// false gives AppStore. A different channel or sub-channel, such as "0", gives Channel, and so
    /// does Android.
    /// </summary>
    [Theory]
    [InlineData(GameSetting.PlatformType.IOS, "voro", "voro", true, true, GameSetting.PlatformType.IOS, PayManager.PayRoute.WebPay)]
    [InlineData(GameSetting.PlatformType.IOS, "voro", "voro", false, true, GameSetting.PlatformType.IOS, PayManager.PayRoute.AppStore)]
    [InlineData(GameSetting.PlatformType.IOS, "voro", "voro", true, false, GameSetting.PlatformType.IOS, PayManager.PayRoute.AppStore)]
    [InlineData(GameSetting.PlatformType.IOS, "voro", "0", true, true, GameSetting.PlatformType.IOS, PayManager.PayRoute.Channel)]
    [InlineData(GameSetting.PlatformType.IOS, "qz", "voro", true, true, GameSetting.PlatformType.IOS, PayManager.PayRoute.Channel)]
    [InlineData(GameSetting.PlatformType.Android, "voro", "voro", true, true, GameSetting.PlatformType.Android, PayManager.PayRoute.Channel)]
    [InlineData(GameSetting.PlatformType.Android, "pendrel", "pendrel", false, false, GameSetting.PlatformType.Android, PayManager.PayRoute.Channel)]
    [InlineData(GameSetting.PlatformType.Win, "voro", "voro", true, true, GameSetting.PlatformType.Win, PayManager.PayRoute.Desktop)]
    [InlineData(GameSetting.PlatformType.Win, "pendrel", "pendrel", false, false, GameSetting.PlatformType.Win, PayManager.PayRoute.Desktop)]
    [InlineData(GameSetting.PlatformType.Android, "qz", "2144", false, false, GameSetting.PlatformType.Win, PayManager.PayRoute.Desktop)]
    public void The_route_follows_platform_channel_switches_and_build(GameSetting.PlatformType platform, string channel, string sub,
        bool paySwitch, bool shellSupport, GameSetting.PlatformType origin, PayManager.PayRoute route)
    {
        using var rig = new PayRig();
        GameSetting.Platform = platform;
        GameSetting.Channel = channel;
        GameSetting.SubChannel = sub;
        GameSetting._gameSettingData = new GameSettingData { platformType = origin };
        PayManager.openSwitchPay = paySwitch;
        PayManager.isSupportThirdPay = shellSupport;
        Assert.Equal(route, PayManager.ChooseRoute());
    }

    [Fact]
    public void The_channel_route_hands_over_the_pay_json_byte_for_byte_and_tips_on_success()
    {
        using var rig = new PayRig();
        using var scripts = new PayScripts(rig);
        GameSetting.Channel = GameSetting.SubChannel = "pendrel";
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.Android };
        scripts.Activity.SubChannel = "12";
        // The area flag is static, so it is put back in the finally block. With sub-channel "12"
        // from the activity and "tw" here, the campaign id becomes "12_tw".
        var flag = SPSDK.ChannelAreaFlag;
        SPSDK.ChannelAreaFlag = "tw";
        try
        {
            Assert.Null(scripts.Charge("gold.60", 3, "o-100", Extra));
        }
        finally
        {
            SPSDK.ChannelAreaFlag = flag;
        }

        Assert.Equal("""{"appOrderId":"o-100","productId":"gold.60","productName":"\u5143\u5B9D","productDes":"\u7528\u4E8E\u8D2D\u4E70\u7279\u6B8A\u9053\u5177","gainGold":"0","productPrice":"6","productCount":"3","serverId":"9","extraJson":"{\"voroPayCallbackURL\":\"https://pay.example.com/cb?a=1&b=2\",\"account\":\"\\u73A9\\u5BB6\\u4E00\",\"zusdkOrderId\":\"\",\"gameOrderExtend\":\"\",\"gameOrderDesc\":\"\",\"productExtend\":\"\",\"paymentTile\":\"60\\u5143\\u5B9D\",\"sdk\":\"1\",\"appKey\":null,\"campaignid\":\"12_tw\",\"useVoroReyun\":true,\"ad_app_id\":\"1001\",\"active_id\":\"0\",\"system_id\":\"2\",\"role_name\":\"R&D<1>\"}","appId":"6","sid":"sid-1","playerId":"p-7","balance":"0","returnUrl":"https://pay.example.com/cb?a=1&b=2","deliverUrl":"","payCustomInfo":"%7b%22account%22%3a%22%5cu73A9%5cu5BB6%5cu4E00%22%2c%22ad_app_id%22%3a%221001%22%2c%22active_id%22%3a%220%22%2c%22system_id%22%3a%222%22%2c%22role_name%22%3a%22R%26D%3c1%3e%22%7d"}""",
            Assert.Single(scripts.Activity.Payments));
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("sid-1", StringComparison.Ordinal));

        // Success is reported twice, yet one tip is expected, since the first answer uses up the
        // pay callback.
        SPSdkManager.Instance.CallbackPay(true);
        SPSdkManager.Instance.CallbackPay(true);
        Assert.Equal([PayManager.PaySuccessTip], scripts.Heard("tips"));
        Assert.Empty(scripts.Heard("results"));
    }

    /// <summary>
    /// The rows cover a missing key, a key whose value is null and counts as missing, JSON that is
    /// not an object, and text that is not JSON. The second column is the part the error message
    /// must contain.
    /// </summary>
    [Theory]
    [InlineData("""{"account":"a","customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"2","role_name":"r"}""", "voroPayCallbackURL")]
    [InlineData("""{"voroPayCallbackURL":"u","account":null,"customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"2","role_name":"r"}""", "account")]
    [InlineData("""["not","an","object"]""", "no object")]
    [InlineData("{ broken", "cannot be read")]
    public void An_extra_json_without_its_seven_values_is_a_script_error_before_any_request(string extra, string named)
    {
        using var rig = new PayRig();
        using var scripts = new PayScripts(rig);
        SetIosVoro();

        var error = scripts.Charge("gold.60", 1, "o-1", extra);
        // Settling before the checks gives a wrongly started request time to show up; without it
        // the empty request list would prove little.
        rig.Settle();

        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Empty(rig.Pay.Requests);
        Assert.Empty(scripts.Activity.Payments);
        Assert.Empty(scripts.Heard("results"));
    }

    [Fact]
    public void An_empty_order_id_sends_nothing()
    {
        using var rig = new PayRig();
        using var scripts = new PayScripts(rig);
        SetIosVoro();
        // Pending work is finished before the Lua references are counted, so the count compared at
        // the end changes only through the charge itself. Equal counts mean that the callback of
        // the dropped charge was released.
        rig.Settle();
        int references = scripts.Lua.ReferenceCount;

        Assert.Null(scripts.Charge("gold.60", 1, "", Extra));
        rig.Settle();

        Assert.Empty(rig.Pay.Requests);
        Assert.Empty(scripts.Heard("tips"));
        Assert.Equal(references, scripts.Lua.ReferenceCount);
    }

    [Fact]
    public void The_product_text_fills_the_table_and_registers_with_the_store_once()
    {
        using var rig = new PayRig();
        using var scripts = new PayScripts(rig);
        var pay = PayManager.Instance!;
        try
        {
            pay.Setup("p1,6;p2,30");
            pay.Setup("p3,98");
            // The trailing semicolon leaves an empty last entry, which throws and is quoted as ""
            // in the message. Entries before it are kept: p4 is in the table afterwards.
            var error = Assert.Throws<ArgumentException>(() => pay.Setup("p4,1;"));

            Assert.Contains("\"\"", error.Message, StringComparison.Ordinal);
            Assert.Equal(new Dictionary<string, int> { ["p1"] = 6, ["p2"] = 30, ["p3"] = 98, ["p4"] = 1 }, pay.productIdDic);
            rig.Run.Frames(2);
            // Later calls add to the table but do not register again, so the store still knows
            // only the products of the first Setup.
            Assert.Equal(["p1", "p2"], StorePurchaseManager.Instance.productIdentifiers);
        }
        finally
        {
            // Setup leaves a store object behind as a singleton; it is destroyed even when a check
            // fails, so the next test does not find it already registered.
            if (AppStoreInAppManager.Instance is { } store) EngineObject.DestroyImmediate(store.gameObject);
        }
    }

    [Fact]
    public void The_scripts_reach_every_member_of_the_front_and_a_product_table_they_can_read()
    {
        using var rig = new PayRig();
        using var scripts = new PayScripts(rig);
        // A failing Lua assert stops the script before its last line, so the single "ok" proves
        // that all the checks passed. New must give another object without replacing Instance. The
        // upper-case placeholder VORO is swapped for the real server constant; the replacement is
        // case-sensitive and leaves names such as SetupForVoro alone.
        scripts.Lua.DoString("""
            local P = PayManager
            for _, name in ipairs({ "New", "CreateInstance", "SetupForVoro", "IosUseWechatAliPay", "SupportInAppPurchase",
                "GetGameSettingVoroSdkServer" }) do assert(P[name], name) end
            local pay = P.Instance
            for _, name in ipairs({ "Setup", "ResetCallbackURL", "ChargeByIOSInAppPurchase", "RestoreCompletedTransactions",
                "StartCoroutineSendReceiptToServer", "ChargeByOrderJsonDto" }) do assert(pay[name], name) end
            assert(P.New() ~= pay and P.Instance == pay)
            pay:Setup("p1,6;p2,30")
            assert(pay.productIdDic.p1 == 6 and pay.productIdDic.p2 == 30)
            P.thirdPayIsAli = true
            assert(P.thirdPayIsAli and not P.openSwitchPay and not P.isSupportThirdPay)
            assert(P.GetGameSettingVoroSdkServer() == "VORO")
            table.insert(heard.tips, "ok")
            """.Replace("VORO", GameSetting.VOROSDK_SERVER, StringComparison.Ordinal));

        Assert.Equal(["ok"], scripts.Heard("tips"));
        Assert.True(PayManager.thirdPayIsAli);
        if (AppStoreInAppManager.Instance is { } store) EngineObject.DestroyImmediate(store.gameObject);
    }

    /// <summary>
    /// Brings both channel values and the build in line with the iOS platform, which leaves the
    /// choice between web pay and App Store to openSwitchPay and isSupportThirdPay. Those two are
    /// not touched here.
    /// </summary>
    internal static void SetIosVoro()
    {
        GameSetting.Platform = GameSetting.PlatformType.IOS;
        GameSetting.PlatformForVoro = GameSetting.PlatformTypeForVoro.IOS;
        GameSetting.Channel = GameSetting.SubChannel = GameSetting.VoroChannel;
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.IOS };
    }
}
