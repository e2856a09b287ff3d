using System.Collections;
using System.Globalization;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Lua;

namespace Morva.Host.Channel;

/// <summary>The receipt server's answer.</summary>
public sealed class ValidateJsonDto
{
    public int code;
    public string? msg;
}

/// <summary>
/// App Store purchases: registers the products with the store, buys a product for an order id the
/// account server gave, uploads the store's receipt with that order id and finishes the transaction
/// once the server has taken it. Results go out through its three events; a purchase the store
/// delivers again without a pending order (after a restart or a restore) goes to the scripts' restore
/// function. The receipt is a credential: it is never logged. Main thread.
/// </summary>
public sealed class AppStoreInAppManager : Behaviour
{
    public const string ObjectName = "AppStoreInAppManager";
    public const string ReceiptPath = "/v1/sdkc/integration/appstore/1048";
    public const string VoroReceiptPath = "/sdkc/pay/appstore";
    public const float ReceiptDelaySeconds = 2f;
    public const string OrderMissingText = "该订单不存在";
    public const string UnreadableAnswerText = "支付结果无法确认";

    private static AppStoreInAppManager? _instance;

    [NonSerialized] private bool _hasInit;
    [NonSerialized] private LuaFunction? onAppStorePurchaseRecove;
    [NonSerialized] private string _payUrl = NetworkSettings.Current.ReceiptServer + ReceiptPath;
    // Pending orders by the store transaction their purchase started, so two purchases of one product
    // cannot take each other's order.
    [NonSerialized] private readonly Dictionary<string, string> _orderDic = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<WWW> _uploads = new();

    static AppStoreInAppManager() => RunState.Join(static () => _instance = null);

    /// <summary>The component; null before <see cref="Setup"/> and after it is destroyed.</summary>
    public static AppStoreInAppManager? Instance => _instance is { } i && i ? i : null;

    /// <summary>A receipt was accepted (answer code 0).</summary>
    public event Action? onAppStorePurchaseSuccessed;

    /// <summary>A purchase failed in the store, or its receipt was refused or could not be uploaded.</summary>
    public event Action<string?>? onAppStorePurchaseFailed;

    /// <summary>Raised only through <see cref="RaiseQuillfengamePurchaseCancel"/>.</summary>
    public event Action<string?>? onAppStorePurchaseCancel;

    /// <summary>Where receipts go on channels other than the own one.</summary>
    public string payUrl => _payUrl;

    private static StorePurchaseManager Store => StorePurchaseManager.Instance;

    public bool CanMakePayments => Store.isInAppPurchaseEnabled;

    public bool ProductListHasReceived => Store.productList is { Count: > 0 };

    /// <summary>The pending order of a transaction the store has not answered yet; null when none.</summary>
    public string? PendingOrder(string transactionIdentifier) => _orderDic.GetValueOrDefault(transactionIdentifier);

    /// <summary>Creates the persistent object "AppStoreInAppManager" with this component, once.</summary>
    public static void Setup()
    {
        if (Instance is not null || GameObject.Find(ObjectName) is not null) return;
        GameObject.CreatePersistent<AppStoreInAppManager>(ObjectName);
        GameDebug.Log("AppStoreInAppManager Setup...");
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => GameDebug.Log("AppStoreInAppManager OnEnable");

    protected override void OnDisable() => GameDebug.Log("AppStoreInAppManager OnDisable");

    protected override void OnDestroy()
    {
        GameDebug.Log("AppStoreInAppManager OnDestroy");
        if (_hasInit)
        {
            Store.StoreInitialized -= OnStoreKitInitComplete;
            Store.TransactionCompleted -= OnTransactionComplete;
        }
        foreach (var upload in _uploads) upload.Dispose();
        _uploads.Clear();
        LuaReference.Replace(ref onAppStorePurchaseRecove, null);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Registers the products and loads the store; only the first call does.</summary>
    public void Init(IReadOnlyList<string> productIdentifiers)
    {
        ArgumentNullException.ThrowIfNull(productIdentifiers);
        GameDebug.Log("AppStoreInAppManager.Init:" + string.Join(",", productIdentifiers) + " _hasInit:" + _hasInit);
        if (_hasInit) return;
        _hasInit = true;
        foreach (var id in productIdentifiers) Store.AddProductIdentifier(id);
        Store.StoreInitialized += OnStoreKitInitComplete;
        Store.TransactionCompleted += OnTransactionComplete;
        Store.LoadStore();
    }

    /// <summary>Buys the product for the order; the quantity is only logged, the store sells one.</summary>
    public void PurchaseProduct(string productIdentifier, int quantity, string orderId)
    {
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "PurchaseProduct .. productIdentifier: {0}, quantity: {1}, orderId: {2}",
            productIdentifier, quantity, orderId));
        var transaction = Store.BuyProduct(productIdentifier);
        _orderDic[transaction] = orderId;
    }

