/*
 * Forwards calls to static Java methods through two class handles that Setup opens. Most wrappers
 * only name a Java method and pass through Text, Call or CallStatic, where the platform test, the
 * missing handle and exceptions are dealt with in one place. On Android, Setup has to run before
 * the wrappers, since until then they find no handle and answer defaults.
 * GetAndroidPersistencePath works on the handle directly and has its own chain of fallbacks.
 */
using Morva.Android;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// Static calls into the app's Android side by class and method name. Off Android every call
/// answers the type's default without asking or logging; a class that could not be opened logs
/// "Cannot find javaClass with " + the method; an exception of the call is logged and turned into
/// the default. No exception of the bridge reaches the caller. Main thread.
/// </summary>
public static class AndroidAPI
{
    /// <summary>
    /// The handles belong to one engine run. After this reset drops them, Setup has to open them
    /// again.
    /// </summary>
    static AndroidAPI() => RunState.Join(static () => SDK_DeviceUtils = SDK_AssetsUtils = null);

    public const string SDK_JAVA_DeviceUtils = AndroidSide.DeviceUtilsClass;
    public const string SDK_JAVA_AssetsUtils = AndroidSide.AssetsUtilsClass;

    public static AndroidJavaClass? SDK_DeviceUtils;
    public static AndroidJavaClass? SDK_AssetsUtils;

    /// <summary>The battery listener is running.</summary>
    public static bool _powerRegistered;

    internal static bool IsAndroid => Application.platform == RuntimePlatform.Android;

    /// <summary>
    /// Opens the classes independently: when one fails its handle stays null, and wrappers on the
    /// other still work.
    /// </summary>
    public static void Setup()
    {
        SDK_DeviceUtils = GetAndroidJavaClass(SDK_JAVA_DeviceUtils);
        SDK_AssetsUtils = GetAndroidJavaClass(SDK_JAVA_AssetsUtils);
    }

