using System.Globalization;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Lua;

namespace Morva.Host.Channel;

/// <summary>
/// The payment front the scripts buy through. <see cref="ChargeByOrderJsonDto"/> takes one of four routes:
/// A, web pay (iOS on the own channel with the pay switch and a new enough shell); B, the App Store (iOS on
/// the own channel otherwise): an order from the account server, the store purchase and the receipt
/// upload, answered through the order's Lua function; C, the desktop build: nothing is paid; D, every other
/// build: the pay JSON through the channel facade. One App Store purchase runs at a time. Main thread.
/// </summary>
public sealed partial class PayManager
{
    public const string PaySuccessTip = "支付完成，如充值成功请等待到账";
    public const string OrderFailedTip = "请求超时";
    public const string PurchasePendingText = "上一笔支付尚未完成";

    /// <summary>The keys the scripts' extra JSON must hold, each with a value.</summary>
    public static readonly IReadOnlyList<string> ExtraKeys =
        ["voroPayCallbackURL", "account", "customTitle", "ad_app_id", "active_id", "system_id", "role_name"];

    /// <summary>The pay switch of the web-pay route; copied from the settings by <see cref="SetupForVoro"/>.</summary>
    public static bool openSwitchPay;

    /// <summary>Whether the shell can run the web-pay route; set by <see cref="SetupForVoro"/>.</summary>
    public static bool isSupportThirdPay;

    /// <summary>The pay-method screen's last choice: true for Alipay, false for WeChat.</summary>
    public static bool thirdPayIsAli;

    // The current App Store purchase's function; released after its one result.
    private LuaFunction? _luaCallback;
    // From a route-B order request to the purchase's result: a second purchase is refused meanwhile.
    private bool _purchasePending;

    // A new engine run starts without the front of the last one and with the switches off.
    static PayManager() => RunState.Join(static () =>
    {
        Instance = null;
        openSwitchPay = isSupportThirdPay = thirdPayIsAli = false;
    });

    /// <summary>A new, separate front; the scripts use <see cref="Instance"/>.</summary>
    public PayManager() { }

    public static PayManager? Instance { get; private set; }

