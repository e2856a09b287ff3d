/*
 * Raise points and hot paths of the Lua binding, kept in C.
 *
 * LuaJIT on x64 raises errors by unwinding native frames, which managed frames do not survive.
 * Managed host functions therefore never raise: they return -1 with the message on the stack, and
 * the trampoline below raises it from C. Everything that can raise a Lua error on purpose lives here.
 */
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

/* The few LuaJIT entry points used here (the Lua 5.1 C API). */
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
extern void lua_pushnil(lua_State *L);
extern void lua_pushboolean(lua_State *L, int b);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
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
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);

/*
 * Managed dispatcher: returns the number of results, or -1 with an error message on top. self is the
 * object id of argument 1 when the caller has verified it (property access), else -1. argc is the
 * argument count and types holds the Lua types of the first eight arguments, four bits each (type + 1).
 */
typedef int (*morva_dispatch_fn)(lua_State *L, void *state, int index, int self, int argc, unsigned types);
static morva_dispatch_fn g_dispatch;

/* Marks the metatables of host objects: mt[&g_object_key] == true. */
static char g_object_key;

void morva_set_dispatch(morva_dispatch_fn fn) { g_dispatch = fn; }

static int morva_call(lua_State *L, void *state, int index, int self)
{
  int argc = lua_gettop(L), i, n;
  unsigned types = 0;
  for (i = argc < 8 ? argc : 8; i > 0; i--) types = (types << 4) | (unsigned)(lua_type(L, i) + 1);
  n = g_dispatch(L, state, index, self, argc, types);
  if (n < 0) return lua_error(L);
  return n;
}

/* Property accessors take (object, key[, value]); they need no argument types. */
static int morva_call_accessor(lua_State *L, void *state, int index, int self)
{
  int n = g_dispatch(L, state, index, self, lua_gettop(L), 0);
  if (n < 0) return lua_error(L);
  return n;
}

/* upvalues: 1 state handle, 2 function index */
static int morva_trampoline(lua_State *L)
{
  return morva_call(L, lua_touserdata(L, lua_upvalueindex(1)),
                    (int)lua_tointeger(L, lua_upvalueindex(2)), -1);
}

void morva_pushfunction(lua_State *L, void *state, int index)
{
  lua_pushlightuserdata(L, state);
  lua_pushinteger(L, index);
  lua_pushcclosure(L, morva_trampoline, 2);
}

/*
 * Class records are tables {methods, getters, setters, base record, name}; getters and setters map a
 * key to the index of a managed function. Indexer upvalues: 1 state handle, 2 class record, 3 the
 * class metatable (instances) or false (class tables), 4 true when unknown keys may be stored raw.
 */

/* The id of argument 1 when it is an object whose metatable is this indexer's, else -1. */
static int morva_self(lua_State *L)
{
  int id = -1;
  if (lua_type(L, 1) == LUA_TUSERDATA && lua_getmetatable(L, 1)) {
    if (lua_rawequal(L, -1, lua_upvalueindex(3))) id = *(int *)lua_touserdata(L, 1);
    lua_settop(L, -2);
  }
  return id;
}

/* Looks key (argument 2) up in the record at stack index rec and its bases. */
static int morva_index_walk(lua_State *L, void *state, int rec)
{
  while (lua_type(L, rec) == LUA_TTABLE) {
    lua_rawgeti(L, rec, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if (lua_type(L, -1) == LUA_TNUMBER)
      return morva_call_accessor(L, state, (int)lua_tointeger(L, -1), morva_self(L));
    lua_settop(L, rec);
    lua_rawgeti(L, rec, 1);
    if (lua_type(L, -1) == LUA_TTABLE) {
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      if (lua_type(L, -1) != LUA_TNIL) return 1;
    }
    lua_settop(L, rec);
    lua_rawgeti(L, rec, 4);
    lua_replace(L, rec);
  }
  lua_pushnil(L);
  return 1;
}

/* The class's own getters and methods come straight from upvalues 5 and 6; bases through the records. */
static int morva_index(lua_State *L)
{
  void *state = lua_touserdata(L, lua_upvalueindex(1));
  /* The VM passes exactly (object, key). */
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(5));
  if (lua_type(L, 3) == LUA_TNUMBER)
    return morva_call_accessor(L, state, (int)lua_tointeger(L, 3), morva_self(L));
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(6));
  if (lua_type(L, 3) != LUA_TNIL) return 1;
  lua_settop(L, 2);
  lua_rawgeti(L, lua_upvalueindex(2), 4);
  return morva_index_walk(L, state, 3);
}

