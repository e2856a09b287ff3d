using Morva.Host.Launcher;
using Morva.Lua;

namespace Morva.Tests.World;

/// <summary>A Lua state with every class the script host registers.</summary>
internal static class WorldLua
{
    public static LuaState Create()
    {
        var lua = new LuaState();
        LuaBinder.Bind(lua);
        return lua;
    }
}
