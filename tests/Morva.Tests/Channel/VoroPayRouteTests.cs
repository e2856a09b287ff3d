using Morva.Devices;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

/// <summary>
/// The iOS routes of the own channel from the scripts' charge: the App Store (the account server's order and
/// receipt, the desktop store) and the web pay (the pay-method screen, then the web order).
/// </summary>
[Collection(LoggerCollection.Name)]
public sealed class VoroPayRouteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morva-route-b-").FullName;
    private readonly PayRig _rig = new();
    private readonly AccountServer _account = AccountServer.Start();
    private readonly PayScripts _scripts;
    private readonly string _sid;

    public VoroPayRouteTests()
    {
        var products = Path.Combine(_dir, "products.json");
        File.WriteAllText(products, """{ "products": [ { "id": "gold.60", "price": 6, "currencyCode": "CNY", "countryCode": "CN" } ] }""");
        DeviceSettings.storeProductsFile = products;
        StoreLedger.FolderOverride = Path.Combine(_dir, "ledger");
        _scripts = new PayScripts(_rig);
        PayManagerTests.SetIosVoro();
        GameSetting.VOROSDK_SERVER = _account.VoroSdkUrl;
        _sid = _account.NewSession(_account.AddAccount("13800000000", MD5Hashing.HashString("pw")));
        PayManager.Instance!.Setup("gold.60,60");
        _rig.Run.Frames(2);
    }

    public void Dispose()
    {
        if (AppStoreInAppManager.Instance is { } store) EngineObject.DestroyImmediate(store.gameObject);
        _scripts.Dispose();
        _account.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _rig.Dispose();
        DeviceSettings.storeProductsFile = null;
        StoreLedger.FolderOverride = null;
        Directory.Delete(_dir, true);
    }

    private string? Charge(string orderId) => _scripts.Charge("gold.60", 1, orderId, PayManagerTests.Extra, sid: _sid);

    [Fact]
    public void An_order_of_the_account_server_is_bought_its_receipt_taken_and_the_script_told_once()
    {
        int references = _scripts.Lua.ReferenceCount;
        Assert.Null(Charge("o-1"));
        _rig.Until(() => _scripts.Heard("results").Length > 0);
        _rig.Settle();

        Assert.Equal(["true:" + PayManager.PaySuccessTip], _scripts.Heard("results"));
        var order = Assert.Single(_account.RequestsTo("/sdkc/pay/orderid.json"));
        Assert.Contains("payWay=appstore&", order.Query, StringComparison.Ordinal);
        var receipt = JsonApiServer.Pairs(Assert.Single(_account.RequestsTo("/sdkc/pay/appstore")).BodyText);
        Assert.Equal(["CN", "CNY_6"], receipt.Skip(4).Select(p => p.Value));
        Assert.Empty(StorePurchaseManager.Instance.unfinishedTransactions);
        Assert.Single(StorePurchaseManager.Instance.finishedTransactions);
        Assert.Equal(references, _scripts.Lua.ReferenceCount);
    }

    [Fact]
    public void A_refused_order_tips_its_message_resets_the_overlay_and_leaves_the_store_alone()
    {
        _account.Script("/sdkc/pay/orderid.json", new ScriptedAnswer(3, "x"));
        Morva.Host.UI.RequestLoadingTip.Show("other", true, true);

        Assert.Null(Charge("o-1"));
        _rig.Until(() => _scripts.Heard("tips").Length > 0);
        _rig.Settle();

        Assert.Equal(["x"], _scripts.Heard("tips"));
        Assert.Equal(0, _rig.OverlayCount);
        Assert.Empty(_scripts.Heard("results"));
        Assert.Empty(_account.RequestsTo("/sdkc/pay/appstore"));
        Assert.Empty(StorePurchaseManager.Instance.unfinishedTransactions);
    }

    [Fact]
    public void A_missing_order_reply_tips_the_failure_text()
    {
        _account.Script("/sdkc/pay/orderid.json", new ScriptedAnswer(Body: "<html>busy</html>", Status: 502), times: 10);

        Assert.Null(Charge("o-1"));
        _rig.Until(() => _scripts.Heard("tips").Length > 0);

        Assert.Equal([PayManager.OrderFailedTip], _scripts.Heard("tips"));
    }

    [Theory]
    [InlineData(2, "该订单不存在")]
    [InlineData(8, "statusCode=订单已处理")]
    public void A_receipt_answered_2_or_8_ends_the_transaction_and_fails_the_purchase_aloud(int code, string heard)
    {
        _account.Script("/sdkc/pay/appstore", new ScriptedAnswer(code, code == 2 ? "该订单不存在" : "订单已处理"));

        Assert.Null(Charge("o-1"));
        _rig.Until(() => _scripts.Heard("results").Length > 0);

        Assert.Equal(["false:" + heard], _scripts.Heard("results"));
        Assert.Empty(StorePurchaseManager.Instance.unfinishedTransactions);
    }

    [Fact]
    public void A_second_purchase_while_one_is_pending_gets_a_failed_result_of_its_own()
    {
        Assert.Null(Charge("o-1"));
        Assert.Null(Charge("o-2"));
        _rig.Until(() => _scripts.Heard("results").Length == 2);

        Assert.Equal(["false:" + PayManager.PurchasePendingText, "true:" + PayManager.PaySuccessTip], _scripts.Heard("results"));
        Assert.Single(_account.RequestsTo("/sdkc/pay/orderid.json"));
    }

    [Fact]
    public void An_unfinished_purchase_comes_back_to_the_restore_function_and_the_script_uploads_it_two_seconds_later()
    {
        _account.Script("/sdkc/pay/appstore", new ScriptedAnswer(5, "busy"));
        Assert.Null(Charge("o-1"));
        _rig.Until(() => _scripts.Heard("results").Length > 0);
        var orderId = JsonApiServer.Pairs(Assert.Single(_account.RequestsTo("/sdkc/pay/appstore")).BodyText).Single(p => p.Key == "orderId").Value;
        Assert.Single(StorePurchaseManager.Instance.unfinishedTransactions);

        _scripts.Lua.DoString($$"""
            PayManager.Instance:RestoreCompletedTransactions(function(result, productId)
              table.insert(heard.restored, productId)
              PayManager.Instance:StartCoroutineSendReceiptToServer(result, "{{orderId}}", true)
            end)
            """);
        _rig.Until(() => _scripts.Heard("restored").Length > 0);
        var start = Time.time;
        _rig.Run.Frames(10, 0.15);
        Assert.Single(_account.RequestsTo("/sdkc/pay/appstore"));
        _rig.Until(() => _account.RequestsTo("/sdkc/pay/appstore").Count == 2);

        Assert.True(Time.time - start >= AppStoreInAppManager.ReceiptDelaySeconds);
        Assert.Equal(["gold.60"], _scripts.Heard("restored"));
        _rig.Until(() => StorePurchaseManager.Instance.unfinishedTransactions.Count == 0);
    }

    [Theory]
    [InlineData("BackBtn", 0)]
    [InlineData("BtnGrid/AliPayLogin", 0)]
    [InlineData("BtnGrid/WechatPayLogin", 1)]
    public void The_web_pay_asks_for_the_method_and_only_wechat_requests_its_order(string button, int orders)
    {
        PayManager.openSwitchPay = PayManager.isSupportThirdPay = true;
        Morva.Host.AccountSdk.SdkLoginMessage.Instance.C2SdkInitRoot(Morva.Host.UI.LayerManager.Root!.UIModuleRoot!.transform);
        _rig.Run.Frame();

        Assert.Null(Charge("o-1"));
        _rig.Run.Frame();
        var view = Morva.Host.AccountSdk.SdkModuleMgr.Instance.GetModule(Morva.Host.AccountSdk.SdkPayView.NAME)!;
        view.transform.Find(button)!.gameObject.GetComponent<Morva.Widgets.UIButton>()!.onClick.Execute();
        _rig.Settle(20);
        if (orders > 0) _rig.Until(() => _account.RequestsTo("/sdkc/pay/orderid.json").Count == orders);

        var requests = _account.RequestsTo("/sdkc/pay/orderid.json");
        Assert.Equal(orders, requests.Count);
        if (orders > 0) Assert.Matches("^payWay=wechatH5&.*&type=ios&appName=[^&]*&bundleId=[^&]*$", requests[0].Query);
        Assert.Equal(button.Contains("AliPay", StringComparison.Ordinal), _rig.LogLines.Any(l => l.StartsWith("GetVoroH5OrderUrl ", StringComparison.Ordinal)));
        Assert.DoesNotContain(_rig.LogLines, l => l.Contains(_sid, StringComparison.Ordinal));
        Assert.Empty(_scripts.Heard("tips"));
        Assert.Empty(_scripts.Heard("results"));
    }

    [Fact]
    public void An_android_build_on_the_own_channel_asks_for_the_real_name_first_and_a_cancelled_form_pays_nothing()
    {
        GameSetting.Platform = GameSetting.PlatformType.Android;
        GameSetting.PlatformForVoro = GameSetting.PlatformTypeForVoro.Android;
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.Android };
        var pack = GameSetting.MutilPackageId;
        GameSetting.MutilPackageId = "pack7";
        Morva.Host.AccountSdk.SdkLoginMessage.Instance.C2SdkInitRoot(Morva.Host.UI.LayerManager.Root!.UIModuleRoot!.transform);
        Morva.Host.AccountSdk.SdkAccountModel.Instance.loginAccount = new Morva.Host.AccountSdk.SdkAccountDto.AccountDto
        {
            type = Morva.Host.AccountSdk.SdkAccountDto.AccountDto.AccountType.phone,
            _uid = "u9",
            loginSeesionDto = new Morva.Host.AccountSdk.SdkAccountDto.LoginSessionDto { accountBound = true, realNameAuthed = false, uid = "u9" },
        };
        Morva.Host.UI.RequestLoadingTip.Show("pay", true, true);
        try
        {
            Assert.Null(Charge("o-1"));
            _rig.Run.Frame();
            var form = Morva.Host.AccountSdk.SdkModuleMgr.Instance.GetModule(Morva.Host.AccountSdk.SdkOfficialView.NAME)!;
            Assert.Empty(_scripts.Activity.Payments);
            form.transform.Find("CancelBtn")!.gameObject.GetComponent<Morva.Widgets.UIButton>()!.onClick.Execute();
            _rig.Settle();

            Assert.Empty(_scripts.Activity.Payments);
            Assert.Equal(0, _rig.OverlayCount);
            Assert.Empty(_scripts.Heard("tips"));
            Assert.Empty(_account.Requests);
        }
        finally
        {
            GameSetting.MutilPackageId = pack;
            Morva.Host.AccountSdk.SdkModuleMgr.Instance.ClearModule();
            Morva.Host.AccountSdk.SdkAccountModel.Instance.loginAccount = null;
        }
    }
}
