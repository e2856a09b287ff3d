using System.Text;

namespace Morva.Lua;

/// <summary>Lua strings are byte strings: texts travel as UTF-8, byte arrays byte for byte.</summary>
internal static unsafe class LuaStrings
{
    /// <summary>The string (or number, as Lua formats it) at idx as text; null for other values.</summary>
    internal static string? Read(nint L, int idx)
    {
        var p = LuaNative.lua_tolstring(L, idx, out var len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The exact bytes of the string at idx; null when the value is no string or number.</summary>
    internal static byte[]? ReadBytes(nint L, int idx)
    {
        var p = LuaNative.lua_tolstring(L, idx, out var len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>A view of the bytes of the string at idx, valid while the string stays on the stack.</summary>
    internal static ReadOnlySpan<byte> View(nint L, int idx)
    {
        var p = LuaNative.lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    internal static void Push(nint L, string? text)
    {
        if (text is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max));
            LuaNative.lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        PushBytes(L, bytes);
    }

    internal static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            LuaNative.lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes an ASCII key without allocating; keys of member tables and fields are ASCII.</summary>
    internal static void PushKey(nint L, ReadOnlySpan<byte> utf8) => PushBytes(L, utf8);
}
