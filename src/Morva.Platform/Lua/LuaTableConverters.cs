/*
 * Moves compound values between C# and the Lua stack: lists, arrays, string-keyed maps, tuples,
 * records of numbers and delegates. For tables, Check tests only the outer type; Read then builds
 * the C# value, and Push leaves the Lua value on top and returns how many slots it filled. The
 * collection and tuple converters get their element converters from LuaMarshal when constructed,
 * so nested shapes work by one converter calling another. The table readers fix the index with
 * ListConverter.Absolute before they push, and leave the stack at the height they found.
 */
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>A Lua array (1..n) to a list and back.</summary>
internal sealed class ListConverter<T> : LuaConverter<List<T>?>
{
    private readonly LuaConverter<T> _item = LuaMarshal.Get<T>();

    /// <summary>
    /// Nil passes and reads as a null list. Items are not looked at here, so a table with a wrong
    /// item passes Check and fails only in Read.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Table or (int)LuaType.Nil;

    public override List<T>? Read(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.Table) return null;
        // Pushing an item changes what a negative index refers to, so the index is made absolute
        // before the loop.
        idx = Absolute(L, idx);
        // For a table with nil holes Lua may report any border as the length, so such a list can
        // come out short or stop at a nil item.
        int n = checked((int)lua_objlen(L, idx));
        var list = new List<T>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            // The item is popped even when its conversion throws, so every pass leaves the stack
            // balanced.
            try
            {
                if (!_item.Check(s, L, -1)) throw new LuaArgumentException($"list item {i} is not a {typeof(T).Name}");
                list.Add(_item.Read(s, L, -1));
            }
            finally { lua_pop(L, 1); }
        }
        return list;
    }

    public override int Push(LuaState s, nint L, List<T>? v)
    {
        if (v is null) { lua_pushnil(L); return 1; }
        lua_createtable(L, v.Count, 0);
        for (int i = 0; i < v.Count; i++)
        {
            _item.Push(s, L, v[i]);
            // lua_rawseti pops the value and expects the table right below it, so the item
            // converter must have pushed exactly one value. C# index 0 becomes Lua index 1.
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>
    /// With 5 slots in use, -1 becomes 5 - 1 + 1 = 5 and -2 becomes 4. Positive indices and
    /// pseudo-indices (LUA_REGISTRYINDEX and below) do not depend on the top and pass unchanged.
    /// </summary>
    internal static int Absolute(nint L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}

/// <summary>A Lua array (1..n) to an array and back (an int[] of positions, the renderers of a model).</summary>
internal sealed class ArrayConverter<T> : LuaConverter<T[]?>
{
    private readonly ListConverter<T> _list = new();

    public override bool Check(LuaState s, nint L, int idx) => _list.Check(s, L, idx);

    public override T[]? Read(LuaState s, nint L, int idx) => _list.Read(s, L, idx)?.ToArray();

    public override int Push(LuaState s, nint L, T[]? v) => _list.Push(s, L, v is null ? null : new List<T>(v));
}

/// <summary>A Lua table with string keys to a dictionary and back; other keys are skipped.</summary>
internal sealed class MapConverter<T> : LuaConverter<Dictionary<string, T>?>
{
    private readonly LuaConverter<T> _item = LuaMarshal.Get<T>();

    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) is (int)LuaType.Table or (int)LuaType.Nil;

    public override Dictionary<string, T>? Read(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.Table) return null;
        idx = ListConverter<T>.Absolute(L, idx);
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        // An exception in the loop leaves a key and a value on the stack; going back to this
        // height removes them.
        int top = lua_gettop(L);
        try
        {
            // The nil key starts the walk. lua_next pops the previous key and pushes the next key
            // and value, so the loop pops only the value and leaves the key for the next call.
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // Never convert the key in place: lua_next needs it unchanged.
                if (lua_type(L, -2) == (int)LuaType.String)
                {
                    if (!_item.Check(s, L, -1)) throw new LuaArgumentException($"map value is not a {typeof(T).Name}");
                    map[LuaStrings.Read(L, -2)!] = _item.Read(s, L, -1);
                }
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return map;
    }

    public override int Push(LuaState s, nint L, Dictionary<string, T>? v)
    {
        if (v is null) { lua_pushnil(L); return 1; }
        lua_createtable(L, 0, v.Count);
        foreach (var (key, value) in v)
        {
            LuaStrings.Push(L, key);
            _item.Push(s, L, value);
            // Key and value lie above the table, hence -3; lua_rawset pops both and the table is
            // on top again.
            lua_rawset(L, -3);
        }
        return 1;
    }
}

/// <summary>Tuples are multiple results; they cannot be read back.</summary>
internal sealed class TupleConverter<T1, T2> : LuaConverter<(T1, T2)>
{
    private readonly LuaConverter<T1> _c1 = LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    /// <summary>
    /// A tuple is never accepted as an argument, so Read is not reached by callers that check
    /// first.
    /// </summary>
    public override bool Check(LuaState s, nint L, int idx) => false;
    public override (T1, T2) Read(LuaState s, nint L, int idx) => throw new NotSupportedException("tuples are results only");
    /// <summary>
    /// Operands run from left to right, so Item1 lies lowest and becomes the first Lua result. The
    /// sum is the result count: 1 + 1 = 2 for two plain values.
    /// </summary>
    public override int Push(LuaState s, nint L, (T1, T2) v) => _c1.Push(s, L, v.Item1) + _c2.Push(s, L, v.Item2);
}

internal sealed class TupleConverter<T1, T2, T3> : LuaConverter<(T1, T2, T3)>
{
    private readonly LuaConverter<T1> _c1 = LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<T3> _c3 = LuaMarshal.Get<T3>();
    public override bool Check(LuaState s, nint L, int idx) => false;
    public override (T1, T2, T3) Read(LuaState s, nint L, int idx) => throw new NotSupportedException("tuples are results only");
    public override int Push(LuaState s, nint L, (T1, T2, T3) v) =>
        _c1.Push(s, L, v.Item1) + _c2.Push(s, L, v.Item2) + _c3.Push(s, L, v.Item3);
}

/// <summary>A value type as a table of named number fields ({x=, y=, z=}); see <see cref="LuaMarshal.RegisterFields{T}"/>.</summary>
internal sealed class FieldTableConverter<T>(string[] fields, Func<T, int, double> get, Func<double[], T> make, double[] defaults) : LuaConverter<T>
{
    /// <summary>
    /// Position i ties together the key, its default, the index given to get and the slot in the
    /// array given to make, so all four must keep the same field order.
    /// </summary>
    private readonly byte[][] _keys = [.. fields.Select(System.Text.Encoding.UTF8.GetBytes)];

    public override bool Check(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Table;

    public override T Read(LuaState s, nint L, int idx)
    {
        idx = ListConverter<T>.Absolute(L, idx);
        var values = new double[_keys.Length];
        for (int i = 0; i < _keys.Length; i++)
        {
            LuaStrings.PushKey(L, _keys[i]);
            lua_rawget(L, idx);
            // A missing field or a numeric string such as "3" takes the default. With fields x, y,
            // z and defaults of 0, {y=2} gives [0, 2, 0].
            values[i] = lua_type(L, -1) == (int)LuaType.Number ? lua_tonumber(L, -1) : defaults[i];
            lua_pop(L, 1);
        }
        return make(values);
    }

    public override int Push(LuaState s, nint L, T v)
    {
        lua_createtable(L, 0, _keys.Length);
        for (int i = 0; i < _keys.Length; i++)
        {
            LuaStrings.PushKey(L, _keys[i]);
            lua_pushnumber(L, get(v, i));
            lua_rawset(L, -3);
        }
        return 1;
    }
}

/// <summary>
/// A delegate made from a Lua function (or a delegate host object made earlier, e.g. by a delegate
/// constructor). The Lua function is held until the delegate is collected.
/// </summary>
internal sealed class DelegateConverter<T>(Func<LuaFunction, T> factory) : LuaConverter<T?> where T : Delegate
{
    public override bool Check(LuaState s, nint L, int idx) =>
        lua_type(L, idx) is (int)LuaType.Function or (int)LuaType.Nil || s.ToObject(L, idx) is T;

    /// <summary>
    /// A Lua function is wrapped by the factory. Anything else must already be a T; a mismatch
    /// gives null rather than an exception, so only Check tells a wrong type from nil.
    /// </summary>
    public override T? Read(LuaState s, nint L, int idx) => lua_type(L, idx) == (int)LuaType.Function
        ? factory(s.TakeFunction(L, idx)!)
        : s.ToObject(L, idx) as T;

    public override int Push(LuaState s, nint L, T? v) { s.PushObject(L, v); return 1; }
}
