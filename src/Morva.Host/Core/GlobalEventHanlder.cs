using Morva.Engine;
using Morva.Lua;

namespace Morva.Host.Core;

/// <summary>
/// Holds the one global script function that receives every widget event and the resource facade's
/// load results, each with an integer id first. An event before the scripts set the function is
/// dropped; a script error reaches whoever delivered the event. Main thread.
/// </summary>
public static class GlobalEventHanlder
{
    public static LuaFunction? luaGlobalCallback;

    /// <summary>Releases the function held, then keeps <paramref name="function"/> (null: none).</summary>
    public static void SetCallback(LuaFunction? function) => LuaReference.Replace(ref luaGlobalCallback, function);

    private static LuaFunction? Live => luaGlobalCallback is { IsReleased: false } f ? f : null;

    public static void Call(int id) => Live?.Call((double)id);

    public static void Call(int id, int kind) => Live?.Call(id, kind);

    public static void Call(int id, int kind, float value) => Live?.Call(id, kind, (double)value);

    public static void Call(int id, int kind, bool value) => Live?.Call(id, kind, value);

    public static void Call(int id, int kind, Vector3 value) => Live?.Call(id, kind, value);

    public static void Call(int id, int kind, GameObject? go) => Live?.Call(id, kind, go);

    public static void Call(int id, int kind, GameObject? go, int a, int b)
        => Live?.Call(id, kind, go, a, b);

    public static void Call(int id, string text, int value, string text2) => Live?.Call(id, text, value, text2);

    public static void Call(int id, int kind, string text) => Live?.Call(id, kind, text);

    /// <summary>A load result of the resource facade: the event id, the asset path and the asset (nil when none).</summary>
    public static void Call(int id, string path, EngineObject? asset) => Live?.Call(id, path, asset);
}
