/* Indexers of registered classes: members, properties and their accessors. */
#include "morva_lua.h"

/*
 * Class records are tables {methods, getters, setters, base record, name}; getters and setters map a
 * key to an accessor ({state, index} userdata, see morva_pushaccessor). Indexer upvalues: 1 the
 * class record, 2 true when unknown keys may be stored raw (class tables), 3 the class's getters,
 * 4 its methods.
 */

/*
 * The id of argument 1 when it is a host object, else -1. The metamethod is normally reached only
 * through the object's own metatable; a direct call with another value can at worst name another
 * live object, and the managed accessor still checks that object's type.
 */
static int morva_self(lua_State *L)
{
  if (lua_type(L, 1) != LUA_TUSERDATA || lua_objlen(L, 1) != sizeof(int)) return -1;
  return *(int *)lua_touserdata(L, 1);
}

/* Looks key (argument 2) up in the record at stack index rec and its bases. */
static int morva_index_walk(lua_State *L, int rec)
{
  const morva_fn *fn;
  while (lua_type(L, rec) == LUA_TTABLE) {
    lua_rawgeti(L, rec, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if ((fn = lua_touserdata(L, -1)) != NULL) return morva_call_accessor(L, fn, morva_self(L), 2);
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

/* The class's own getters and methods come straight from upvalues 3 and 4; bases through the records. */
static int morva_index(lua_State *L)
{
  const morva_fn *fn;
  /* The VM passes exactly (object, key). */
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(3));
  if ((fn = lua_touserdata(L, 3)) != NULL) return morva_call_accessor(L, fn, morva_self(L), 2);
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(4));
  if (lua_type(L, 3) != LUA_TNIL) return 1;
  lua_settop(L, 2);
  lua_rawgeti(L, lua_upvalueindex(1), 4);
  return morva_index_walk(L, 3);
}

static int morva_newindex(lua_State *L)
{
  const morva_fn *fn;
  const char *key;
  lua_settop(L, 3);
  lua_pushvalue(L, lua_upvalueindex(1));
  while (lua_type(L, 4) == LUA_TTABLE) {
    lua_rawgeti(L, 4, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if ((fn = lua_touserdata(L, -1)) != NULL) {
      lua_settop(L, 3);
      return morva_call_accessor(L, fn, morva_self(L), 3);
    }
    lua_settop(L, 4);
    lua_rawgeti(L, 4, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if (lua_touserdata(L, -1) != NULL) {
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
  if (lua_toboolean(L, lua_upvalueindex(2)) && lua_type(L, 1) == LUA_TTABLE) {
    lua_settop(L, 3);
    lua_rawset(L, 1);
    return 0;
  }
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_rawgeti(L, -1, 5);
  key = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : "?";
  lua_pushfstring(L, "field or property %s does not exist in %s", key, lua_tolstring(L, -1, NULL));
  return lua_error(L);
}

/* Pushes an __index (or __newindex) closure over the class record at registry[recordRef]. */
void morva_pushindexer(lua_State *L, int recordRef, int isNewIndex, int allowRaw)
{
  lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
  lua_pushboolean(L, allowRaw);
  lua_rawgeti(L, -2, 2);
  lua_rawgeti(L, -3, 1);
  lua_pushcclosure(L, isNewIndex ? morva_newindex : morva_index, 4);
}
