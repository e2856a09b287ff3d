/*
 * Runs the four benchmark cases with direct Lua C-API calls on the handle of a LuaState. The
 * constructor installs native callbacks and the probe userdata as globals, then stores the
 * compiled functions in the Lua registry and keeps their integer references. The case methods go
 * through CallRef, which pushes a function by reference and calls it. Each helper must leave the
 * Lua stack as it found it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Morva.Lua;
using static Morva.Lua.LuaNative;

namespace Morva.Bench;

public sealed partial class LuaBench
{
    /// <summary>The floor: hand-written C-API calls of the same shapes through the same P/Invoke declarations.</summary>
    private sealed unsafe class RawCases : IDisposable
    {
        private readonly LuaState _lua = new();
        private readonly nint _L;
        private readonly int _update, _static, _property, _bytes;
        /// <summary>
        /// The handle keeps the Probe alive and gives a pointer-sized value that fits in Lua
        /// memory; it must be freed by hand.
        /// </summary>
        private GCHandle _probe = GCHandle.Alloc(new Probe());

        public RawCases()
        {
            _L = _lua.Handle;
            SetGlobalFunction("Add", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawAdd);
            SetGlobalFunction("Echo", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawEcho);
            // probe: a userdata holding a GCHandle, with a hand-written __index.
            LuaStrings.Push(_L, "probe");
            var ud = lua_newuserdata(_L, (nuint)sizeof(nint));
            *(nint*)ud = GCHandle.ToIntPtr(_probe);
            lua_createtable(_L, 0, 1);
            LuaStrings.Push(_L, "__index");
            lua_pushcclosure(_L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawIndex, 0);
            // With key and closure on top, the metatable sits at -3. This call pops those two,
            // lua_setmetatable pops the table, and the last lua_rawset pops the userdata with the
            // name pushed first, so the stack ends level.
            lua_rawset(_L, -3);
            _ = lua_setmetatable(_L, -2);
            lua_rawset(_L, LUA_GLOBALSINDEX);
            _lua.DoString(UpdateFunction);
            _update = RefGlobal("update");
            _static = Loop(StaticLoop);
            _property = Loop(PropertyLoop);
            _bytes = Loop(BytesLoop);
        }

        private void SetGlobalFunction(string name, nint fn)
        {
            LuaStrings.Push(_L, name);
            lua_pushcclosure(_L, fn, 0);
            lua_rawset(_L, LUA_GLOBALSINDEX);
        }

        private int RefGlobal(string name)
        {
            LuaStrings.Push(_L, name);
            lua_rawget(_L, LUA_GLOBALSINDEX);
            // luaL_ref pops the function and returns its registry key, which keeps it from being
            // collected even after __loop is redefined.
            return luaL_ref(_L, LUA_REGISTRYINDEX);
        }

        private int Loop(string body)
        {
            _lua.DoString("function __loop(n) " + body + " end");
            return RefGlobal("__loop");
        }

        /// <summary>
        /// Lua calls this through a raw function pointer, so no managed exception may leave it. The
        /// return value is the number of results on the stack.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int RawAdd(nint L)
        {
            lua_pushnumber(L, Add(lua_tonumber(L, 1), lua_tonumber(L, 2)));
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int RawEcho(nint L)
        {
            var p = lua_tolstring(L, 1, out var len);
            // Copies the string into a managed array and lets Lua copy it back, so a round trip
            // pays for both directions.
            var bytes = new ReadOnlySpan<byte>(p, (int)len).ToArray();
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int RawIndex(nint L)
        {
            var probe = (Probe)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, 1)).Target!;
            var key = lua_tolstring(L, 2, out var len);
            // Compares the key as UTF-8 bytes, without creating a .NET string; any other key
            // yields nil.
            if (new ReadOnlySpan<byte>(key, (int)len).SequenceEqual("Value"u8)) lua_pushnumber(L, probe.Value);
            else lua_pushnil(L);
            return 1;
        }

        private void CallRef(int reference, double arg)
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, reference);
            lua_pushnumber(_L, arg);
            // One argument and no results: success pops function and argument, while an error
            // leaves its message on top, where -1 reads it.
            if (lua_pcall(_L, 1, 0, 0) != 0) throw new InvalidOperationException(Encoding.UTF8.GetString(LuaStrings.View(_L, -1)));
        }

        public void StaticCall(int n) => CallRef(_static, n);

        public void CallLua(int n)
        {
            for (int i = 0; i < n; i++) CallRef(_update, 0.016);
        }

        public void PropertyGet(int n) => CallRef(_property, n);

        public void Bytes(int n) => CallRef(_bytes, n);

        public void Dispose()
        {
            // The state closes before the handle is freed, so no Lua code can reach the probe
            // through a dead handle.
            _lua.Close();
            _probe.Free();
        }
    }
}
