/*
 * Builds the tables through which Lua scripts call the host's channel classes, and the wrappers
 * through which the host calls script functions back. Register is the entry point and runs the
 * delegate conversions, then the three class registrations. A script call lands in a small lambda
 * that forwards to a static member or to the receiver it was given. In the other direction, a
 * script function converted to a host delegate runs inside Guard. The class keeps no state of its
 * own: what is registered belongs to the Lua state, and the values behind the properties belong to
 * the registered classes.
 */
using Morva.Lua;

namespace Morva.Host.Channel;

/// <summary>
/// The channel classes as the scripts see them: the bridge <c>SPSDK</c> (static members), the facade
/// <c>SPSdkManager</c> (through <c>SPSdkManager.Instance</c>) and the payment front <c>PayManager</c>.
/// The script host registers them once per state, before the scripts run. Main thread.
/// </summary>
public static partial class ChannelLuaBindings
{
    public static void Register(LuaState lua)
    {
        // Fails before anything is registered, so a null state cannot leave a half-finished set.
        ArgumentNullException.ThrowIfNull(lua);
        // Supplies the conversions for the three delegate shapes that the facade's callback
        // parameters, events and callback properties use. A member with a new delegate shape needs
        // its own conversion there.
        RegisterDelegates(lua);
        RegisterSPSDK(lua);
        RegisterFacade(lua);
        // The payment class takes its callbacks as LuaFunction, not as host delegates, so its
        // calls do not pass through the wrappers made in RegisterDelegates.
        RegisterPayManager(lua);
    }

    // A script function behind a host callback runs as a protected call: its error is logged with the
    // traceback and ends that call alone, never the host step that raised it.
    private static void RegisterDelegates(LuaState lua)
    {
        // Each conversion returns a new closure over the script function f. Two closures made from
        // the same function are not equal as delegates, which matters wherever a handler is later
        // removed with -=.
        lua.RegisterDelegate<Action>(null, f => () => Guard(f, static fn => fn.Call()));
        // The outer lambda receives the host's flag and the inner one hands it to the script
        // function as its only argument. The inner lambda captures ok, so unlike the one above it
        // cannot be static.
        lua.RegisterDelegate<Action<bool>>(null, f => ok => Guard(f, fn => fn.Call(ok)));
        // The script function receives the flag first and the text second, in the order the host
        // raised them. This is the shape of OnInitCallback and OnLoginSuccess.
        lua.RegisterDelegate<Action<bool, string>>(null, f => (ok, text) => Guard(f, fn => fn.Call(ok, text)));
    }

    /// <summary>
    /// Runs one call into a script function on behalf of a host delegate. The caller passes the
    /// call as a lambda, so one guard serves every argument list. It returns nothing, so the host
    /// step cannot tell whether the script ran, was skipped or failed.
    /// </summary>
    internal static void Guard(LuaFunction function, Action<LuaFunction> call)
    {
        // The host may still hold the delegate after the script function behind it has been
        // released, for example in an event nobody unsubscribed from. Such a call is dropped
        // without a log line.
        if (function.IsReleased) return;
        // Only LuaException is caught. With several handlers on one event, a script error in the
        // first therefore still lets the next ones run, while any other exception passes on to the
        // code that raised the event.
        try { call(function); }
        catch (LuaException e) { Core.GameDebug.LogError("channel callback failed: " + e.Message); }
    }

