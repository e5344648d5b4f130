/*
 * The native side of the Lua binding layer.
 *
 * A Lua error (and a yield) is a longjmp. Raised from inside a managed callback it would jump over managed
 * frames, which the .NET runtime does not survive. Every host function is therefore registered as a C closure
 * of qel_trampoline: it calls the managed dispatcher, which returns normally, and only then raises the error or
 * yields here, in C, with no managed frame on the way.
 *
 * The same rule decides the memory policy. A state runs on qel_alloc, which enforces the state's limit. A block
 * past the limit is refused (Lua then raises its memory error) only while Lua itself runs under a protected call
 * entered through this library; while managed code runs (inside a host function, or the host pushing values
 * from outside any call) the block is granted and the overdraft noted, and the trampoline raises the memory error
 * once the host function has returned.
 *
 * The trampoline also reserves room on the Lua stack before every host function, so the values a host function
 * pushes need no check of their own; only loops that push ask for more.
 *
 * The Lua API entry points are looked up in the Lua library the managed side loaded (the normal one, or the
 * build with API checks), so this library needs no Lua headers or import library.
 */
#include <stdint.h>
#include <stddef.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#if defined(_WIN32)
#include <windows.h>
#define QEL_EXPORT __declspec(dllexport)
#else
#include <dlfcn.h>
#define QEL_EXPORT __attribute__((visibility("default")))
#endif

typedef struct lua_State lua_State;
typedef intptr_t lua_KContext;
typedef int (*lua_CFunction)(lua_State *L);
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef int (*dispatch_fn)(lua_State *L, intptr_t id);
typedef void (*panic_report_fn)(const char *message);
typedef void (*lua_WarnFunction)(void *ud, const char *msg, int tocont);

/* Lua 5.4 with its default LUAI_MAXSTACK (1000000): LUA_REGISTRYINDEX is -LUAI_MAXSTACK - 1000. */
#define QEL_REGISTRYINDEX (-1000000 - 1000)
#define QEL_UPVALUEINDEX(i) (QEL_REGISTRYINDEX - (i))
#define QEL_LUA_OK 0

/* Free stack slots every host function finds above its arguments. */
#define QEL_HOST_STACK_BUDGET 40

static struct {
    void *(*touserdata)(lua_State *L, int idx);
    int (*error)(lua_State *L);
    int (*yieldk)(lua_State *L, int nresults, lua_KContext ctx, lua_KFunction k);
    int (*isyieldable)(lua_State *L);
    int (*checkstack)(lua_State *L, int n);
    lua_Alloc (*getallocf)(lua_State *L, void **ud);
    void (*settop)(lua_State *L, int idx);
    const char *(*pushstring)(lua_State *L, const char *s);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
    lua_State *(*newstate)(lua_Alloc f, void *ud);
    void (*close)(lua_State *L);
    lua_CFunction (*atpanic)(lua_State *L, lua_CFunction panicf);
    void (*openlibs)(lua_State *L);
    int (*pcallk)(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
    int (*resume)(lua_State *L, lua_State *from, int narg, int *nres);
    int (*loadbufferx)(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);
    void (*setwarnf)(lua_State *L, lua_WarnFunction f, void *ud);
} api;

static dispatch_fn g_dispatch;
static panic_report_fn g_panic_report;

/* Per state; the managed side reads it through a pointer (LuaNative.Memory), so the layout is shared. */
typedef struct qel_mem {
    size_t used;        /* bytes the state holds */
    size_t limit;       /* 0: no limit */
    size_t peak;
    int can_fail;       /* Lua runs under one of our protected calls: a refused block becomes a memory error */
    int overdrawn;      /* a block past the limit was granted while a host function ran */
    int host_depth;     /* host functions running on this state */
    int callback_depth; /* calls the host made into Lua that have not returned */
    int warn_state;     /* warn(): 0 off (the default, as in the stand-alone interpreter), 1 on, 2 inside a message */
} qel_mem;

static void *qel_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    qel_mem *m = (qel_mem *)ud;
    if (ptr == NULL)
        osize = 0; /* for a new block Lua passes the object's type here */
    if (nsize == 0) {
        free(ptr);
        m->used -= osize;
        return NULL;
    }
    if (nsize > osize && m->limit != 0 && m->used - osize + nsize > m->limit) {
        if (m->can_fail)
            return NULL;
        m->overdrawn = 1;
    }
    void *p = realloc(ptr, nsize);
    if (p == NULL)
        return NULL;
    m->used = m->used - osize + nsize;
    if (m->used > m->peak)
        m->peak = m->used;
    return p;
}

