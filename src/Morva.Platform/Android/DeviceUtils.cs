/*
 * Registers the device calls by Java method name in its constructor; JavaClass.CallStatic later
 * looks them up and wraps a handler's failure in AndroidJavaException. Most hardware readings ask
 * DeviceProfile.Current first and fall back to DesktopDevice, so an edited profile shows at the
 * next call. Brightness and the power flag live in this instance, while the edit dialog, clipboard
 * and battery listener are handed to other classes.
 */
using System.Globalization;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop device class: memory, storage, network, identity, brightness, clipboard, battery,
/// restart and the text-entry dialog, answering as the phone's class does. Values a tester needs to
/// set come from <see cref="DeviceProfile"/>; the device id is never written anywhere but its file.
/// </summary>
public sealed class DeviceUtils : JavaClass
{
    /// <summary>
    /// Only remembered and read back; nothing here applies it to a screen.
    /// </summary>
    private int _brightness = 128;
    private bool _autoBrightness = true;
    private bool _powerRegistered;

    public DeviceUtils() : base(AndroidSide.DeviceUtilsClass)
    {
        Static("RestartGame", _ => { Application.Restart(); });
        // A handler with an empty body binds to the Action overload of Static, so the caller
        // receives null.
        Static("GetPermisson", _ => { });
        Static("CheckWriteExternalPermission", _ => true);
        Static("showSettingsInstallNonMarketApps", _ => { });

        // Only an absent key falls through to the machine: a profile value of 0 is returned as 0.
        // The machine is not read when the profile answers.
        Static("getFreeMemory", _ => DeviceProfile.Current.freeMemoryKB ?? DesktopDevice.MemInfoKB("MemAvailable"));
        Static("getTotalMemory", _ => DeviceProfile.Current.totalMemoryKB ?? DesktopDevice.MemInfoKB("MemTotal"));
        Static("getExternalStorageAvailable", _ => DeviceProfile.Current.externalStorageKB ?? DesktopDevice.FreeStorageKB());
        Static("externalStorageAvailable", _ => true);
        Static("getStorageInfos", _ => StorageInfos());
        Static("GetInternalPersistencePath", _ => InternalPersistencePath);
        Static("GetExternalPersistencePath", _ => Application.persistentDataPath);

        Static("getNetworkType", _ => DeviceProfile.Current.networkType ?? DesktopDevice.NetworkType());
        Static("getWifiSignal", _ => DeviceProfile.Current.wifiSignal ?? 4);
        Static("getLocalMacAddress", _ => DeviceProfile.Current.macAddress ?? DesktopDevice.MacAddress());
        Static("RegisterGsmSignalStrength", _ => { });
        Static("UnregisterGsmSignalStrength", _ => { });

        Static("GetBundleId", _ => Application.identifier);
        Static("getUUID", _ => SystemInfo.deviceUniqueIdentifier);
        Static("GetDeviceId", _ => SystemInfo.deviceUniqueIdentifier);
        Static("getDeviceName", _ => SystemInfo.deviceName);

        Static("isAutoBrightness", _ => _autoBrightness);
        Static("stopAutoBrightness", _ => { _autoBrightness = false; });
        Static("startAutoBrightness", _ => { _autoBrightness = true; });
        Static("getScreenBrightness", _ => _brightness);
        // Clamped to 0..255, so 300 is stored as 255; a missing or non-numeric argument reads as
        // 0. The automatic flag is left as it was.
        Static("setBrightness", a => { _brightness = Math.Clamp(Int(a, 0), 0, 255); });

        Static("SetClipBoardText", a => { Clipboard.text = Text(a, 0); });
        Static("GetClipBoardText", _ => Clipboard.text ?? "");

        // The flag only reports the registration; starting and stopping the listener is the
        // runner's work, so both must change together.
        Static("RegisterPower", _ => { _powerRegistered = true; AndroidSideRunner.Ensure().StartPower(); });
        Static("UnregisterPower", _ => { _powerRegistered = false; AndroidSideRunner.StopPower(); });

        // A missing style, or one of another type, becomes null, which the dialog takes as no
        // length limit and no masking.
        Static("ShowEditDialog", a => DesktopEditDialog.Show(Text(a, 0), a.Length > 1 ? a[1] as AndroidJavaObject : null));
        Static("HideEditDialog", _ => DesktopEditDialog.Hide());
        Static("SetEditText", a => DesktopEditDialog.SetText(Text(a, 0)));
    }

    /// <summary>Whether the battery listener is on.</summary>
    public bool PowerRegistered => _powerRegistered;

    /// <summary>The app's internal files folder, below the data folder.</summary>
    public static string InternalPersistencePath => Path.Combine(Application.persistentDataPath, "internal");

    /// <summary>The battery as the OnPower message encodes it: status × 1000 + level, status 2 when charging.</summary>
    public static string PowerMessage()
    {
        // The machine is read first, then each profile key replaces its own half, so a tester can
        // set the level alone and keep the real charging state.
        var (level, charging) = DesktopDevice.Battery();
        var profile = DeviceProfile.Current;
        level = profile.batteryLevel ?? level;
        charging = profile.charging ?? charging;
        // Level 15 gives "2015" when charging and "3015" otherwise. The level is not clamped here,
        // and must stay within 0..999 for the leading digit to remain the status.
        return (charging ? 2000 + level : 3000 + level).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds JSON by hand, with doubled braces for literal ones, such as
    /// {"total":1000,"available":400} in kB. The profile can replace only the available figure; the
    /// total is the machine's.
    /// </summary>
    private static string StorageInfos() =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"total\":{DesktopDevice.TotalStorageKB()},\"available\":{DeviceProfile.Current.externalStorageKB ?? DesktopDevice.FreeStorageKB()}}}");
}
