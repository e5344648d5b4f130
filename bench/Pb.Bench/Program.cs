// Encode/decode throughput of one typical game message: the "pb" module driven from Lua in our host
// against Google.Protobuf's generated C# code for the same schema, measured side by side in one run. Decoding
// also runs against its floors, building the very tables a decode gives without reading any wire bytes: in Lua
// (table constructors of the same keys and values), and from the host through the Lua calls pb itself makes.
//   dotnet run -c Release --project bench/Pb.Bench [-- iterations]
// Game.cs is protoc's C# output for game.proto (regenerate with the protoc of Google.Protobuf.Tools).
using System.Diagnostics;
using Google.Protobuf;
using Qel.Bench.Pb.Messages;
using Qel.Lua;
using Qel.Lua.Modules.Pb;

// This count drives only the timed loops. The allocation figures use fixed counts of their own, so
// they stay comparable between runs with different arguments.
int iterations = args.Length > 0 ? int.Parse(args[0]) : 20000;

// These values are repeated field by field in the Lua table `msg` below, and the script asserts
// that both encoders give the same bytes. A change to one side needs the same change on the other.
var snapshot = new PlayerSnapshot
{
    PlayerId = 900000000123, Name = "Aurelia", Level = 87, Exp = 123456789012, Gold = 1500000, Diamond = 4200,
    PosX = 101.5f, PosY = -20.25f, PosZ = 3.0f, Hp = 9800, MaxHp = 12000, Mp = 450, MaxMp = 800,
    ServerTime = 1735689600, Online = true, Guild = "Northwind", Vip = 7, Power = 98765.4321, RankDelta = -12,
};
// The Lua loop that fills `items` uses the same formulas. For i = 50 they give Id 1050, Count 150,
// Uid 5000000050, Name "item_50" and Bound true; the script checks that last name after a decode.
for (int i = 1; i <= 50; i++)
    snapshot.Items.Add(new Item { Id = 1000 + i, Count = i * 3, Uid = 5000000000L + i, Name = "item_" + i, Bound = i % 2 == 0 });
byte[] wire = snapshot.ToByteArray();

// The schema as a FileDescriptorSet: field 1 holds the file's serialized descriptor.
var set = new MemoryStream();
var setOut = new CodedOutputStream(set);
setOut.WriteTag(1, WireFormat.WireType.LengthDelimited);
// WriteBytes puts the length in front of the descriptor's bytes, as the length-delimited tag just
// written requires.
setOut.WriteBytes(GameReflection.Descriptor.SerializedData);
// The coded stream buffers its output, so without this flush `set.ToArray()` would miss bytes.
setOut.Flush();

