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
        ArgumentNullException.ThrowIfNull(lua);
        RegisterDelegates(lua);
        RegisterSPSDK(lua);
        RegisterFacade(lua);
        RegisterPayManager(lua);
    }

    // A script function behind a host callback runs as a protected call: its error is logged with the
    // traceback and ends that call alone, never the host step that raised it.
    private static void RegisterDelegates(LuaState lua)
    {
        lua.RegisterDelegate<Action>(null, f => () => Guard(f, static fn => fn.Call()));
        lua.RegisterDelegate<Action<bool>>(null, f => ok => Guard(f, fn => fn.Call(ok)));
        lua.RegisterDelegate<Action<bool, string>>(null, f => (ok, text) => Guard(f, fn => fn.Call(ok, text)));
    }

    internal static void Guard(LuaFunction function, Action<LuaFunction> call)
    {
        if (function.IsReleased) return;
        try { call(function); }
        catch (LuaException e) { Core.GameDebug.LogError("channel callback failed: " + e.Message); }
    }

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

    private static void RegisterFacade(LuaState lua) =>
        lua.RegisterClass<SPSdkManager>("SPSdkManager")
            .StaticProperty("Instance", () => SPSdkManager.Instance)
            .Method("Logout", (SPSdkManager m, Action<bool>? cb) => m.Logout(cb))
            .Method("CallbackLogout", (SPSdkManager m, bool ok) => m.CallbackLogout(ok))
            .Method("DoExiter", (SPSdkManager m, Action<bool>? exit, Action? noExiter) => m.DoExiter(exit, noExiter))
            .Method("CallbackNoExiterProvide", (SPSdkManager m) => m.CallbackNoExiterProvide())
            .Method("CallbackExit", (SPSdkManager m, bool ok) => m.CallbackExit(ok))
            .Method("Exit", (SPSdkManager m) => m.Exit())
            .Property("OnLogoutNotify", m => m.OnLogoutNotify, (m, v) => m.OnLogoutNotify = v)
            .Property("OnLogoutCallback", m => m.OnLogoutCallback, (m, v) => m.OnLogoutCallback = v)
            .Property("OnExitCallback", m => m.OnExitCallback, (m, v) => m.OnExitCallback = v)
            .Property("OnNoExiterProvideCallback", m => m.OnNoExiterProvideCallback, (m, v) => m.OnNoExiterProvideCallback = v);
}
