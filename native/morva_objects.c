/* Host objects in Lua: userdata with an id, identity through a weak box table, __gc queue. */
#include "morva_lua.h"

/* Marks the metatables of host objects: mt[&morva_object_key] == true. */
char morva_object_key;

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
  lua_pushlightuserdata(L, &morva_object_key);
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
  lua_pushlightuserdata(L, &morva_object_key);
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