    /// <summary>App Store product id to the integer given with it in the product text; read by the scripts.</summary>
    public Dictionary<string, int> productIdDic { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Creates the one payment front; a second call keeps the first.</summary>
    public static void CreateInstance() => Instance ??= new PayManager();

    /// <summary>
    /// Reads "id,number;id,number…" into <see cref="productIdDic"/> and registers the ids with the App Store
    /// (the first call only). An item without "," or with a number that is no integer throws, after the
    /// items before it went into the table, and then nothing is registered.
    /// </summary>
    public void Setup(string? payInfoStr)
    {
        GameDebug.Log("PayManager.Setup " + payInfoStr);
        AppStoreInAppManager.Setup();
        var ids = new List<string>();
        foreach (var item in (payInfoStr ?? "").Split(';'))
        {
            var fields = item.Split(',');
            if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new ArgumentException("PayManager.Setup: the product item \"" + item + "\" is not \"id,number\"", nameof(payInfoStr));
            productIdDic[fields[0]] = value;
            ids.Add(fields[0]);
        }
        AppStoreInAppManager.Instance?.Init(ids);
        GameDebug.Log("PayManager.Setup openSwitchPay:" + openSwitchPay + " isSupportThirdPay:" + isSupportThirdPay);
    }

    /// <summary>The switches of the web-pay route, on the own channel.</summary>
    public static void SetupForVoro()
    {
        isSupportThirdPay = FrameworkUpgradeHelper.IsSupported(FrameworkUpgradeHelper.IOS_WX_PAY);
        openSwitchPay = GameSetting.PAY_SWITCH;
        GameDebug.Log("PayManager SetupForVoro isSupportThirdPay:" + isSupportThirdPay + " openSwitchPay:" + openSwitchPay);
    }

    /// <summary>Route A: iOS on the own channel and sub-channel, with the pay switch and shell support on.</summary>
    public static bool IosUseWechatAliPay() => IsIosVoro() && openSwitchPay && isSupportThirdPay;

    /// <summary>Route B: iOS on the own channel and sub-channel, route A off.</summary>
    public static bool SupportInAppPurchase() => !IosUseWechatAliPay() && IsIosVoro();

    // The sub-channel must be "voro" exactly, though the channel test elsewhere also takes "0".
    private static bool IsIosVoro() => GameSetting.Platform == GameSetting.PlatformType.IOS
        && GameSetting.Channel == GameSetting.VoroChannel && GameSetting.SubChannel == GameSetting.VoroChannel;

    public static string GetGameSettingVoroSdkServer() => GameSetting.VOROSDK_SERVER;

    public void ResetCallbackURL(string? url)
    {
        if (AppStoreInAppManager.Instance is { } store) store.ResetCallbackURL(url);
        else GameDebug.LogError("PayManager.ResetCallbackURL before Setup");
    }

    public void RestoreCompletedTransactions(LuaFunction? restore)
    {
        if (AppStoreInAppManager.Instance is { } store)
        {
            store.RestoreCompletedTransactions(restore);
            return;
        }
        GameDebug.LogError("PayManager.RestoreCompletedTransactions before Setup");
        restore?.Dispose();
    }

    public void StartCoroutineSendReceiptToServer(Morva.Devices.StoreTransactionResult result, string? orderId, bool delay)
    {
        if (AppStoreInAppManager.Instance is { } store) store.StartCoroutineSendReceiptToServer(result, orderId ?? "", delay);
        else GameDebug.LogError("PayManager.StartCoroutineSendReceiptToServer before Setup");
    }

    /// <summary>
    /// Starts a payment of the game's order. An empty order id only resets the request overlay. Extra
    /// JSON that is no object or lacks one of <see cref="ExtraKeys"/> throws before anything is sent.
    /// <paramref name="cb"/> gets (success, text) of an App Store purchase; the other routes answer
    /// through "main.tip" and the SDK events, and release it.
    /// </summary>
    public void ChargeByOrderJsonDto(string? productId, int quantity, string? sid, string? orderId, string? serverId, string? playerId,
        string? payAmount, string? extraString, LuaFunction? cb)
    {
        GameDebug.Log("ChargeByOrderJsonDto orderId:" + orderId + " extra:" + extraString);
        if (string.IsNullOrEmpty(orderId))
        {
            cb?.Dispose();
            RequestLoadingTip.Reset();
            return;
        }
        Dictionary<string, string> extra;
        try
        {
            extra = ReadExtra(extraString);
        }
        catch
        {
            cb?.Dispose();
            throw;
        }
        var customInfo = CustomInfoJson(key => extra[key]);
        var campaign = CampaignText();
        var order = new Order(productId ?? "", quantity, sid ?? "", orderId, serverId ?? "", playerId ?? "", payAmount ?? "",
            extra["voroPayCallbackURL"], customInfo);
        var route = ChooseRoute();
        if (route == PayRoute.AppStore)
        {
            ChargeThroughAppStore(order, cb);
            return;
        }
        cb?.Dispose();
        switch (route)
        {
            case PayRoute.WebPay:
                SdkLoginMessage.Instance.OpenPayView(code => OnPayMethodChosen(code, order));
                break;
            case PayRoute.Desktop:
                GameDebug.Log("ChargeByOrderJsonDto: nothing is paid from the desktop build");
                break;
            default:
                DoGamePay(order.ProductId, quantity, order.Sid, orderId, order.ServerId, order.PlayerId, order.PayAmount,
                    ChannelExtraJson(extra, campaign));
                break;
        }
    }

    /// <summary>The four ways a payment can go.</summary>
    public enum PayRoute { WebPay, AppStore, Desktop, Channel }

    /// <summary>The route of a payment now, in the order the routes are tried.</summary>
    public static PayRoute ChooseRoute()
    {
        if (IosUseWechatAliPay()) return PayRoute.WebPay;
        if (SupportInAppPurchase()) return PayRoute.AppStore;
        return GameSetting.IsOriginWinPlatform ? PayRoute.Desktop : PayRoute.Channel;
    }


    /// <summary>The game's order as the routes pass it on.</summary>
    private sealed record Order(string ProductId, int Quantity, string Sid, string OrderId, string ServerId, string PlayerId,
        string PayAmount, string CallbackUrl, string CustomInfo);

    private static Dictionary<string, string> ReadExtra(string? extraString)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(extraString ?? "");
        }
        catch (JsonException e)
        {
            throw new ArgumentException("ChargeByOrderJsonDto: the extra JSON cannot be read: " + e.Message, nameof(extraString));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException("ChargeByOrderJsonDto: the extra JSON is no object", nameof(extraString));
            var extra = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in ExtraKeys)
            {
                if (!doc.RootElement.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
                    throw new ArgumentException("ChargeByOrderJsonDto: the extra JSON has no value for \"" + key + "\"", nameof(extraString));
                extra[key] = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
            }
            return extra;
        }
    }

    /// <summary>The sub-channel (or "_default_"), then "_" and the area flag when one is set.</summary>
    internal static string CampaignText()
    {
        var sub = SPSDK.GetSubChannelId();
        var campaign = string.IsNullOrEmpty(sub) ? "_default_" : sub;
        var flag = SPSDK.ChannelAreaFlag;
        return string.IsNullOrEmpty(flag) ? campaign : campaign + "_" + flag;
    }

    /// <summary>The order's custom info of the five values <paramref name="value"/> gives by key.</summary>
    private static string CustomInfoJson(Func<string, string> value) => PayJsonWriter.Object(
        ("account", value("account")),
        ("ad_app_id", value("ad_app_id")),
        ("active_id", value("active_id")),
        ("system_id", value("system_id")),
        ("role_name", value("role_name")));

    private static string ChannelExtraJson(IReadOnlyDictionary<string, string> extra, string campaign) => PayJsonWriter.Object(
        ("voroPayCallbackURL", extra["voroPayCallbackURL"]),
        ("account", extra["account"]),
        ("zusdkOrderId", ""),
        ("gameOrderExtend", ""),
        ("gameOrderDesc", ""),
        ("productExtend", ""),
        ("paymentTile", extra["customTitle"]),
        ("sdk", GameSetting.VORO_SDK_CODE_PAY),
        ("appKey", null),
        ("campaignid", campaign),
        ("useVoroReyun", true),
        ("ad_app_id", extra["ad_app_id"]),
        ("active_id", extra["active_id"]),
        ("system_id", extra["system_id"]),
        ("role_name", extra["role_name"]));
}
