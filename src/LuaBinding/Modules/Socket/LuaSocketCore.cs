namespace Qel.Lua.Modules.Socket;
public static class LuaSocketCore { public static int Open(IntPtr L) { Native.LuaApi.lua_createtable(L, 0, 0); return 1; } }
