using System.Text.Json;
using Morva.Engine;
using E = Morva.Android.DesktopChannelEvents;

namespace Morva.Android;

public sealed partial class VexilPlayerActivity
{
    public const string LoginTitle = "渠道登录", SwitchTitle = "切换账号", PayTitle = "支付确认", ExitTitle = "退出游戏";
    public const string DefaultAccount = "player";

    private void RegisterChannelSdk()
    {
        Sdk("Init", _ => Answer("Init", E.Build(E.Init, E.Success, "{}")));
        Sdk("Login", _ => OpenLogin("Login", LoginTitle));
        Sdk("SwitchAccount", _ => OpenLogin("SwitchAccount", SwitchTitle));
        Sdk("Bind", _ => Answer("Bind", E.Build(E.Bind, E.Success, "{}")));
        Sdk("Logout", _ => Answer("Logout", E.Build(E.Logout, E.Success, "{}")));
        Sdk("DoExiter", _ => DoExiter());
        Sdk("Exit", _ => { });
        Sdk("Regster", _ => { });
        Sdk("UpdateUserInfo", _ => { });
        Sdk("SubmitRoleData", _ => { });
        Sdk("GainGameCoin", _ => { });
        Sdk("ConsumeGameCoin", _ => { });
        Sdk("EnterUserCenter", _ => Answer("EnterUserCenter", E.Build(E.UserCenter, E.Success, "{}")));
        Sdk("EnterSdkBBS", _ => Answer("EnterSdkBBS", E.Build(E.BBS, E.Success, "{}")));
        Sdk("ShowFloatToolBar", _ => { });
        Sdk("HideFloatToolBar", _ => { });
        Sdk("DoPay", DoPay);
        SdkQuery("IsSupportLogout", "supportLogout");
        SdkQuery("IsSupportUserCenter", "supportUserCenter");
        SdkQuery("IsSupportBBS", "supportBBS");
        SdkQuery("IsSupportShowOrHideToolbar", "supportToolbar");
    }

    /// <summary>A method with no result: logged by name (never its arguments) and recorded.</summary>
    private void Sdk(string method, Action<string[]> body) => Static(method, args =>
    {
        var texts = new string[args.Length];
        for (int i = 0; i < args.Length; i++) texts[i] = Text(args, i);
        _calls.Add((method, texts));
        Debug.Log("VexilPlayerActivity " + method);
        body(texts);
    });

    private void SdkQuery(string method, string flag) => Static(method, _ =>
    {
        _calls.Add((method, []));
        return Flag(flag);
    });

    /// <summary>The configured canned answer of the method, else the given one.</summary>
    private static void Answer(string method, string json) => E.Post(Canned(method) ?? json);

    private static void OpenLogin(string method, string title)
    {
        if (Canned(method) is { } canned)
        {
            E.Post(canned);
            return;
        }
        var appName = Value("appName", "");
        var lines = new[] { "桌面渠道：" + Value("channelId", DefaultChannel) + (appName.Length > 0 ? "    " + appName : ""), "输入账号后按回车登录（空为 " + DefaultAccount + "），Esc 取消" };
        new DesktopSdkWindow(title, lines, "登录", "取消", (w, ok) =>
        {
            if (!ok)
            {
                E.Post(E.Build(E.Login, E.Cancelled, "{}"));
                return;
            }
            var account = w.FieldText.Trim();
            if (account.Length == 0) account = DefaultAccount;
            var uid = "desk_" + account;
            var sid = uid + "|" + Guid.NewGuid().ToString("N");
            E.Post(E.Build(E.Login, E.Success, E.Data(("sessionId", sid), ("uid", uid), ("account", account))));
        }, "账号：", "").Show();
    }

    private static void DoExiter()
    {
        if (Canned("DoExiter") is { } canned)
        {
            E.Post(canned);
            return;
        }
        if (!Flag("exitDialog"))
        {
            E.Post(E.Build(E.NoExiter, E.Success, "{}"));
            return;
        }
        var name = Value("appName", "");
        new DesktopSdkWindow(ExitTitle, ["确定要离开" + (name.Length > 0 ? name : "游戏") + "吗？"], "退出", "取消",
            (_, ok) => E.Post(E.Build(E.Exit, ok ? E.Success : E.Cancelled, "{}"))).Show();
    }

    private void DoPay(string[] args)
    {
        var json = args.Length > 0 ? args[0] : "";
        LastPayJson = json;
        if (Canned("DoPay") is { } canned)
        {
            E.Post(canned);
            return;
        }
        if (!TryReadPay(json, out var order, out var lines))
        {
            Debug.LogError("VexilPlayerActivity DoPay: the pay text is no JSON object");
            E.Post(E.Build(E.Pay, E.Failed, E.Data(("appOrderId", ""))));
            return;
        }
        new DesktopSdkWindow(PayTitle, lines, "支付", "取消",
            (_, ok) => E.Post(E.Build(E.Pay, ok ? E.Success : E.Cancelled, E.Data(("appOrderId", order))))).Show();
    }

    /// <summary>What the confirmation shows of a pay text: product, count and price, and the order id.</summary>
    private static bool TryReadPay(string json, out string order, out string[] lines)
    {
        order = "";
        lines = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            string Field(string key) => doc.RootElement.TryGetProperty(key, out var v)
                ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
            order = Field("appOrderId");
            var count = Field("productCount");
            lines =
            [
                "商品：" + Field("productName") + (count.Length > 0 && count != "1" ? " ×" + count : ""),
                "金额：" + Field("productPrice") + " 元",
                "订单：" + order,
            ];
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