static qel_mem *mem_of(lua_State *L)
{
    void *ud = NULL;
    return api.getallocf(L, &ud) == qel_alloc ? (qel_mem *)ud : NULL;
}

static void *lookup(void *lib, const char *name)
{
#if defined(_WIN32)
    return (void *)GetProcAddress((HMODULE)lib, name);
#else
    return dlsym(lib, name);
#endif
}

/* Returns 0, or the number of the first entry point that was missing (a Lua library of another version). */
QEL_EXPORT int qel_native_init(void *lua_library, dispatch_fn dispatch, panic_report_fn panic_report)
{
    struct { void **slot; const char *name; } wanted[] = {
        {(void **)&api.touserdata, "lua_touserdata"},   {(void **)&api.error, "lua_error"},
        {(void **)&api.yieldk, "lua_yieldk"},           {(void **)&api.isyieldable, "lua_isyieldable"},
        {(void **)&api.checkstack, "lua_checkstack"},   {(void **)&api.getallocf, "lua_getallocf"},
        {(void **)&api.settop, "lua_settop"},           {(void **)&api.pushstring, "lua_pushstring"},
        {(void **)&api.tolstring, "lua_tolstring"},     {(void **)&api.pushcclosure, "lua_pushcclosure"},
        {(void **)&api.newstate, "lua_newstate"},       {(void **)&api.close, "lua_close"},
        {(void **)&api.atpanic, "lua_atpanic"},         {(void **)&api.openlibs, "luaL_openlibs"},
        {(void **)&api.pcallk, "lua_pcallk"},           {(void **)&api.resume, "lua_resume"},
        {(void **)&api.loadbufferx, "luaL_loadbufferx"}, {(void **)&api.setwarnf, "lua_setwarnf"},
    };
    for (size_t i = 0; i < sizeof wanted / sizeof wanted[0]; i++) {
        *wanted[i].slot = lookup(lua_library, wanted[i].name);
        if (*wanted[i].slot == NULL)
            return (int)i + 1;
    }
    g_dispatch = dispatch;
    g_panic_report = panic_report;
    return 0;
}

static int raise_text(lua_State *L, const char *text)
{
    api.settop(L, 0); /* a C function always has room for one value at its base */
    api.pushstring(L, text);
    return api.error(L);
}

/* Return codes of the managed side: n >= 0 results; -1 raise the value on top of the stack;
 * -2 - n yield with n results. */
static int qel_trampoline(lua_State *L)
{
    intptr_t id = (intptr_t)api.touserdata(L, QEL_UPVALUEINDEX(1));
    if (!api.checkstack(L, QEL_HOST_STACK_BUDGET))
        return raise_text(L, "stack overflow (no room on the Lua stack for a host function)");
    qel_mem *m = mem_of(L);
    int n;
    if (m == NULL) {
        n = g_dispatch(L, id);
    } else {
        int can_fail = m->can_fail, overdrawn = m->overdrawn;
        m->can_fail = 0;
        m->overdrawn = 0;
        m->host_depth++;
        n = g_dispatch(L, id);
        m->host_depth--;
        int over = m->overdrawn;
        m->can_fail = can_fail;
        m->overdrawn = overdrawn;
        if (over)
            return raise_text(L, "not enough memory");
    }
    if (n >= 0)
        return n;
    if (n == -1)
        return api.error(L);
    if (!api.isyieldable(L) && m != NULL && m->callback_depth > 0)
        return raise_text(L, "attempt to yield across a host call");
    return api.yieldk(L, -(n + 2), 0, NULL);
}

