using System.Text.Json;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The SDK events of the desktop channel SDK, for the scripts' SDK callback. Each is one JSON text
/// <c>{"type":…,"code":…,"data":…}</c> like the host's own events, with types of its own:
/// <list type="table">
/// <item><term>"desktopInit"</term><description>after "Init": code "0", data {}.</description></item>
/// <item><term>"desktopLogin"</term><description>the login window (after "Login" or "SwitchAccount"): code "0" with
/// data {"sessionId", "uid", "account"}, which the scripts pass to <c>CallbackLoginSuccess(false, sessionId)</c>;
/// code "1" when the player cancelled (<c>CallbackLoginCancel</c>).</description></item>
/// <item><term>"desktopLogout"</term><description>after "Logout": code "0", data {} (<c>CallbackLogout(true)</c>).</description></item>
/// <item><term>"desktopBind"</term><description>after "Bind": code "0", data {}; nothing to bind on the desktop.</description></item>
/// <item><term>"desktopExit"</term><description>the channel's exit dialog, only where channel.json gives "exitDialog":
/// code "0" to quit, "1" to stay (<c>CallbackExit(code == "0")</c>).</description></item>
/// <item><term>"desktopNoExiter"</term><description>after "DoExiter" on a channel without an exit dialog: code "0",
/// data {}. The host's own confirmation is already open, so the scripts need not answer.</description></item>
/// <item><term>"desktopPay"</term><description>the pay confirmation after "DoPay": code "0" paid, "1" cancelled,
/// "2" an unreadable pay text; data {"appOrderId"} (<c>CallbackPay(code == "0")</c>).</description></item>
/// <item><term>"desktopUserCenter", "desktopBBS"</term><description>after "EnterUserCenter" or "EnterSdkBBS":
/// code "0", data {}; the desktop has neither.</description></item>
/// </list>
/// "Logout" and "DoExiter" answer through these events only: their bridge calls always return false.
/// </summary>
public static class DesktopChannelEvents
{
    public const string Init = "desktopInit";
    public const string Login = "desktopLogin";
    public const string Logout = "desktopLogout";
    public const string Bind = "desktopBind";
    public const string Exit = "desktopExit";
    public const string NoExiter = "desktopNoExiter";
    public const string Pay = "desktopPay";
    public const string UserCenter = "desktopUserCenter";
    public const string BBS = "desktopBBS";

    public const string Success = "0", Cancelled = "1", Failed = "2";

    /// <summary>The event text; data is a JSON value written as it is.</summary>
    public static string Build(string type, string code, string data) =>
        "{\"type\":" + JsonSerializer.Serialize(type) + ",\"code\":" + JsonSerializer.Serialize(code) + ",\"data\":" + data + "}";

    /// <summary>A data object of text members, in the order given.</summary>
    public static string Data(params (string Key, string Value)[] members)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var (k, v) in members) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Sends one event to the scripts: delivered on the main thread in order.</summary>
    internal static void Post(string json) => NamedMessages.Post(AndroidSide.MessageTarget, "OnSdkCallback", json);
}
