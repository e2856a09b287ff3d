/*
 * Carries host values into Lua and back. A host object goes out as a userdata standing for its id
 * in Objects, under a metatable picked by the object's type, and comes back by reading that id and
 * looking it up again. InitObjects must run before the first push of an object, because it makes
 * the box table and the fallback metatable. ToAny and PushAny choose a conversion by the kind of
 * value, with host objects as the last case of PushAny.
 */
using Morva.Engine;
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<Type, int> _classMetatables = [];
    /// <summary>
    /// Holds resolved answers, fallbacks to the default included, so it is only valid until the
    /// next class registration.
    /// </summary>
    private readonly Dictionary<Type, int> _metatableCache = [];
    private int _boxRef;
    private int _defaultMetatableRef;

    private void InitObjects()
    {
        var L = _L;
        // Weak-valued box: id -> userdata, so one host object always reaches Lua as one userdata.
        lua_createtable(L, 0, 0);
        // A strong box would keep each userdata reachable, so its __gc would not run while the
        // state is open and the host object would stay held.
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode");
        LuaStrings.Push(L, "v");
        lua_rawset(L, -3);
        _ = lua_setmetatable(L, -2);
        _boxRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _defaultMetatableRef = NewObjectMetatable(L, "object", 0);
    }

    /// <summary>Makes a metatable for host objects with the given indexers (0 for none) and returns its registry ref.</summary>
    internal int NewObjectMetatable(nint L, string name, int recordRef)
    {
        lua_createtable(L, 0, 4);
        morva_markmetatable(L);
        LuaStrings.Push(L, "__gc");
        // The finalizer works with the native queue; the host object's release is applied later,
        // in Collect.
        morva_pushgc(L, _gcQueue);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "__tostring");
        // A destroyed or released object reads as null here, so it prints as the metatable's name
        // instead of failing.
        PushFunction(L, new RawInvoker(s => { s.PushText(s.ToObject(1)?.ToString() ?? name); return 1; }));
        lua_rawset(L, -3);
        LuaStrings.Push(L, "__name");
        LuaStrings.Push(L, name);
        lua_rawset(L, -3);
        if (recordRef != 0)
        {
            LuaStrings.Push(L, "__index");
            morva_pushindexer(L, recordRef, 0, 0);
            lua_rawset(L, -3);
            LuaStrings.Push(L, "__newindex");
            morva_pushindexer(L, recordRef, 1, 0);
            lua_rawset(L, -3);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void SetClassMetatable(Type type, int metatableRef)
    {
        _classMetatables[type] = metatableRef;
        // A subclass may already be cached under the default or a farther base, so the whole cache
        // goes, not just this type's entry.
        _metatableCache.Clear();
    }

    private int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out var mt)) return mt;
        mt = _defaultMetatableRef;
        // The nearest registered ancestor wins: with A and B registered and C : B : A, a C gets
        // B's metatable. Interfaces are not searched.
        for (var t = type; t is not null; t = t.BaseType)
            if (_classMetatables.TryGetValue(t, out var found)) { mt = found; break; }
        _metatableCache[type] = mt;
        return mt;
    }

    /// <summary>Pushes a host object (nil for null and for a destroyed engine object).</summary>
    internal void PushObject(nint L, object? value)
    {
        if (value is null || value is EngineObject { IsAlive: false })
        {
            lua_pushnil(L);
            return;
        }
        int id = Objects.GetOrAdd(value);
        morva_pushobject(L, id, _boxRef, MetatableFor(value.GetType()));
    }

    /// <summary>The host object at idx; null for other values, released objects and destroyed engine objects.</summary>
    internal object? ToObject(nint L, int idx)
    {
        int id = morva_getid(L, idx);
        if (id < 0) return null;
        var o = Objects.Get(id);
        // Liveness is tested again on reading, since the object can be destroyed while a script
        // still holds its userdata.
        return o is EngineObject { IsAlive: false } ? null : o;
    }

    internal void Unbox(nint L, int id) => morva_unbox(L, id, _boxRef);

    internal bool IsBoxed(nint L, int id) => morva_isboxed(L, id, _boxRef) != 0;

    /// <summary>
    /// A table or function takes a new registry reference, which the caller must dispose.
    /// </summary>
    internal object? ToAny(nint L, int idx) => (LuaType)lua_type(L, idx) switch
    {
        LuaType.Number => lua_tonumber(L, idx),
        LuaType.Boolean => lua_toboolean(L, idx) != 0,
        LuaType.String => LuaStrings.Read(L, idx),
        LuaType.Table => TakeTable(L, idx),
        LuaType.Function => TakeFunction(L, idx),
        LuaType.UserData => ToObject(L, idx),
        _ => null,
    };

    internal int PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return 1;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return 1;
            case double d: lua_pushnumber(L, d); return 1;
            case float f: lua_pushnumber(L, f); return 1;
            case int i: lua_pushnumber(L, i); return 1;
            // Beyond 2^53 a long is rounded: 9007199254740993 arrives as 9007199254740992.
            case long l: lua_pushnumber(L, l); return 1;
            case uint u: lua_pushnumber(L, u); return 1;
            case short s: lua_pushnumber(L, s); return 1;
            case byte by: lua_pushnumber(L, by); return 1;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return 1;
            case string text: LuaStrings.Push(L, text); return 1;
            case LuaBytes bytes: LuaStrings.PushBytes(L, bytes.Bytes); return 1;
            case LuaReference r: PushReference(L, r); return 1;
        }
        // The count comes from the converter, so callers must use the returned number rather than
        // assume one value.
        if (LuaMarshal.TryPushBoxed(this, L, value, out var count)) return count;
        PushObject(L, value);
        return 1;
    }
}
