using System.Runtime.CompilerServices;
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// Conversions of the built-in number and bool types inlined into the typed members: for these
/// instantiations the type tests are JIT-time constants, so a number argument costs one native read
/// and no virtual call. Other types go through their registered converter.
/// </summary>
internal static class LuaFast
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Check<T>(LuaConverter<T> c, LuaState s, nint L, int i)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int))
            return lua_type(L, i) == (int)LuaType.Number;
        return c.Check(s, L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read<T>(LuaConverter<T> c, LuaState s, nint L, int i)
    {
        if (typeof(T) == typeof(double))
        {
            double d = lua_tonumber(L, i);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)lua_tonumber(L, i);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            int n = Int32Converter.Truncate(lua_tonumber(L, i));
            return Unsafe.As<int, T>(ref n);
        }
        return c.Read(s, L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Push<T>(LuaConverter<T> c, LuaState s, nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
            return 1;
        }
        return c.Push(s, L, value);
    }
}
