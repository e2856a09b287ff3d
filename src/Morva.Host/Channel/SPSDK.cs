using Morva.Android;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Channel;

/// <summary>
/// The bridge to the app's channel activity: static calls by method name, and the one script
/// callback through which every SDK event reaches the scripts as one JSON text. Main thread.
/// </summary>
public sealed class SPSDK
{
    public const string SDK_JAVA_CLASS = AndroidSide.PlayerActivityClass;

    /// <summary>The cached activity class; null until a lookup succeeds.</summary>
    public static AndroidJavaClass? cls;

    /// <summary>The script function that receives SDK events.</summary>
    public static LuaFunction? luaCallback;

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

    /// <summary>Replaces the script callback, releasing the one held; null clears it.</summary>
    public static void SetLuaCallback(LuaFunction? function) => LuaReference.Replace(ref luaCallback, function);

    /// <summary>Hands one event to the scripts; dropped when no callback is held. A script error reaches the caller.</summary>
    public static void OnSdkCallback(string json)
    {
        var callback = luaCallback;
        if (callback is null || callback.IsReleased) return;
        callback.Call(json);
    }

    /// <summary>An event the host builds itself: the head, the data text unchanged, the closing brace.</summary>
    public static string BuildEvent(string type, string data) => "{\"type\":\"" + type + "\",\"code\":\"0\",\"data\":" + data + "}";

    private static string Text(string method) => AndroidAPI.CallStatic<string>(Sdk_Class, method) ?? "";
}
