using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Channel;

public static partial class ServiceProviderManager
{
    public const string OrderIdName = "RequestOrderId";
    public const string DesktopHeader = "x-vantolix-qr";

    /// <summary>The own channel's order on the account server, read as <see cref="VoroOrderJsonDto"/>.</summary>
    public static void RequestVoroOrderId(string? payWay, string? appId, string? sid, string? appOrderId, string? serverId,
        string? playerId, string? deliverUrl, string? customInfo, string? payAmount, Action<VoroOrderJsonDto?>? callback)
    {
        var url = VoroOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, textForm: false);
        GameDebug.Log("RequestVoroOrderId url=" + LoggedUrl(url));
        RequestJson(url, VoroOrderName, text => Answer(callback, text is null ? null : JsonHelper.ToObject<VoroOrderJsonDto>(text)),
            false, true);
    }

    /// <summary>The same order, its answer handed on as text; with "wechatH5" the query also names the platform, app and bundle.</summary>
    public static void RequestVoroOrderId(string? payWay, string? appId, string? sid, string? appOrderId, string? serverId,
        string? playerId, string? deliverUrl, string? customInfo, string? payAmount, Action<string?>? callback)
    {
        var url = VoroOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, textForm: true);
        GameDebug.Log("RequestVoroOrderId url=" + LoggedUrl(url));
        RequestJson(url, VoroOrderName, callback, false, true);
    }

    /// <summary>The order URL of the web pay, which the pay page itself opens; nothing is requested.</summary>
    public static string GetVoroH5OrderUrl(string? payWay, string? appId, string? sid, string? appOrderId, string? serverId,
        string? playerId, string? deliverUrl, string? customInfo, string? payAmount) =>
        VoroOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, textForm: false);

    // The deliver URL is taken and never sent: the server knows its own callback.
    private static string VoroOrderUrl(string? payWay, string? appId, string? sid, string? appOrderId, string? serverId,
        string? playerId, string? customInfo, string? payAmount, bool textForm)
    {
        GameDebug.Log("customInfo=" + customInfo);
        var escapedInfo = Esc(customInfo);
        GameDebug.Log("customInfo esc=" + escapedInfo);
        var parms = new List<KeyValuePair<string, string?>>
        {
            new("payWay", Esc(payWay)),
            new("appId", Esc(appId)),
            new("sid", Esc(sid)),
            new("appOrderId", Esc(appOrderId)),
            new("serverId", Esc(serverId)),
            new("playerId", Esc(playerId)),
            new("deliverUrl", ""),
            new("customInfo", escapedInfo),
            new("payAmount", Esc(payAmount)),
        };
        if (GameSetting.VORO_SDK_USE_NEW) parms.Add(new("sdk", Esc(GameSetting.VORO_SDK_CODE_PAY)));
        bool voro = GameSetting.Channel == GameSetting.VoroChannel;
        if (voro && GameSetting.PlatformForVoro == GameSetting.PlatformTypeForVoro.IOS)
        {
            FrameworkUpgradeHelper.Call(() =>
            {
                parms.Add(new("campaignid", "_default_"));
                parms.Add(new("idfa", Esc(IosAPI.GetAdId())));
                parms.Add(new("idfv", Esc(IosAPI.GetIdfv())));
            }, FrameworkUpgradeHelper.REYUN_PAY_PARAMS_VERSION);
        }
        if (voro) parms.Add(new("appKey", Esc(NetworkSettings.Current.OrderAppKey)));
        if (textForm && payWay == "wechatH5")
        {
            var type = GameSetting.PlatformForVoro switch
            {
                GameSetting.PlatformTypeForVoro.IOS => "ios",
                GameSetting.PlatformTypeForVoro.Android => "android",
                _ => null,
            };
            if (type is not null) parms.Add(new("type", type));
            parms.Add(new("appName", Esc(GameSetting.GameName)));
            parms.Add(new("bundleId", Esc(GameSetting.BundleId)));
        }
        return GameSetting.VOROSDK_SERVER + "/sdkc/pay/orderid.json?" + GetRequestParms(parms);
    }

    /// <summary>
    /// The signed pay order. The sign is an MD5 over the values with no secret in it: a checksum the
    /// pay server defines, which anyone can compute, so the server must check the order on its side.
    /// </summary>
    public static void RequestOrderId(string? channel, string? playerId, string? payItemId, float money, string? payWay, string? p,
        int appTypeId, string? deviceId, int grade, string? payExt, int accountType, string? roleClass,
        Action<OrderJsonDto?>? callback, bool needLock)
    {
        var resolution = Screen.currentResolution;
        var values = new Dictionary<string, string?>
        {
            ["appTypeId"] = Number(appTypeId),
            ["channel"] = channel,
            ["deviceId"] = deviceId,
            ["grade"] = Number(grade),
            ["money"] = Number(money),
            ["p"] = p,
            ["payItemId"] = payItemId,
            ["payWay"] = payWay,
            ["playerId"] = playerId,
            ["productName"] = GameSetting.PayProductName,
            ["productDesc"] = GameSetting.PayProductDesc,
            ["imei"] = PlatformAPI.GetDeviceId(),
            ["mac"] = PlatformAPI.getLocalMacAddress(),
            ["platform"] = Number((int)GameSetting.OriginPlatform),
            ["accountType"] = Number(accountType),
            ["age"] = "", ["country"] = "", ["gender"] = "", ["language"] = "",
            ["operators"] = "", ["province"] = "", ["currencyType"] = "", ["roleRace"] = "",
            ["brand"] = SystemInfo.deviceModel,
            ["netType"] = Number((int)GetAnalyzingNetworkType()),
            ["osVersion"] = GetShortOperatingSystem(),
            ["resolution"] = string.Format(CultureInfo.InvariantCulture, "{0}*{1}", resolution.width, resolution.height),
            ["roleClass"] = roleClass,
        };
        if (!string.IsNullOrEmpty(payExt)) values["ext"] = payExt;
        var order = SignOrder(values);
        // The sign source holds the device ids and the login value in plain text: only its sign is logged.
        GameDebug.Log("md5Str=(" + order.SignSource.Length + " chars) sign=" + order.Sign);
        var url = GameSetting.PAY_SERVER + "/gpayc/order/id.json?" + order.Query;
        GameDebug.Log("getStr=" + LoggedUrl(url));
        var headers = GameSetting.IsOriginWinPlatform ? new Dictionary<string, string> { [DesktopHeader] = "pay" } : null;
        RequestRecord(url, OrderIdName, callback, needLock, headers, "RequestOrderId return = ");
    }

    /// <summary>A signed order: the escaped query with its sign, the plain sign source and the sign.</summary>
    public readonly record struct SignedOrder(string Query, string SignSource, string Sign);

    /// <summary>
    /// Sorts the keys ordinally; the query takes every value escaped, the sign source every pair but
    /// "playerId" in plain text and then "&amp;" and the plain player id.
    /// </summary>
    public static SignedOrder SignOrder(IReadOnlyDictionary<string, string?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var query = new StringBuilder();
        var source = new StringBuilder();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            var value = values[key];
            if (query.Length > 0) query.Append('&');
            query.Append(key).Append('=');
            if (value is not null) query.Append(Esc(value));
            if (key == "playerId") continue;
            if (source.Length > 0) source.Append('&');
            source.Append(key).Append('=').Append(value);
        }
        values.TryGetValue("playerId", out var player);
        source.Append('&').Append(player);
        var sign = MD5Hashing.HashString(source.ToString());
        query.Append("&sign=").Append(sign);
        return new SignedOrder(query.ToString(), source.ToString(), sign);
    }
}
