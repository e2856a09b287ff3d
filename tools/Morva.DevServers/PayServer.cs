using System.Security.Cryptography;
using System.Text;

namespace Morva.DevServers;

/// <summary>
/// Pay stand-in on the root of <c>payServer</c>: the signed pay order (the sign is checked as the pay
/// server defines it), order items, the Tencent deduction, the scanned-order confirmation, and the
/// receipt host of the App Store route for channels other than the own one.
/// </summary>
public sealed class PayServer : JsonApiServer
{
    public const string OrderPath = "/gpayc/order/id.json";
    public const string ReceiptPath = "/v1/sdkc/integration/appstore/1048";

    private int _orders;

    private PayServer(int port) : base(port, false) { }

    public static PayServer Start(int port = 0) => new(port);

    protected override (int Status, string Body)? Route(HttpRequestInfo request) => request.Path switch
    {
        OrderPath => SignIsValid(request.Query)
            ? (200, $$$"""{"code":0,"msg":"","orderId":"pay-{{{Interlocked.Increment(ref _orders)}}}","extra":{"channel":"desktop"}}""")
            : (200, """{"code":1,"msg":"sign error"}"""),
        "/gpayc/order/items.json" =>
            (200, """{"items":[{"id":"gold.60","cent":600,"gold":60,"goldOfAddition":0,"gameShopItemId":1}]}"""),
        "/gpayc/pay/tencent.json" => (200, """{"ret":0,"msg":"","billno":"bill-1","balance":0}"""),
        "/gpayc/order/confirm.json" => (200, """{"code":0,"msg":""}"""),
        ReceiptPath when request.Method == "POST" => ReceiptAnswer(request.BodyText),
        _ => null,
    };

    /// <summary>
    /// The order sign: every pair but "sign" and "playerId", sorted by key, in plain text joined by "&amp;",
    /// then "&amp;" and the player id; MD5 in lower-case hex.
    /// </summary>
    public static bool SignIsValid(string query)
    {
        var pairs = Pairs(query);
        var sign = pairs.LastOrDefault(p => p.Key == "sign").Value;
        if (string.IsNullOrEmpty(sign)) return false;
        var player = pairs.FirstOrDefault(p => p.Key == "playerId").Value ?? "";
        var source = string.Join("&", pairs.Where(p => p.Key is not ("sign" or "playerId"))
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)) + "&" + player;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source))) == sign;
    }

    private static (int, string) ReceiptAnswer(string form)
    {
        var pairs = Pairs(form);
        bool complete = new[] { "receipt", "orderId" }.All(k => !string.IsNullOrEmpty(pairs.FirstOrDefault(p => p.Key == k).Value));
        return complete ? (200, """{"code":0,"msg":""}""") : (200, """{"code":5,"msg":"receipt or order missing"}""");
    }
}
