/*
 * The binding crossings written in plain C against the same Lua library the host uses: no managed
 * code at all. Each figure is the least any binding can cost on this machine for that crossing, so
 * it bounds the ratios the managed suite can reach. The object is laid out as the host's objects and
 * the managed floor's are: its metatable's __index is its method table, whose own __index reads fields.
 *
 * Prints `binding.NAME.c_ns = VALUE ns` lines, the best of several rounds.
 */
#include <stddef.h>
#include <stdio.h>
#include <time.h>

/* Our own declarations of the few functions used here (Lua 5.4 C API). */
typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
lua_State *luaL_newstate(void);
void luaL_openlibs(lua_State *L);
int luaL_loadstring(lua_State *L, const char *s);
int lua_pcallk(lua_State *L, int nargs, int nresults, int errfunc, ptrdiff_t ctx, void *k);
double lua_tonumberx(lua_State *L, int idx, int *isnum);
void lua_pushnumber(lua_State *L, double n);
void lua_pushinteger(lua_State *L, long long n);
void lua_pushvalue(lua_State *L, int idx);
void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
void lua_setglobal(lua_State *L, const char *name);
int lua_getglobal(lua_State *L, const char *name);
void *lua_newuserdatauv(lua_State *L, size_t size, int nuvalue);
void lua_createtable(lua_State *L, int narr, int nrec);
void lua_setfield(lua_State *L, int idx, const char *k);
int lua_setmetatable(lua_State *L, int idx);
const void *lua_topointer(lua_State *L, int idx);
void *lua_touserdata(lua_State *L, int idx);
const char *lua_tolstring(lua_State *L, int idx, size_t *len);
int lua_rawgeti(lua_State *L, int idx, long long n);
int luaL_ref(lua_State *L, int t);
void lua_settop(lua_State *L, int idx);
void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);

#define REGISTRY (-1000000 - 1000)
#define ROUNDS 9
#define N 2000000

static double value;
static const void *value_name, *methods;

static int add(lua_State *L) { lua_pushnumber(L, lua_tonumberx(L, 1, 0) + lua_tonumberx(L, 2, 0)); return 1; }
static int method(lua_State *L) { lua_touserdata(L, 1); lua_pushnumber(L, value + lua_tonumberx(L, 2, 0)); return 1; }
/* (methods, key): a failed lookup in the method table */
static int field_index(lua_State *L) {
    if (lua_topointer(L, 1) == methods && lua_topointer(L, 2) == value_name) lua_pushnumber(L, value);
    else lua_pushnumber(L, 0);
    return 1;
}
/* (object, key): the __index of an object that has fields only */
static int plain_index(lua_State *L) {
    lua_touserdata(L, 1);
    if (lua_topointer(L, 2) == value_name) lua_pushnumber(L, value); else lua_pushnumber(L, 0);
    return 1;
}
static int field_newindex(lua_State *L) {
    lua_touserdata(L, 1);
    if (lua_topointer(L, 2) == value_name) value = lua_tonumberx(L, 3, 0);
    return 0;
}
static int traceback(lua_State *L) { luaL_traceback(L, L, lua_tolstring(L, 1, 0), 1); return 1; }

static double now(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e9 + t.tv_nsec;
}

static double loop(lua_State *L, const char *body) {
    char code[256];
    snprintf(code, sizeof code, "local N = ...; local o, Add = obj, Add; local v = 0; for i = 1, N do %s end", body);
    double best = 1e18;
    for (int r = 0; r < ROUNDS; r++) {
        luaL_loadstring(L, code);
        lua_pushinteger(L, N);
        double t = now();
        if (lua_pcallk(L, 1, 0, 0, 0, 0) != 0) { printf("error: %s\n", lua_tolstring(L, -1, 0)); return 0; }
        t = (now() - t) / N;
        if (t < best) best = t;
    }
    return best;
}

static double callbacks(lua_State *L, int cb, int handler, int with_handler) {
    double best = 1e18;
    for (int r = 0; r < ROUNDS; r++) {
        double t = now();
        for (int i = 0; i < N; i++) {
            if (with_handler) lua_rawgeti(L, REGISTRY, handler);
            lua_rawgeti(L, REGISTRY, cb);
            lua_pushnumber(L, i);
            if (lua_pcallk(L, 1, 0, with_handler ? -3 : 0, 0, 0) != 0) lua_settop(L, -2);
            if (with_handler) lua_settop(L, -2);
        }
        t = (now() - t) / N;
        if (t < best) best = t;
    }
    return best;
}

int main(void) {
    lua_State *L = luaL_newstate();
    luaL_openlibs(L);
    lua_pushcclosure(L, add, 0);
    lua_setglobal(L, "Add");
    luaL_loadstring(L, "return 'value'");
    lua_pcallk(L, 0, 1, 0, 0, 0);
    value_name = lua_topointer(L, -1);
    lua_setglobal(L, "VALUE_NAME"); /* keeps the one copy of "value" alive */

    /* the object: metatable { __index = methods, __newindex = field_newindex }, methods' __index reads fields */
    lua_newuserdatauv(L, 8, 0);
    lua_createtable(L, 0, 2);
    lua_createtable(L, 0, 1);
    methods = lua_topointer(L, -1);
    lua_pushcclosure(L, method, 0);
    lua_setfield(L, -2, "Add");
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, field_index, 0);
    lua_setfield(L, -2, "__index");
    lua_setmetatable(L, -2);
    lua_setfield(L, -2, "__index");
    lua_pushcclosure(L, field_newindex, 0);
    lua_setfield(L, -2, "__newindex");
    lua_setmetatable(L, -2);
    lua_setglobal(L, "obj");

    printf("binding.static.c_ns = %.3f ns\n", loop(L, "v = Add(i, 1)"));
    printf("binding.method.c_ns = %.3f ns\n", loop(L, "v = o:Add(i)"));
    printf("binding.field_read.c_ns = %.3f ns\n", loop(L, "v = o.value"));
    printf("binding.field_write.c_ns = %.3f ns\n", loop(L, "o.value = i"));

    lua_newuserdatauv(L, 8, 0);
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, plain_index, 0);
    lua_setfield(L, -2, "__index");
    lua_setmetatable(L, -2);
    lua_setglobal(L, "obj");
    printf("binding.field_read.plain_c_ns = %.3f ns\n", loop(L, "v = o.value"));

    luaL_loadstring(L, "sink = 0; function cb(x) sink = x end");
    lua_pcallk(L, 0, 0, 0, 0, 0);
    lua_getglobal(L, "cb");
    int cb = luaL_ref(L, REGISTRY);
    lua_pushcclosure(L, traceback, 0);
    int handler = luaL_ref(L, REGISTRY);
    printf("binding.callback.c_ns = %.3f ns\n", callbacks(L, cb, handler, 1));
    printf("binding.callback.bare_c_ns = %.3f ns\n", callbacks(L, cb, handler, 0));
    return 0;
}
