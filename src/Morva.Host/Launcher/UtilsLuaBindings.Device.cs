/*
 * Gives the script table its functions for the device, the version numbers and a few host
 * settings. Register hands one builder to the three chained registration methods below, and each
 * lambda then runs when a script calls its function. A lambda reads its arguments from the stack
 * by position, starting at 1, pushes its results and returns how many it pushed. That number has
 * to match the pushes, because it tells the caller how many values to take. Bad arguments are
 * raised as LuaArgumentException, by the lambda itself or by Text.
 */
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Host.World;
using Morva.Lua;

namespace Morva.Host.Launcher;

public static partial class UtilsLuaBindings
{
    private static void RegisterDevice(LuaClassBuilder<object> utils) => utils
        .Function("GetNetworkType", static s => Push(s, PlatformAPI.getNetworkType()))
        .Function("GetWifiSignal", static s => Push(s, PlatformAPI.getWifiSignal()))
        .Function("GetBatteryLevel", static s => Push(s, PlatformAPI.GetBatteryLevel()))
        .Function("IsBattleCharging", static s => Push(s, PlatformAPI.IsBattleCharging()))
        .Function("NewGuid", static s => Push(s, Guid.NewGuid().ToString("D")))
        .Function("GetDeviceUID", static s => Push(s, PlatformAPI.GetDeviceUID()))
        .Function("GetDeviceName", static s => Push(s, PlatformAPI.GetDeviceName()))
        .Function("GetDeviceMac", static s =>
        {
            // Unlike its neighbours, which ignore surplus arguments, this one raises when it is
            // given any.
            s.ExpectCount(0, "Utils.GetDeviceMac");
            return Push(s, PlatformAPI.getLocalMacAddress());
        })
        .Function("FindShader", static s =>
        {
            s.PushObject(ShaderHelper.Find(Text(s, 1, "FindShader")));
            return 1;
        })
        .Function("SetWindowTitle", static s =>
        {
            Text(s, 1, "SetWindowTitle");
            return 0;
        })
        .Function("SetClipBoardText", static s =>
        {
            PlatformAPI.SetClipBoardText(Text(s, 1, "SetClipBoardText"));
            return 0;
        })
        .Function("GetClipBoardText", static s => Push(s, PlatformAPI.GetClipBoardText()))
        .Function("GetScreenBrightness", static s => Push(s, PlatformAPI.getScreenBrightness()))
        // A value that is no number sets 0, as the scripts expect of it.
        .Function("SetBrightness", static s =>
        {
            PlatformAPI.setBrightness(s.ToInt(1));
            return 0;
        })
        .Function("GetAndroidMeta", static s => Push(s, AndroidAPI.getMetaData(Text(s, 1, "GetAndroidMeta"))))
        .Function("GetHubSDKExtraMeta", static s => Push(s, AndroidAPI.getHubSDKExtra()))
        .Function("GetHubSDKChannelIdMeta", static s => Push(s, AndroidAPI.getHubSDKChannelId()));

    /// <summary>
    /// The values are read inside the lambdas, so each call sees the current version and settings,
    /// not those at registration. The two dotted versions return several numbers, the rest one
    /// value.
    /// </summary>
    private static void RegisterVersions(LuaClassBuilder<object> utils) => utils
        .Function("GetAppVersion", static s => PushVersion(s, GameVersion.AppVersion))
        .Function("GetResVersion", static s => PushVersion(s, GameVersion.ResVersion))
        .Function("GetSvnVersion", static s => Push(s, GameVersion.ConfigSvnVersion))
        .Function("GetBanhao", static s => Push(s, ProjectIconSetting.BanhaoData ?? ""))
        .Function("GetAppID", static s => Push(s, GameSetting.APP_ID))
        .Function("GetAppName", static s => Push(s, GameSetting.GameName))
        .Function("GetStaticConfigUrl", static s => Push(s, GameSetting.CONFIG_SERVER + "/servers/"));

    private static void RegisterSettings(LuaClassBuilder<object> utils) => utils
        // A level that is no number would silence every error line: the level stays and the call raises.
        .Function("SetLogLevel", static s =>
        {
            // Text counts as a number only if it parses in the invariant culture: "2" passes on
            // every machine, "abc" goes to the throw before the level is touched.
            if (s.IsNumber(1) || (s.IsString(1) && double.TryParse(s.ToText(1), NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                GameDebug.SetLogLevel(s.ToInt(1));
            else
                throw new LuaArgumentException($"Utils.SetLogLevel: number expected; the level stays {GameDebug.logLevel.ToString(CultureInfo.InvariantCulture)}");
            return 0;
        })
        .Function("LogError", static s =>
        {
            GameDebug.LogError(Text(s, 1, "LogError"));
            return 0;
        })
        // nil keeps scrambling on with the key 0; "" switches it off; text that is no hexadecimal number raises.
        .Function("SetTcpParerXorKey", static s =>
        {
            // ToText gives null for a value that is not a string, the same as for nil, so without
            // this check a table would pass as nil.
            if (!s.IsNil(1) && !s.IsString(1)) throw new LuaArgumentException("Utils.SetTcpParerXorKey: string expected");
            TcpParser.SetXorKey(s.ToText(1));
            return 0;
        });

    /// <summary>One integer per "."-separated part; a part that is no decimal integer raises before anything is pushed.</summary>
    internal static int PushVersion(LuaStack s, string? version)
    {
        // Null and "" both split into one empty part, which fails to parse, so a missing version
        // raises and does not return zero values.
        var parts = (version ?? "").Split('.');
        var numbers = new int[parts.Length];
        // A sign or surrounding spaces are accepted; an empty part, as in "1..2", or one beyond
        // the int range raises.
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
                throw new LuaArgumentException($"version part '{parts[i]}' of '{version}' is not a number");
        // The number of results depends on the text, so stack room is requested for all of them
        // before the first push.
        s.Reserve(numbers.Length);
        foreach (var n in numbers) s.PushNumber(n);
        // For "1.20.3" the stack gets 1, 20, 3 in that order and the result is 3, so a script can
        // assign them to three variables.
        return numbers.Length;
    }
}
