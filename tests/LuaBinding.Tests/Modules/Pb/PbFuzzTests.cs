/*
 * Feeds random and damaged messages to pb.decode in a real Lua state and checks that each one
 * either decodes or raises a string error. The fuzz function in Driver calls a global try for each
 * input, so the caller's chunk has to define try before it calls fuzz. The test joins
 * PbRoundTripTests.Prelude, which supplies the pb local, Driver and its own script into one chunk.
 */
using Qel.Lua.Modules.Pb;

namespace Qel.Lua.Tests.Modules.Pb;

public class PbFuzzTests
{
    /// <summary>
    /// Lua fuzz driver shared by the decoders: random strings and mutations of a valid message (flips, inserts,
    /// deletions, truncations), bounded by a count and a CPU-time budget. <c>try(bytes)</c> is supplied by the caller.
    /// </summary>
    internal const string Driver = """
        local function mutate(s)
          local b = { s:byte(1, -1) }
          for _ = 1, math.random(1, 4) do
            local op = math.random(4)
            local at = math.random(1, #b + 1)
            if op == 1 and #b > 0 then b[math.min(at, #b)] = math.random(0, 255)
            elseif op == 2 then table.insert(b, at, math.random(0, 255))
            elseif op == 3 and #b > 0 then table.remove(b, math.min(at, #b))
            elseif #b > 0 then for k = #b, math.max(at, 1), -1 do b[k] = nil end end
          end
          return string.char(table.unpack(b))
        end
        local function random_bytes()
          local t = {}
          for k = 1, math.random(0, 48) do t[k] = math.random(0, 255) end
          return string.char(table.unpack(t))
        end
        function fuzz(valid, count, seconds)
          math.randomseed(12345)
          local deadline, runs = os.clock() + seconds, 0
          for i = 1, count do
            try(i % 3 == 0 and random_bytes() or mutate(valid))
            runs = i
            if os.clock() > deadline then break end
          end
          return runs
        end

        """;

    /// <summary>
    /// Only the first decode runs inside pcall: once it has given a table, an error while encoding
    /// or decoding that table again fails the test. Tables are compared instead of bytes because
    /// different bytes can decode to the same table, for instance when unknown fields are skipped.
    /// </summary>
    [Fact]
    public void RandomAndMutatedInputsEitherDecodeOrFailCleanlyAndDecodedTablesReencode()
    {
        using var lua = new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Both());
        // The seed is fixed; inputs 3, 6, 9 and so on are random and the others are mutations of
        // valid. A changed double can decode to NaN, so eq takes two NaNs as equal, which same in
        // the Prelude would refuse. The CPU budget may stop the loop before 20000 inputs, but
        // fewer than 1000 fail the test, and both counters must be above zero to show that both
        // outcomes were reached.
        lua.Run(PbRoundTripTests.Prelude + Driver + """
            assert(pb.load(schema))
            local function eq(a, b)
              if type(a) == "number" and type(b) == "number" then return a == b or (a ~= a and b ~= b) end
              if type(a) ~= "table" or type(b) ~= "table" then return a == b end
              for k, v in pairs(a) do if not eq(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local decoded, failed = 0, 0
            function try(bytes)
              for _, name in ipairs { "test.All", "test.old.Legacy" } do
                local ok, t = pcall(pb.decode, name, bytes)
                if ok then
                  decoded = decoded + 1
                  local again = pb.decode(name, pb.encode(name, t))
                  assert(eq(again, t), "re-encoding changed a decoded " .. name .. ": " .. pb.tohex(bytes))
                else
                  failed = failed + 1
                  assert(type(t) == "string", "error value is not a message")
                end
              end
            end
            local valid = pb.encode("test.All", { i32 = 5, s = "abc", msg = { id = 1, child = { id = 2 } },
              packed_i = { 1, 2, 300 }, names = { "x" }, counts = { a = 1 }, by_id = { [3] = { id = 3 } },
              item = { id = 4 }, d = 2.5, colors = { "BLUE" }, u64 = -1 })
            local runs = fuzz(valid, 20000, 3)
            assert(runs >= 1000, runs)
            assert(decoded > 0 and failed > 0, decoded .. "/" .. failed)
            """);
    }
}
