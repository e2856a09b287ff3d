using Morva.Lua;

namespace Morva.Host.World;

/// <summary>The world's one registration entry, called by the script host's binder. Main thread, before the scripts run.</summary>
public static partial class WorldLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterMaps(lua);
        RegisterInput(lua);
        RegisterRender(lua);
        RegisterPlot(lua);
    }
}