    /// <summary>
    /// Parameterless members are passed as method groups; those with arguments use lambdas whose
    /// declared types tell the binding what to read. OnSdkCallback turns a null text into an empty
    /// one before the bridge sees it. It is the same entry LoginController uses to send the "login"
    /// event, so a script calling it follows the path of a host event. The script callback can be
    /// set through SetLuaCallback or by assigning luaCallback.
    /// </summary>
    private static void RegisterSPSDK(LuaState lua) =>
        lua.RegisterClass<SPSDK>("SPSDK")
            .Constructor(() => new SPSDK())
            .StaticMethod("Setup", SPSDK.Setup)
            .StaticMethod("SetShenhe", (bool on) => SPSDK.SetShenhe(on))
            .StaticMethod("Init", SPSDK.Init)
            .StaticMethod("Login", SPSDK.Login)
            .StaticMethod("GetVoicePermission", SPSDK.GetVoicePermission)
            .StaticMethod("SwitchAccount", SPSDK.SwitchAccount)
            .StaticMethod("Bind", SPSDK.Bind)
            .StaticMethod("IsSupportLogout", SPSDK.IsSupportLogout)
            .StaticMethod("Logout", SPSDK.Logout)
            .StaticMethod("DoExiter", SPSDK.DoExiter)
            .StaticMethod("Exit", SPSDK.Exit)
            .StaticMethod("Regster", (string? account, string? uid) => SPSDK.Regster(account, uid))
            .StaticMethod("UpdateUserInfo", (string? uid) => SPSDK.UpdateUserInfo(uid))
            .StaticMethod("SubmitRoleData", (string? json) => SPSDK.SubmitRoleData(json))
            .StaticMethod("GainGameCoin", (string? json) => SPSDK.GainGameCoin(json))
            .StaticMethod("ConsumeGameCoin", (string? json) => SPSDK.ConsumeGameCoin(json))
            .StaticMethod("GetChannelId", SPSDK.GetChannelId)
            .StaticMethod("GetSubChannelId", SPSDK.GetSubChannelId)
            .StaticMethod("GetMutilPackageId", SPSDK.GetMutilPackageId)
            .StaticMethod("GetGameId", SPSDK.GetGameId)
            .StaticMethod("GetAppName", SPSDK.GetAppName)
            .StaticMethod("IsSupportUserCenter", SPSDK.IsSupportUserCenter)
            .StaticMethod("EnterUserCenter", SPSDK.EnterUserCenter)
            .StaticMethod("IsSupportBBS", SPSDK.IsSupportBBS)
            .StaticMethod("EnterSdkBBS", SPSDK.EnterSdkBBS)
            .StaticMethod("IsSupportShowOrHideToolbar", SPSDK.IsSupportShowOrHideToolbar)
            .StaticMethod("ShowFloatToolBar", SPSDK.ShowFloatToolBar)
            .StaticMethod("HideFloatToolBar", SPSDK.HideFloatToolBar)
            .StaticMethod("DoPay", (string? json) => SPSDK.DoPay(json))
            .StaticMethod("SetLuaCallback", (LuaFunction? fn) => SPSDK.SetLuaCallback(fn))
            .StaticMethod("OnSdkCallback", (string? json) => SPSDK.OnSdkCallback(json ?? ""))
            .StaticMethod("DoIosWechatAliPay", (string? payWay, string? data) => SPSDK.DoIosWechatAliPay(payWay, data))
            .StaticProperty("luaCallback", () => SPSDK.luaCallback, fn => SPSDK.luaCallback = fn)
            .StaticProperty("ChannelAreaFlag", () => SPSDK.ChannelAreaFlag, flag => SPSDK.ChannelAreaFlag = flag);

