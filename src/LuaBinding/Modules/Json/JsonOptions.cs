using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Json;

/// <summary>Argument parsing of the configuration functions; an absent (nil) argument leaves the setting alone.</summary>
internal static class JsonOptions
{
    public static bool Integer(IntPtr L, int arg, int min, int max, ref int field, out int err, int reportAs = 0)
    {
        err = 0;
        if (lua_isnoneornil(L, arg)) return true;
        int report = reportAs == 0 ? arg : reportAs;
        long v = lua_tointegerx(L, arg, out int ok);
        if (ok == 0)
        {
            err = lua_isnumber(L, arg) != 0
                ? LuaErrors.ArgError(L, report, "number has no integer representation")
                : LuaErrors.ArgError(L, report, $"number expected, got {LuaStack.TypeNameOf(L, arg)}");
            return false;
        }
        if (v < min || v > max)
        {
            err = LuaErrors.ArgError(L, report, $"expected integer between {min} and {max}");
            return false;
        }
        field = (int)v;
        return true;
    }

    /// <summary>true/false, or the words "on"/"off".</summary>
    public static bool Bool(IntPtr L, int arg, ref int field, out int err) => Switch(L, arg, ref field, out err, allowNull: false);

    /// <summary>Like <see cref="Bool"/>, plus "null" (invalid numbers are written as null).</summary>
    public static bool InvalidNumbers(IntPtr L, int arg, ref int field, out int err) => Switch(L, arg, ref field, out err, allowNull: true);

    // Off and on are 0 and 1 in every switch, so the plain switches and the invalid-number one share this.
    static bool Switch(IntPtr L, int arg, ref int field, out int err, bool allowNull)
    {
        err = 0;
        int t = lua_type(L, arg);
        if (t <= LUA_TNIL) return true;
        if (t == LUA_TBOOLEAN) { field = lua_toboolean(L, arg) != 0 ? JsonConfig.InvalidOn : JsonConfig.InvalidOff; return true; }
        string? word = Word(L, arg, out err);
        if (word == null) return false;
        switch (word)
        {
            case "on": field = JsonConfig.InvalidOn; return true;
            case "off": field = JsonConfig.InvalidOff; return true;
            case "null" when allowNull: field = JsonConfig.InvalidNull; return true;
        }
        err = LuaErrors.ArgError(L, arg, $"invalid option '{word}'");
        return false;
    }

    static string? Word(IntPtr L, int arg, out int err)
    {
        err = 0;
        int t = lua_type(L, arg);
        if (t == LUA_TSTRING || t == LUA_TNUMBER)
        {
            // Copy first: converting a number in place would change the caller's argument.
            lua_pushvalue(L, arg);
            string? s = LuaStack.ToString(L, -1);
            lua_settop(L, -2);
            return s;
        }
        err = LuaErrors.ArgError(L, arg, $"string expected, got {LuaStack.TypeNameOf(L, arg)}");
        return null;
    }
}
