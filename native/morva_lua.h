/* Declarations shared by the binding's C files: the Lua 5.1 C API entry points they use (LuaJIT
 * exports them) and the shim's own internals. */
#ifndef MORVA_LUA_H
#define MORVA_LUA_H

#include <stddef.h>
#include <stdlib.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TUSERDATA 7

/* The LuaJIT entry points used by the shim. */
extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern lua_Integer lua_tointeger(lua_State *L, int idx);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushboolean(lua_State *L, int b);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern int lua_rawequal(lua_State *L, int a, int b);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_cpcall(lua_State *L, lua_CFunction func, void *ud);
extern int lua_checkstack(lua_State *L, int extra);
extern int lua_error(lua_State *L);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int luaL_error(lua_State *L, const char *fmt, ...);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);


/* A managed function as Lua holds it: the state and the function's index. */
typedef struct { void *state; int index; } morva_fn;

/* morva_call.c */
int morva_call_accessor(lua_State *L, const morva_fn *fn, int self, int argc);

/* morva_objects.c */
extern char morva_object_key;

#endif