    /// <summary>Keeps the restore function (releasing the one held) and asks the store for the unfinished purchases.</summary>
    public void RestoreCompletedTransactions(LuaFunction? restore)
    {
        GameDebug.Log("RestoreCompletedTransactions hasWaitRestoredPurchases:" + (restore is not null));
        LuaReference.Replace(ref onAppStorePurchaseRecove, restore);
        Store.RestorePurchases();
    }

    /// <summary>Starts the receipt upload of a transaction for the order, after 2 s when <paramref name="delay"/>.</summary>
    public void StartCoroutineSendReceiptToServer(StoreTransactionResult result, string orderId, bool delay)
    {
        ArgumentNullException.ThrowIfNull(result);
        StartCoroutine(SendReceiptToServer(result, orderId ?? "", delay));
    }

    /// <summary>Replaces the receipt URL; refused (logged) unless it is https or a loopback address.</summary>
    public void ResetCallbackURL(string? url)
    {
        if (url is null || !NetworkUrl.IsTrusted(url))
        {
            GameDebug.LogError("ResetCallbackURL refused: the receipt URL must be https: " + NetworkUrl.WithoutQuery(url));
            return;
        }
        _payUrl = url;
    }

    public void FinishTransaction(string transactionIdentifier)
    {
        GameDebug.Log("FinishTransaction, transactionIdentifier: " + transactionIdentifier);
        Store.FinishTransaction(transactionIdentifier);
    }

    public void RaiseAppStorePurchaseSuccessed() => onAppStorePurchaseSuccessed?.Invoke();

    public void RaiseAppStorePurchaseFailed(string? error) => onAppStorePurchaseFailed?.Invoke(error);

    public void RaiseQuillfengamePurchaseCancel(string? error) => onAppStorePurchaseCancel?.Invoke(error);

    /// <summary>Does nothing: the order id comes from the payment front.</summary>
    public void RequestVoroOrderId(StoreTransactionResult result, string orderId, float amount) { }

    private void OnStoreKitInitComplete(StoreInitResult result)
    {
        if (result.success)
        {
            GameDebug.Log("OnStoreKitInitComplete Success");
            foreach (var product in Store.productList ?? new List<StoreProduct>()) GameDebug.Log(product.ToString());
            return;
        }
        GameDebug.LogError("Error code: " + result.error?.code + "\nError description:" + result.error?.description);
    }

    private void OnTransactionComplete(StoreTransactionResult result)
    {
        GameDebug.Log("OnTransactionComplete: " + result.productIdentifier);
        GameDebug.Log("OnTransactionComplete: state: " + result.state);
        GameDebug.Log("OnTransactionComplete: transactionIdentifier " + result.transactionIdentifier);
        switch (result.state)
        {
            case StoreTransactionState.Purchased:
            case StoreTransactionState.Restored:
                AwaitingConfirmation(result);
                break;
            case StoreTransactionState.Failed:
                GameDebug.Log("Transaction failed with error, code: " + result.error?.code);
                GameDebug.Log("Transaction failed with error, description: " + result.error?.description);
                _orderDic.Remove(result.transactionIdentifier);
                FinishTransaction(result.transactionIdentifier);
                RaiseAppStorePurchaseFailed(result.error?.description);
                break;
        }
    }

