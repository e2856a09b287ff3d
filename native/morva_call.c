/*
 * Raise points and hot paths of the Lua binding, kept in C.
 *
 * LuaJIT on x64 raises errors by unwinding native frames, which managed frames do not survive.
 * Managed host functions therefore never raise: they return -1 with the message on the stack, and
 * the trampoline below raises it from C. Every deliberate Lua error is raised in these C files.
 */
#include <string.h>

#include "morva_lua.h"

/*
 * Managed dispatcher: returns the number of results, or -1 with an error message on top. self is the
 * object id of argument 1 when the caller has checked it (property access), else -1; argc is the
 * argument count.
 */
typedef int (*morva_dispatch_fn)(lua_State *L, void *state, int index, int self, int argc);
static morva_dispatch_fn g_dispatch;

void morva_set_dispatch(morva_dispatch_fn fn) { g_dispatch = fn; }

static int morva_dispatch(lua_State *L, const morva_fn *fn, int self, int argc)
{
  int n = g_dispatch(L, fn->state, fn->index, self, argc);
  if (n < 0) return lua_error(L);
  return n;
}

/* Property accessors take (object, key[, value]). */
int morva_call_accessor(lua_State *L, const morva_fn *fn, int self, int argc)
{
  return morva_dispatch(L, fn, self, argc);
}

/* Functions take their arguments as called. Kept out of line, so each direct trampoline is a jump here. */
__attribute__((noinline)) static int morva_call(lua_State *L, const morva_fn *fn)
{
  return morva_dispatch(L, fn, -1, lua_gettop(L));
}

/* A function outside the direct pool finds its {state, index} in its upvalue. */
static int morva_trampoline(lua_State *L) { return morva_call(L, lua_touserdata(L, lua_upvalueindex(1))); }

/*
 * The direct pool: trampolines with their slot built in, so a call reads no upvalue, which is one
 * C-API call less on every host call. Slots are shared by the states of the process and handed out by
 * the managed side; a function that finds the pool full uses the upvalue trampoline.
 */
#define MORVA_DIRECT_SLOTS 2048
static morva_fn g_direct[MORVA_DIRECT_SLOTS];

#define MORVA_DIRECT(k) static int morva_direct_##k(lua_State *L) { return morva_call(L, &g_direct[k]); }
#define MORVA_DIRECT_PTR(k) morva_direct_##k,
/* Slot numbers are spelled as hexadecimal literals, 0x000 to 0x7ff, one digit per level. */
#define MORVA_HEX16(m, p) m(p##0) m(p##1) m(p##2) m(p##3) m(p##4) m(p##5) m(p##6) m(p##7) \
  m(p##8) m(p##9) m(p##a) m(p##b) m(p##c) m(p##d) m(p##e) m(p##f)
#define MORVA_HEX256(m, p) MORVA_HEX16(m, p##0) MORVA_HEX16(m, p##1) MORVA_HEX16(m, p##2) \
  MORVA_HEX16(m, p##3) MORVA_HEX16(m, p##4) MORVA_HEX16(m, p##5) MORVA_HEX16(m, p##6) \
  MORVA_HEX16(m, p##7) MORVA_HEX16(m, p##8) MORVA_HEX16(m, p##9) MORVA_HEX16(m, p##a) \
  MORVA_HEX16(m, p##b) MORVA_HEX16(m, p##c) MORVA_HEX16(m, p##d) MORVA_HEX16(m, p##e) \
  MORVA_HEX16(m, p##f)
#define MORVA_HEX2048(m) MORVA_HEX256(m, 0x0) MORVA_HEX256(m, 0x1) MORVA_HEX256(m, 0x2) MORVA_HEX256(m, 0x3) \
  MORVA_HEX256(m, 0x4) MORVA_HEX256(m, 0x5) MORVA_HEX256(m, 0x6) MORVA_HEX256(m, 0x7)

MORVA_HEX2048(MORVA_DIRECT)
static const lua_CFunction g_direct_fns[MORVA_DIRECT_SLOTS] = { MORVA_HEX2048(MORVA_DIRECT_PTR) };

int morva_directslots(void) { return MORVA_DIRECT_SLOTS; }

/* Pushes the {state, index} userdata of a managed function (accessors are stored as these). */
void morva_pushaccessor(lua_State *L, void *state, int index)
{
  morva_fn *fn = lua_newuserdata(L, sizeof(morva_fn));
  fn->state = state;
  fn->index = index;
}

/* Pushes a managed function: through direct slot `slot` when it is one, else through the upvalue. */
void morva_pushfunction(lua_State *L, void *state, int index, int slot)
{
  if (slot >= 0 && slot < MORVA_DIRECT_SLOTS) {
    g_direct[slot].state = state;
    g_direct[slot].index = index;
    lua_pushcclosure(L, g_direct_fns[slot], 0);
    return;
  }
  morva_pushaccessor(L, state, index);
  lua_pushcclosure(L, morva_trampoline, 1);
}

/*
 * Message handler: the error text followed by a traceback. A text that already carries one came up
 * through a host frame from a nested call, whose traceback walked this whole stack: it stays as it is,
 * so deep nesting does not pile up one traceback per level.
 */
static int morva_traceback(lua_State *L)
{
  const char *msg = lua_tolstring(L, 1, NULL);
  if (msg == NULL) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
      msg = lua_tolstring(L, -1, NULL);
    else
      msg = lua_pushfstring(L, "(error object is a %s value)",
                            lua_type(L, 1) == LUA_TNIL ? "nil" : "non-string");
  } else if (strstr(msg, "\nstack traceback:\n") != NULL) {
    lua_settop(L, 1);
    return 1;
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

/*
 * The per-frame call in one crossing: registry[ref](n) with no results. The handler sits at stack slot
 * handlerIndex when that is above 0 (the host's top level keeps it in slot 1), else at registry[handlerRef].
 * On failure the message is left on top, one slot above where the stack stood.
 */
int morva_callnumber(lua_State *L, int ref, lua_Number n, int handlerIndex, int handlerRef)
{
  int base, status;
  if (handlerIndex > 0) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushnumber(L, n);
    return lua_pcall(L, 1, 0, handlerIndex);
  }
  base = lua_gettop(L) + 1;
  lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
  lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
  lua_pushnumber(L, n);
  status = lua_pcall(L, 1, 0, base);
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
