using System.Text;
using System.Text.Json;
using Morva.Engine;

namespace Morva.Devices;

/// <summary>
/// The in-app purchase store. On the desktop it sells the products of
/// <see cref="DeviceSettings.storeProductsFile"/>: each purchase ends as that file says, a bought
/// one with a receipt, and stays unfinished (kept in the data folder, delivered again by the next
/// store load as purchased and by a restore as restored) until the game finishes it. Answers come
/// as events on the main thread in a later frame, never inside the call that asked. Main thread.
/// </summary>
public sealed class StorePurchaseManager
{
    private static StorePurchaseManager? _instance;
    private static FrameLoop? _instanceRun;

    private readonly List<string> _identifiers = new();
    private readonly Queue<Action> _answers = new();
    private readonly List<string> _finished = new();
    private StoreCatalog? _catalog;
    private bool _ticking;

    private StorePurchaseManager() { }

    /// <summary>The store of this engine run.</summary>
    public static StorePurchaseManager Instance
    {
        get
        {
            if (_instance is null || !ReferenceEquals(_instanceRun, FrameLoop.Current))
            {
                _instance = new StorePurchaseManager();
                _instanceRun = FrameLoop.Current;
            }
            return _instance;
        }
    }

    /// <summary>Raised once per <see cref="LoadStore"/>.</summary>
    public event Action<StoreInitResult>? StoreInitialized;

    /// <summary>Raised for each purchase's outcome and for each unfinished one delivered again.</summary>
    public event Action<StoreTransactionResult>? TransactionCompleted;

    /// <summary>Whether this device may buy; false until the store is loaded.</summary>
    public bool isInAppPurchaseEnabled => _catalog?.inAppPurchaseEnabled ?? false;

    /// <summary>The products found by the last load among the identifiers added; null before a load.</summary>
    public List<StoreProduct>? productList { get; private set; }

    /// <summary>The product ids added so far, in the order they came.</summary>
    public IReadOnlyList<string> productIdentifiers => _identifiers;

    /// <summary>Asks the next load for this product.</summary>
    public void AddProductIdentifier(string productIdentifier)
    {
        if (string.IsNullOrEmpty(productIdentifier) || _identifiers.Contains(productIdentifier)) return;
        _identifiers.Add(productIdentifier);
    }

    /// <summary>Reads the products, then answers <see cref="StoreInitialized"/> and delivers unfinished purchases again.</summary>
    public void LoadStore()
    {
        var catalog = StoreCatalog.Read(DeviceSettings.storeProductsFile);
        if (catalog is null)
        {
            Answer(() => StoreInitialized?.Invoke(new StoreInitResult(false, new StoreError(StoreError.ClientInvalid, "the store's products cannot be read"))));
            return;
        }
        _catalog = catalog;
        productList = catalog.products.Where(p => _identifiers.Contains(p.id))
            .Select(p => new StoreProduct(p.id, p.title, p.price, p.currencyCode, p.countryCode)).ToList();
        foreach (var missing in _identifiers.Where(id => productList.All(p => p.productIdentifier != id)))
            Debug.LogWarning($"Desktop store: no product '{missing}' in the products file");
        Answer(() => StoreInitialized?.Invoke(new StoreInitResult(true, null)));
        Redeliver(StoreTransactionState.Purchased);
    }

    /// <summary>
    /// Buys one of <paramref name="productIdentifier"/>; the outcome comes through <see cref="TransactionCompleted"/>.
    /// Returns the identifier of the transaction that outcome will carry, so the game can tell its purchases apart.
    /// </summary>
    public string BuyProduct(string productIdentifier)
    {
        string id = productIdentifier ?? "";
        var entry = _catalog?.products.FirstOrDefault(p => p.id == id);
        string transaction = Guid.NewGuid().ToString("N");
        if (_catalog is null || !_catalog.inAppPurchaseEnabled)
        {
            Fail(id, StoreError.PaymentNotAllowed, _catalog is null ? "the store is not loaded" : "in-app purchases are off", transaction);
            return transaction;
        }
        if (entry is null || !_identifiers.Contains(id))
        {
            Fail(id, StoreError.StoreProductNotAvailable, "the product is not available", transaction);
            return transaction;
        }
        switch (entry.outcome.ToLowerInvariant())
        {
            case "failed":
                Fail(id, StoreError.Unknown, "the purchase failed", transaction);
                break;
            case "cancelled":
                Fail(id, StoreError.PaymentCancelled, "the purchase was cancelled", transaction);
                break;
            case "deferred":
                Answer(() => TransactionCompleted?.Invoke(new StoreTransactionResult(id, StoreTransactionState.Deferred, transaction, "", null)));
                break;
            default:
                var receipt = string.IsNullOrEmpty(entry.receipt) ? Receipt(id, transaction) : entry.receipt;
                var pending = StoreLedger.Load();
                pending.Add(new StoreLedger.Pending(id, transaction, receipt));
                StoreLedger.Save(pending);
                Answer(() => TransactionCompleted?.Invoke(new StoreTransactionResult(id, StoreTransactionState.Purchased, transaction, receipt, null)));
                break;
        }
        return transaction;
    }

    /// <summary>Tells the store the game has taken the purchase; it is not delivered again.</summary>
    public void FinishTransaction(string transactionIdentifier)
    {
        _finished.Add(transactionIdentifier);
        var pending = StoreLedger.Load();
        if (pending.RemoveAll(p => p.transactionIdentifier == transactionIdentifier) > 0) StoreLedger.Save(pending);
    }

    /// <summary>The transactions the game finished in this engine run, in call order (for tests and the developer).</summary>
    public IReadOnlyList<string> finishedTransactions => _finished;

    /// <summary>The transactions bought and not finished yet, as the data folder keeps them.</summary>
    public IReadOnlyList<string> unfinishedTransactions => StoreLedger.Load().Select(p => p.transactionIdentifier).ToList();

    /// <summary>Delivers every unfinished purchase again, as restored.</summary>
    public void RestorePurchases() => Redeliver(StoreTransactionState.Restored);

    public StoreProduct? GetProductById(string productIdentifier)
        => productList?.FirstOrDefault(p => p.productIdentifier == productIdentifier);

    private void Redeliver(StoreTransactionState state)
    {
        foreach (var p in StoreLedger.Load())
            Answer(() => TransactionCompleted?.Invoke(new StoreTransactionResult(p.productIdentifier, state, p.transactionIdentifier, p.receipt, null)));
    }

    private void Fail(string id, int code, string description, string transaction)
    {
        var result = new StoreTransactionResult(id, StoreTransactionState.Failed, transaction, "", new StoreError(code, description));
        Answer(() => TransactionCompleted?.Invoke(result));
    }

    // A receipt the game's receipt server can read: the purchase, base64-encoded JSON.
    private static string Receipt(string productId, string transaction)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["store"] = "desktop",
            ["product_id"] = productId,
            ["transaction_id"] = transaction,
            ["quantity"] = 1,
            ["purchase_date_ms"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        });
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
    }

    private void Answer(Action answer)
    {
        _answers.Enqueue(answer);
        if (_ticking) return;
        _ticking = true;
        DeviceTicker.Add(Deliver);
    }

    // Answers asked for during delivery wait for the next frame, as a store's would.
    private bool Deliver()
    {
        int n = _answers.Count;
        for (int i = 0; i < n; i++)
        {
            var answer = _answers.Dequeue();
            try { answer(); } catch (Exception e) { Debug.LogException(e); }
        }
        _ticking = _answers.Count > 0;
        return _ticking;
    }
}
