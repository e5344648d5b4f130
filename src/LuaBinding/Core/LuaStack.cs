using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Stack helpers that never raise: strings cross as UTF-8 with explicit lengths (Lua strings may hold zero
/// bytes), byte arrays cross as Lua strings, and the Check* helpers report a bad argument by throwing
/// <see cref="LuaArgException"/>, which the dispatcher turns into the usual "bad argument" error.
/// </summary>
public static unsafe class LuaStack
{
    // ---- push ----
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b == null ? (byte*)&b : b, (nuint)bytes.Length);
    }

    /// <summary>Pushes a constant UTF-8 literal such as "name"u8.</summary>
    public static void PushLiteral(IntPtr L, ReadOnlySpan<byte> utf8) => PushBytes(L, utf8);

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    // ---- room ----
    /// <summary>
    /// Makes room for <paramref name="n"/> more values. A host function starts with
    /// <see cref="LuaFunctions.HostStackBudget"/> free slots, which covers every fixed number of pushes; a loop
    /// that leaves values on the stack asks here for what each round keeps. When the stack cannot grow the call
    /// fails with a script error (<paramref name="what"/>, "stack overflow" unless a module words it its own way).
    /// </summary>
    public static void Reserve(IntPtr L, int n, string what = "stack overflow")
    {
        if (!TryReserve(L, n)) throw new LuaScriptException(what) { WithPosition = true };
    }

    /// <summary>The form of <see cref="Reserve"/> for code that reports the failure its own way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReserve(IntPtr L, int n) => lua_checkstack(L, n) != 0;

    // ---- read ----
    /// <summary>The bytes of a string (or number, converted in place as Lua does) at <paramref name="idx"/>; false otherwise.</summary>
    public static bool TryGetBytes(IntPtr L, int idx, out ReadOnlySpan<byte> bytes)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) { bytes = default; return false; }
        byte* p = lua_tolstring(L, idx, out nuint len);
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
    }

    /// <summary>The string at <paramref name="idx"/> decoded from UTF-8, or null when it is neither string nor number.</summary>
    public static string? ToString(IntPtr L, int idx) =>
        TryGetBytes(L, idx, out var b) ? Encoding.UTF8.GetString(b) : null;

    public static byte[]? ToByteArray(IntPtr L, int idx) =>
        TryGetBytes(L, idx, out var b) ? b.ToArray() : null;

    /// <summary>Type name as luaL_typeerror reports it: the "__name" metafield wins, then "light userdata".</summary>
    public static string TypeNameOf(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (lua_getmetatable(L, idx) != 0)
        {
            PushLiteral(L, "__name"u8);
            int ft = lua_rawget(L, -2);
            if (ft == LUA_TSTRING)
            {
                string? n = ToString(L, -1);
                lua_settop(L, -3);
                if (n != null) return n;
            }
            else lua_settop(L, -3);
        }
        if (t == LUA_TLIGHTUSERDATA) return "light userdata";
        return TypeName(L, t);
    }

    public static string TypeName(IntPtr L, int t) =>
        t == LUA_TNONE ? "no value" : Marshal.PtrToStringUTF8(lua_typename(L, t)) ?? "?";

    // ---- argument checks (throw LuaArgException; meant for host functions running under the dispatcher) ----
    public static long CheckInteger(IntPtr L, int arg)
    {
        long v = lua_tointegerx(L, arg, out int ok);
        if (ok != 0) return v;
        if (lua_isnumber(L, arg) != 0) throw new LuaArgException(arg, "number has no integer representation");
        throw new LuaArgException(arg, $"number expected, got {TypeNameOf(L, arg)}");
    }

    public static long OptInteger(IntPtr L, int arg, long def) => lua_isnoneornil(L, arg) ? def : CheckInteger(L, arg);

    public static double CheckNumber(IntPtr L, int arg)
    {
        double v = lua_tonumberx(L, arg, out int ok);
        if (ok != 0) return v;
        throw new LuaArgException(arg, $"number expected, got {TypeNameOf(L, arg)}");
    }

    public static double OptNumber(IntPtr L, int arg, double def) => lua_isnoneornil(L, arg) ? def : CheckNumber(L, arg);

    public static string CheckString(IntPtr L, int arg) =>
        ToString(L, arg) ?? throw new LuaArgException(arg, $"string expected, got {TypeNameOf(L, arg)}");

    public static string? OptString(IntPtr L, int arg, string? def) => lua_isnoneornil(L, arg) ? def : CheckString(L, arg);

    public static ReadOnlySpan<byte> CheckBytes(IntPtr L, int arg) =>
        TryGetBytes(L, arg, out var b) ? b : throw new LuaArgException(arg, $"string expected, got {TypeNameOf(L, arg)}");

    public static void CheckType(IntPtr L, int arg, int type)
    {
        if (lua_type(L, arg) != type)
            throw new LuaArgException(arg, $"{TypeName(L, type)} expected, got {TypeNameOf(L, arg)}");
    }

    public static void CheckAny(IntPtr L, int arg)
    {
        if (lua_type(L, arg) == LUA_TNONE) throw new LuaArgException(arg, "value expected");
    }

    public static bool OptBoolean(IntPtr L, int arg, bool def) => lua_isnoneornil(L, arg) ? def : lua_toboolean(L, arg) != 0;

    // ---- tables ----
    /// <summary>
    /// Why the value at <paramref name="idx"/> cannot be a table key ("table index is nil", "table index is NaN",
    /// as the VM words it), or null when it can. A raw set with such a key raises, and a raise must never unwind
    /// a managed frame, so host code checks keys it did not make itself before setting them.
    /// </summary>
    public static string? KeyProblem(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return "table index is nil";
        if (t == LUA_TNUMBER && lua_isinteger(L, idx) == 0 && double.IsNaN(lua_tonumberx(L, idx, IntPtr.Zero)))
            return "table index is NaN";
        return null;
    }

    /// <summary>t[name] = value on top (raw); t is at <paramref name="table"/>.</summary>
    public static void SetField(IntPtr L, int table, ReadOnlySpan<byte> name)
    {
        table = lua_absindex(L, table);
        PushBytes(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    public static void SetField(IntPtr L, int table, string name)
    {
        table = lua_absindex(L, table);
        PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>Pushes t[name] (raw) and returns its type.</summary>
    public static int GetField(IntPtr L, int table, ReadOnlySpan<byte> name)
    {
        table = lua_absindex(L, table);
        PushBytes(L, name);
        return lua_rawget(L, table);
    }

    public static int GetField(IntPtr L, int table, string name)
    {
        table = lua_absindex(L, table);
        PushString(L, name);
        return lua_rawget(L, table);
    }

    /// <summary>Sets each function of <paramref name="functions"/> into the table on top of the stack.</summary>
    public static void SetFunctions(IntPtr L, IEnumerable<KeyValuePair<string, LuaHostFunction>> functions)
    {
        foreach (var (name, fn) in functions)
        {
            LuaFunctions.Push(L, fn);
            SetField(L, -2, name);
        }
    }

    /// <summary>Pushes a new table holding the given functions.</summary>
    public static void NewLib(IntPtr L, IReadOnlyCollection<KeyValuePair<string, LuaHostFunction>> functions)
    {
        lua_createtable(L, 0, functions.Count);
        SetFunctions(L, functions);
    }
}
