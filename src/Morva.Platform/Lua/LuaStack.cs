using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// The stack of one host-function call, for functions that read their arguments themselves.
/// Indices start at 1. Failures are reported by throwing (for example <see cref="LuaArgumentException"/>);
/// the dispatcher turns them into a Lua error with the message.
/// </summary>
public readonly struct LuaStack(LuaState state, nint L)
{
    public LuaState State { get; } = state;

    internal nint L { get; } = L;

    /// <summary>Number of values on the stack (the arguments, at entry).</summary>
    public int Count => lua_gettop(L);

    public void SetTop(int top) => lua_settop(L, top);

    public LuaType TypeOf(int i) => (LuaType)lua_type(L, i);

    public bool IsNil(int i) => lua_type(L, i) <= (int)LuaType.Nil;
    public bool IsNumber(int i) => lua_type(L, i) == (int)LuaType.Number;
    public bool IsString(int i) => lua_type(L, i) == (int)LuaType.String;
    public bool IsTable(int i) => lua_type(L, i) == (int)LuaType.Table;
    public bool IsFunction(int i) => lua_type(L, i) == (int)LuaType.Function;

    public double ToNumber(int i) => lua_tonumber(L, i);
    /// <summary>The number truncated to a 32-bit integer (0 for a non-number).</summary>
    public int ToInt(int i) => Int32Converter.Truncate(lua_tonumber(L, i));
    public bool ToBoolean(int i) => lua_toboolean(L, i) != 0;
    /// <summary>The string as UTF-8 text; null for a value that is no string.</summary>
    public string? ToText(int i) => IsString(i) ? LuaStrings.Read(L, i) : null;
    /// <summary>The exact bytes of a Lua string or of a host byte array; null otherwise.</summary>
    public byte[]? ToBytes(int i) => IsString(i) ? LuaStrings.ReadBytes(L, i) : ToObject(i) as byte[];
    /// <summary>A view of a Lua string's bytes, valid while it is on the stack.</summary>
    public ReadOnlySpan<byte> ViewBytes(int i) => IsString(i) ? LuaStrings.View(L, i) : default;
    public object? ToObject(int i) => State.ToObject(L, i);
    /// <summary>The object-table id of the host object at i, or -1.</summary>
    public int GetObjectId(int i) => morva_getid(L, i);
    /// <summary>A new reference to the function at i; null for nil or another value.</summary>
    public LuaFunction? TakeFunction(int i) => State.TakeFunction(L, i);
    public LuaTable? TakeTable(int i) => State.TakeTable(L, i);
    public T Get<T>(int i) => LuaMarshal.Get<T>().Read(State, L, i);
    public bool Is<T>(int i) => LuaMarshal.Get<T>().Check(State, L, i);

    public int Push<T>(T value) => LuaMarshal.Get<T>().Push(State, L, value);
    public void PushNil() => lua_pushnil(L);
    public void PushNumber(double value) => lua_pushnumber(L, value);
    public void PushBoolean(bool value) => lua_pushboolean(L, value ? 1 : 0);
    public void PushText(string? value) => LuaStrings.Push(L, value);
    public void PushBytes(ReadOnlySpan<byte> value) => LuaStrings.PushBytes(L, value);
    public void PushObject(object? value) => State.PushObject(L, value);
    public void PushValue(int i) => lua_pushvalue(L, i);

    /// <summary>Pushes a new empty table with room for <paramref name="fields"/> named fields.</summary>
    public void PushNewTable(int fields = 0) => lua_createtable(L, 0, fields);

    /// <summary>Sets a named field of the table on top of the stack (raw), leaving the table there.</summary>
    public void SetField<T>(string key, T value)
    {
        LuaStrings.Push(L, key);
        Push(value);
        lua_rawset(L, -3);
    }

    /// <summary>The identity of a reference value (function, table, userdata) for equality tests.</summary>
    internal nint Identity(int i) => lua_topointer(L, i);

    /// <summary>Makes sure there is room for n more values.</summary>
    public void Reserve(int n)
    {
        if (morva_checkstack(L, n) == 0) throw new LuaArgumentException($"stack overflow (cannot reserve {n} slots)");
    }

    /// <summary>Throws unless exactly n arguments were passed.</summary>
    public void ExpectCount(int n, string function)
    {
        if (Count != n) throw new LuaArgumentException($"{function}: expected {n} argument(s), got {Count}");
    }

    /// <summary>The object-table ids of the host objects among the values of the table at t; other values are skipped.</summary>
    public List<int> ObjectIdsIn(int t)
    {
        var ids = new List<int>();
        if (!IsTable(t)) return ids;
        int top = Count, abs = t < 0 && t > LUA_REGISTRYINDEX ? top + t + 1 : t;
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            int id = morva_getid(L, -1);
            if (id >= 0) ids.Add(id);
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return ids;
    }

    /// <summary>Raw field read of the table at index t; the value is left on top.</summary>
    public LuaType PushField(int t, string key)
    {
        int abs = t < 0 && t > LUA_REGISTRYINDEX ? Count + t + 1 : t;
        LuaStrings.Push(L, key);
        lua_rawget(L, abs);
        return TypeOf(-1);
    }
}
