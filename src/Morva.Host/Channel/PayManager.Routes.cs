/*
 * Carries out a payment once its route is chosen: web pay, an App Store purchase or the channel
 * facade. Web and channel payments keep no state here and end in OnPayResult, which shows a tip
 * and clears the overlay. An App Store payment sets _purchasePending, parks the script function in
 * _luaCallback and waits for a store event, which DoQuillfengamePurchase turns into the function's
 * result. Whichever step ends an App Store payment must both clear the flag and release the
 * function.
 */
using System.Globalization;
using System.Text.Json;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Lua;

namespace Morva.Host.Channel;

public sealed partial class PayManager
{
    private const string AppStorePayWay = "appstore";
    private const string AliPayWay = "AliPayH5";
    private const string WechatPayWay = "wechatH5";

    /// <summary>
    /// Read from the settings on each use; the invariant culture keeps the text the same under any
    /// device locale.
    /// </summary>
    private static string AppId => GameSetting.APP_ID.ToString(CultureInfo.InvariantCulture);

    // Route A: 0 is the screen closed, 1 Alipay, anything else WeChat.
    private void OnPayMethodChosen(int code, Order order)
    {
        // Closing the screen sends nothing, and no script function is left to answer:
        // ChargeByOrderJsonDto released it before opening the screen.
        if (code == 0) return;
        if (code == 1)
        {
            var url = ServiceProviderManager.GetVoroH5OrderUrl(AliPayWay, AppId, order.Sid, order.OrderId, order.ServerId, order.PlayerId,
                order.CallbackUrl, order.CustomInfo, order.PayAmount);
            GameDebug.Log("GetVoroH5OrderUrl " + ServiceProviderManager.LoggedUrl(url));
            SPSdkManager.Instance.DoIosWechatAliPay(AliPayWay, url, OnPayResult);
            return;
        }
        ServiceProviderManager.RequestVoroOrderId(WechatPayWay, AppId, order.Sid, order.OrderId, order.ServerId, order.PlayerId,
            order.CallbackUrl, order.CustomInfo, order.PayAmount, (string? text) =>
            {
                // No text gives a null reply, which fails the test below and reaches OrderFailed,
                // where OrderFailedTip stands in for the message.
                var reply = text is null ? null : JsonHelper.ToObject<VoroOrderJsonDto>(text);
                if (reply is { code: 0, item: not null })
                {
                    // The whole reply text goes on, not just the order id; it cannot be null here,
                    // since a null text gives a null reply.
                    SPSdkManager.Instance.DoIosWechatAliPay(WechatPayWay, text!, OnPayResult);
                    return;
                }
                OrderFailed(reply);
            });
    }

    // Route B: the account server's order, then the store purchase under that order id.
    private void ChargeThroughAppStore(Order order, LuaFunction? cb)
    {
        if (RefusedWhilePending(cb)) return;
        // Set before the request goes out, so a second charge is refused while the order is still
        // awaited, and after the check above, which would otherwise refuse this very charge.
        _purchasePending = true;
        ServiceProviderManager.RequestVoroOrderId(AppStorePayWay, AppId, order.Sid, order.OrderId, order.ServerId, order.PlayerId,
            order.CallbackUrl, order.CustomInfo, order.PayAmount, (VoroOrderJsonDto? reply) =>
            {
                if (reply is { code: 0, item: not null })
                {
                    // The flag stays set and the function passes to StartPurchase; both are
                    // settled when the store reports.
                    StartPurchase(order.ProductId, order.Quantity, reply.item.orderId ?? "", cb);
                    return;
                }
                // No purchase began, so no store event will come to clear the flag. The function
                // is released uncalled, and the player gets the tip instead.
                _purchasePending = false;
                cb?.Dispose();
                OrderFailed(reply);
            });
    }

    // A missing or unreadable reply has no message of its own: the player still hears why nothing happened.
    private static void OrderFailed(VoroOrderJsonDto? reply)
    {
        var msg = string.IsNullOrEmpty(reply?.msg) ? OrderFailedTip : reply.msg;
        GameDebug.Log("error:" + msg);
        ScriptTip.Show(msg);
        RequestLoadingTip.Reset();
    }

    /// <summary>Buys the product for the account server's order; <paramref name="cb"/> gets (success, text) once.</summary>
    public void ChargeByIOSInAppPurchase(string? productIdentifier, int quantity, string? orderId, LuaFunction? cb)
    {
        if (RefusedWhilePending(cb)) return;
        _purchasePending = true;
        StartPurchase(productIdentifier ?? "", quantity, orderId ?? "", cb);
    }

    // A second purchase would take the first one's result: it gets a failed result of its own instead.
    private bool RefusedWhilePending(LuaFunction? cb)
    {
        // On true the function has already been called and released, so the caller must return
        // without using it.
        if (!_purchasePending) return false;
        GameDebug.Log("PayManager: a purchase is still pending; the new one is refused");
        CallOnce(cb, false, PurchasePendingText);
        return true;
    }

