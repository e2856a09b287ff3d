/*
 * Builds the query URLs for account sign-on, QR login and pay requests and passes them to
 * RequestRecord, which answers with a typed object, or to RequestJson, which answers with text.
 * Text arguments go through Esc and numbers through Number before they join the URL. Nothing is
 * stored here: results reach the caller only through its callback, so keeping a session id or
 * login reply is the caller's job. The GM token request is the one with a gate in front of it.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Channel;

// The sign-on and pay server requests that the game does not call today; their formats are the
// servers' own. Every value is escaped.
public static partial class ServiceProviderManager
{
    /// <summary>
    /// Read from the settings on each use, so a changed server address applies from the next
    /// request on.
    /// </summary>
    private static string Sso => GameSetting.SSO_SERVER;
    private static string Pay => GameSetting.PAY_SERVER;

    /// <summary>
    /// Makes a new dictionary per call under the header name that RequestOrderId also uses; the
    /// value tells the server which QR step is meant.
    /// </summary>
    private static Dictionary<string, string> QrHeader(string value) => new() { [DesktopHeader] = value };

    /// <summary>
    /// Shares its path and request name with the overload below; the query alone tells them apart.
    /// For "d1", 2, 3, 4 it ends in deviceId=d1&amp;appId=2&amp;cpId=3&amp;version=4.
    /// </summary>
    public static void RequestSdkAccountLogin(string? deviceId, int appId, int cpId, int version, Action<AccountResponse?>? callback) =>
        RequestRecord(Sso + "/sdkc/account/login.json?deviceId=" + Esc(deviceId) + "&appId=" + Number(appId) + "&cpId=" + Number(cpId)
            + "&version=" + Number(version), "SdkAccountLogin", callback, true);

    public static void RequestSdkAccountLogin(string? name, string? password, int appId, int cpId, int version, Action<AccountResponse?>? callback) =>
        RequestRecord(Sso + "/sdkc/account/login.json?name=" + Esc(name) + "&password=" + Esc(password) + "&appId=" + Number(appId)
            + "&cpId=" + Number(cpId) + "&version=" + Number(version), "SdkAccountLogin", callback, true);

    public static void RequestVerifyCode(string? sid, string? code, Action<AccountResponse?>? callback) =>
        RequestRecord(Sso + "/sdkc/account/activate.json?sid=" + Esc(sid) + "&code=" + Esc(code), "RequestVerifyCode", callback, true);

    /// <summary>
    /// A GM token for a player: the password travels in the query of an endpoint whose path is its access
    /// code, so only developer runs (<c>--dev</c>) may ask; elsewhere the callback gets null at once.
    /// The token answer is never logged.
    /// </summary>
    public static void RequestTokenByGM(string? playerId, string? password, Action<string?>? callback)
    {
        // Checked before the URL is built, so outside developer runs the password enters no URL
        // and no request is made.
        if (!HostOptions.IsDev)
        {
            GameDebug.LogError("RequestTokenByGM is for developer runs only");
            Answer(callback, null);
            return;
        }
        var url = Sso + "/gsso/" + NetworkSettings.Current.SsoGmSegment + ".jsp?p=" + Esc(password) + "&playerId=" + Esc(playerId);
        // Removes line breaks anywhere in the answer, not just at its end: "ab\r\ncd\r\n" becomes
        // "abcd". A null answer stays null, so the callback must expect it.
        RequestJson(url, "RequestTokenByGM", text => Answer(callback, text?.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal)),
            true, true, logAnswer: false);
    }

    /// <summary>
    /// Device model and operating system are read from the running machine; the other values come
    /// from the caller.
    /// </summary>
    public static void RequestSsoAccountLogin(string? sid, string? accountId, string? channel, string? mutilPackageId, string? loginWay,
        int appId, int platform, string? deviceId, string? p, string? bundleId, string? version, string? packId,
        Action<LoginAccountDto?>? callback)
    {
        // GetRequestParms is given values that are already escaped, so a new text entry needs its
        // own Esc. A null or empty mutilPackageId falls back to p: with "" and "x7" the query
        // carries x7 as both subChannel and p.
        var parms = new List<KeyValuePair<string, string?>>
        {
            new("sid", Esc(sid)),
            new("aid", Esc(accountId)),
            new("channel", Esc(channel)),
            new("subChannel", Esc(string.IsNullOrEmpty(mutilPackageId) ? p : mutilPackageId)),
            new("packId", Esc(packId)),
            new("loginWay", Esc(loginWay)),
            new("appId", Number(appId)),
            new("platform", Number(platform)),
            new("deviceId", Esc(deviceId)),
            new("bundleId", Esc(bundleId)),
            new("version", Esc(version)),
            new("p", Esc(p)),
            new("deviceModel", Esc(SystemInfo.deviceModel)),
            new("os", Esc(SystemInfo.operatingSystem)),
        };
        // The label is passed by name because the optional headers come before it and keep their
        // default here.
        RequestRecord(Sso + "/gssoc/account/login.json?" + GetRequestParms(parms), "SsoAccountLogin", callback, true,
            answerLabel: "下载成功RequestSsoAccountLogin ");
    }

    public static void RequestOrderItems(string? channel, string? bundleId, Action<OrderItemsJsonDto?>? callback) =>
        RequestRecord(Pay + "/gpayc/order/items.json?channel=" + Esc(channel) + "&bundleId=" + Esc(bundleId), "RequestOrderItems", callback, false);

    /// <summary>
    /// Money is a whole number here, while RequestOrderId takes a float, so a fractional amount
    /// must be converted by the caller first.
    /// </summary>
    public static void RequestDeductions(string? openid, string? openkey, string? pf, string? pfkey, long playerId, int money,
        string? payWay, string? payItemId, Action<PayResponse?>? callback) =>
        RequestRecord(Pay + "/gpayc/pay/tencent.json?openid=" + Esc(openid) + "&openkey=" + Esc(openkey) + "&pf=" + Esc(pf)
            + "&pfkey=" + Esc(pfkey) + "&playerId=" + Number(playerId) + "&money=" + Number(money) + "&payWay=" + Esc(payWay)
            + "&payItemId=" + Esc(payItemId), "RequestDeductions", callback, false);

    public static void RequestQRCodeSid(Action<QrVerifyDto?>? callback) =>
        RequestRecord(Sso + "/gsso/qr/sid.jsp", "QRCodeSid", callback, true);

    /// <summary>
    /// Passes false where the other QR calls answering with QrVerifyDto pass true; RequestOrderId
    /// fills that position with needLock.
    /// </summary>
    public static void RequestQRCodeLoginState(string? sid, Action<QrVerifyDto?>? callback) =>
        RequestRecord(Sso + "/gsso/qr/verify.jsp?sid=" + Esc(sid), "QRCodeLogin", callback, false);

    public static void RequestChannelPackInfo(string? packid, Action<ChannelPackInfo?>? callback) =>
        RequestRecord(Sso + "/gssoc/app/channelPackInfo.json?packid=" + Esc(packid), "channelPackInfo", callback, false);

    /// <summary>
    /// Shares the request name "QRCodeLogin" with the state query and the confirmation, so that
    /// name alone does not identify the step; the path and header value do.
    /// </summary>
    public static void RequestQRCodeLogin(string? sid, string? token, Action<QrVerifyDto?>? callback) =>
        RequestRecord(Sso + "/gsso/qr/login.jsp?sid=" + Esc(sid) + "&token=" + Esc(token), "QRCodeLogin", callback, true, QrHeader("login"));

    public static void RequestQRCodeEnsureLogin(string? sid, string? extra, Action<QrVerifyDto?>? callback) =>
        RequestRecord(Sso + "/gsso/qr/confirm.jsp?sid=" + Esc(sid) + "&extra=" + Esc(extra), "QRCodeLogin", callback, true, QrHeader("confirm"),
            "RequestQRCodeEnsureLogin：");

    /// <summary>Tells the pay server that a scanned order was paid; its answer is not read.</summary>
    public static void RequestQRCodeScanPaySuccess(string? orderId) =>
        RequestJson(Pay + "/gpayc/order/confirm.json?orderId=" + Esc(orderId), "QRCodeLogin", null, false, true, QrHeader("pay"));
}
