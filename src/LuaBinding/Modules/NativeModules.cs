using Qel.Lua.Modules.Json;
using Qel.Lua.Modules.Lpeg;
using Qel.Lua.Modules.Pb;
using Qel.Lua.Modules.Pbc;
using Qel.Lua.Modules.Sproto;
using Qel.Lua.Modules.Socket;
using Qel.Lua.Modules.Sqlite;

namespace Qel.Lua;

/// <summary>
/// The native modules every fresh state opens, in their fixed order: pb, sproto.core, protobuf.c, lpeg,
/// socket.core, lsqlite3 (each stored in package.loaded under its name), then cjson and cjson.safe stored in the
/// registry's "_LOADED" table so that require finds both.
/// </summary>
public static class NativeModules
{
    /// <summary>(name as require finds it, luaopen-style opener), in opening order.</summary>
    public static IReadOnlyList<(string Name, LuaHostFunction Open)> InOrder { get; } = BuildOrder();

    static List<(string, LuaHostFunction)> BuildOrder()
    {
        var list = new List<(string, LuaHostFunction)>
        {
            ("pb", PbModule.Open),
            ("sproto.core", SprotoCoreModule.Open),
            ("protobuf.c", ProtobufCModule.Open),
            ("lpeg", Lpeg.Open),
            ("socket.core", LuaSocketCore.Open),
            ("lsqlite3", LuaSqlite.Open),
            ("cjson", LuaCJson.Open),
            ("cjson.safe", LuaCJsonSafe.Open),
        };
        return list;
    }

    public static void OpenAll(LuaState state)
    {
        foreach (var (name, open) in InOrder) state.OpenModule(name, open);
    }
}
