using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qel.Lua.Native;

/// <summary>
/// Direct entry points of the Lua 5.4 C API (the library KeraLua ships as "lua54").
/// Rule of this layer: managed code calls only functions that cannot raise a Lua error; anything that can
/// raise (calls, metamethod-triggering gets/sets, luaL_check*) runs under <see cref="lua_pcallk"/>.
/// <c>SuppressGCTransition</c> is used only on calls that neither allocate (an allocation may run a
/// finaliser that calls back into managed code) nor run for long.
/// </summary>
public static unsafe class LuaApi
{
    public const string Lib = "lua54";

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1, LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    // ---- state (created and closed through LuaNative: our allocator, the protected library opening, the panic handler) ----
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what);
    /// <summary>Through the native side, which lets the allocator refuse blocks while Lua runs inside.</summary>
    [DllImport(LuaNative.Lib, EntryPoint = "qel_resume")] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, out int nres);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isyieldable(IntPtr L);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);

    // ---- stack ----
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    public static void lua_replace(IntPtr L, int idx) { lua_copy(L, -1, idx); lua_settop(L, -2); }

    // ---- access ----
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_typename(IntPtr L, int tp);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, out int isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, out int isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, IntPtr isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, IntPtr isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts a number in place to a string (allocates): not suppressed.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    // ---- push ----
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern byte* lua_pushstring(IntPtr L, byte* s);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // ---- tables and userdata (raw forms never run metamethods) ----
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    /// <summary>May grow the table (allocates).</summary>
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    /// <summary>Raises only for a key that is not in the table; callers iterate from nil.</summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    // ---- calls (these catch errors; they never raise through managed frames) ----
    // Both go through the native side: only inside them may the allocator refuse a block past the state's limit
    // (Lua turns that into a memory error, caught right there); anywhere else a refusal would unwind managed frames.
    [DllImport(LuaNative.Lib, EntryPoint = "qel_pcallk")] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
    [DllImport(LuaNative.Lib, EntryPoint = "qel_loadbufferx")] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    // ---- debug (no raise) ----
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);

    // ---- references ----
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_newmetatable(IntPtr L, byte* tname);

    // ---- convenience over the raw calls ----
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static int lua_pushglobaltable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
}

/// <summary>Lua 5.4's <c>lua_Debug</c>, laid out as the C compiler lays it out.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SrcLen;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Nups;
    public byte NParams;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FTransfer;
    public ushort NTransfer;
    public fixed byte ShortSrc[60];
    public IntPtr Ci;
}
