/*
 * Converts between Lua tables and integer-keyed dictionaries, walking the table with lua_next and
 * leaving each value to the item converter. Nil and null stand for each other, and Read puts the
 * stack top back even when it throws.
 */
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>A Lua table with number keys to a map from 32-bit integers and back; other keys are skipped.</summary>
internal sealed class IntMapConverter<T> : LuaConverter<Dictionary<int, T>?>
{
    private readonly LuaConverter<T> _item = LuaMarshal.Get<T>();

    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Table or (int)LuaType.Nil;

    public override Dictionary<int, T>? Read(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.Table) return null;
        // Made absolute before the walk, since each push would shift what a negative index points
        // at.
        idx = ListConverter<T>.Absolute(L, idx);
        var map = new Dictionary<int, T>();
        int top = lua_gettop(L);
        try
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                if (lua_type(L, -2) == (int)LuaType.Number)
                {
                    if (!_item.Check(s, L, -1)) throw new LuaArgumentException($"map value is not a {typeof(T).Name}");
                    // Two keys truncated to the same integer share an entry; the later one in
                    // lua_next's order wins.
                    map[Int32Converter.Truncate(lua_tonumber(L, -2))] = _item.Read(s, L, -1);
                }
                // Pops the value only: lua_next needs the key left on top.
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return map;
    }

    public override int Push(LuaState s, nint L, Dictionary<int, T>? v)
    {
        if (v is null) { lua_pushnil(L); return 1; }
        lua_createtable(L, 0, v.Count);
        foreach (var (key, value) in v)
        {
            lua_pushnumber(L, key);
            _item.Push(s, L, value);
            lua_rawset(L, -3);
        }
        return 1;
    }
}
