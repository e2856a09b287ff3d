using Morva.Lua;

namespace Morva.Host.Assets;

public static partial class AssetLuaBindings
{
    private static void RegisterResourceManager(LuaState lua)
    {
    }
}
