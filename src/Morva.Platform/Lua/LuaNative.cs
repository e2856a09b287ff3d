/*
 * Declares the P/Invoke surface through which the Lua layer drives LuaJIT and the native shim.
 * Callers work on the Lua stack: they push operands, make the call, then read or pop what it left,
 * with negative indices counting from the top. LuaLibrary.EnsureLoaded opens LuaJIT with global
 * visibility and installs the dispatcher through morva_set_dispatch, so it has to come before
 * other use. The declarations hold no state of their own; the lua_State pointer passed to each
 * call selects the interpreter or coroutine.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = nint;

namespace Morva.Lua;

/// <summary>
/// Raw LuaJIT and shim entry points with their C names. Nothing here may be called in a way that can
/// raise a Lua error from managed code: only raw table access, pushes and reads, and the protected
/// calls of the shim. Calls that never allocate (and so never run a collector step with finalizers)
/// skip the GC transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// Also the bare name LuaLibrary hands to dlopen last, and the file name it appends to the
    /// multiarch folders.
    /// </summary>
    internal const string LuaJit = "libluajit-5.1.so.2";
    internal const string Shim = "morvalua";

    /// <summary>
    /// Pseudo-indices of the Lua 5.1 ABI: they name the registry and the globals table instead of
    /// stack slots, and must keep the values the native library was built with.
    /// </summary>
    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_MULTRET = -1;
    /// <summary>
    /// A reference that refers to nothing; LuaFunction tests for it before a call to detect a
    /// released function.
    /// </summary>
    internal const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns for a nil value, which it pops without storing.
    /// </summary>
    internal const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues lie just below the globals index: upvalue 1 is -10002 - 1 = -10003.
    /// </summary>
    internal static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Returns 0 when the state cannot be allocated.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial lua_State luaL_newstate();
    [LibraryImport(LuaJit)] internal static partial void lua_close(lua_State L);
    [LibraryImport(LuaJit)] internal static partial void luaL_openlibs(lua_State L);

    /// <summary>
    /// SuppressGCTransition keeps the thread in cooperative mode, so a collection has to wait for
    /// the call to return. Put it only on short calls that do not block or call back into managed
    /// code.
    /// </summary>
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial int lua_gettop(lua_State L);
    /// <summary>
    /// Sets the top both ways: a lower index drops values, a higher one fills the new slots with
    /// nil. Restoring a saved top is how callers unwind after an exception.
    /// </summary>
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_settop(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_pushvalue(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_insert(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_remove(lua_State L, int idx);

    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial int lua_type(lua_State L, int idx);
    /// <summary>
    /// Gives 0 for a value that is not a number and also accepts numeric strings, so test lua_type
    /// first where the difference matters.
    /// </summary>
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial double lua_tonumber(lua_State L, int idx);
    /// <summary>
    /// Follows Lua truth: only false and nil give 0, so the number 0 and an empty string give 1.
    /// </summary>
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial int lua_toboolean(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial nint lua_touserdata(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial nint lua_topointer(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial nuint lua_objlen(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial int lua_rawequal(lua_State L, int a, int b);
    // Converts numbers in place, which allocates; keep the transition.
    [LibraryImport(LuaJit)] internal static partial byte* lua_tolstring(lua_State L, int idx, out nuint len);

    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_pushnil(lua_State L);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_pushnumber(lua_State L, double n);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_pushboolean(lua_State L, int b);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_pushlightuserdata(lua_State L, nint p);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer need only stay pinned during the call;
    /// the explicit length allows embedded zeros.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial void lua_pushlstring(lua_State L, byte* s, nuint len);
    [LibraryImport(LuaJit)] internal static partial void lua_pushcclosure(lua_State L, nint fn, int n);
    /// <summary>
    /// The sizes are preallocation hints, not limits.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial void lua_createtable(lua_State L, int narr, int nrec);

    /// <summary>
    /// Replaces the key on top with its value, bypassing __index; the table must not be the top
    /// entry.
    /// </summary>
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_rawget(lua_State L, int idx);
    [LibraryImport(LuaJit), SuppressGCTransition] internal static partial void lua_rawgeti(lua_State L, int idx, int n);
    /// <summary>
    /// Pops the value and the key beneath it, bypassing __newindex. Storing may grow the table,
    /// hence the normal transition.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial void lua_rawset(lua_State L, int idx);
    [LibraryImport(LuaJit)] internal static partial void lua_rawseti(lua_State L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and do not add keys to the table during the walk.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial int lua_next(lua_State L, int idx);
    [LibraryImport(LuaJit)] internal static partial int lua_setmetatable(lua_State L, int idx);
    [LibraryImport(LuaJit)] internal static partial nint lua_newuserdata(lua_State L, nuint size);
    // Plain pcall; the state passes its handler's slot (see LuaState.Call).
    [LibraryImport(LuaJit)] internal static partial int lua_pcall(lua_State L, int nargs, int nresults, int errfunc);

    /// <summary>
    /// Pops the top value and returns the integer key it was stored under in t; the value stays
    /// reachable until luaL_unref frees that key.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial int luaL_ref(lua_State L, int t);
    [LibraryImport(LuaJit)] internal static partial void luaL_unref(lua_State L, int t, int r);
    /// <summary>
    /// Returns 0 with the compiled chunk pushed but not run, otherwise an error code with the
    /// message pushed.
    /// </summary>
    [LibraryImport(LuaJit)] internal static partial int luaL_loadbuffer(lua_State L, byte* buff, nuint sz, byte* name);

    // The shim (native/morva_lua.c).
    [LibraryImport(Shim)] internal static partial void morva_set_dispatch(delegate* unmanaged[Cdecl]<lua_State, nint, int, int, int, int> fn);
    [LibraryImport(Shim)] internal static partial void morva_pushfunction(lua_State L, nint state, int index, int slot);
    [LibraryImport(Shim)] internal static partial int morva_directslots();
    [LibraryImport(Shim)] internal static partial void morva_pushaccessor(lua_State L, nint state, int index);
    [LibraryImport(Shim)] internal static partial void morva_pushindexer(lua_State L, int recordRef, int isNewIndex, int allowRaw);
    [LibraryImport(Shim)] internal static partial nint morva_queue_new();
    [LibraryImport(Shim)] internal static partial void morva_queue_free(nint q);
    /// <summary>
    /// Returns how many ids it wrote to buffer, at most max; LuaObjectTable calls it again until it
    /// gives 0.
    /// </summary>
    [LibraryImport(Shim), SuppressGCTransition] internal static partial int morva_queue_take(nint q, int* buffer, int max);

    /// <summary>The head of the shim's release queue (morva_objects.c), read to skip an empty take.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct morva_queue
    {
        /// <summary>
        /// Order and sizes must match the C struct, because count is read straight from native
        /// memory: with 8-byte pointers it sits at offset 8.
        /// </summary>
        public nint ids;
        public int count;
        public int capacity;
    }
    [LibraryImport(Shim)] internal static partial void morva_pushgc(lua_State L, nint q);
    [LibraryImport(Shim)] internal static partial void morva_markmetatable(lua_State L);
    [LibraryImport(Shim), SuppressGCTransition] internal static partial int morva_getid(lua_State L, int idx);
    [LibraryImport(Shim)] internal static partial void morva_pushobject(lua_State L, int id, int boxRef, int metatableRef);
    [LibraryImport(Shim), SuppressGCTransition] internal static partial int morva_isboxed(lua_State L, int id, int boxRef);
    [LibraryImport(Shim), SuppressGCTransition] internal static partial void morva_unbox(lua_State L, int id, int boxRef);
    [LibraryImport(Shim)] internal static partial int morva_pcall(lua_State L, int nargs, int nresults, int handlerRef);
    [LibraryImport(Shim)] internal static partial int morva_callnumber(lua_State L, int reference, double n, int handlerIndex, int handlerRef);
    [LibraryImport(Shim)] internal static partial void morva_pushtraceback(lua_State L);
    [LibraryImport(Shim)] internal static partial void morva_openprint(lua_State L);
    [LibraryImport(Shim)] internal static partial int morva_cpcall(lua_State L, nint fn, int handlerRef);
    /// <summary>
    /// Returns 0 when the stack cannot grow by extra slots; LuaCall.Push turns that into an
    /// exception before pushing.
    /// </summary>
    [LibraryImport(Shim)] internal static partial int morva_checkstack(lua_State L, int extra);

    /// <summary>
    /// For n = 1 this is lua_settop(L, -2): the second entry from the top becomes the new top,
    /// dropping one value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(lua_State L, int n) => lua_settop(L, -n - 1);
}
