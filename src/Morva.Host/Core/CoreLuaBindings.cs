using System.Text;
using Morva.Lua;

namespace Morva.Host.Core;

/// <summary>
/// The core classes the scripts see: <c>LogMgr</c>, <c>MD5Hashing</c> and the clock table <c>Timer</c>.
/// The timer services themselves are not reachable from scripts. Main thread, before the scripts run.
/// </summary>
public static class CoreLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterLogMgr(lua);
        RegisterMD5Hashing(lua);
        RegisterTimer(lua);
    }

    private static void RegisterLogMgr(LuaState lua) =>
        lua.RegisterStaticClass("LogMgr")
            // The class is static: there is nothing to construct, and the call gives nil.
            .Function("_CreateLogMgr", static s => 0)
            .Function("SendLog", static s =>
            {
                if (s.Count == 1 && s.IsNumber(1)) LogMgr.SendLog(s.ToInt(1));
                else if (s.Count == 1 && s.IsString(1)) LogMgr.SendLog(s.ToText(1));
                else throw new LuaArgumentException(LogMgr.SendLogArgumentError);
                return 0;
            });

    private static void RegisterMD5Hashing(LuaState lua) =>
        lua.RegisterStaticClass("MD5Hashing")
            .Function("HashString", static s =>
            {
                if (s.Count == 1 && s.IsString(1)) s.PushText(MD5Hashing.HashString(s.ToText(1)!));
                else if (s.Count == 2 && s.ToObject(1) is Encoding encoding && s.IsString(2)) s.PushText(MD5Hashing.HashString(encoding, s.ToText(2)!));
                else throw new LuaArgumentException(MD5Hashing.HashStringArgumentError);
                return 1;
            })
            .Function("HashFile", static s =>
            {
                s.ExpectCount(1, "MD5Hashing.HashFile");
                var path = s.ToText(1) ?? throw new LuaArgumentException("MD5Hashing.HashFile: string expected");
                s.PushText(MD5Hashing.HashFile(path));
                return 1;
            })
            .Function("HashBytes", static s =>
            {
                // A Lua string is hashed as its raw bytes, never through a UTF-16 string.
                if (s.Count == 1 && s.IsString(1)) s.PushText(MD5Hashing.HashBytes(s.ViewBytes(1)));
                else if (s.Count == 1 && s.ToObject(1) is ByteArray buffer) s.PushText(MD5Hashing.HashBytes(buffer));
                else throw new LuaArgumentException(MD5Hashing.HashBytesArgumentError);
                return 1;
            });

    // Extra arguments are ignored.
    private static void RegisterTimer(LuaState lua) =>
        lua.RegisterStaticClass("Timer")
            .Function("GetTickS", static s => Push(s, Timer.GetTickS()))
            .Function("GetTickMS", static s => Push(s, Timer.GetTickMS()))
            .Function("GetTicks", static s => Push(s, Timer.GetTicks()));

    private static int Push(LuaStack s, double value)
    {
        s.PushNumber(value);
        return 1;
    }
}
