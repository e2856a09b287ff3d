using System.Globalization;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Launcher;

/// <summary>
/// The scripts' table of loose host functions, <c>Utils</c>: each member reads its arguments from the
/// stack itself, and a bad count, a bad argument or a host failure is raised as a script error. Main
/// thread, registered with the other classes before the scripts run.
/// </summary>
public static partial class UtilsLuaBindings
{
    public const string TableName = "Utils";
    public const string ObjectCountText = "objectsBackMap  count ";

    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var utils = lua.RegisterStaticClass(TableName);
        RegisterBytesAndObjects(utils);
        RegisterDevice(utils);
        RegisterVersions(utils);
        RegisterSettings(utils);
    }

    private static void RegisterBytesAndObjects(LuaClassBuilder<object> utils) => utils
        .Function("StringToByte", static s =>
        {
            s.ExpectCount(1, "Utils.StringToByte");
            if (!s.IsString(1)) throw new LuaArgumentException("Utils.StringToByte: string expected");
            s.PushObject(s.ToBytes(1));
            return 1;
        })
        .Function("ByteToString", static s =>
        {
            s.ExpectCount(1, "Utils.ByteToString");
            if (s.IsString(1)) s.PushBytes(s.ViewBytes(1));
            else if (s.ToObject(1) is byte[] bytes) s.PushBytes(bytes);
            else throw new LuaArgumentException("Utils.ByteToString: bytes or string expected");
            return 1;
        })
        .Function("LoadProto", static s =>
        {
            s.ExpectCount(1, "Utils.LoadProto");
            var name = Text(s, 1, "LoadProto");
            var bytes = LuaFileUtils.Instance.ReadProto(name) ?? throw new LuaArgumentException("Utils.LoadProto: no protocol file " + name);
            s.PushBytes(bytes);
            return 1;
        })
        // A destroyed engine object already reads as nil; plain host objects are not engine objects.
        .Function("IsObjectExist", static s => Push(s, s.ToObject(1) is EngineObject o && EngineObject.Exists(o)))
        .Function("ShowLuaObjectInfo", static s =>
        {
            Debug.Log(ObjectCountText + s.State.Objects.Count.ToString(CultureInfo.InvariantCulture));
            return 0;
        })
        .Function("HideGameLoading", static s =>
        {
            if (GameLauncher.Instance is { } launcher && EngineObject.Exists(launcher)) launcher.DestroyGameLoader();
            return 0;
        })
        .Function("ReleaseTamselObjects", static s =>
        {
            if (!s.IsTable(1)) throw new LuaArgumentException("Utils.ReleaseTamselObjects: table expected");
            foreach (var id in s.ObjectIdsIn(1)) s.State.Objects.Drop(id);
            s.SetTop(0);
            return 0;
        })
        .Function("SetGlobalEventHanlder", static s =>
        {
            if (!s.IsNil(1) && !s.IsFunction(1)) throw new LuaArgumentException("Utils.SetGlobalEventHanlder: function or nil expected");
            GlobalEventHanlder.SetCallback(s.TakeFunction(1));
            return 0;
        })
        .Function("DumpLuaDataFile", static s =>
        {
            LuaZip.DumpAllFile();
            return 0;
        })
        .Function("GetResourcesData", static s =>
        {
            s.PushObject(Resources.Load(Text(s, 1, "GetResourcesData")));
            return 1;
        })
        // The orderly quit at the end of this frame: quit callbacks, destruction, the log closed.
        .Function("ExitGame", static s =>
        {
            Application.Quit();
            return 0;
        })
        .Function("Vibrate", static s =>
        {
            Handheld.Vibrate();
            return 0;
        });

    /// <summary>The text argument at i; anything that is not a Lua string raises.</summary>
    private static string Text(LuaStack s, int i, string member) =>
        s.ToText(i) ?? throw new LuaArgumentException($"Utils.{member}: string expected");

    private static int Push(LuaStack s, bool value)
    {
        s.PushBoolean(value);
        return 1;
    }

    private static int Push(LuaStack s, int value)
    {
        s.PushNumber(value);
        return 1;
    }

    private static int Push(LuaStack s, string value)
    {
        s.PushText(value);
        return 1;
    }
}
