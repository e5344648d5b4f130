/*
 * A Lua error (and a yield) is a longjmp. Raised from inside a managed callback it would jump over
 * managed frames, which the .NET runtime does not survive for long. Every host function is therefore
 * registered as a C closure of qel_trampoline: it calls the managed dispatcher, which returns normally,
 * and only then raises the error or yields here, in C, with no managed frame on the way.
 *
 * The Lua API entry points are handed in by the managed side (looked up in the Lua library it loaded),
 * so this library needs no Lua headers or import library.
 */
#include <stdint.h>
#include <stddef.h>

#if defined(_WIN32)
#define QEL_EXPORT __declspec(dllexport)
#else
#define QEL_EXPORT __attribute__((visibility("default")))
#endif

typedef struct lua_State lua_State;
typedef int (*dispatch_fn)(lua_State *L, intptr_t id);
typedef void *(*touserdata_fn)(lua_State *L, int idx);
typedef int (*error_fn)(lua_State *L);
typedef int (*yieldk_fn)(lua_State *L, int nresults, intptr_t ctx, void *k);

/* Lua 5.4 with its default LUAI_MAXSTACK (1000000): LUA_REGISTRYINDEX is -LUAI_MAXSTACK - 1000. */
#define QEL_REGISTRYINDEX (-1000000 - 1000)
#define QEL_UPVALUEINDEX(i) (QEL_REGISTRYINDEX - (i))

static dispatch_fn g_dispatch;
static touserdata_fn g_touserdata;
static error_fn g_error;
static yieldk_fn g_yieldk;

QEL_EXPORT void qel_trampoline_init(dispatch_fn dispatch, touserdata_fn touserdata, error_fn error, yieldk_fn yieldk)
{
    g_dispatch = dispatch;
    g_touserdata = touserdata;
    g_error = error;
    g_yieldk = yieldk;
}

/* Return codes of the managed side: n >= 0 results; -1 raise the value on top of the stack;
 * -2 - n yield with n results. */
static int qel_trampoline(lua_State *L)
{
    intptr_t id = (intptr_t)g_touserdata(L, QEL_UPVALUEINDEX(1));
    int n = g_dispatch(L, id);
    if (n >= 0)
        return n;
    if (n == -1)
        return g_error(L);
    return g_yieldk(L, -(n + 2), 0, NULL);
}

QEL_EXPORT void *qel_trampoline_address(void)
{
    return (void *)&qel_trampoline;
}

/* Deliberate native fault for crash-capture tests. */
QEL_EXPORT void qel_trampoline_fault(void)
{
    volatile int *p = (volatile int *)(uintptr_t)16;
    *p = 42;
}
