using System.Runtime.InteropServices;
using System.Text;
using Qel.Lua.Native;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Error values for host functions, shaped like the ones the Lua auxiliary library raises, but only pushed:
/// the function returns <see cref="LuaResult.Error"/> and the trampoline raises the value in C.
/// </summary>
public static unsafe class LuaErrors
{
    /// <summary>Pushes <paramref name="message"/> as it stands; returns <see cref="LuaResult.Error"/>.</summary>
    public static int Push(IntPtr L, string message)
    {
        LuaStack.PushString(L, message);
        return LuaResult.Error;
    }

    /// <summary>Like luaL_error: the caller's position ("chunk:line: ") then the message.</summary>
    public static int Error(IntPtr L, string message)
    {
        luaL_where(L, 1);
        LuaStack.PushString(L, message);
        lua_concat(L, 2);
        return LuaResult.Error;
    }

    /// <summary>Like luaL_argerror: "bad argument #n to 'f' (detail)", with "calling 'f' on bad self" for methods.</summary>
    public static int ArgError(IntPtr L, int arg, string detail)
    {
        LuaDebug ar;
        string? name = null;
        if (lua_getstack(L, 0, &ar) == 0)
            return Error(L, $"bad argument #{arg} ({detail})");
        fixed (byte* what = "n\0"u8) lua_getinfo(L, what, &ar);
        string namewhat = ar.NameWhat == null ? "" : Marshal.PtrToStringUTF8((IntPtr)ar.NameWhat) ?? "";
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0)
                return Error(L, $"calling '{Utf8(ar.Name) ?? "?"}' on bad self ({detail})");
        }
        // The name at the call site first; otherwise the name it has in a loaded module, as the auxiliary library does.
        name = Utf8(ar.Name);
        if (name is null)
        {
            fixed (byte* what = "f\0"u8) lua_getinfo(L, what, &ar); // pushes the running function
            name = GlobalFunctionName(L, lua_gettop(L)) ?? "?";
            lua_settop(L, -2);
        }
        return Error(L, $"bad argument #{arg} to '{name}' ({detail})");
    }

    /// <summary>Like luaL_typeerror: "T expected, got U" for argument <paramref name="arg"/>.</summary>
    public static int TypeError(IntPtr L, int arg, string expected) =>
        ArgError(L, arg, $"{expected} expected, got {LuaStack.TypeNameOf(L, arg)}");

    /// <summary>
    /// The name under which the function at <paramref name="fn"/> is found in a loaded module ("add",
    /// "string.format"), as the auxiliary library names functions in its messages; null when not found.
    /// </summary>
    static string? GlobalFunctionName(IntPtr L, int fn)
    {
        int top = lua_gettop(L);
        try
        {
            if (LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED"u8) != LUA_TTABLE) return null;
            int loaded = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, loaded) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) == LUA_TTABLE)
                {
                    int module = lua_gettop(L);
                    lua_pushnil(L);
                    while (lua_next(L, module) != 0)
                    {
                        if (lua_type(L, -2) == LUA_TSTRING && lua_rawequal(L, -1, fn) != 0)
                        {
                            string field = LuaStack.ToString(L, -2)!;
                            string mod = LuaStack.ToString(L, module - 1)!;
                            return mod == "_G" ? field : mod + "." + field;
                        }
                        lua_settop(L, -2);
                    }
                }
                lua_settop(L, loaded + 1);
            }
            return null;
        }
        finally { lua_settop(L, top); }
    }

    internal static int PushFallback(IntPtr L)
    {
        lua_pushnil(L);
        return LuaResult.Error;
    }

    static string? Utf8(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}
