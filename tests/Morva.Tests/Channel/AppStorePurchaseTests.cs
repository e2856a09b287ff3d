/*
 * Follows store purchases from the buy call to the receipt server's answer, using a local pay
 * server and a products file. A purchase opens a transaction in StorePurchaseManager,
 * AppStoreInAppManager uploads its receipt, and the answer decides whether the transaction is
 * finished and which event is raised. The constructor prepares static settings, the manager and a
 * list of heard events, and Dispose takes the manager and the folder overrides down again. Uploads
 * go out in later frames, so a test runs the rig until an event arrives.
 */
using Morva.DevServers;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

[Collection(LoggerCollection.Name)]
public sealed class AppStorePurchaseTests : IDisposable
{
    // Every character the form encoding must carry over: a receipt changed on the way is worthless.
    private const string Receipt = "MIIa+b/c==d+/=";

    private readonly string _dir = Directory.CreateTempSubdirectory("morva-appstore-").FullName;
    private readonly PayRig _rig = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The products file, the ledger folder and the channel are set before Setup and Init, so that
    /// both start from the test's values. The receipt URL points at the rig's server before a
    /// purchase can be made.
    /// </summary>
    public AppStorePurchaseTests()
    {
        var products = Path.Combine(_dir, "products.json");
        File.WriteAllText(products, $$"""
            { "products": [
                { "id": "gold.60", "price": 6, "currencyCode": "CNY", "countryCode": "CN", "receipt": "{{Receipt}}" },
                { "id": "gold.fail", "price": 30, "outcome": "failed" } ] }
            """);
        DeviceSettings.storeProductsFile = products;
        StoreLedger.FolderOverride = Path.Combine(_dir, "ledger");
        GameSetting.Channel = "pendrel";
        AppStoreInAppManager.Setup();
        Store.ResetCallbackURL(_rig.Pay.BaseUrl + AppStoreInAppManager.ReceiptPath);
        Store.onAppStorePurchaseSuccessed += () => _events.Add("success");
        Store.onAppStorePurchaseFailed += text => _events.Add("failed:" + text);
        Store.onAppStorePurchaseCancel += text => _events.Add("cancel:" + text);
        Store.Init(["gold.60", "gold.fail"]);
        _rig.Run.Frames(2);
    }

    /// <summary>
    /// The manager's object is destroyed before the rig, and the folder goes last, once the
    /// settings no longer point into it.
    /// </summary>
    public void Dispose()
    {
        if (AppStoreInAppManager.Instance is { } store) EngineObject.DestroyImmediate(store.gameObject);
        DeviceSettings.storeProductsFile = null;
        StoreLedger.FolderOverride = null;
        _rig.Dispose();
        Directory.Delete(_dir, true);
    }

    private static AppStoreInAppManager Store => AppStoreInAppManager.Instance!;

    private static StorePurchaseManager Shop => StorePurchaseManager.Instance;

    private IReadOnlyList<HttpRequestInfo> Uploads => _rig.Pay.RequestsTo(PayServer.ReceiptPath);

    /// <summary>
    /// PurchaseProduct opens the transaction before it returns, so with no frame in between the
    /// last unfinished one belongs to this purchase. An empty string means that none is open.
    /// </summary>
    private string Buy(string product, string order)
    {
        Store.PurchaseProduct(product, 1, order);
        var transaction = Shop.unfinishedTransactions.LastOrDefault() ?? "";
        return transaction;
    }