QEL_EXPORT void *qel_trampoline_address(void)
{
    return (void *)&qel_trampoline;
}

QEL_EXPORT int qel_host_stack_budget(void)
{
    return QEL_HOST_STACK_BUDGET;
}

/* ---- protected entry into Lua: the only places where a refused block may become a memory error ---- */

QEL_EXPORT int qel_pcallk(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k)
{
    qel_mem *m = mem_of(L);
    if (m == NULL)
        return api.pcallk(L, nargs, nresults, errfunc, ctx, k);
    int saved = m->can_fail;
    m->can_fail = 1;
    int status = api.pcallk(L, nargs, nresults, errfunc, ctx, k);
    m->can_fail = saved;
    return status;
}

QEL_EXPORT int qel_resume(lua_State *L, lua_State *from, int narg, int *nres)
{
    qel_mem *m = mem_of(L);
    if (m == NULL)
        return api.resume(L, from, narg, nres);
    int saved = m->can_fail;
    m->can_fail = 1;
    int status = api.resume(L, from, narg, nres);
    m->can_fail = saved;
    return status;
}

QEL_EXPORT int qel_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode)
{
    qel_mem *m = mem_of(L);
    if (m == NULL)
        return api.loadbufferx(L, buff, sz, name, mode);
    int saved = m->can_fail;
    m->can_fail = 1;
    int status = api.loadbufferx(L, buff, sz, name, mode);
    m->can_fail = saved;
    return status;
}

/* ---- states ---- */

/* An error outside every protected call: nothing can catch it, and the state is unusable. */
static int qel_panic(lua_State *L)
{
    const char *msg = api.tolstring(L, -1, NULL);
    if (msg == NULL)
        msg = "error object is not a string";
    if (g_panic_report)
        g_panic_report(msg); /* logs, then ends the process */
    fprintf(stderr, "qel: unprotected error in Lua: %s\n", msg);
    fflush(stderr);
    abort();
    return 0;
}

/* warn(): off until "@on", as the auxiliary library's own states have it; messages go to standard error. */
static void qel_warn(void *ud, const char *msg, int tocont)
{
    qel_mem *m = (qel_mem *)ud;
    if (m->warn_state != 2 && !tocont && msg[0] == '@') {
        if (strcmp(msg + 1, "on") == 0) m->warn_state = 1;
        else if (strcmp(msg + 1, "off") == 0) m->warn_state = 0;
        return;
    }
    if (m->warn_state == 0)
        return;
    if (m->warn_state == 1)
        fputs("Lua warning: ", stderr);
    fputs(msg, stderr);
    if (tocont) {
        m->warn_state = 2;
    } else {
        fputs("\n", stderr);
        fflush(stderr);
        m->warn_state = 1;
    }
}

QEL_EXPORT lua_State *qel_state_new(size_t limit, qel_mem **mem)
{
    qel_mem *m = (qel_mem *)calloc(1, sizeof *m);
    if (m == NULL)
        return NULL;
    m->limit = limit;
    lua_State *L = api.newstate(qel_alloc, m);
    if (L == NULL) {
        free(m);
        return NULL;
    }
    api.atpanic(L, qel_panic);
    api.setwarnf(L, qel_warn, m);
    *mem = m;
    return L;
}

static int open_libs(lua_State *L)
{
    api.openlibs(L);
    return 0;
}

/* The standard libraries, opened under a protected call: running out of memory here is an error, not a panic. */
QEL_EXPORT int qel_state_openlibs(lua_State *L)
{
    api.pushcclosure(L, open_libs, 0);
    return qel_pcallk(L, 0, 0, 0, 0, NULL);
}

QEL_EXPORT void qel_state_close(lua_State *L)
{
    qel_mem *m = mem_of(L);
    api.close(L);
    free(m);
}

/* Deliberate native fault for crash-capture tests. */
QEL_EXPORT void qel_trampoline_fault(void)
{
    volatile int *p = (volatile int *)(uintptr_t)16;
    *p = 42;
}
