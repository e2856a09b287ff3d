using Morva.Lua;

namespace Morva.Host.World;

/// <summary>
/// The world classes as the scripts see them, registered once per state before scripts run; each part of
/// the world adds its registrations in a partial file of its own. Main thread.
/// </summary>
public static partial class WorldLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterMaps(lua);
    }
}
