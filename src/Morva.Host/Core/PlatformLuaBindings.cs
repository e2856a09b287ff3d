/*
 * Fills a LuaState with the names that scripts use to reach the host, so the bulk of the code is
 * tables pairing a script-side name with a C# member. Register runs four helpers, and each chains
 * its entries onto one class registration. Typed entries name a method or a small lambda and leave
 * the arguments to the binder. Raw Function entries get the state itself, read their arguments
 * from position 1, push their results and return how many they pushed. Nothing is kept here
 * between calls; whatever a script changes lives in the bound classes.
 */
using Morva.Lua;

namespace Morva.Host.Core;

/// <summary>
/// The platform bridge as the scripts see it: <c>PlatformAPI</c>, and the phone's text-entry dialog
/// <c>VexilEditDialog</c> with its five callbacks and the constructors that turn a script function into
/// one of them. Main thread, before the scripts run.
/// </summary>
public static class PlatformLuaBindings
{
    /// <summary>
    /// Checks the state once for the four helpers, which use it without a check of their own. No
    /// exception is caught here, so a helper that throws keeps the ones after it from running, and
    /// their classes stay unknown to the scripts.
    /// </summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterPlatformAPI(lua);
        RegisterEditDialog(lua);
        RegisterWebViewHelper(lua);
        RegisterGameEventHandler(lua);
    }

    // The setters are called on GameEventHandler.Instance with one function or nil; the quit fan-out ignores its arguments.
    private static void RegisterGameEventHandler(LuaState lua) =>
        lua.RegisterClass<GameEventHandler>("GameEventHandler")
            .StaticProperty("Instance", static () => GameEventHandler.Instance)
            .Method<LuaFunction?>("SetClickCallback", static (h, f) => h.SetClickCallback(f))
            .Method<LuaFunction?>("SetApplicationPauseCallback", static (h, f) => h.SetApplicationPauseCallback(f))
            .Method<LuaFunction?>("SetApplicationFocusCallback", static (h, f) => h.SetApplicationFocusCallback(f))
            .Method<LuaFunction?>("SetApplicationQuitCallback", static (h, f) => h.SetApplicationQuitCallback(f))
            .Function("CallApplicationQuit", static s =>
            {
                // The conditional call does nothing while there is no handler instance, so a
                // script may ask for this early without raising an error.
                GameEventHandler.Instance?.CallApplicationQuit();
                // The number tells the binder how many results were pushed. Nothing was pushed
                // here, so it must be 0.
                return 0;
            });

    // One name, two forms told apart by the arguments: (widget, url) and (object, url, top, left, bottom, right).
    private static void RegisterWebViewHelper(LuaState lua) =>
        lua.RegisterStaticClass("UniWebViewExtHelper")
            .Function("CreateUniWebView", static s =>
            {
                // A missing or destroyed first argument gives none in either form, as the C# calls do.
                if ((s.Count == 2 || s.Count == 6) && s.IsString(2) && (s.IsNil(1) || (!s.IsString(1) && s.ToObject(1) is null or Morva.Engine.EngineObject { IsAlive: false })))
                    s.PushNil();
                else if (s.Count == 2 && s.ToObject(1) is Morva.Widgets.UIWidget widget && s.IsString(2))
                    s.PushObject(UniWebViewExtHelper.CreateUniWebView(widget, s.ToText(2)!));
                else if (s.Count == 6 && s.ToObject(1) is Morva.Engine.GameObject go && s.IsString(2) && s.IsNumber(3) && s.IsNumber(4) && s.IsNumber(5) && s.IsNumber(6))
                    s.PushObject(UniWebViewExtHelper.CreateUniWebView(go, s.ToText(2)!, (float)s.ToNumber(3), (float)s.ToNumber(4), (float)s.ToNumber(5), (float)s.ToNumber(6)));
                else
                    throw new LuaArgumentException("invalid arguments to method: UniWebViewExtHelper.CreateUniWebView");
                // Each branch that gets here has pushed exactly one value, nil or the created
                // view, hence 1; the last branch throws instead. The nil branch must stay first,
                // because a destroyed widget or object still matches its C# type and would
                // otherwise be handed on to the helper. For example, (nil, url) gives nil, and so
                // does a destroyed object with six arguments even if the last four are not
                // numbers, whereas three arguments, or text in first place, throw.
                return 1;
            });

    /// <summary>
    /// Two parts work together: the factories turn a script function into a typed delegate, and the
    /// callback properties of the class take such a delegate. A new callback therefore needs an
    /// entry in both.
    /// </summary>
    private static void RegisterEditDialog(LuaState lua)
    {
        // The factory receives the script function f and returns a closure over it, so f stays
        // referenced for as long as the dialog holds the delegate.
        lua.RegisterDelegate<VexilEditDialog.OnInputCoverDelegate>("VexilEditDialog_OnInputCoverDelegate", f => () => f.Call());
        lua.RegisterDelegate<VexilEditDialog.OnInputTextChangedDelegate>("VexilEditDialog_OnInputTextChangedDelegate", f => text => f.Call(text));
        // This has the same shape as the cover and finish callbacks, but C# treats them as
        // unrelated delegate types, so one registration cannot serve for another.
        lua.RegisterDelegate<VexilEditDialog.OnInputReturnDelegate>("VexilEditDialog_OnInputReturnDelegate", f => () => f.Call());
        lua.RegisterDelegate<VexilEditDialog.OnInputFinishDelegate>("VexilEditDialog_OnInputFinishDelegate", f => () => f.Call());
        // The one callback here whose answer is used: the function gets the text and its result is
        // passed back as the validated text. A null result becomes empty text, so a script
        // function must return its input to leave it unchanged.
        lua.RegisterDelegate<VexilEditDialog.OnInputValidateDelegate>("VexilEditDialog_OnInputValidateDelegate", f => text => f.Invoke<string, string>(text) ?? "");
        // The On... methods are bound next to the control calls, so a script can enter the dialog
        // by the same methods that report its events. currentState is cast to int, which gives
        // scripts a plain number to compare, and it has no setter. The callback properties can be
        // read and written; writing one replaces the delegate held instead of adding to it.
        lua.RegisterStaticClass("VexilEditDialog")
            // The class is static: there is nothing to construct, and the call gives nil.
            .Function("_CreateVexilEditDialog", static s => 0)
            .StaticMethod<Morva.Widgets.UIInput?, string, VexilEditTextStyle>("Show", VexilEditDialog.Show)
            .StaticMethod("Hide", VexilEditDialog.Hide)
            .StaticMethod<string>("SetText", VexilEditDialog.SetText)
            .StaticMethod<Morva.Widgets.UIInput?, bool>("IsProcessing", VexilEditDialog.IsProcessing)
            .StaticMethod("Release", VexilEditDialog.Release)
            .StaticMethod("Update", VexilEditDialog.Update)
            .StaticMethod("OnDialogShow", VexilEditDialog.OnDialogShow)
            .StaticMethod("OnDialogHide", VexilEditDialog.OnDialogHide)
            .StaticMethod<string?>("OnInputTextChanged", VexilEditDialog.OnInputTextChanged)
            .StaticMethod("OnInputReturn", VexilEditDialog.OnInputReturn)
            .StaticMethod<string, string>("InputValidate", VexilEditDialog.InputValidate)
            .StaticMethod<string?>("OnSoftInputHeight", VexilEditDialog.OnSoftInputHeight)
            .StaticProperty("currentState", static () => (int)VexilEditDialog.currentState)
            .StaticProperty("onInputCover", static () => VexilEditDialog.onInputCover, static v => VexilEditDialog.onInputCover = v)
            .StaticProperty("onInputTextChanged", static () => VexilEditDialog.onInputTextChanged, static v => VexilEditDialog.onInputTextChanged = v)
            .StaticProperty("onInputReturn", static () => VexilEditDialog.onInputReturn, static v => VexilEditDialog.onInputReturn = v)
            .StaticProperty("onInputFinish", static () => VexilEditDialog.onInputFinish, static v => VexilEditDialog.onInputFinish = v)
            .StaticProperty("onInputValidate", static () => VexilEditDialog.onInputValidate, static v => VexilEditDialog.onInputValidate = v);
    }

    /// <summary>
    /// Lua finds members by exact text, so the strings in this table are the contract with the
    /// scripts. A C# method may be renamed if its string stays, but respelling a string such as
    /// "IsBattleCharging" breaks the scripts that use it.
    /// </summary>
    private static void RegisterPlatformAPI(LuaState lua)
    {
        // StaticMethod entries are called on the class, while Method entries need a PlatformAPI
        // object, which arrives as p ahead of the text v. Properties run their getter at each
        // read, so scripts see current values. The NET_STATE values and the identifier key have no
        // setter; the three battery properties do, and a script's write goes straight to the C#
        // static.
        lua.RegisterClass<PlatformAPI>("PlatformAPI")
            .StaticMethod("Setup", PlatformAPI.Setup)
            .StaticMethod("Init", PlatformAPI.Init)
            .StaticMethod("Release", PlatformAPI.Release)
            .StaticMethod("RestartGame", PlatformAPI.RestartGame)
            .StaticMethod("GetBatteryLevel", PlatformAPI.GetBatteryLevel)
            .StaticMethod("IsBattleCharging", PlatformAPI.IsBattleCharging)
            .StaticMethod("RegisterPower", PlatformAPI.RegisterPower)
            .StaticMethod("UnregisterPower", PlatformAPI.UnregisterPower)
            .StaticMethod("getFreeMemory", PlatformAPI.getFreeMemory)
            .StaticMethod("getTotalMemory", PlatformAPI.getTotalMemory)
            .StaticMethod("getExternalStorageAvailable", PlatformAPI.getExternalStorageAvailable)
            .StaticMethod("getNetworkType", PlatformAPI.getNetworkType)
            .StaticMethod("getWifiSignal", PlatformAPI.getWifiSignal)
            .StaticMethod("getLocalMacAddress", PlatformAPI.getLocalMacAddress)
            .StaticMethod("getStorageInfos", PlatformAPI.getStorageInfos)
            .StaticMethod("GetAndroidInternalPersistencePath", PlatformAPI.GetAndroidInternalPersistencePath)
            .StaticMethod("GetBundleId", PlatformAPI.GetBundleId)
            .StaticMethod("GetDeviceUID", PlatformAPI.GetDeviceUID)
            .StaticMethod("GetDeviceId", PlatformAPI.GetDeviceId)
            .StaticMethod("GetIdfv", PlatformAPI.GetIdfv)
            .StaticMethod("GetDeviceName", PlatformAPI.GetDeviceName)
            .StaticMethod("getScreenBrightness", PlatformAPI.getScreenBrightness)
            .StaticMethod<int>("setBrightness", PlatformAPI.setBrightness)
            .StaticMethod<string>("SetClipBoardText", PlatformAPI.SetClipBoardText)
            .StaticMethod("GetClipBoardText", PlatformAPI.GetClipBoardText)
            .Method<string>("OnPower", static (p, v) => p.OnPower(v))
            .Method<string>("OnSdkCallback", static (p, v) => p.OnSdkCallback(v))
            .Method<string>("OnXGRegisterResult", static (p, v) => p.OnXGRegisterResult(v))
            .Method<string>("OnXGRegisterWithAccountResult", static (p, v) => p.OnXGRegisterWithAccountResult(v))
            .Method<string>("OnLocationResult", static (p, v) => p.OnLocationResult(v))
            .Method<string>("OnInputTextChanged", static (p, v) => p.OnInputTextChanged(v))
            .Method("OnInputReturn", static p => p.OnInputReturn())
            .Method("OnEditDialogShow", static p => p.OnEditDialogShow())
            .Method("OnEditDialogHide", static p => p.OnEditDialogHide())
            .Method<string>("OnSoftInputHeight", static (p, v) => p.OnSoftInputHeight(v))
            .StaticProperty("NET_STATE_NONE", static () => PlatformAPI.NET_STATE_NONE)
            .StaticProperty("NET_STATE_2G", static () => PlatformAPI.NET_STATE_2G)
            .StaticProperty("NET_STATE_3G", static () => PlatformAPI.NET_STATE_3G)
            .StaticProperty("NET_STATE_WIFI", static () => PlatformAPI.NET_STATE_WIFI)
            .StaticProperty("DEVICE_UNIQUE_IDENTIFIER_KEY", static () => PlatformAPI.DEVICE_UNIQUE_IDENTIFIER_KEY)
            .StaticProperty("BATTERY_STATUS_CHARGING", static () => PlatformAPI.BATTERY_STATUS_CHARGING, static v => PlatformAPI.BATTERY_STATUS_CHARGING = v)
            .StaticProperty("batteryLevelOfAndroid", static () => PlatformAPI.batteryLevelOfAndroid, static v => PlatformAPI.batteryLevelOfAndroid = v)
            .StaticProperty("batteryChargingOfAndroid", static () => PlatformAPI.batteryChargingOfAndroid, static v => PlatformAPI.batteryChargingOfAndroid = v);
    }
}
