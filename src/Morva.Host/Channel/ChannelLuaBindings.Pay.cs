using Morva.Lua;

namespace Morva.Host.Channel;

public static partial class ChannelLuaBindings
{
    private static void RegisterPayManager(LuaState lua) =>
        lua.RegisterClass<PayManager>("PayManager")
            .StaticMethod("CreateInstance", PayManager.CreateInstance)
            .StaticProperty("Instance", () => PayManager.Instance);
}
