using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Channel;

namespace Morva.Host.Core;

/// <summary>
/// The device facade the scripts see, and the component on the persistent object "PlatformAPI" that
/// receives the Android side's messages. Every text result is "" rather than null. Main thread.
/// </summary>
public sealed partial class PlatformAPI : Behaviour
{
    public const string ObjectName = "PlatformAPI";

    public static int BATTERY_STATUS_CHARGING = 2;
    public static int batteryLevelOfAndroid = 100;
    public static bool batteryChargingOfAndroid;

    public const string NET_STATE_NONE = "NONE";
    public const string NET_STATE_2G = "2G";
    public const string NET_STATE_3G = "3G";
    public const string NET_STATE_WIFI = "WIFI";
    public const string DEVICE_UNIQUE_IDENTIFIER_KEY = "voro-deviceUniqueIdentifier";

    /// <summary>Makes sure "PlatformAPI" exists, kept across scene loads, with this component; then opens the Android classes.</summary>
    public static void Setup()
    {
        var go = GameObject.Find(ObjectName);
        if (go is null) GameObject.CreatePersistent<PlatformAPI>(ObjectName);
        else if (go.GetComponent<PlatformAPI>() is null) go.AddComponent<PlatformAPI>();
        AndroidAPI.Setup();
        // Input fields type through the phone's dialog, which only the Android side has.
        if (AndroidAPI.IsAndroid) Morva.Widgets.UIInput.textEntry = VexilTextEntry.Instance;
    }

    public static void Init() => AndroidAPI.RegisterPower();

    public static void Release() => AndroidAPI.UnregisterPower();

    public static void RegisterPower() => AndroidAPI.RegisterPower();

    public static void UnregisterPower() => AndroidAPI.UnregisterPower();

    public static void RestartGame() => AndroidAPI.RestartGame();

    public static int GetBatteryLevel() => batteryLevelOfAndroid;

    public static bool IsBattleCharging() => batteryChargingOfAndroid;

    public static long getFreeMemory() => AndroidAPI.getFreeMemory();

    public static long getTotalMemory() => AndroidAPI.getTotalMemory();

    public static long getExternalStorageAvailable() => AndroidAPI.getExternalStorageAvailable();

    /// <summary>Always "WIFI": the Android side is not asked.</summary>
    public static string getNetworkType() => NET_STATE_WIFI;

    public static int getWifiSignal() => AndroidAPI.getWifiSignal();

    public static string getLocalMacAddress() => AndroidAPI.getLocalMacAddress();

    public static string getStorageInfos()
    {
        GameDebug.Log("Vexil3D getStorageInfos calling.....");
        return AndroidAPI.getStorageInfos();
    }

    public static string GetAndroidInternalPersistencePath() => AndroidAPI.GetAndroidInternalPersistencePath();

    public static string GetBundleId() => Guarded(AndroidAPI.GetGetBundleId);

    public static string GetDeviceId() => Guarded(AndroidAPI.GetDeviceID);

    /// <summary>The device's unique id (the keychain's on iOS); "" when the call fails. Never printed in clear.</summary>
    public static string GetDeviceUID()
    {
        string id;
        if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            id = IosAPI.GetKeychainDarta(DEVICE_UNIQUE_IDENTIFIER_KEY);
            if (string.IsNullOrEmpty(id))
            {
                id = SystemInfo.deviceUniqueIdentifier ?? "";
                if (id.Length > 0) IosAPI.SaveKeychainData(DEVICE_UNIQUE_IDENTIFIER_KEY, id);
            }
        }
        else
        {
            id = Guarded(AndroidAPI.GetDeviceUID);
        }
        Debug.Log("Vexil3D getUUID = " + Masked(id));
        return id;
    }

    public static string GetIdfv() => "";

    public static string GetDeviceName() => AndroidAPI.GetDeviceName();

    public static int getScreenBrightness() => AndroidAPI.getScreenBrightness();

    public static void setBrightness(int brightness) => AndroidAPI.setBrightness(brightness);

    public static void SetClipBoardText(string text) => AndroidAPI.SetClipBoardText(text);

    public static string GetClipBoardText() => AndroidAPI.GetClipBoardText();

    /// <summary>An id reduced to its length, for log lines.</summary>
    internal static string Masked(string id) => id.Length == 0 ? "" : $"****({id.Length.ToString(CultureInfo.InvariantCulture)})";

    private static string Guarded(Func<string> call)
    {
        try { return call() ?? ""; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return "";
        }
    }

    // ---- messages of the Android side ----

    /// <summary>"status × 1000 + level"; status 2 is charging. Text that is no number reads as 0.</summary>
    public void OnPower(string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) v = 0;
        batteryChargingOfAndroid = v / 1000 == BATTERY_STATUS_CHARGING;
        batteryLevelOfAndroid = v % 1000;
    }

    public void OnSdkCallback(string json) => SPSDK.OnSdkCallback(json ?? "");

    public void OnXGRegisterResult(string flag) => Wrapped("XGRegisterResult", "OnXGRegisterResult json=", flag);

    public void OnXGRegisterWithAccountResult(string flag) => Wrapped("XGRegisterWithAccountResult", "OnXGRegisterWithAccountResult json=", flag);

    public void OnLocationResult(string result) => Wrapped("LocationResult", "OnLocationResult json=", result);

    public void OnInputTextChanged(string text) => VexilEditDialog.OnInputTextChanged(text);

    public void OnInputReturn() => VexilEditDialog.OnInputReturn();

    public void OnEditDialogShow() => VexilEditDialog.OnDialogShow();

    public void OnEditDialogHide() => VexilEditDialog.OnDialogHide();

    public void OnSoftInputHeight(string text) => VexilEditDialog.OnSoftInputHeight(text);

    /// <summary>
    /// The Android side's text becomes the event's data as it stands only when it is a JSON value;
    /// anything else goes in as a JSON string, so the event stays one valid object with no extra keys.
    /// </summary>
    private static void Wrapped(string type, string logPrefix, string? argument)
    {
        var json = SPSDK.BuildEvent(type, AsJsonValue(argument ?? ""));
        GameDebug.Log(logPrefix + json);
        SPSDK.OnSdkCallback(json);
    }

    private static readonly JsonSerializerOptions PlainText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string AsJsonValue(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return text;
        }
        catch (JsonException)
        {
            return JsonSerializer.Serialize(text, PlainText);
        }
    }
}
