using System.Runtime.InteropServices;
using Qel.Lua.Native;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// Bad-argument errors named as the auxiliary library names them: the name the caller used for the function
/// ("P", "match", "add" for an operator) comes first; a name found in the loaded modules only stands in when the
/// call site gives none. Scripts that match on these messages see the same text as with the C module.
/// </summary>
internal static unsafe class LpegArgs
{
    /// <summary>Wraps a module function so a <see cref="LuaArgException"/> becomes the error described above.</summary>
    public static LuaHostFunction Guarded(LuaHostFunction fn) => L =>
    {
        try { return fn(L); }
        catch (LuaArgException e) { return ArgError(L, e.Arg, e.Detail); }
        catch (InsufficientExecutionStackException) { return LuaErrors.Error(L, "pattern too complex (nested too deeply)"); }
    };

    public static int ArgError(IntPtr L, int arg, string detail)
    {
        LuaDebug ar;
        if (lua_getstack(L, 0, &ar) == 0) return LuaErrors.Error(L, $"bad argument #{arg} ({detail})");
        fixed (byte* what = "n\0"u8) lua_getinfo(L, what, &ar);
        string namewhat = ar.NameWhat == null ? "" : Marshal.PtrToStringUTF8((IntPtr)ar.NameWhat) ?? "";
        string? name = ar.Name == null ? null : Marshal.PtrToStringUTF8((IntPtr)ar.Name);
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0) return LuaErrors.Error(L, $"calling '{name ?? "?"}' on bad self ({detail})");
        }
        if (name == null) return LuaErrors.ArgError(L, arg, detail);
        return LuaErrors.Error(L, $"bad argument #{arg} to '{name}' ({detail})");
    }

    public static LuaArgException Bad(int arg, string detail) => new(arg, detail);

    public static LuaArgException TypeError(IntPtr L, int arg, string expected) =>
        new(arg, $"{expected} expected, got {LuaStack.TypeNameOf(L, arg)}");

    /// <summary>luaL_checkinteger's checks and messages.</summary>
    public static long CheckInteger(IntPtr L, int arg)
    {
        long v = lua_tointegerx(L, arg, out int ok);
        if (ok != 0) return v;
        if (lua_isnumber(L, arg) != 0) throw new LuaArgException(arg, "number has no integer representation");
        throw TypeError(L, arg, "number");
    }
}
