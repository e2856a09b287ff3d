/*
 * Registers the asset types on a Lua state: FileHandler as a class with handle instances, IOHelper
 * and ResourceManager as static tables. Register is the entry point and runs the three
 * registrations in turn. FileHandler and IOHelper members are typed lambdas that leave argument
 * conversion to the binding layer, except for two FileHandler members that work on the Lua stack
 * themselves so that binary data can travel as Lua strings.
 */
using Morva.Lua;

namespace Morva.Host.Assets;

/// <summary>
/// The asset classes the scripts see: <c>FileHandler</c>, <c>IOHelper</c> and <c>ResourceManager</c>.
/// Main thread, before the scripts run.
/// </summary>
public static partial class AssetLuaBindings
{
    public static void Register(LuaState lua)
    {
        // Checked first, so a null state fails before any class is registered.
        ArgumentNullException.ThrowIfNull(lua);
        RegisterFileHandler(lua);
        RegisterIOHelper(lua);
        RegisterResourceManager(lua);
    }

    private static void RegisterFileHandler(LuaState lua) =>
        lua.RegisterClass<FileHandler>("FileHandler")
            .StaticMethod("CreateText", (string? path) => FileHandler.CreateText(path))
            .StaticMethod("CreateByte", (string? path) => FileHandler.CreateByte(path))
            .StaticMethod("OpenText", (string? path) => FileHandler.OpenText(path))
            .StaticMethod("AppendText", (string? path) => FileHandler.AppendText(path))
            .StaticMethod("OpenByte", (string? path) => FileHandler.OpenByte(path))
            .Method("ReadText", static h => h.ReadText())
            .Method("ReadByte", static h => h.ReadByte())
            .Method("ReadCompressText", static h => h.ReadCompressText())
            .Method("WriteText", static (FileHandler h, string? text) => h.WriteText(text))
            .Method("WriteByte", static (FileHandler h, byte[]? bytes) => h.WriteByte(bytes))
            .Method("WriteCompressText", static (FileHandler h, string? text) => h.WriteCompressText(text))
            .Method("Close", static h => h.Close())
            .RawMethod("ReadByteToString", 1, static s =>
            {
                var handle = s.ToObject(1) as FileHandler ?? throw new LuaArgumentException("FileHandler.ReadByteToString: handle expected");
                // Asked before ReadByte, so a handle without a byte reader gives the script an
                // argument error that names this member.
                if (!handle.HasByteReader) throw new LuaArgumentException("FileHandler.ReadByteToString: the handle has no byte reader");
                // The bytes are pushed with no text decoding here, since a Lua string can hold any
                // byte value, zero included.
                s.PushBytes(handle.ReadByte());
                return 1;
            })
            .RawMethod("WriteStringToByte", 2, static s =>
            {
                var handle = s.ToObject(1) as FileHandler ?? throw new LuaArgumentException("FileHandler.WriteStringToByte: handle expected");
                // The test comes before ViewBytes, so a wrong second argument throws with nothing
                // written to the handle.
                if (!s.IsString(2)) throw new LuaArgumentException("FileHandler.WriteStringToByte: string expected");
                handle.WriteByte(s.ViewBytes(2));
                return 0;
            });

    /// <summary>
    /// Exists declares its path nullable, while the other members declare plain strings. Copy and
    /// Move take the source first, then the destination.
    /// </summary>
    private static void RegisterIOHelper(LuaState lua) =>
        lua.RegisterStaticClass("IOHelper")
            .StaticMethod("Exists", (string? path) => IOHelper.Exists(path))
            .StaticMethod("Delete", (string path) => IOHelper.Delete(path))
            .StaticMethod("Copy", (string src, string dst) => IOHelper.Copy(src, dst))
            .StaticMethod("Move", (string src, string dst) => IOHelper.Move(src, dst))
            .StaticMethod("CreateDirectory", (string path) => IOHelper.CreateDirectory(path))
            .StaticMethod("ClearDirectory", (string path) => IOHelper.ClearDirectory(path))
            .StaticMethod("GetFiles", (string path) => IOHelper.GetFiles(path));
}
