// Encode/decode throughput of one typical game message: the "pb" module driven from Lua in our host
// against Google.Protobuf's generated C# code for the same schema, measured side by side in one run.
//   dotnet run -c Release --project bench/Pb.Bench [-- iterations]
// Game.cs is protoc's C# output for game.proto (regenerate with the protoc of Google.Protobuf.Tools).
using System.Diagnostics;
using Google.Protobuf;
using Qel.Bench.Pb.Messages;
using Qel.Lua;
using Qel.Lua.Modules.Pb;

int iterations = args.Length > 0 ? int.Parse(args[0]) : 20000;

var snapshot = new PlayerSnapshot
{
    PlayerId = 900000000123, Name = "Aurelia", Level = 87, Exp = 123456789012, Gold = 1500000, Diamond = 4200,
    PosX = 101.5f, PosY = -20.25f, PosZ = 3.0f, Hp = 9800, MaxHp = 12000, Mp = 450, MaxMp = 800,
    ServerTime = 1735689600, Online = true, Guild = "Northwind", Vip = 7, Power = 98765.4321, RankDelta = -12,
};
for (int i = 1; i <= 50; i++)
    snapshot.Items.Add(new Item { Id = 1000 + i, Count = i * 3, Uid = 5000000000L + i, Name = "item_" + i, Bound = i % 2 == 0 });
byte[] wire = snapshot.ToByteArray();

// The schema as a FileDescriptorSet: field 1 holds the file's serialized descriptor.
var set = new MemoryStream();
var setOut = new CodedOutputStream(set);
setOut.WriteTag(1, WireFormat.WireType.LengthDelimited);
setOut.WriteBytes(GameReflection.Descriptor.SerializedData);
setOut.Flush();

using var lua = new LuaState();
lua.OpenModule("pb", PbModule.Open);
var L = lua.Handle;
Qel.Lua.Native.LuaApi.lua_pushglobaltable(L);
LuaStack.PushBytes(L, set.ToArray()); LuaStack.SetField(L, -2, "schema");
LuaStack.PushBytes(L, wire); LuaStack.SetField(L, -2, "wire");
Qel.Lua.Native.LuaApi.lua_settop(L, 0);
lua.DoString("""
    pb = require "pb"
    assert(pb.load(schema))
    items = {}
    for i = 1, 50 do items[i] = { id = 1000 + i, count = i * 3, uid = 5000000000 + i, name = "item_" .. i, bound = i % 2 == 0 } end
    msg = { player_id = 900000000123, name = "Aurelia", level = 87, exp = 123456789012, gold = 1500000, diamond = 4200,
            pos_x = 101.5, pos_y = -20.25, pos_z = 3.0, hp = 9800, max_hp = 12000, mp = 450, max_mp = 800,
            server_time = 1735689600, online = true, guild = "Northwind", vip = 7, power = 98765.4321, rank_delta = -12,
            items = items }
    assert(pb.encode("bench.PlayerSnapshot", msg) == wire, "pb and Google.Protobuf disagree on the bytes")
    local t = pb.decode("bench.PlayerSnapshot", wire)
    assert(t.items[50].name == "item_50" and t.power == 98765.4321)
    function encode_loop(n) local enc, T = pb.encode, "bench.PlayerSnapshot" for _ = 1, n do enc(T, msg) end end
    function decode_loop(n) local dec, T = pb.decode, "bench.PlayerSnapshot" for _ = 1, n do dec(T, wire) end end
    """);

double Measure(Action<int> run, int n)
{
    run(Math.Max(n / 10, 1)); // warm up
    double best = double.MaxValue;
    for (int round = 0; round < 3; round++)
    {
        var sw = Stopwatch.StartNew();
        run(n);
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return n / best;
}

long ManagedBytesPer(Action<int> run, int n)
{
    run(10);
    long before = GC.GetAllocatedBytesForCurrentThread();
    run(n);
    return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
}

Action<int> gEncode = n => { for (int i = 0; i < n; i++) snapshot.ToByteArray(); };
Action<int> gDecode = n => { for (int i = 0; i < n; i++) PlayerSnapshot.Parser.ParseFrom(wire); };
Action<int> pEncode = n => lua.DoString($"encode_loop({n})");
Action<int> pDecode = n => lua.DoString($"decode_loop({n})");

double ge = Measure(gEncode, iterations), gd = Measure(gDecode, iterations);
double pe = Measure(pEncode, iterations), pd = Measure(pDecode, iterations);
long gAlloc = ManagedBytesPer(gDecode, 2000), pAlloc = ManagedBytesPer(pDecode, 2000);
lua.DoString("""
    collectgarbage("collect") collectgarbage("stop")
    local before = collectgarbage("count")
    decode_loop(200)
    lua_kb_per_decode = (collectgarbage("count") - before) / 200
    collectgarbage("restart")
    """);
Qel.Lua.Native.LuaApi.lua_pushglobaltable(L);
LuaStack.GetField(L, -1, "lua_kb_per_decode");
double luaKb = Qel.Lua.Native.LuaApi.lua_tonumberx(L, -1, IntPtr.Zero);
Qel.Lua.Native.LuaApi.lua_settop(L, 0);

Console.WriteLine($"message: {wire.Length} bytes (20 fields, 50 nested items); {iterations} iterations, best of 3");
Console.WriteLine("| operation | pb in host (ops/s) | Google.Protobuf C# (ops/s) | pb / Google.Protobuf |");
Console.WriteLine("|---|---:|---:|---:|");
Console.WriteLine($"| encode | {pe:N0} | {ge:N0} | {pe / ge:F2} |");
Console.WriteLine($"| decode | {pd:N0} | {gd:N0} | {pd / gd:F2} |");
Console.WriteLine($"managed bytes allocated per decode: pb {pAlloc}, Google.Protobuf {gAlloc}");
Console.WriteLine($"Lua heap allocated per decode (the result tables and strings): {luaKb * 1024:N0} bytes");
