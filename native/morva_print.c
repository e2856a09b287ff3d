/*
 * The scripts' print: the base library's, then a flush. Standard output is block-buffered when it is a
 * pipe, so without the flush a line reaches a log watcher or a parent process only when the app exits.
 */
#include <stdio.h>

#include "morva_lua.h"

static int morva_print(lua_State *L)
{
  int n = lua_gettop(L);
  lua_getfield(L, LUA_GLOBALSINDEX, "tostring");
  for (int i = 1; i <= n; i++)
  {
    size_t len;
    const char *s;
    lua_pushvalue(L, -1);
    lua_pushvalue(L, i);
    lua_call(L, 1, 1);
    s = lua_tolstring(L, -1, &len);
    if (s == NULL) return luaL_error(L, "'tostring' must return a string to 'print'");
    if (i > 1) fputc('\t', stdout);
    fwrite(s, 1, len, stdout);
    lua_settop(L, -2);
  }
  fputc('\n', stdout);
  fflush(stdout);
  return 0;
}

void morva_openprint(lua_State *L)
{
  lua_pushcclosure(L, morva_print, 0);
  lua_setfield(L, LUA_GLOBALSINDEX, "print");
}
