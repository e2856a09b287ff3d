/*
 * Exposes touch picking, hotkeys and key codes to Lua scripts. Typed lambdas forward simple calls
 * to EasyTouchHandler and to a HotkeyHandler, while the two picking functions work on the Lua
 * stack themselves. For those, PickArguments checks and unpacks the arguments, the handler does
 * the pick, and the function returns the number of values it pushed.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

public static partial class WorldLuaBindings
{
    /// <summary>
    /// The input bridges: <c>KeyCode</c>, the integer list <c>IntList</c> (<c>Count</c>, <c>Get(i)</c>, 0-based)
    /// the key callbacks receive, <c>EasyTouchHandler</c> (<c>Select</c> returns the object and the point, or
    /// nothing; <c>SelectMultiple</c> a table {object1, point1, ...}, or nothing) and <c>HotkeyHandler</c>.
    /// </summary>
    internal static void RegisterInput(LuaState lua)
    {
        lua.RegisterEnum<KeyCode>("KeyCode");
        // Scripts can only read this list: no setter, adder or constructor is registered for it.
        lua.RegisterClass<GrowList<int>>("IntList")
            .Property("Count", l => l.Count)
            .Method("Get", (GrowList<int> l, int i) => l.Get(i));
        lua.RegisterStaticClass("EasyTouchHandler")
            .StaticMethod("GetTouchCount", EasyTouchHandler.GetTouchCount)
            .StaticMethod("SetCallback", (LuaFunction? f) => EasyTouchHandler.SetCallback(f))
            .StaticMethod("AddCamera", (Camera c, bool gui) => EasyTouchHandler.AddCamera(c, gui))
            .StaticMethod("DelCamera", (Camera c) => EasyTouchHandler.DelCamera(c))
            .Function("Select", static s =>
            {
                var (camera, x, y, mask) = PickArguments(s, "EasyTouchHandler.Select");
                // A miss pushes nothing and returns 0. A hit pushes the object before the point,
                // and that order is the order of the script's two results.
                if (!EasyTouchHandler.Select(camera, x, y, mask, out var picked, out var point)) return 0;
                s.PushObject(picked);
                s.Push(point);
                return 2;
            })
            .Function("SelectMultiple", static s =>
            {
                var (camera, x, y, mask) = PickArguments(s, "EasyTouchHandler.SelectMultiple");
                if (EasyTouchHandler.SelectMultiple(camera, x, y, mask) is not { } hits) return 0;
                return s.Push(hits);
            });
        lua.RegisterClass<HotkeyHandler>("HotkeyHandler")
            .StaticProperty("Instance", () => HotkeyHandler.Instance)
            .Method("SetKeyDownCallback", (HotkeyHandler h, LuaFunction? f) => h.SetKeyDownCallback(f))
            .Method("SetKeyUpCallback", (HotkeyHandler h, LuaFunction? f) => h.SetKeyUpCallback(f))
            .Method("AddHotKey", (HotkeyHandler h, int key) => h.AddHotKey(key))
            .Method("DelHotKey", (HotkeyHandler h, int key) => h.DelHotKey(key));
    }

    private static (Camera camera, float x, float y, int mask) PickArguments(LuaStack s, string function)
    {
        // The count is tested first, so the four indexes are read only when they exist; a fifth
        // argument is ignored. Besides nil and other types, a camera object that itself tests
        // false is refused. The function name serves only the error text.
        if (s.Count < 4 || s.ToObject(1) is not Camera camera || !camera || !s.IsNumber(2) || !s.IsNumber(3) || !s.IsNumber(4))
            throw new LuaArgumentException($"invalid arguments to method: {function}");
        return (camera, (float)s.ToNumber(2), (float)s.ToNumber(3), s.ToInt(4));
    }
}