static int morva_newindex(lua_State *L)
{
  void *state = lua_touserdata(L, lua_upvalueindex(1));
  const char *key;
  lua_settop(L, 3);
  lua_pushvalue(L, lua_upvalueindex(2));
  while (lua_type(L, 4) == LUA_TTABLE) {
    lua_rawgeti(L, 4, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if (lua_type(L, -1) == LUA_TNUMBER) {
      int index = (int)lua_tointeger(L, -1);
      lua_settop(L, 3);
      return morva_call_accessor(L, state, index, morva_self(L));
    }
    lua_settop(L, 4);
    lua_rawgeti(L, 4, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if (lua_type(L, -1) == LUA_TNUMBER) {
      lua_settop(L, 4);
      lua_rawgeti(L, 4, 5);
      key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : "?";
      lua_pushfstring(L, "property %s.%s is read-only", lua_tolstring(L, -1, NULL), key);
      return lua_error(L);
    }
    lua_settop(L, 4);
    lua_rawgeti(L, 4, 4);
    if (lua_type(L, -1) != LUA_TTABLE) break;
    lua_replace(L, 4);
  }
  if (lua_toboolean(L, lua_upvalueindex(4)) && lua_type(L, 1) == LUA_TTABLE) {
    lua_settop(L, 3);
    lua_rawset(L, 1);
    return 0;
  }
  lua_pushvalue(L, lua_upvalueindex(2));
  lua_rawgeti(L, -1, 5);
  key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : "?";
  lua_pushfstring(L, "field or property %s does not exist in %s", key, lua_tolstring(L, -1, NULL));
  return lua_error(L);
}

/* Pushes an __index (or __newindex) closure; metatableIdx is the class metatable's stack index, or 0. */
void morva_pushindexer(lua_State *L, void *state, int recordRef, int metatableIdx, int isNewIndex, int allowRaw)
{
  if (metatableIdx < 0) metatableIdx = lua_gettop(L) + metatableIdx + 1;
  lua_pushlightuserdata(L, state);
  lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
  if (metatableIdx) lua_pushvalue(L, metatableIdx); else lua_pushboolean(L, 0);
  lua_pushboolean(L, allowRaw);
  lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
  lua_rawgeti(L, -1, 2);
  lua_replace(L, -2);
  lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
  lua_rawgeti(L, -1, 1);
  lua_replace(L, -2);
  lua_pushcclosure(L, isNewIndex ? morva_newindex : morva_index, 6);
}

/* Releases of host objects, queued by __gc and applied by the managed collect step. */
typedef struct { int *ids; int count; int capacity; } morva_queue;

morva_queue *morva_queue_new(void) { return calloc(1, sizeof(morva_queue)); }

void morva_queue_free(morva_queue *q)
{
  if (!q) return;
  free(q->ids);
  free(q);
}

/* Moves up to max queued ids into buffer; returns how many. */
int morva_queue_take(morva_queue *q, int *buffer, int max)
{
  int n = q->count < max ? q->count : max, i;
  for (i = 0; i < n; i++) buffer[i] = q->ids[q->count - n + i];
  q->count -= n;
  return n;
}

/* upvalue 1: the queue. Never raises: a failed grow only leaks the slot. */
static int morva_gc(lua_State *L)
{
  morva_queue *q = lua_touserdata(L, lua_upvalueindex(1));
  int *p = lua_touserdata(L, 1);
  if (!q || !p) return 0;
  if (q->count == q->capacity) {
    int capacity = q->capacity ? q->capacity * 2 : 256;
    int *ids = realloc(q->ids, (size_t)capacity * sizeof(int));
    if (!ids) return 0;
    q->ids = ids;
    q->capacity = capacity;
  }
  q->ids[q->count++] = *p;
  return 0;
}

void morva_pushgc(lua_State *L, morva_queue *q)
{
  lua_pushlightuserdata(L, q);
  lua_pushcclosure(L, morva_gc, 1);
}

/* Marks the metatable on top of the stack as one of host objects. */
void morva_markmetatable(lua_State *L)
{
  lua_pushlightuserdata(L, &g_object_key);
  lua_pushboolean(L, 1);
  lua_rawset(L, -3);
}

/* The id of the host object at idx, or -1 when the value is not one. */
int morva_getid(lua_State *L, int idx)
{
  int *p, ok;
  if (lua_type(L, idx) != LUA_TUSERDATA) return -1;
  p = lua_touserdata(L, idx);
  if (!lua_getmetatable(L, idx)) return -1;
  lua_pushlightuserdata(L, &g_object_key);
  lua_rawget(L, -2);
  ok = lua_toboolean(L, -1);
  lua_settop(L, -3);
  return ok ? *p : -1;
}

/*
 * Pushes the userdata of object id: the existing one from the weak box table when it is still alive
 * (identity), else a new one with the class metatable, entered in the box table.
 */
void morva_pushobject(lua_State *L, int id, int boxRef, int metatableRef)
{
  int *p;
  lua_rawgeti(L, LUA_REGISTRYINDEX, boxRef);
  lua_rawgeti(L, -1, id);
  if (lua_type(L, -1) == LUA_TUSERDATA) {
    lua_remove(L, -2);
    return;
  }
  lua_settop(L, -2);
  p = lua_newuserdata(L, sizeof(int));
  *p = id;
  lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
  lua_setmetatable(L, -2);
  lua_pushvalue(L, -1);
  lua_rawseti(L, -3, id);
  lua_remove(L, -2);
}

/* True when the box table holds a live userdata for id (it was pushed again after its __gc). */
int morva_isboxed(lua_State *L, int id, int boxRef)
{
  int boxed;
  lua_rawgeti(L, LUA_REGISTRYINDEX, boxRef);
  lua_rawgeti(L, -1, id);
  boxed = lua_type(L, -1) == LUA_TUSERDATA;
  lua_settop(L, -3);
  return boxed;
}

void morva_unbox(lua_State *L, int id, int boxRef)
{
  lua_rawgeti(L, LUA_REGISTRYINDEX, boxRef);
  lua_pushnil(L);
  lua_rawseti(L, -2, id);
  lua_settop(L, -2);
}

/* Message handler: the error text followed by a traceback. */
static int morva_traceback(lua_State *L)
{
  const char *msg = lua_tolstring(L, 1, NULL);
  if (msg == NULL) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) return 1;
    msg = lua_pushfstring(L, "(error object is a %s value)",
                          lua_type(L, 1) == LUA_TNIL ? "nil" : "non-string");
  }
  luaL_traceback(L, L, msg, 1);
  return 1;
}

