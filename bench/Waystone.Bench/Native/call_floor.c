/*
 * The floor of delivering a received frame to a script: one protected call of net:OnMessage(id, seq, body) from
 * C, with a fresh string of the body's bytes, the same message handler as the host's, on the Lua library the
 * host loads. Built by the bench command "net-delivery" with gcc against that library; prints nanoseconds per call.
 * Usage: call_floor BODY_BYTES CALLS ROUNDS
 */
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

/* The few entry points used, declared here from the library's exported C API. */
typedef struct lua_State lua_State;
typedef int64_t lua_Integer;
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define LUA_GCGEN 10
lua_State *luaL_newstate(void);
void luaL_openlibs(lua_State *L);
int luaL_loadstring(lua_State *L, const char *s);
int lua_pcallk(lua_State *L, int nargs, int nresults, int msgh, lua_KContext ctx, lua_KFunction k);
int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
void lua_pushinteger(lua_State *L, lua_Integer n);
const char *lua_pushlstring(lua_State *L, const char *s, size_t len);
void lua_settop(lua_State *L, int idx);
int lua_gettop(lua_State *L);
int luaL_ref(lua_State *L, int t);
int lua_getglobal(lua_State *L, const char *name);
int lua_getfield(lua_State *L, int idx, const char *k);
const char *lua_tolstring(lua_State *L, int idx, size_t *len);
int lua_gc(lua_State *L, int what, ...);
void lua_close(lua_State *L);

static const char *script =
    "net = { n = 0, bytes = 0 }\n"
    "function net:OnMessage(id, seq, body) self.n = self.n + 1 self.bytes = self.bytes + #body end\n"
    "handler = function(e) return { tostring(e), debug.traceback(nil, 2) } end\n";

static double now_ns(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec * 1e9 + (double)t.tv_nsec;
}

static int compare(const void *a, const void *b) {
    double x = *(const double *)a, y = *(const double *)b;
    return x < y ? -1 : x > y;
}

int main(int argc, char **argv) {
    if (argc != 4) {
        fprintf(stderr, "usage: %s BODY_BYTES CALLS ROUNDS\n", argv[0]);
        return 2;
    }
    int size = atoi(argv[1]), calls = atoi(argv[2]), rounds = atoi(argv[3]);
    lua_State *L = luaL_newstate();
    luaL_openlibs(L);
    /* The host runs the generational collector. */
    lua_gc(L, LUA_GCGEN, 0, 0);
    if (luaL_loadstring(L, script) != 0 || lua_pcallk(L, 0, 0, 0, 0, NULL) != 0) {
        fprintf(stderr, "%s\n", lua_tolstring(L, -1, NULL));
        return 1;
    }
    lua_getglobal(L, "net");
    lua_getfield(L, -1, "OnMessage");
    int function = luaL_ref(L, LUA_REGISTRYINDEX);
    int table = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_getglobal(L, "handler");
    int handler = lua_gettop(L);
    char *body = malloc(size > 0 ? size : 1);
    for (int i = 0; i < size; i++) body[i] = (char)(i * 31 + 7);
    double *times = malloc(sizeof(double) * rounds);
    for (int r = -2; r < rounds; r++) {
        double start = now_ns();
        for (int i = 0; i < calls; i++) {
            lua_rawgeti(L, LUA_REGISTRYINDEX, function);
            lua_rawgeti(L, LUA_REGISTRYINDEX, table);
            lua_pushinteger(L, i);
            lua_pushinteger(L, (short)i);
            body[0] = (char)i;
            lua_pushlstring(L, body, (size_t)size);
            if (lua_pcallk(L, 4, 0, handler, 0, NULL) != 0) {
                fprintf(stderr, "call failed\n");
                return 1;
            }
        }
        double per_call = (now_ns() - start) / calls;
        if (r >= 0) times[r] = per_call;
    }
    qsort(times, rounds, sizeof(double), compare);
    printf("%.1f %.1f\n", times[0], times[rounds / 2]);
    lua_close(L);
    return 0;
}