    /// <summary>
    /// Codes 0, 2 and 8 finish the transaction, and of these only 0 is a success. Code 5, an empty
    /// or unreadable body, status 500 and a dropped connection leave it open.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":0,"msg":""}""", true, "success")]
    [InlineData(200, """{"code":2,"msg":"x"}""", true, "failed:x")]
    [InlineData(200, """{"code":8,"msg":"x"}""", true, "failed:statusCode=x")]
    [InlineData(200, """{"code":5,"msg":"x"}""", false, "failed:statusCode=x")]
    [InlineData(200, "", false, "failed:")]
    [InlineData(200, "<html>", false, "failed:" + AppStoreInAppManager.UnreadableAnswerText)]
    [InlineData(200, "not json", false, "failed:" + AppStoreInAppManager.UnreadableAnswerText)]
    [InlineData(500, "oops", false, "failed:HTTP/1.1 500 Internal Server Error")]
    [InlineData(JsonApiServer.Drop, "", false, "failed:*")]
    public void The_receipt_answer_decides_whether_the_transaction_ends_and_what_the_buyer_hears(int status, string body, bool finished, string heard)
    {
        _rig.Pay.SetAnswer(PayServer.ReceiptPath, status, body);
        var transaction = Buy("gold.60", "o1");

        _rig.Until(() => _events.Count > 0);
        // Settling after the first event gives a second event or upload time to appear, which the
        // Single asserts would catch.
        _rig.Settle();

        var said = Assert.Single(_events);
        // A trailing * marks a reason whose text is not fixed. failed:* has 8 characters, so the
        // reason needs at least two.
        if (heard.EndsWith('*')) Assert.True(said.Length > heard.Length, said);
        else Assert.Equal(heard, said);
        Assert.Equal(finished, Shop.finishedTransactions.Contains(transaction));
        Assert.Equal(!finished, Shop.unfinishedTransactions.Contains(transaction));
        Assert.Single(Uploads);
        Assert.DoesNotContain(_rig.LogLines, l => l.Contains(Receipt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The upload is started directly with a hand-made transaction, so nothing has to be bought.
    /// Channel voro posts to VOROSDK_SERVER plus its own path, while pendrel uses the pay URL.
    /// gold.unknown is not in the products file, so its form leaves out local and price.
    /// </summary>
    [Theory]
    [InlineData("pendrel", "gold.60")]
    [InlineData("voro", "gold.60")]
    [InlineData("pendrel", "gold.unknown")]
    public void The_receipt_form_carries_the_receipt_unchanged_to_the_channel_s_receipt_server(string channel, string product)
    {
        GameSetting.Channel = channel;
        GameSetting.VOROSDK_SERVER = _rig.Pay.BaseUrl + "/v1";
        _rig.Pay.SetAnswer("/v1" + AppStoreInAppManager.VoroReceiptPath, 200, """{"code":0,"msg":""}""");
        var result = new StoreTransactionResult(product, StoreTransactionState.Purchased, "t1", Receipt, null);

        Store.StartCoroutineSendReceiptToServer(result, "o1", false);
        _rig.Until(() => _events.Count > 0);

        Assert.Equal("success", Assert.Single(_events));
        var path = channel == "voro" ? "/v1" + AppStoreInAppManager.VoroReceiptPath : PayServer.ReceiptPath;
        var form = JsonApiServer.Pairs(Assert.Single(_rig.Pay.RequestsTo(path)).BodyText);
        Assert.Equal(product == "gold.60" ? "receipt,orderId,appId,deviceId,local,price" : "receipt,orderId,appId,deviceId",
            string.Join(",", form.Select(p => p.Key)));
        Assert.Equal([Receipt, "o1", GameSetting.APP_ID.ToString(System.Globalization.CultureInfo.InvariantCulture)], form.Take(3).Select(p => p.Value));
        // The local field is the country code, and price joins currency and amount: CNY and 6 give
        // CNY_6.
        if (product == "gold.60") Assert.Equal(["CN", "CNY_6"], form.Skip(4).Select(p => p.Value));
    }

    [Fact]
    public void Two_purchases_of_one_product_keep_their_own_orders()
    {
        var first = Buy("gold.60", "o1");
        var second = Buy("gold.60", "o2");

        _rig.Until(() => _events.Count == 2);

        Assert.NotEqual(first, second);
        // Uploads may arrive in either order, so the order ids are sorted before comparing.
        var orders = Uploads.Select(u => JsonApiServer.Pairs(u.BodyText).Single(p => p.Key == "orderId").Value).Order();
        Assert.Equal(["o1", "o2"], orders);
        Assert.Equal(["success", "success"], _events);
        Assert.Empty(Shop.unfinishedTransactions);
    }

    /// <summary>
    /// The products file gives gold.fail the outcome failed. With no receipt to send, the
    /// transaction is closed without waiting for a server answer.
    /// </summary>
    [Fact]
    public void A_purchase_the_store_refuses_is_finished_and_reported_without_an_upload()
    {
        Store.PurchaseProduct("gold.fail", 1, "o1");
        _rig.Until(() => _events.Count > 0);

        Assert.Equal("failed:the purchase failed", Assert.Single(_events));
        Assert.Single(Shop.finishedTransactions);
        Assert.Empty(Uploads);
    }

    [Fact]
    public void The_scripts_may_move_the_receipt_url_only_to_https_or_this_machine()
    {
        var before = Store.payUrl;
        // Plain http to another host is ignored and the former URL stays. The constructor's http
        // URL is accepted because it points at this machine.
        Store.ResetCallbackURL("http://receipts.example.com/v1/appstore");
        Assert.Equal(before, Store.payUrl);
        Store.ResetCallbackURL("https://receipts.example.com/v1/appstore");
        Assert.Equal("https://receipts.example.com/v1/appstore", Store.payUrl);
    }

    [Fact]
    public void A_second_init_only_logs_and_a_redelivered_purchase_without_order_or_restore_function_stays_open()
    {
        Buy("gold.60", "o1");
        // The answer can still be set after Buy because no frame has run yet. Status 500 leaves
        // the transaction unfinished, which gives RestorePurchases something to deliver again.
        _rig.Pay.SetAnswer(PayServer.ReceiptPath, 500, "down");
        _rig.Until(() => _events.Count > 0);
        _events.Clear();

        Store.Init(["gold.other"]);
        Shop.RestorePurchases();
        _rig.Settle();

        // The redelivered purchase raises no event and sends no second receipt, so the one upload
        // is the failed first try. The missing gold.other shows that the second Init loaded
        // nothing.
        Assert.Empty(_events);
        Assert.Single(Uploads);
        Assert.Single(Shop.unfinishedTransactions);
        Assert.Null(Shop.GetProductById("gold.other"));
    }
}
