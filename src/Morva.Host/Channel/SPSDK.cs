using Morva.Android;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Channel;

/// <summary>
/// The bridge to the app's channel activity: static calls by method name, and the one script
/// callback through which every SDK event reaches the scripts as one JSON text. The guarded calls
/// (the getters, <see cref="Setup"/>) answer defaults off Android and on a failure; the direct calls
/// let a failure of the activity reach the caller (a script error when the scripts called), and
/// answer the type's default after a log line when there is no activity class. Main thread.
/// </summary>
public sealed class SPSDK
{
    public const string SDK_JAVA_CLASS = AndroidSide.PlayerActivityClass;
    public const string MissingClassLog = "Cannot find javaClass with ";

    // The class, the callback of the run's Lua state and the area flag belong to one engine run.
    static SPSDK() => Morva.Engine.RunState.Join(static () =>
    {
        cls = null;
        _luaCallback = null;
        ChannelAreaFlag = null;
    });

    /// <summary>The cached activity class; null until a lookup succeeds.</summary>
    public static AndroidJavaClass? cls;

    private static LuaFunction? _luaCallback;

    /// <summary>The script function that receives SDK events; assigning releases the one held.</summary>
    public static LuaFunction? luaCallback
    {
        get => _luaCallback;
        set => SetLuaCallback(value);
    }

    /// <summary>Set at start from the project record, or by the scripts; null until then.</summary>
    public static string? ChannelAreaFlag { get; set; }

    /// <summary>The activity class, looked up again on every use until a lookup succeeds.</summary>
    public static AndroidJavaClass? Sdk_Class => cls ??= AndroidAPI.GetAndroidJavaClass(SDK_JAVA_CLASS);

    public static string GetAppName() => Text("GetAppName");

    public static string GetGameId() => Text("GetGameId");

    public static string GetChannelId() => Text("GetChannelId");

    public static string GetSubChannelId() => Text("GetSubChannelId");

    public static string GetMutilPackageId() => Text("GetMutilPackageId");

    /// <summary>Tells the activity that the host is ready ("AfterInit"); guarded, nothing off Android.</summary>
    public static void Setup() => AndroidAPI.CallStatic(Sdk_Class, "AfterInit");

    /// <summary>Tells the Android side that the engine side has started; nothing off Android.</summary>
    public static void VexilInitFinish() => AndroidAPI.CallStatic(Sdk_Class, "VexilInitFinish");

    /// <summary>Accepted and ignored on this platform.</summary>
    public static void SetShenhe(bool bshenhe) { }

    /// <summary>Accepted and ignored on this platform.</summary>
    public static void DoIosWechatAliPay(string? payWay, string? dataJson) { }

    /// <summary>Asks the device class for the storage permission.</summary>
    public static void GetVoicePermission() => AndroidAPI.CheckWriteExternalPermission();

    public static void Init() => Call("Init");

    public static void Login()
    {
        LogMgr.SendLog(4);
        Call("Login");
    }

    public static void SwitchAccount() => Call("SwitchAccount");

    public static void Bind() => Call("Bind");

    public static bool IsSupportLogout() => Ask("IsSupportLogout");

    /// <summary>Always false: the activity's method is called as a void method.</summary>
    public static bool Logout()
    {
        Call("Logout");
        return false;
    }

    /// <summary>Always false: the activity's method is called as a void method.</summary>
    public static bool DoExiter()
    {
        Call("DoExiter");
        return false;
    }

    public static void Exit() => Call("Exit");

    public static void Regster(string? account, string? uid) => Call("Regster", account, uid);

    public static void UpdateUserInfo(string? uid) => Call("UpdateUserInfo", uid);

    public static void SubmitRoleData(string? roleJson) => Call("SubmitRoleData", roleJson);

    public static void GainGameCoin(string? jsonStr) => Call("GainGameCoin", jsonStr);

    public static void ConsumeGameCoin(string? jsonStr) => Call("ConsumeGameCoin", jsonStr);

    public static bool IsSupportUserCenter() => Ask("IsSupportUserCenter");

    public static void EnterUserCenter() => Call("EnterUserCenter");

    public static bool IsSupportBBS() => Ask("IsSupportBBS");

    public static void EnterSdkBBS() => Call("EnterSdkBBS");

    public static bool IsSupportShowOrHideToolbar() => Ask("IsSupportShowOrHideToolbar");

    public static void ShowFloatToolBar() => Call("ShowFloatToolBar");

    public static void HideFloatToolBar() => Call("HideFloatToolBar");

    public static void DoPay(string? json) => Call("DoPay", json);

    /// <summary>Replaces the script callback, releasing the one held; null clears it.</summary>
    public static void SetLuaCallback(LuaFunction? function) => LuaReference.Replace(ref _luaCallback, function);

    /// <summary>
    /// Hands one event to the scripts; dropped when no callback is held. A script error is logged with
    /// its traceback and goes no further: the host step that sent the event carries on, and the event
    /// is not retried.
    /// </summary>
    public static void OnSdkCallback(string json)
    {
        var callback = _luaCallback;
        if (callback is null || callback.IsReleased) return;
        try { callback.Call(json); }
        catch (LuaException e) { GameDebug.LogError("SPSDK OnSdkCallback: the script callback failed: " + e.Message); }
    }

    /// <summary>An event the host builds itself: the head, the data text unchanged, the closing brace.</summary>
    public static string BuildEvent(string type, string data) => "{\"type\":\"" + type + "\",\"code\":\"0\",\"data\":" + data + "}";

    /// <summary>The "login" event; the session id goes in as a JSON string, so a quote or backslash in it stays inside.</summary>
    public static string BuildLoginEvent(string? sid) => BuildEvent("login", "{\"sessionId\":" + JsonString(sid ?? "") + ", \"uid\":\"\"}");

    /// <summary>The "login" event as logged: the session id value left out.</summary>
    public static string LoggedLoginEvent() => BuildEvent("login", "{\"sessionId\":\"\", \"uid\":\"\"}");

    private static string JsonString(string value) => System.Text.Json.JsonSerializer.Serialize(value, JsonStringOptions);

    private static readonly System.Text.Json.JsonSerializerOptions JsonStringOptions = new()
    {
        // A plain session id must give the very bytes the scripts always got: only what JSON requires is escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Text(string method) => AndroidAPI.CallStatic<string>(Sdk_Class, method) ?? "";

    private static AndroidJavaClass? Direct(string method)
    {
        var c = Sdk_Class;
        if (c is null) GameDebug.Log(MissingClassLog + method);
        return c;
    }

    private static void Call(string method, params object?[] args) => Direct(method)?.CallStatic(method, args);

    private static bool Ask(string method) => Direct(method)?.CallStatic<bool>(method) ?? false;
}
