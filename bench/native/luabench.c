/* The floor for the script-call benchmarks: the same Lua code driven straight through the C API.
   Build: gcc -O2 luabench.c -I/usr/include/luajit-2.1 -lluajit-5.1 -o luabench
   Prints "case ns_per_call" lines, best of five runs. */
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

static double now(void) { struct timespec t; clock_gettime(CLOCK_MONOTONIC, &t); return t.tv_sec + t.tv_nsec * 1e-9; }

static int add(lua_State *L) { lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2)); return 1; }

static int add_self(lua_State *L) { lua_pushnumber(L, lua_tonumber(L, 2) + lua_tonumber(L, 3)); return 1; }

static int buffer_len(lua_State *L) { lua_pushnumber(L, *(int *)lua_touserdata(L, 1)); return 1; }

static void push_buffer(lua_State *L) {
  int *p = (int *)lua_newuserdata(L, sizeof(int));
  *p = 16;
  luaL_getmetatable(L, "Buffer");
  lua_setmetatable(L, -2);
}

static void run(lua_State *L, const char *code) {
  if (luaL_loadstring(L, code) || lua_pcall(L, 0, 0, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); exit(1); }
}

int main(int argc, char **argv) {
  long n = argc > 1 ? atol(argv[1]) : 5000000;
  lua_State *L = luaL_newstate();
  luaL_openlibs(L);
  lua_newtable(L);
  lua_pushcfunction(L, add);
  lua_setfield(L, -2, "Add");
  lua_setglobal(L, "Bench");
  luaL_newmetatable(L, "Buffer");
  lua_newtable(L);
  lua_pushcfunction(L, buffer_len);
  lua_setfield(L, -2, "Length");
  lua_setfield(L, -2, "__index");
  lua_pop(L, 1);
  luaL_newmetatable(L, "Obj");
  lua_newtable(L);
  lua_pushcfunction(L, add_self);
  lua_setfield(L, -2, "Add");
  lua_setfield(L, -2, "__index");
  lua_pop(L, 1);
  lua_newuserdata(L, 8);
  luaL_getmetatable(L, "Obj");
  lua_setmetatable(L, -2);
  lua_setglobal(L, "obj");
  run(L, "function LoopAddObj(n) local s = 0 for i = 1, n do s = obj:Add(s, 1) end return s end");
  run(L, "function LoopAdd(n) local s = 0 for i = 1, n do s = Bench.Add(s, 1) end return s end\n"
         "Network = {} local total = 0\n"
         "function Network.OnSocket(ev, buf) total = total + ev + buf:Length() end\n"
         "local acc = 0 function Callback(a, b, c) acc = acc + a + b + c end");
  double best_ai = 1e9, best_a = 1e9, best_b = 1e9, best_bn = 1e9, best_c = 1e9;
  for (int round = 0; round < 5; round++) {
    lua_getglobal(L, "LoopAdd");
    lua_pushnumber(L, (double)n);
    double t0 = now();
    if (lua_pcall(L, 1, 1, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); return 1; }
    double t = (now() - t0) / n * 1e9;
    lua_pop(L, 1);
    if (t < best_a) best_a = t;

    lua_getglobal(L, "LoopAddObj");
    lua_pushnumber(L, (double)n);
    t0 = now();
    if (lua_pcall(L, 1, 1, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); return 1; }
    t = (now() - t0) / n * 1e9;
    lua_pop(L, 1);
    if (t < best_ai) best_ai = t;

    lua_getglobal(L, "Network");
    lua_getfield(L, -1, "OnSocket");
    int onsocket = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pop(L, 1);
    push_buffer(L);
    int buf = luaL_ref(L, LUA_REGISTRYINDEX);
    t0 = now();
    for (long i = 0; i < n; i++) {
      lua_rawgeti(L, LUA_REGISTRYINDEX, onsocket);
      lua_pushnumber(L, 104);
      lua_rawgeti(L, LUA_REGISTRYINDEX, buf);
      if (lua_pcall(L, 2, 0, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); return 1; }
    }
    t = (now() - t0) / n * 1e9;
    if (t < best_b) best_b = t;

    t0 = now();
    for (long i = 0; i < n; i++) {
      lua_rawgeti(L, LUA_REGISTRYINDEX, onsocket);
      lua_pushnumber(L, 104);
      push_buffer(L);
      if (lua_pcall(L, 2, 0, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); return 1; }
    }
    t = (now() - t0) / n * 1e9;
    if (t < best_bn) best_bn = t;
    luaL_unref(L, LUA_REGISTRYINDEX, onsocket);
    luaL_unref(L, LUA_REGISTRYINDEX, buf);

    lua_getglobal(L, "Callback");
    int cb = luaL_ref(L, LUA_REGISTRYINDEX);
    t0 = now();
    for (long i = 0; i < n; i++) {
      lua_rawgeti(L, LUA_REGISTRYINDEX, cb);
      lua_pushnumber(L, 1);
      lua_pushnumber(L, 2);
      lua_pushnumber(L, 3);
      if (lua_pcall(L, 3, 0, 0)) { fprintf(stderr, "%s\n", lua_tostring(L, -1)); return 1; }
    }
    t = (now() - t0) / n * 1e9;
    if (t < best_c) best_c = t;
    luaL_unref(L, LUA_REGISTRYINDEX, cb);
  }
  printf("a_static %.3f\n", best_a);
  printf("a_instance %.3f\n", best_ai);
  printf("b_same_buffer %.3f\n", best_b);
  printf("b_new_buffer %.3f\n", best_bn);
  printf("c_callback3 %.3f\n", best_c);
  lua_close(L);
  return 0;
}
