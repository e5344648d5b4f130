/* Floors for the call-cost benchmark: the calls the binding layer makes, made from C with no managed runtime in
 * between, on the same Lua library and the same state. Built by the bench project (cc -O2, as Lua itself). The
 * library is the one the process loaded already (found by its soname), so its functions are looked up there. */
#include <dlfcn.h>
#include "lua.h"

static struct {
    void (*pushnumber)(lua_State *, lua_Number);
    lua_Number (*tonumberx)(lua_State *, int, int *);
    void (*pushcclosure)(lua_State *, lua_CFunction, int);
    void (*setglobal)(lua_State *, const char *);
    int (*rawgeti)(lua_State *, int, lua_Integer);
    int (*pcallk)(lua_State *, int, int, int, lua_KContext, lua_KFunction);
    int (*gettop)(lua_State *);
    void (*settop)(lua_State *, int);
} api;

/* 0 when every function was found in the loaded library. */
int floor_init(const char *soname)
{
    void *lib = dlopen(soname, RTLD_NOW | RTLD_NOLOAD);
    if (!lib) return -1;
    *(void **)&api.pushnumber = dlsym(lib, "lua_pushnumber");
    *(void **)&api.tonumberx = dlsym(lib, "lua_tonumberx");
    *(void **)&api.pushcclosure = dlsym(lib, "lua_pushcclosure");
    *(void **)&api.setglobal = dlsym(lib, "lua_setglobal");
    *(void **)&api.rawgeti = dlsym(lib, "lua_rawgeti");
    *(void **)&api.pcallk = dlsym(lib, "lua_pcallk");
    *(void **)&api.gettop = dlsym(lib, "lua_gettop");
    *(void **)&api.settop = dlsym(lib, "lua_settop");
    return api.pushnumber && api.tonumberx && api.pushcclosure && api.setglobal && api.rawgeti && api.pcallk &&
                   api.gettop && api.settop ? 0 : -2;
}

/* Case A's floor: a C function adding two numbers, called from a Lua loop. */
static int cadd(lua_State *L)
{
    api.pushnumber(L, api.tonumberx(L, 1, 0) + api.tonumberx(L, 2, 0));
    return 1;
}

void floor_register(lua_State *L, const char *name)
{
    api.pushcclosure(L, cadd, 0);
    api.setglobal(L, name);
}

/* Case B's floor: n calls of the Lua function held by fn_ref, each as the binding layer makes it: the error
 * handler and the function from the registry, the argument, a protected call, the result read, the stack reset. */
double floor_call(lua_State *L, int fn_ref, int handler_ref, int n)
{
    double x = 0;
    for (int i = 0; i < n; i++) {
        int top = api.gettop(L);
        api.rawgeti(L, LUA_REGISTRYINDEX, handler_ref);
        api.rawgeti(L, LUA_REGISTRYINDEX, fn_ref);
        api.pushnumber(L, (lua_Number)i);
        if (api.pcallk(L, 1, 1, top + 1, 0, 0) == LUA_OK) x = api.tonumberx(L, -1, 0);
        api.settop(L, top);
    }
    return x;
}
