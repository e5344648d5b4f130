using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Lua;
using static Qel.Lua.Native.LuaApi;

namespace qel;

/// <summary>
/// A parsed JSON document as plain Lua values: objects become tables, arrays sequences (1-based), numbers
/// integers when they are whole and fit, strings, booleans, and JSON null the light userdata NULL, the same value
/// as <c>cjson.null</c> (scripts compare with <c>v == cjson.null</c> or <c>qel.EngineConfig.Null</c>). A null
/// inside an array keeps its place, so <c>#</c> counts it.
/// </summary>
internal static class JsonToLua
{
    internal static void Push(IntPtr L, JsonNode? node)
    {
        // The parser caps nesting (64 levels by default); each level needs a few slots.
        LuaStack.Reserve(L, 4, "configuration too deeply nested for the Lua stack");
        switch (node)
        {
            case null:
                lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            case JsonObject o:
                lua_createtable(L, 0, o.Count);
                foreach (var (key, value) in o)
                {
                    LuaStack.PushString(L, key);
                    Push(L, value);
                    lua_rawset(L, -3);
                }
                break;
            case JsonArray a:
                lua_createtable(L, a.Count, 0);
                for (int i = 0; i < a.Count; i++)
                {
                    Push(L, a[i]);
                    lua_rawseti(L, -2, i + 1);
                }
                break;
            case JsonValue v:
                PushValue(L, v);
                break;
        }
    }

    static void PushValue(IntPtr L, JsonValue v)
    {
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: LuaStack.PushString(L, v.GetValue<string>()); break;
            case JsonValueKind.True: lua_pushboolean(L, 1); break;
            case JsonValueKind.False: lua_pushboolean(L, 0); break;
            case JsonValueKind.Number:
                if (v.TryGetValue(out long l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, v.GetValue<double>());
                break;
            default: lua_pushlightuserdata(L, IntPtr.Zero); break;
        }
    }
}
