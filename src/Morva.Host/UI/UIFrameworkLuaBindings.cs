using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.UI;

/// <summary>
/// The UI framework's classes the scripts see: <c>GameObjectContainer</c>, <c>DataContainer</c> and
/// <c>UIEventHandler</c>. Registering also makes <see cref="UIEventHandler"/> the toolkit's per-object
/// listener. Main thread, after the engine and toolkit classes and before the scripts run.
/// </summary>
public static class UIFrameworkLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        UIEventHandler.InstallAsToolkitListener();

        lua.RegisterClass<GameObjectContainer>("GameObjectContainer")
            .Method("Get", (GameObjectContainer c, int id) => c.Get(id))
            .Method("GetAll", static (GameObjectContainer c) => AllOf(c));

        lua.RegisterClass<DataContainer>("DataContainer")
            .Property("floatValue", d => d.floatValue, (d, v) => d.floatValue = v)
            .Property("gameObjectValue", d => d.gameObjectValue, (d, v) => d.gameObjectValue = v);

        lua.RegisterClass<UIEventHandler>("UIEventHandler")
            .Method("SetEventID", (UIEventHandler h, int id) => h.SetEventID(id))
            .Method("AddEventType", (UIEventHandler h, int kind) => h.AddEventType(kind))
            .Method("DelEventType", (UIEventHandler h, int kind) => h.DelEventType(kind))
            .Method("GetUnderHandler", (UIEventHandler h) => h.GetUnderHandler())
            .Method("Call", (UIEventHandler h, int kind) => h.Call(kind));
    }

    // Array order, so a later entry of an id overwrites an earlier one.
    private static Dictionary<int, GameObject?> AllOf(GameObjectContainer c)
    {
        var all = new Dictionary<int, GameObject?>();
        if (c.objectArray is null) return all;
        foreach (var e in c.objectArray)
            if (e is not null) all[e.id] = e.gameObject;
        return all;
    }
}