using var lua = new LuaState();
lua.OpenModule("pb", PbModule.Open);
var L = lua.Handle;
// The script receives its input as the globals `schema` and `wire`. Index -2 is the global table
// lying under the value just pushed.
Qel.Lua.Native.LuaApi.lua_pushglobaltable(L);
LuaStack.PushBytes(L, set.ToArray()); LuaStack.SetField(L, -2, "schema");
LuaStack.PushBytes(L, wire); LuaStack.SetField(L, -2, "wire");
Qel.Lua.Native.LuaApi.lua_settop(L, 0);
// The script runs once: it loads the schema, checks pb against the C# bytes, and defines the loops
// as globals so that later DoString chunks can call them by name. `build` is local but lives on as
// an upvalue of `floor_lua_loop`. `decoded` is global because the host floor reads it. `literal`
// takes a table with `#v > 0` as an array and otherwise writes its keys in sorted order.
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

    -- Lua source of a function that returns a table like t, from table constructors.
    local function literal(v)
      if type(v) == "table" then
        local parts = {}
        if #v > 0 then for i = 1, #v do parts[#parts + 1] = literal(v[i]) end
        else
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys)
          for _, k in ipairs(keys) do parts[#parts + 1] = k .. " = " .. literal(v[k]) end
        end
        return "{ " .. table.concat(parts, ", ") .. " }"
      elseif type(v) == "string" then return string.format("%q", v)
      elseif math.type(v) == "integer" then return string.format("%d", v)
      elseif type(v) == "number" then return string.format("%.17g", v)
      else return tostring(v) end
    end
    decoded = pb.decode("bench.PlayerSnapshot", wire)
    local build = load("return function() return " .. literal(decoded) .. " end")()
    function floor_lua_loop(n) for _ = 1, n do build() end end
    """);

// The host floor: what a decode of this message pushes, captured once from a decoded table, then replayed
// through the same calls pb makes (a key from a table of interned names, the value, a raw set; array items by
// index), with no wire reading and no schema look-up.
var names = new List<byte[]>();
// Maps a key to its 1-based position in `names`, which is also its slot in the Lua table of names.
// Zero is left free to mean "no name".
var nameIndex = new Dictionary<string, int>();
Qel.Lua.Native.LuaApi.lua_createtable(L, 0, 0);
// luaL_ref pops the new table and keeps it in the registry, so it outlives the stack resets and is
// not collected between runs.
int namesRef = Qel.Lua.Native.LuaApi.luaL_ref(L, Qel.Lua.Native.LuaApi.LUA_REGISTRYINDEX);
Qel.Lua.Native.LuaApi.lua_pushglobaltable(L);
LuaStack.GetField(L, -1, "decoded");
// Capture needs an absolute stack index, because it pushes keys and values above the table while
// walking it.
var plan = FloorPlan.Capture(L, Qel.Lua.Native.LuaApi.lua_gettop(L), names, nameIndex);
Qel.Lua.Native.LuaApi.lua_settop(L, 0);
Qel.Lua.Native.LuaApi.lua_rawgeti(L, Qel.Lua.Native.LuaApi.LUA_REGISTRYINDEX, namesRef);
// This must follow Capture, which fills `names`. The shift by one puts names[0] in slot 1,
// matching the numbers stored in the plan.
for (int i = 0; i < names.Count; i++) { LuaStack.PushBytes(L, names[i]); Qel.Lua.Native.LuaApi.lua_rawseti(L, -2, i + 1); }
Qel.Lua.Native.LuaApi.lua_settop(L, 0);

// Returns operations per second from the fastest of three rounds, as outside interference can only
// lengthen a round. With n = 20000 the warm-up runs 2000 operations, and a best round of 0.5 s
// gives 40,000 ops/s.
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

// Like Measure, but each round runs all the cases once before the next round starts. Results come
// back in the order of `runs`, which the caller relies on when it unpacks them by position.
double[] MeasureInTurn(Action<int>[] runs, int n, int rounds)
{
    foreach (var run in runs) run(Math.Max(n / 10, 1)); // warm up
    var best = runs.Select(_ => double.MaxValue).ToArray();
    for (int round = 0; round < rounds; round++)
        for (int k = 0; k < runs.Length; k++)
        {
            var sw = Stopwatch.StartNew();
            runs[k](n);
            best[k] = Math.Min(best[k], sw.Elapsed.TotalSeconds);
        }
    return best.Select(b => n / b).ToArray();
}

// Counts only what the calling thread allocates on the managed heap; Lua's own heap is measured
// separately below. The first ten operations keep one-time allocations out of the count, and the
// integer division drops any fraction of a byte.
long ManagedBytesPer(Action<int> run, int n)
{
    run(10);
    long before = GC.GetAllocatedBytesForCurrentThread();
    run(n);
    return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
}

Action<int> gEncode = n => { for (int i = 0; i < n; i++) snapshot.ToByteArray(); };
Action<int> gDecode = n => { for (int i = 0; i < n; i++) PlayerSnapshot.Parser.ParseFrom(wire); };
// The host enters Lua once per run and the loop itself is Lua code, so compiling this small chunk
// is spread over n operations.
Action<int> pEncode = n => lua.DoString($"encode_loop({n})");
Action<int> pDecode = n => lua.DoString($"decode_loop({n})");
Action<int> floorLua = n => lua.DoString($"floor_lua_loop({n})");
// The names table stays at index 1, where Build expects it. Each built table lands at index 2 and
// is dropped by the inner settop, so the stack does not grow with n and the table becomes garbage,
// as a decode's result does in `decode_loop`.
Action<int> floorHost = n =>
{
    Qel.Lua.Native.LuaApi.lua_rawgeti(L, Qel.Lua.Native.LuaApi.LUA_REGISTRYINDEX, namesRef);
    for (int i = 0; i < n; i++)
    {
        plan.Build(L, 1);
        Qel.Lua.Native.LuaApi.lua_settop(L, 1);
    }
    Qel.Lua.Native.LuaApi.lua_settop(L, 0);
};

double ge = Measure(gEncode, iterations);
double pe = Measure(pEncode, iterations);
// The decodes and their floors in turn, round by round, so a busy moment of the machine falls on all of them.
var decodes = MeasureInTurn(new[] { pDecode, floorHost, floorLua, gDecode }, iterations, 5);
// The indexes follow the order of the array passed just above; reorder both together.
double pd = decodes[0], fh = decodes[1], fl = decodes[2], gd = decodes[3];
long gAlloc = ManagedBytesPer(gDecode, 2000), pAlloc = ManagedBytesPer(pDecode, 2000);
// After a full collection the collector is stopped, so nothing is freed during the 200 decodes and
// the growth of the heap equals what they allocated. It has to be restarted afterwards, as the
// state lives on.
lua.DoString("""
    collectgarbage("collect") collectgarbage("stop")
    local before = collectgarbage("count")
    decode_loop(200)
    lua_kb_per_decode = (collectgarbage("count") - before) / 200
    collectgarbage("restart")
    """);
Qel.Lua.Native.LuaApi.lua_pushglobaltable(L);
LuaStack.GetField(L, -1, "lua_kb_per_decode");
// Lua reports its heap in kilobytes, hence the factor 1024 when this is printed as bytes.
double luaKb = Qel.Lua.Native.LuaApi.lua_tonumberx(L, -1, IntPtr.Zero);
Qel.Lua.Native.LuaApi.lua_settop(L, 0);

Console.WriteLine($"message: {wire.Length} bytes (20 fields, 50 nested items); {iterations} iterations, best of 3");
Console.WriteLine("| operation | pb in host (ops/s) | Google.Protobuf C# (ops/s) | pb / Google.Protobuf |");
Console.WriteLine("|---|---:|---:|---:|");
// Here the ratio divides pb's speed by the other's, so above 1 means pb is faster.
Console.WriteLine($"| encode | {pe:N0} | {ge:N0} | {pe / ge:F2} |");
Console.WriteLine($"| decode | {pd:N0} | {gd:N0} | {pd / gd:F2} |");
Console.WriteLine($"managed bytes allocated per decode: pb {pAlloc}, Google.Protobuf {gAlloc}");
Console.WriteLine();
Console.WriteLine("| decode of the same message into the same Lua tables | µs per message | pb / this |");
Console.WriteLine("|---|---:|---:|");
// 1e6 divided by ops/s gives microseconds: 50,000 ops/s is 20 µs. In this table the ratio compares
// times, so it reads the other way round: a floor at 100,000 ops/s against pb at 50,000 prints
// 2.00, pb taking twice as long.
Console.WriteLine($"| pb.decode | {1e6 / pd:F2} | 1.00 |");
Console.WriteLine($"| floor: the tables built by the host through pb's own Lua calls, no wire | {1e6 / fh:F2} | {fh / pd:F2} |");
Console.WriteLine($"| floor: the tables built in Lua from table constructors | {1e6 / fl:F2} | {fl / pd:F2} |");
Console.WriteLine($"| Google.Protobuf ParseFrom into C# objects | {1e6 / gd:F2} | {gd / pd:F2} |");
Console.WriteLine($"Lua heap allocated per decode (the result tables and strings): {luaKb * 1024:N0} bytes");

/// <summary>What a decode of one message pushes, as a tree of (name, value) entries to replay.</summary>
sealed class FloorPlan
{
    readonly List<(int Name, long Index, int Kind, long I, double D, byte[]? S, FloorPlan? Sub)> _entries = new();
    /// <summary>
    /// Sizes for the two parts of the table, so that Build can allocate them up front.
    /// </summary>
    int _arrayCount, _fieldCount;

    /// <summary>
    /// Walks the table at the absolute index `table` and recurses into nested tables, leaving the
    /// stack as it found it. `names` and `nameIndex` are shared by the whole tree, so a key used by
    /// the message and by its items is stored once.
    /// </summary>
    public static FloorPlan Capture(IntPtr L, int table, List<byte[]> names, Dictionary<string, int> nameIndex)
    {
        var plan = new FloorPlan();
        // A nil key makes lua_next start at the first entry.
        Qel.Lua.Native.LuaApi.lua_pushnil(L);
        while (Qel.Lua.Native.LuaApi.lua_next(L, table) != 0)
        {
            int name = 0;
            long index = 0;
            // The key's type is tested before any string conversion: Lua's own conversion turns a
            // number into a string in place, which would confuse the next lua_next.
            if (Qel.Lua.Native.LuaApi.lua_type(L, -2) == Qel.Lua.Native.LuaApi.LUA_TNUMBER) { index = Qel.Lua.Native.LuaApi.lua_tointegerx(L, -2, IntPtr.Zero); plan._arrayCount++; }
            else
            {
                var key = LuaStack.ToString(L, -2)!;
                // The number is taken after the Add, so the first name gets 1.
                if (!nameIndex.TryGetValue(key, out name)) { names.Add(System.Text.Encoding.UTF8.GetBytes(key)); nameIndex[key] = name = names.Count; }
                plan._fieldCount++;
            }
            int kind = Qel.Lua.Native.LuaApi.lua_type(L, -1);
            long i = 0; double d = 0; byte[]? str = null; FloorPlan? sub = null;
            if (kind == Qel.Lua.Native.LuaApi.LUA_TNUMBER)
            {
                if (Qel.Lua.Native.LuaApi.lua_isinteger(L, -1) != 0) i = Qel.Lua.Native.LuaApi.lua_tointegerx(L, -1, IntPtr.Zero);
                else { d = Qel.Lua.Native.LuaApi.lua_tonumberx(L, -1, IntPtr.Zero); kind = -1; }
            }
            else if (kind == Qel.Lua.Native.LuaApi.LUA_TBOOLEAN) i = Qel.Lua.Native.LuaApi.lua_toboolean(L, -1);
            else if (kind == Qel.Lua.Native.LuaApi.LUA_TSTRING) { LuaStack.TryGetBytes(L, -1, out var b); str = b.ToArray(); }
            else if (kind == Qel.Lua.Native.LuaApi.LUA_TTABLE) sub = Capture(L, Qel.Lua.Native.LuaApi.lua_gettop(L), names, nameIndex);
            plan._entries.Add((name, index, kind, i, d, str, sub));
            // Pops the value but keeps the key, from which lua_next continues.
            Qel.Lua.Native.LuaApi.lua_settop(L, -2);
        }
        // Puts named fields first, then array items in ascending order, since lua_next promises no
        // order. The sort is not stable, so the order among named fields is not preserved.
        plan._entries.Sort((a, b) => a.Index.CompareTo(b.Index));
        return plan;
    }

    /// <summary>Pushes a new table like the captured one; <paramref name="names"/> is the stack index of the names.</summary>
    public void Build(IntPtr L, int names)
    {
        // With both sizes given, filling the table need not grow it. The finished table is left on
        // top of the stack for the caller.
        Qel.Lua.Native.LuaApi.lua_createtable(L, _arrayCount, _fieldCount);
        int t = Qel.Lua.Native.LuaApi.lua_gettop(L);
        foreach (var e in _entries)
        {
            // lua_rawset wants the key below the value, so it is pushed first; array items need no
            // key on the stack.
            if (e.Index == 0) Qel.Lua.Native.LuaApi.lua_rawgeti(L, names, e.Name);
            switch (e.Kind)
            {
                case Qel.Lua.Native.LuaApi.LUA_TNUMBER: Qel.Lua.Native.LuaApi.lua_pushinteger(L, e.I); break;
                case -1: Qel.Lua.Native.LuaApi.lua_pushnumber(L, e.D); break;
                case Qel.Lua.Native.LuaApi.LUA_TBOOLEAN: Qel.Lua.Native.LuaApi.lua_pushboolean(L, (int)e.I); break;
                case Qel.Lua.Native.LuaApi.LUA_TSTRING: LuaStack.PushBytes(L, e.S); break;
                // The nested Build leaves its table on top, where it serves as this entry's value.
                // Sub is set only for tables.
                default: e.Sub!.Build(L, names); break;
            }
            // Either call pops what this entry pushed, so `t` is on top again for the next one.
            if (e.Index == 0) Qel.Lua.Native.LuaApi.lua_rawset(L, t);
            else Qel.Lua.Native.LuaApi.lua_rawseti(L, t, e.Index);
        }
    }
}