    private void AwaitingConfirmation(StoreTransactionResult result)
    {
        if (_orderDic.Remove(result.transactionIdentifier, out var orderId))
        {
            StartCoroutineSendReceiptToServer(result, orderId, false);
            return;
        }
        var restore = onAppStorePurchaseRecove;
        if (restore is null || restore.IsReleased) return;
        try { restore.Call(result, result.productIdentifier); }
        catch (LuaException e) { GameDebug.LogError(e.Message); }
    }

    private IEnumerator SendReceiptToServer(StoreTransactionResult result, string orderId, bool delay)
    {
        if (delay) yield return new WaitForSeconds(ReceiptDelaySeconds);
        var fields = new List<KeyValuePair<string, string>>
        {
            new("receipt", result.receipt ?? ""),
            new("orderId", orderId),
            new("appId", GameSetting.APP_ID.ToString(CultureInfo.InvariantCulture)),
            new("deviceId", PlatformAPI.GetDeviceUID()),
        };
        if (Store.GetProductById(result.productIdentifier) is { } product)
        {
            fields.Add(new("local", product.countryCode));
            fields.Add(new("price", product.currencyCode + "_" + ServiceProviderManager.Number(product.price)));
        }
        var url = GameSetting.Channel == GameSetting.VoroChannel ? GameSetting.VOROSDK_SERVER + VoroReceiptPath : _payUrl;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "payUrl={0} receipt=({1} chars) orderId={2}",
            NetworkUrl.WithoutQuery(url), result.receipt?.Length ?? 0, orderId));
        if (!NetworkUrl.IsTrusted(url))
        {
            GameDebug.LogError("SendReceiptToServer refused: the receipt URL must be https");
            RaiseAppStorePurchaseFailed(UnreadableAnswerText);
            yield break;
        }
        var www = WWW.PostForm(url, fields);
        _uploads.Add(www);
        try
        {
            yield return www;
            GameDebug.Log("purchased product id = " + result.productIdentifier);
            OnReceiptAnswer(result, www.error, www.text);
        }
        finally
        {
            _uploads.Remove(www);
            www.Dispose();
        }
    }

    private void OnReceiptAnswer(StoreTransactionResult result, string? error, string text)
    {
        if (error is not null)
        {
            RaiseAppStorePurchaseFailed(error);
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            RaiseAppStorePurchaseFailed(null);
            return;
        }
        GameDebug.Log("SendReceiptToServer json: " + LogRedactor.Answer(text));
        var dto = JsonHelper.ToObject<ValidateJsonDto>(text);
        if (dto is null)
        {
            // Unreadable: the transaction stays for a later delivery.
            RaiseAppStorePurchaseFailed(UnreadableAnswerText);
            return;
        }
        GameDebug.Log("SendReceiptToServer dto.code: " + dto.code + " dto.msg:" + dto.msg);
        switch (dto.code)
        {
            case 0:
                FinishTransaction(result.transactionIdentifier);
                RaiseAppStorePurchaseSuccessed();
                break;
            case 2:
                GameDebug.Log("该订单不存在 SendReceiptToServer Result Identifier: " + result.transactionIdentifier);
                FinishTransaction(result.transactionIdentifier);
                // Paid, and the store will not deliver it again: the player must hear about it.
                RaiseAppStorePurchaseFailed(string.IsNullOrEmpty(dto.msg) ? OrderMissingText : dto.msg);
                break;
            case 8:
                FinishTransaction(result.transactionIdentifier);
                RaiseAppStorePurchaseFailed("statusCode=" + dto.msg);
                break;
            default:
                RaiseAppStorePurchaseFailed("statusCode=" + dto.msg);
                break;
        }
    }
}