    private void StartPurchase(string productIdentifier, int quantity, string orderId, LuaFunction? cb)
    {
        GameDebug.Log("ChargeByIOSInAppPurchase " + productIdentifier + " SupportInAppPurchase:" + SupportInAppPurchase());
        LuaReference.Replace(ref _luaCallback, cb);
        AppStoreInAppManager.Setup();
        var store = AppStoreInAppManager.Instance!;
        // Removing first keeps each handler attached once; a double subscription would report one
        // purchase twice.
        Unsubscribe(store);
        store.onAppStorePurchaseSuccessed += onQuillfengamePurchaseSuccessed;
        store.onAppStorePurchaseFailed += onQuillfengamePurchaseFailed;
        store.onAppStorePurchaseCancel += onQuillfengamePurchaseFailed;
        // Comes last, so that the function and handlers are in place even if the store answers
        // during the call.
        store.PurchaseProduct(productIdentifier, quantity, orderId);
    }

    private void Unsubscribe(AppStoreInAppManager store)
    {
        store.onAppStorePurchaseSuccessed -= onQuillfengamePurchaseSuccessed;
        store.onAppStorePurchaseFailed -= onQuillfengamePurchaseFailed;
        store.onAppStorePurchaseCancel -= onQuillfengamePurchaseFailed;
    }

    private void onQuillfengamePurchaseSuccessed() => DoQuillfengamePurchase(true, PaySuccessTip);

    private void onQuillfengamePurchaseFailed(string? error)
    {
        DoQuillfengamePurchase(false, error);
        GameDebug.Log("onQuillfengamePurchaseFailed " + error);
    }

    private void DoQuillfengamePurchase(bool success, string? msg)
    {
        GameDebug.Log("DoQuillfengamePurchase " + success + " " + msg);
        // Handlers come off before the script runs, so a later store event cannot reach this
        // finished purchase.
        if (AppStoreInAppManager.Instance is { } store) Unsubscribe(store);
        // Both fields are cleared before the call because the script may buy again from inside it:
        // that purchase then finds the flag false, and the function it stores is not wiped
        // afterwards.
        var cb = _luaCallback;
        _luaCallback = null;
        _purchasePending = false;
        CallOnce(cb, success, msg);
    }

    /// <summary>
    /// Takes ownership of the function: it is released even when already unusable or when the call
    /// throws. Only a script error is swallowed; other exceptions still reach the caller.
    /// </summary>
    private static void CallOnce(LuaFunction? cb, bool success, string? msg)
    {
        if (cb is null) return;
        try
        {
            if (!cb.IsReleased) cb.Call(success, msg);
        }
        catch (LuaException e)
        {
            GameDebug.LogError("PayManager pay callback failed: " + e.Message);
        }
        finally
        {
            cb.Dispose();
        }
    }

    /// <summary>Route D: the pay JSON to the channel facade, which answers through <see cref="OnPayResult"/>.</summary>
    internal void DoGamePay(string productId, int quantity, string sid, string orderId, string serverId, string playerId, string payAmount,
        string channelExtraJson)
    {
        string returnUrl, customInfo;
        using (var doc = JsonDocument.Parse(channelExtraJson))
        {
            var e = doc.RootElement;
            // A missing key or a non-string value such as 12 throws; ReadExtra has already turned
            // such a number into "12" for orders from ChargeByOrderJsonDto. A JSON null becomes
            // "".
            string Text(string key) => e.GetProperty(key).GetString() ?? "";
            returnUrl = Text("voroPayCallbackURL");
            // Must run inside the using block, since Text reads from the document while the custom
            // info is built.
            customInfo = CustomInfoJson(Text);
        }
        var json = PayJsonWriter.Object(
            ("appOrderId", orderId),
            ("productId", productId),
            ("productName", GameSetting.PayProductName),
            ("productDes", GameSetting.PayProductDesc),
            ("gainGold", "0"),
            ("productPrice", payAmount),
            ("productCount", quantity.ToString(CultureInfo.InvariantCulture)),
            ("serverId", serverId),
            ("extraJson", channelExtraJson),
            ("appId", AppId),
            ("sid", sid),
            ("playerId", playerId),
            ("balance", "0"),
            ("returnUrl", returnUrl),
            ("deliverUrl", ""),
            ("payCustomInfo", UrlEscaper.Escape(customInfo)));
        GameDebug.Log("DoGamePay " + LogRedactor.Answer(json));
        DoPay(json);
    }

    internal void DoPay(string json) => SPSdkManager.Instance.DoPay(json, OnPayResult);

    /// <summary>The result of routes A and D: the player hears of a success; the overlay goes either way.</summary>
    internal void OnPayResult(bool success)
    {
        if (success) ScriptTip.Show(PaySuccessTip);
        RequestLoadingTip.Reset();
    }
}