    /// <summary>
    /// Registers the facade's instance members, so each lambda takes the receiver first.
    /// IsVoroChannel is static in the host but takes an unused receiver here, which lets scripts
    /// call it like its neighbours. DoExiter is registered twice, without arguments and with two
    /// callbacks, so the two entries must keep different argument lists. The callback parameters
    /// typed as Action or Action&lt;bool&gt; rely on the conversions from RegisterDelegates.
    /// </summary>
    private static void RegisterFacade(LuaState lua)
    {
        // Events and callback properties differ in effect. An event adds to or removes from a list
        // shared with host handlers such as LoginController's, and a removal works only with a
        // delegate equal to the one added. Assigning a property such as OnPayCallback replaces
        // whatever was there. WaitingLoginResult is writable from scripts, and LoginController
        // reads it to decide whether a login still counts as waiting. The coin reports declare 7
        // slots: the receiver and six texts.
        var facade = lua.RegisterClass<SPSdkManager>("SPSdkManager")
            .StaticProperty("Instance", () => SPSdkManager.Instance)
            .Method("IsVoroChannel", (SPSdkManager m) => SPSdkManager.IsVoroChannel())
            .Method("CallbackInit", (SPSdkManager m, bool ok, string? param) => m.CallbackInit(ok, param))
            .Method("CallbackLoginSuccess", (SPSdkManager m, bool isGuest, string? sid) => m.CallbackLoginSuccess(isGuest, sid))
            .Method("CallbackLoginFail", (SPSdkManager m) => m.CallbackLoginFail())
            .Method("CallbackLoginCancel", (SPSdkManager m) => m.CallbackLoginCancel())
            .Method("CallbackLogout", (SPSdkManager m, bool ok) => m.CallbackLogout(ok))
            .Method("CallbackNoExiterProvide", (SPSdkManager m) => m.CallbackNoExiterProvide())
            .Method("CallbackExit", (SPSdkManager m, bool ok) => m.CallbackExit(ok))
            .Method("CallbackPay", (SPSdkManager m, bool ok) => m.CallbackPay(ok))
            .Method("Setup", (SPSdkManager m, int layer) => m.Setup(layer))
            .Method("Init", (SPSdkManager m) => m.Init())
            .Method("Login", (SPSdkManager m) => m.Login())
            .Method("Bind", (SPSdkManager m) => m.Bind())
            .Method("IsSupportLogout", (SPSdkManager m) => m.IsSupportLogout())
            .Method("Logout", (SPSdkManager m, Action<bool>? cb) => m.Logout(cb))
            .Method("DoInit", (SPSdkManager m) => m.DoInit())
            .Method("DoLogin", (SPSdkManager m) => m.DoLogin())
            .Method("DoLogout", (SPSdkManager m) => m.DoLogout())
            .Method("DoExiter", (SPSdkManager m) => m.DoExiter())
            .Method("DoExiter", (SPSdkManager m, Action<bool>? exit, Action? noExiter) => m.DoExiter(exit, noExiter))
            .Method("DoExit", (SPSdkManager m) => m.DoExit())
            .Method("DoReLogin", (SPSdkManager m) => m.DoReLogin())
            .Method("TrackingioSetup", (SPSdkManager m) => m.TrackingioSetup())
            .Method("TrackingioRegister", (SPSdkManager m, string? uid) => m.TrackingioRegister(uid))
            .Method("TrackingioLogin", (SPSdkManager m, string? uid) => m.TrackingioLogin(uid))
            .Method("GetAdAppIdForIOS", (SPSdkManager m) => m.GetAdAppIdForIOS())
            .Method("GetAdActivityIdForIOS", (SPSdkManager m) => m.GetAdActivityIdForIOS())
            .Method("GetTrackingIOAppId", (SPSdkManager m) => m.GetTrackingIOAppId())
            .Method("SetVoroSdkUseNew", (SPSdkManager m, bool on) => m.SetVoroSdkUseNew(on))
            .Method("SetVoroSdkCode", (SPSdkManager m, string? code) => m.SetVoroSdkCode(code))
            .Method("SetVoroSdkCodePay", (SPSdkManager m, string? code) => m.SetVoroSdkCodePay(code))
            .Method("DoVoroLoginForIOS", (SPSdkManager m) => m.DoVoroLoginForIOS())
            .Method("DoVoroLoginForAndroid", (SPSdkManager m) => m.DoVoroLoginForAndroid())
            .Method("Exit", (SPSdkManager m) => m.Exit())
            .Method("Regster", (SPSdkManager m, string? account, string? uid) => m.Regster(account, uid))
            .Method("UpdateUserInfo", (SPSdkManager m, string? uid) => m.UpdateUserInfo(uid))
            .Method("SubmitRoleData", (SPSdkManager m, string? json) => m.SubmitRoleData(json))
            .RawMethod("GainGameCoin", 7, s => Coins(s, static (m, a) => m.GainGameCoin(a[0], a[1], a[2], a[3], a[4], a[5])))
            .RawMethod("ConsumeGameCoin", 7, s => Coins(s, static (m, a) => m.ConsumeGameCoin(a[0], a[1], a[2], a[3], a[4], a[5])))
            .Method("GetChannel", (SPSdkManager m) => m.GetChannel())
            .Method("GetSubChannel", (SPSdkManager m) => m.GetSubChannel())
            .Method("GetPackId", (SPSdkManager m) => m.GetPackId())
            .Method("GetMutilPackageId", (SPSdkManager m) => m.GetMutilPackageId())
            .Method("IsSupportUserCenter", (SPSdkManager m) => m.IsSupportUserCenter())
            .Method("EnterUserCenter", (SPSdkManager m) => m.EnterUserCenter())
            .Method("IsSupportBBS", (SPSdkManager m) => m.IsSupportBBS())
            .Method("EnterSdkBBS", (SPSdkManager m) => m.EnterSdkBBS())
            .Method("IsTalvenorChannel", (SPSdkManager m) => m.IsTalvenorChannel())
            .Method("IsShowMainUIBBSBtn", (SPSdkManager m) => m.IsShowMainUIBBSBtn())
            .Method("IsSupportShowOrHideToolbar", (SPSdkManager m) => m.IsSupportShowOrHideToolbar())
            .Method("ShowFloatToolBar", (SPSdkManager m) => m.ShowFloatToolBar())
            .Method("HideFloatToolBar", (SPSdkManager m) => m.HideFloatToolBar())
            .Method("DoPay", (SPSdkManager m, string? json, Action<bool>? cb) => m.DoPay(json, cb))
            .Method("IsKickClearSid", (SPSdkManager m) => m.IsKickClearSid())
            .Method("DoIosWechatAliPay", (SPSdkManager m, string? way, string? data, Action<bool>? cb) => m.DoIosWechatAliPay(way, data, cb))
            .Method("CommitDoPay", (SPSdkManager m, string? json) => m.CommitDoPay(json))
            .Method("LoadSPChannelConfig", (SPSdkManager m, Action<bool>? cb) => m.LoadSPChannelConfig(cb))
            .Method("GetChannelBundleId", (SPSdkManager m, string? id) => m.GetChannelBundleId(id))
            .Method("ModifyTrackingIOHelperAppID", (SPSdkManager m, string? id) => m.ModifyTrackingIOHelperAppID(id))
            .Method("IsHideAgreementTitle", (SPSdkManager m) => m.IsHideAgreementTitle())
            .Method("IsUseVoroReyun", (SPSdkManager m) => m.IsUseVoroReyun())
            .Property("WaitingLoginResult", m => m.WaitingLoginResult, (m, v) => m.WaitingLoginResult = v)
            .Event<Action<bool, string>>("OnInitCallback", (m, f) => m.OnInitCallback += f, (m, f) => m.OnInitCallback -= f)
            .Event<Action<bool, string>>("OnLoginSuccess", (m, f) => m.OnLoginSuccess += f, (m, f) => m.OnLoginSuccess -= f)
            .Event<Action>("OnLoginFail", (m, f) => m.OnLoginFail += f, (m, f) => m.OnLoginFail -= f)
            .Event<Action>("OnLoginCancel", (m, f) => m.OnLoginCancel += f, (m, f) => m.OnLoginCancel -= f)
            .Event<Action>("OnReLogin", (m, f) => m.OnReLogin += f, (m, f) => m.OnReLogin -= f)
            .Event<Action<bool>>("OnLogoutNotify", (m, f) => m.OnLogoutNotify += f, (m, f) => m.OnLogoutNotify -= f)
            .Property("OnLogoutCallback", m => m.OnLogoutCallback, (m, v) => m.OnLogoutCallback = v)
            .Property("OnExitCallback", m => m.OnExitCallback, (m, v) => m.OnExitCallback = v)
            .Property("OnNoExiterProvideCallback", m => m.OnNoExiterProvideCallback, (m, v) => m.OnNoExiterProvideCallback = v)
            .Property("OnPayCallback", m => m.OnPayCallback, (m, v) => m.OnPayCallback = v);
        // The scripts may construct one, as they may any registered class; it routes like the shared one.
        facade.Constructor(() => SPSdkManager.Instance);
    }

    // The game-coin reports take six texts after the receiver.
    private static int Coins(LuaStack s, Action<SPSdkManager, string?[]> report)
    {
        // Raw methods get no typed receiver, so it is checked here. A null or foreign object
        // throws before any argument is read or any report is sent.
        var m = s.ToObject(1) as SPSdkManager ?? throw new LuaArgumentException("SPSdkManager expected as self");
        // The length must match the highest index the report lambdas use, a[5], and the 7 slots
        // declared at registration. A seventh text means changing all three and the loop bound.
        var texts = new string?[6];
        // Slot 1 holds the receiver, so i = 0 reads slot 2 and i = 5 reads slot 7. Text lets
        // scripts pass amounts as numbers: 100 arrives as "100". An entry may be null.
        for (int i = 0; i < 6; i++) texts[i] = Text(s, i + 2);
        // The array is new for each call, so a report that kept it would not see it overwritten by
        // the next one.
        report(m, texts);
        // Nothing was pushed for the script, so the result count is zero.
        return 0;
    }
}