    /// <summary>The class of that full name; null off Android or when it cannot be opened (logged).</summary>
    public static AndroidJavaClass? GetAndroidJavaClass(string path)
    {
        if (!IsAndroid) return null;
        try { return new AndroidJavaClass(path); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// A failure looks like a real answer of the default: getTotalMemory gives 0, isAutoBrightness
    /// gives false, and a string call gives null despite the non-nullable T, which is why string
    /// wrappers add ?? "".
    /// </summary>
    public static T CallStatic<T>(AndroidJavaClass? javaClass, string apiName, params object?[] args)
    {
        // Tested before the handle, because off Android Setup leaves the handles null and each
        // call would otherwise log an error.
        if (!IsAndroid) return default!;
        if (javaClass is null)
        {
            GameDebug.LogError("Cannot find javaClass with " + apiName);
            return default!;
        }
        try { return javaClass.CallStatic<T>(apiName, args); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return default!;
        }
    }

    public static void CallStatic(AndroidJavaClass? javaClass, string apiName, params object?[] args)
    {
        if (!IsAndroid) return;
        if (javaClass is null)
        {
            GameDebug.LogError("Cannot find javaClass with " + apiName);
            return;
        }
        try { javaClass.CallStatic(apiName, args); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    /// <summary>
    /// Folds null into "", so an empty text can mean another platform, a missing class, a failed
    /// call or a null from Java.
    /// </summary>
    private static string Text(string apiName, params object?[] args) => CallStatic<string>(SDK_DeviceUtils, apiName, args) ?? "";

    private static void Call(string apiName, params object?[] args) => CallStatic(SDK_DeviceUtils, apiName, args);

    public static void RestartGame() => Call("RestartGame", 0);

    public static void GetPermisson() => Call("GetPermisson");

    public static void CheckWriteExternalPermission() => Call("CheckWriteExternalPermission");

    /// <summary>
    /// Shares its flag with UnregisterPower, so repeated calls in a row reach the Java side once.
    /// </summary>
    public static void RegisterPower()
    {
        if (_powerRegistered) return;
        _powerRegistered = true;
        Call("RegisterPower");
    }

    public static void UnregisterPower()
    {
        if (!_powerRegistered) return;
        _powerRegistered = false;
        Call("UnregisterPower");
    }

    /// <summary>Free memory in kB.</summary>
    public static long getFreeMemory() => CallStatic<long>(SDK_DeviceUtils, "getFreeMemory");

    public static long getTotalMemory() => CallStatic<long>(SDK_DeviceUtils, "getTotalMemory");

    /// <summary>Free external storage in kB.</summary>
    public static long getExternalStorageAvailable() => CallStatic<long>(SDK_DeviceUtils, "getExternalStorageAvailable");

    public static string getNetworkType() => Text("getNetworkType");

    public static void RegisterGsmSignalStrength() => Call("RegisterGsmSignalStrength");

    public static void UnregisterGsmSignalStrength() => Call("UnregisterGsmSignalStrength");

    public static int getWifiSignal() => CallStatic<int>(SDK_DeviceUtils, "getWifiSignal");

    public static string getLocalMacAddress() => Text("getLocalMacAddress");

    public static string getStorageInfos() => Text("getStorageInfos");

    /// <summary>
    /// The Java name differs from the wrapper's here, as in GetDeviceUID; the string has to match
    /// the Java method, whatever the C# name is.
    /// </summary>
    public static bool hasExternalStorage() => CallStatic<bool>(SDK_DeviceUtils, "externalStorageAvailable");

    public static string GetAndroidInternalPersistencePath() => Text("GetInternalPersistencePath");

    /// <summary>
    /// The engine's persistent folder when it has one; else the Android side's external folder
    /// (made when missing), falling back to its internal folder.
    /// </summary>
    public static string GetAndroidPersistencePath()
    {
        var path = Application.persistentDataPath;
        if (!string.IsNullOrEmpty(path)) return path;
        string external = "";
        // Bypasses Text, so a null handle gives "" without a log entry and the method moves on to
        // the next fallback.
        try { external = SDK_DeviceUtils?.CallStatic<string>("GetExternalPersistencePath") ?? ""; }
        catch (Exception e) { GameDebug.LogException(e); }
        // A folder that cannot be made is not reported here; the existence test that follows
        // decides whether the external path is used.
        try { if (external.Length > 0 && !Directory.Exists(external)) Directory.CreateDirectory(external); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (external.Length > 0 && Directory.Exists(external)) return external;
        // With no handle or a null answer the external text is returned after all: either "" or
        // the path of a folder that does not exist.
        try { return SDK_DeviceUtils?.CallStatic<string>("GetInternalPersistencePath") ?? external; }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return external;
        }
    }

    public static void showSettingsInstallNonMarketApps() => Call("showSettingsInstallNonMarketApps");

    public static string GetGetBundleId() => Text("GetBundleId");

    public static string GetDeviceUID() => Text("getUUID");

    public static string GetDeviceID() => Text("GetDeviceId");

    public static string GetDeviceName() => Text("getDeviceName");

    public static bool isAutoBrightness() => CallStatic<bool>(SDK_DeviceUtils, "isAutoBrightness");

    public static void stopAutoBrightness() => Call("stopAutoBrightness");

    public static void startAutoBrightness() => Call("startAutoBrightness");

    public static int getScreenBrightness() => CallStatic<int>(SDK_DeviceUtils, "getScreenBrightness");

    public static void setBrightness(int brightness) => Call("setBrightness", brightness);

    public static void SetClipBoardText(string text) => Call("SetClipBoardText", text);

    public static string GetClipBoardText() => Text("GetClipBoardText");

    /// <summary>
    /// Goes through the other class handle, so it cannot use Text and repeats the null folding
    /// itself.
    /// </summary>
    public static string getMetaData(string name) => CallStatic<string>(SDK_AssetsUtils, "getMetaData", name) ?? "";

    /// <summary>
    /// A constant that needs no handle, so it is the same on every platform and before Setup.
    /// </summary>
    public static string getHubSDKExtra() => "";

    public static int getHubSDKChannelId() => 0;

    public static void HideEditDialog() => Call("HideEditDialog");

    public static void SetEditText(string text) => Call("SetEditText", text);

    /// <summary>
    /// A null style still fills the second place, so the Java method is called with two arguments
    /// either way.
    /// </summary>
    public static void ShowEditDialog(string text, AndroidJavaObject? style) => Call("ShowEditDialog", text, style);
}
