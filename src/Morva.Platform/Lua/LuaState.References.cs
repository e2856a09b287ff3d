using static Morva.Lua.LuaNative;

namespace Morva.Lua;

public sealed partial class LuaState
{
    /// <summary>References the function at idx; null for nil.</summary>
    internal LuaFunction? TakeFunction(nint L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.Function) return null;
        return new LuaFunction(this, Ref(L, idx));
    }

    internal LuaTable? TakeTable(nint L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.Table) return null;
        return new LuaTable(this, Ref(L, idx));
    }

    private int Ref(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Interlocked.Increment(ref _references);
        return r;
    }

    internal void PushReference(nint L, LuaReference? reference)
    {
        if (reference is null || reference.IsReleased || reference.State != this)
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference.RefId);
    }

    /// <summary>
    /// Releases a registry reference: at once on the state's thread, else queued for the collect step.
    /// A no-op once the state is closed.
    /// </summary>
    internal void Release(int reference, bool fromFinalizer)
    {
        if (_L == 0) return;
        if (fromFinalizer || Environment.CurrentManagedThreadId != _ownerThread)
        {
            _pendingUnrefs.Enqueue(reference);
            Interlocked.Increment(ref _pendingCount);
            return;
        }
        Unref(_currentL, reference);
    }

    private void Unref(nint L, int reference)
    {
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _references);
    }

    /// <summary>Counts the registry entries that hold a value (freed slots hold numbers), for leak checks.</summary>
    internal int CountRegistryEntries()
    {
        var L = Current;
        int top = lua_gettop(L), n = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -1) != (int)LuaType.Number) n++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return n;
    }
}
