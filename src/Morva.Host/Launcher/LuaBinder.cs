using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Media;
using Morva.Host.Network;
using Morva.Host.UI;
using Morva.Host.World;
using Morva.Lua;
using Morva.Scripting;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The class-registration step of the script host: every host class the scripts may use, then the
/// <c>Utils</c> table. Each subsystem adds its one line here. Main thread, before the scripts run.
/// </summary>
public static class LuaBinder
{
    public static void Bind(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        PlatformLua.Register(lua);
        CoreLuaBindings.Register(lua);
        PlatformLuaBindings.Register(lua);
        NetworkLua.Register(lua);
        AssetLuaBindings.Register(lua);
        UIFrameworkLuaBindings.Register(lua);
        UILuaBindings.Register(lua);
        ChannelLuaBindings.Register(lua);
        WorldLuaBindings.Register(lua);
        UtilsLuaBindings.Register(lua);
        MediaLuaBindings.Register(lua);
    }
}
