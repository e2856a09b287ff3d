using Morva.Lua;

namespace Morva.Host.Core;

/// <summary>The platform bridge as the scripts see it: <c>PlatformAPI</c>. Main thread, before the scripts run.</summary>
public static class PlatformLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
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
