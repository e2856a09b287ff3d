/*
 * Checks the store's asynchronous purchase flow against a products file and a purchase ledger kept
 * in a temporary folder. The constructor points the process-wide settings at that folder before a
 * test creates its EngineRun, and Dispose clears them again. Requests such as LoadStore and
 * BuyProduct return before anything is reported, so the tests run frames and then read what the
 * events collected. LoadedStore does the common setup, always asking for one product the file
 * lacks and leaving out one it has.
 */
using System.Text;
using System.Text.Json;
using Morva.Devices;
using Morva.Tests.Engine;

namespace Morva.Tests.Devices;

[Collection(EngineCollection.Name)]
public sealed class StorePurchaseManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morva-store-").FullName;

    public StorePurchaseManagerTests()
    {
        var products = Path.Combine(_dir, "products.json");
        // An entry without an outcome ends as purchased, as gold.60 shows. The gold.unasked entry
        // is present but never requested by a test, which separates being in the file from being
        // on offer.
        File.WriteAllText(products, """
            { "inAppPurchaseEnabled": true,
              "products": [
                { "id": "gold.60", "title": "60 gold", "price": 6, "currencyCode": "CNY", "countryCode": "CN" },
                { "id": "gold.fail", "price": 30, "outcome": "failed" },
                { "id": "gold.cancel", "price": 30, "outcome": "cancelled" },
                { "id": "gold.later", "price": 30, "outcome": "deferred" },
                { "id": "gold.unasked", "price": 1 } ] }
            """);
        DeviceSettings.storeProductsFile = products;
        // The ledger lives in the test's own folder, so purchases outlast an engine restart within
        // one test but do not reach the next test.
        StoreLedger.FolderOverride = Path.Combine(_dir, "ledger");
    }

    public void Dispose()
    {
        // The statics are cleared before the folder goes, so later tests are not left with paths
        // to deleted files.
        DeviceSettings.storeProductsFile = null;
        StoreLedger.FolderOverride = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Subscribes before loading so that events raised by the load itself are caught, including
    /// purchases left over from an earlier run. The returned lists keep filling as the caller runs
    /// further frames.
    /// </summary>
    private static (StorePurchaseManager Store, List<StoreTransactionResult> Results, List<StoreInitResult> Inits) LoadedStore(EngineRun run)
    {
        var store = StorePurchaseManager.Instance;
        var results = new List<StoreTransactionResult>();
        var inits = new List<StoreInitResult>();
        store.TransactionCompleted += results.Add;
        store.StoreInitialized += inits.Add;
        // The gold.missing identifier has no entry in the file, so asking for a product is not
        // enough to make it buyable.
        foreach (var id in new[] { "gold.60", "gold.fail", "gold.cancel", "gold.later", "gold.missing" }) store.AddProductIdentifier(id);
        store.LoadStore();
        run.Frames(2);
        return (store, results, inits);
    }

    [Fact]
    public void Loading_offers_the_asked_products_of_the_file_on_a_later_frame()
    {
        using var run = new EngineRun();
        var store = StorePurchaseManager.Instance;
        Assert.Null(store.productList);
        var inits = new List<StoreInitResult>();
        store.StoreInitialized += inits.Add;
        store.AddProductIdentifier("gold.60");

        store.LoadStore();
        // LoadStore must not raise its event from inside the call; the result is due only once
        // frames run.
        Assert.Empty(inits);
        run.Frames(2);

        Assert.True(Assert.Single(inits).success);
        Assert.True(store.isInAppPurchaseEnabled);
        var gold = Assert.Single(store.productList!);
        Assert.Equal(("CN", "CNY", 6f), (gold.countryCode, gold.currencyCode, gold.price));
        Assert.Same(gold, store.GetProductById("gold.60"));
        // The file lists this product, but it was not added before the load, so the lookup gives
        // null.
        Assert.Null(store.GetProductById("gold.unasked"));
    }

    [Fact]
    public void Each_purchase_ends_as_the_file_says_and_only_bought_ones_carry_a_receipt()
    {
        using var run = new EngineRun();
        var (store, results, _) = LoadedStore(run);

        foreach (var id in new[] { "gold.60", "gold.fail", "gold.cancel", "gold.later", "gold.missing", "gold.unasked" }) store.BuyProduct(id);
        // Even refusals that need no waiting, such as an unknown product, are not reported from
        // inside BuyProduct.
        Assert.Empty(results);
        run.Frames(2);

        // Results come in the order of the purchases. A cancellation is a Failed state told apart
        // only by its error code, while a deferred purchase has no error at all. Both gold.missing
        // and gold.unasked give the same code, because a product must be asked for and also be in
        // the file.
        Assert.Equal(new (string, StoreTransactionState, int?)[]
        {
            ("gold.60", StoreTransactionState.Purchased, null),
            ("gold.fail", StoreTransactionState.Failed, StoreError.Unknown),
            ("gold.cancel", StoreTransactionState.Failed, StoreError.PaymentCancelled),
            ("gold.later", StoreTransactionState.Deferred, null),
            ("gold.missing", StoreTransactionState.Failed, StoreError.StoreProductNotAvailable),
            ("gold.unasked", StoreTransactionState.Failed, StoreError.StoreProductNotAvailable),
        }, results.Select(r => (r.productIdentifier, r.state, r.error?.code)));
        // The receipt is Base64 over UTF-8 JSON, and its transaction id must match the one in the
        // result.
        var receipt = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(results[0].receipt))).RootElement;
        Assert.Equal("gold.60", receipt.GetProperty("product_id").GetString());
        Assert.Equal(results[0].transactionIdentifier, receipt.GetProperty("transaction_id").GetString());
        Assert.All(results.Skip(1), r => Assert.Equal("", r.receipt));
        // Failed and deferred attempts get distinct transaction identifiers too, so an identifier
        // does not imply a purchase.
        Assert.Equal(results.Count, results.Select(r => r.transactionIdentifier).Distinct().Count());
    }

    [Fact]
    public void An_unfinished_purchase_comes_back_after_a_restart_and_on_restore_until_it_is_finished()
    {
        string transaction;
        // The inner block ends the first run without finishing the transaction. The next EngineRun
        // resets the engine's statics, so only the ledger on disk can carry the purchase over.
        using (var first = new EngineRun())
        {
            var (store, results, _) = LoadedStore(first);
            store.BuyProduct("gold.60");
            first.Frames(2);
            transaction = Assert.Single(results).transactionIdentifier;
        }

        using var run = new EngineRun();
        var (again, delivered, _) = LoadedStore(run);
        // Nothing was bought in this run: loading the store alone delivers the open purchase
        // again, under its old identifier.
        var back = Assert.Single(delivered);
        Assert.Equal((transaction, StoreTransactionState.Purchased), (back.transactionIdentifier, back.state));
        Assert.NotEmpty(back.receipt);

        again.RestorePurchases();
        run.Frames(2);
        Assert.Equal(StoreTransactionState.Restored, delivered[^1].state);

        // Finishing comes before the second restore, so that restore has nothing to deliver and
        // the count stays at two: the redelivery and the first restore.
        again.FinishTransaction(transaction);
        again.RestorePurchases();
        run.Frames(2);
        Assert.Equal(2, delivered.Count);
    }

    [Fact]
    public void An_unreadable_products_file_fails_the_load_and_purchases_are_refused()
    {
        using var run = new EngineRun();
        // The constructor wrote a good file, so it has to be overwritten before LoadedStore reads
        // it.
        File.WriteAllText(DeviceSettings.storeProductsFile!, "{ not json");

        var (store, results, inits) = LoadedStore(run);
        store.BuyProduct("gold.60");
        run.Frames(2);

        var init = Assert.Single(inits);
        Assert.False(init.success);
        Assert.Equal(StoreError.ClientInvalid, init.error!.code);
        // With no loaded store the refusal is PaymentNotAllowed, not the StoreProductNotAvailable
        // given for a product missing from a loaded one.
        Assert.Equal(StoreError.PaymentNotAllowed, Assert.Single(results).error!.code);
        Assert.Contains(run.Errors, e => e.Contains("products file"));
    }
}