/* Pushes the message handler; the state keeps one in the registry for morva_pcall. */
void morva_pushtraceback(lua_State *L) { lua_pushcclosure(L, morva_traceback, 0); }

/* lua_pcall with the traceback handler at registry[handlerRef]; the function and its arguments are on top. */
int morva_pcall(lua_State *L, int nargs, int nresults, int handlerRef)
{
  int base = lua_gettop(L) - nargs, status;
  lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
  lua_insert(L, base);
  status = lua_pcall(L, nargs, nresults, base);
  lua_remove(L, base);
  return status;
}

/* Calls the C function f with no arguments in protected mode, keeping one result. */
int morva_cpcall(lua_State *L, lua_CFunction f, int handlerRef)
{
  lua_pushcclosure(L, f, 0);
  return morva_pcall(L, 0, 1, handlerRef);
}

/* lua_checkstack raises when the whole stack would outgrow its limit, so it runs protected here. */
typedef struct { int extra; int ok; } morva_stackcheck;

static int morva_checkstack_body(lua_State *L)
{
  morva_stackcheck *c = lua_touserdata(L, 1);
  c->ok = lua_checkstack(L, c->extra);
  return 0;
}

/* 1 when extra more slots are available, 0 when the stack cannot grow; never raises. */
int morva_checkstack(lua_State *L, int extra)
{
  morva_stackcheck c;
  c.extra = extra;
  c.ok = 0;
  if (lua_cpcall(L, morva_checkstack_body, &c) != 0) {
    lua_settop(L, -2);
    return 0;
  }
  return c.ok;
}
