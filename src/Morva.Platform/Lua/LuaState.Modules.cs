using static Morva.Lua.LuaNative;

namespace Morva.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// Opens Debian's lua-cjson through <c>luaopen_cjson</c> (protected) and stores its table in the
    /// loaded modules under "cjson", so <c>require "cjson"</c> finds it.
    /// </summary>
    public void OpenCJson() =>
        OpenCModule("cjson", LuaLibrary.FindModuleOpener(LuaLibrary.CJsonPath, "luaopen_cjson"));

    /// <summary>Calls a C module opener in protected mode and enters its result as a loaded module.</summary>
    internal void OpenCModule(string moduleName, nint opener)
    {
        var L = Current;
        int top = lua_gettop(L);
        ((LuaStatus)morva_cpcall(L, opener, _tracebackRef)).ThrowIfFailed(L);
        SetLoaded(L, moduleName);
        lua_settop(L, top);
    }

    /// <summary>Enters the value on top of the stack in the registry's loaded-modules table under name; pops it.</summary>
    internal static void SetLoaded(nint L, string moduleName)
    {
        LuaStrings.Push(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        LuaStrings.Push(L, moduleName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }
}
