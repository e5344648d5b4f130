namespace Qel.Lua.Modules.Sqlite;
public static class LuaSqlite { public static int Open(IntPtr L) { Native.LuaApi.lua_createtable(L, 0, 0); return 1; } }
