/*
 * Checks the sproto.core module: encoding, decoding, zero-packing, protocol lookup, defaults and
 * the handling of bad input. NewState opens the module with a compiled schema as a global, and
 * Prelude turns it into sp and adds helpers for type lookup and hex text. Most tests encode a Lua
 * table, compare the bytes with hex written by hand, and decode them again. Unlike the protobuf.c
 * calls, encode, decode and unpack raise their errors, so the failure cases go through pcall.
 * Handles from querytype belong to the schema they came from and are refused after deleteproto.
 */
using Qel.Lua.Modules.Sproto;
using Qel.Lua.Tests.Modules.Pb;

namespace Qel.Lua.Tests.Modules.Sproto;

public class SprotoCoreTests
{
    /// <summary>
    /// These are locals, so each chunk that uses them has to include the prelude again. T raises
    /// with the type's name when the lookup gives nil, so a misspelt type fails at once. The
    /// parentheses around gsub drop its second result, the count, which would otherwise be passed
    /// on as an extra argument.
    /// </summary>
    internal const string Prelude = """
        local core = require "sproto.core"
        local sp = assert(core.newproto(schema))
        local function T(name) return assert(core.querytype(sp, name), name) end
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
        local function unhex(h) h = h:gsub("%s", "") return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end

        """;

    static LuaModuleState NewState() =>
        new LuaModuleState(("sproto.core", SprotoCoreModule.Open)).Bytes("schema", SprotoTestSchema.Bundle());

    /// <summary>
    /// A message is a field count, one 16-bit word per field, then data blocks with 32-bit lengths.
    /// A small integer n is stored in its word as (n + 1) * 2, so age 13 is 1C 00. The word 0 means
    /// the value is in a data block, and an odd word w skips (w + 1) / 2 tags. The largest inline
    /// value is 0x7ffe, giving FE FF; 0x7fff would need 0x10000 and moves to a block.
    /// </summary>
    [Fact]
    public void MessagesEncodeToThePublishedBytesAndDecodeBack()
    {
        using var lua = NewState();
        // Integer arrays start with a byte for the element size, 4 or 8, so one value beyond 32
        // bits widens the whole array. Fixed-point fpn is scaled by 100: 1.82 becomes 182, stored
        // as 183 * 2 = 366, or 6E 01. The double case has its own expected table because the
        // integers 23 and 4 come back as floats.
        lua.Run(PbRoundTripTests.Prelude.Replace("local pb = require \"pb\"", "") + Prelude + """
            local cases = {
              { "Person", { name = "Alice", age = 13, marital = false },
                "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65" },
              { "Person", { name = "Bob", age = 40, children = { { name = "Alice", age = 13 }, { name = "Carol", age = 5 } } },
                "04 00 00 00 52 00 01 00 00 00  03 00 00 00 42 6F 62  26 00 00 00" ..
                "0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65" ..
                "0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C" },
              { "Data", { numbers = { 1, 2, 3, 4, 5 } },
                "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00" },
              { "Data", { numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } },
                "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00" },
              { "Data", { bools = { false, true, false } }, "02 00 01 00 00 00 03 00 00 00 00 01 00" },
              { "Data", { number = 100000, bignumber = -10000000000 },
                "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF" },
              { "Data", { double = 0.01171875, doubles = { 0.01171875, 23, 4 } },
                "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3F" ..
                "19 00 00 00 08 00 00 00 00 00 00 88 3F 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40" },
              { "Data", { fpn = 1.82 }, "02 00 0B 00 6E 01" },
              { "Data", { strings = { "a", "bc" } }, "02 00 0D 00 00 00 0B 00 00 00 01 00 00 00 61 02 00 00 00 62 63" },
              { "Person", { age = -1 }, "02 00 01 00 00 00 04 00 00 00 FF FF FF FF" },
              { "Person", { age = 0x7ffe }, "02 00 01 00 FE FF" },
              { "Person", { age = 0x7fff }, "02 00 01 00 00 00 04 00 00 00 FF 7F 00 00" },
              { "Person", {}, "00 00" },
            }
            for i, c in ipairs(cases) do
              local bytes = core.encode(T(c[1]), c[2])
              assert(hex(bytes) == hex(unhex(c[3])), i .. ": " .. hex(bytes))
              local t, used = core.decode(T(c[1]), bytes)
              assert(used == #bytes, i)
              if c[2].double then same(t, { double = 0.01171875, doubles = { 0.01171875, 23.0, 4.0 } })
              else same(t, c[2]) end
            end
            -- integers written as floats with an exact value are accepted; fixed-point decodes to a float
            assert(core.encode(T"Person", { age = 13.0 }) == core.encode(T"Person", { age = 13 }))
            assert(math.type(core.decode(T"Data", unhex("02 00 0B 00 6E 01")).fpn) == "float")
            -- trailing bytes (the padding unpack leaves) are not part of the message
            local t, used = core.decode(T"Person", unhex("03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65 00 00 00"))
            assert(used == 17 and t.name == "Alice")
            -- decode into a given table
            local into = { keep = 1 }
            assert(core.decode(T"Person", core.encode(T"Person", { age = 3 }), into) == into and into.keep == 1 and into.age == 3)
            """);
    }

    /// <summary>
    /// people is keyed by a field of its elements, and counts is a map of two-field structs, yet
    /// both travel as plain arrays. In the hand-made entry the array block is 15 bytes: a 4-byte
    /// element size of 11, then a struct with the key in a data block and the value 1 inline as 04
    /// 00. The amount 70000 is too large for an inline word, so the round trip covers that form as
    /// well.
    /// </summary>
    [Fact]
    public void KeyedArraysAndTwoFieldMapsDecodeAsTablesByKey()
    {
        using var lua = NewState();
        lua.Run(PbRoundTripTests.Prelude.Replace("local pb = require \"pb\"", "") + Prelude + """
            local book = {
              people = { Alice = { name = "Alice", age = 13 }, Bob = { name = "Bob", age = 40 } },
              counts = { gold = 10, gems = 70000 },
              owner = { name = "Z", children = {} },
            }
            local bytes = core.encode(T"Book", book)
            local t = core.decode(T"Book", bytes)
            same(t, book)
            -- one map entry, by hand: tag 1 data block holding one KV struct
            local one = core.encode(T"Book", { counts = { x = 1 } })
            assert(hex(one) == hex(unhex("02 00 01 00 00 00 0F 00 00 00 0B 00 00 00 02 00 00 00 04 00 01 00 00 00 78")), hex(one))
            """);
    }

    // Keys come from the wire, and a double key can be NaN: the decoder reports it as its own error (with the
    // caller's position) instead of letting the raw set raise from inside the host function.
    [Fact]
    public void ANaNKeyFromTheWireIsADecodeError()
    {
        // This test needs a schema whose key field is a double, so it opens its own state instead
        // of using NewState.
        using var lua = new LuaModuleState(("sproto.core", SprotoCoreModule.Open)).Bytes("schema", SprotoTestSchema.DoubleKeyBundle());
        // The same bytes are decoded with two types: ByX keeps the whole element under its key,
        // ByMap only the value. The key is taken from field x when encoding, so a plain list will
        // do as input. The message is compared as a whole because pcall calls decode directly, and
        // a C caller has no line position to put in front.
        lua.Run(Prelude + """
            local ok = core.encode(T"ByX", { a = { { x = 1.5, n = 7 } } })
            assert(core.decode(T"ByX", ok).a[1.5].n == 7 and core.decode(T"ByMap", ok).a[1.5] == 7)
            local nan = core.encode(T"ByX", { a = { { x = 0/0, n = 7 } } })
            for _, name in ipairs { "ByX", "ByMap" } do
              local good, err = pcall(core.decode, T(name), nan)
              assert(not good and err == "Invalid key in [Pt]: table index is NaN", name .. ": " .. tostring(err))
            end
            """);
    }

    /// <summary>
    /// Packing handles eight bytes at a time: a tag byte with one bit per nonzero byte, then those
    /// bytes. The first word has bytes 0, 4 and 6 set, so its tag is 51 and 08 03 02 follow. Full
    /// words use FF and a count of further words: 30 bytes are padded to 32, four words, hence FF
    /// 03 and two zeros at the end. Unpacking cannot know the original length, so it returns the
    /// padding too.
    /// </summary>
    [Fact]
    public void PackingMatchesThePublishedExamplesAndRoundTrips()
    {
        using var lua = NewState();
        // The two rejected streams end early: \255\3 promises 32 bytes and three follow, and the
        // tag \3 announces two nonzero bytes but has one.
        lua.Run(Prelude + """
            local packed = core.pack(unhex("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00"))
            assert(hex(packed) == "510803023119AA01", hex(packed))
            local run = core.pack(string.rep("\x8a", 30))
            assert(hex(run) == "FF03" .. string.rep("8A", 30) .. "0000", hex(run))
            assert(core.unpack(run) == string.rep("\x8a", 30) .. "\0\0")
            assert(core.unpack(packed) == unhex("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00"))
            -- all-zero words pack to a zero tag each
            assert(core.pack(string.rep("\0", 16)) == "\0\0")
            -- a message survives pack/unpack (padded with zeros, which decode ignores)
            local msg = core.encode(T"Person", { name = "Bob", age = 40, children = { { name = "Alice" } } })
            local back, used = core.decode(T"Person", core.unpack(core.pack(msg)))
            assert(used == #msg and back.children[1].name == "Alice")
            local ok, err = pcall(core.unpack, "\255\3abc")
            assert(not ok and err:find("Invalid unpack stream"), err)
            ok, err = pcall(core.unpack, "\3\1")
            assert(not ok and err:find("Invalid unpack stream"), err)
            """);
    }

    /// <summary>The calls a sproto.lua-style host makes: protocol lookup by name and tag, a header then the body.</summary>
    [Fact]
    public void ProtocolsResolveByNameAndTagAndFrameARequest()
    {
        // Lookup works both ways: a name gives the tag first, a tag gives the name first, and the
        // request and response types follow. ping declares neither, so both are nil.
        using var lua = NewState();
        // Header and body are encoded separately, joined, and packed as one stream. decode's
        // second result is the number of bytes it used, so the body starts at size + 1 in Lua's
        // 1-based strings; zeros left by unpack after the body are ignored.
        lua.Run(PbRoundTripTests.Prelude.Replace("local pb = require \"pb\"", "") + Prelude + """
            local tag, req, resp = core.protocol(sp, "foobar")
            assert(tag == 1 and req == T"Person" and resp == T"Data")
            local name, req2 = core.protocol(sp, 1)
            assert(name == "foobar" and req2 == req)
            local ptag, preq, presp = core.protocol(sp, "ping")
            assert(ptag == 2 and preq == nil and presp == nil)
            assert(core.protocol(sp, "nope") == nil and core.querytype(sp, "Nope") == nil)

            -- request: header { type = tag, session = 7 } followed by the request body, packed
            local wire = core.pack(core.encode(T"package", { type = tag, session = 7 }) .. core.encode(req, { name = "x" }))
            local bin = core.unpack(wire)
            local header, size = core.decode(T"package", bin)
            assert(header.type == 1 and header.session == 7)
            local body = core.decode(req, bin:sub(size + 1))
            assert(body.name == "x")

            same(core.default(T"Data"), { numbers = {}, bools = {}, number = 0, bignumber = 0, double = 0.0, doubles = {}, fpn = 0.0, strings = {} })
            same(core.default(T"Person"), { name = "", age = 0, marital = false, children = {} })
            core.saveproto(sp, 3)
            assert(core.loadproto(3) == sp)
            core.dumpproto(sp)
            """);
    }

    /// <summary>
    /// The first list is decoded as Person, where each entry breaks the structure or gives a field
    /// a form its type does not allow. Encoding a keyed array ignores the table key: x is lost when
    /// the element has no name field, so encoding succeeds and only the later decode reports the
    /// missing main index.
    /// </summary>
    [Fact]
    public void MalformedInputAndBadValuesRaiseErrors()
    {
        using var lua = NewState();
        // Each of the 80 rounds wraps the message as the only child of a new one. The header
        // \2\0\5\0\0\0 holds two words: 5 skips tags 0 to 2, and 0 puts children, tag 3, in a data
        // block. The table that contains itself would send the encoder round without end if depth
        // were not limited.
        lua.Run(Prelude + """
            local bad = {
              "",                                  -- no header
              "05 00 00 00",                       -- more parts than bytes
              "01 00 00 00",                       -- data part without its length
              "01 00 00 00 09 00 00 00 41",        -- length past the end
              "02 00 01 00 00 00 03 00 00 00 01 02 03",   -- integer of 3 bytes
              "02 00 05 00 00 00 02 00 00 00 01 02",  -- children: element length cut short
              "01 00 04 00",                       -- string sent inline
              "03 00 03 00 00 00 00 00 03 00 00 00 01 02 03 00 00 00 00",
            }
            for i, h in ipairs(bad) do
              local ok, err = pcall(core.decode, T"Person", unhex(h))
              assert(not ok and type(err) == "string", i)
            end
            assert(not pcall(core.decode, T"Data", unhex("01 00 00 00 03 00 00 00 05 01 02")))  -- bad element size
            -- a chain of nested children deeper than the limit
            local s = core.encode(T"Person", { name = "leaf" })
            for _ = 1, 80 do
              local arr = string.pack("<I4", #s) .. s
              s = "\2\0\5\0\0\0" .. string.pack("<I4", #arr) .. arr
            end
            local ok, err = pcall(core.decode, T"Person", s)
            assert(not ok and err:find("too deep"), err)
            local t = {} t.children = { t }
            ok, err = pcall(core.encode, T"Person", t)
            assert(not ok and err:find("too deep"), err)
            ok, err = pcall(core.encode, T"Person", { age = "x" })
            assert(not ok and err:find(".Person.age is not an integer", 1, true), err)
            ok, err = pcall(core.encode, T"Person", { age = 1.5 })
            assert(not ok and err:find("not an integer"), err)
            ok, err = pcall(core.encode, T"Person", { marital = 1 })
            assert(not ok and err:find("not a boolean"), err)
            ok, err = pcall(core.encode, T"Person", { children = 1 })
            assert(not ok and err:find("not a table"), err)
            ok, err = pcall(core.encode, T"Book", { people = { x = { age = 1 } } })
            assert(ok) -- the key field may be absent when encoding
            ok, err = pcall(core.decode, T"Book", core.encode(T"Book", { people = { x = { age = 1 } } }))
            assert(not ok and type(err) == "string" and err:find("main index"), tostring(err) .. " " .. hex(core.encode(T"Book", { people = { x = { age = 1 } } })))
            -- forged and deleted handles are refused
            assert(not pcall(core.encode, sp, {}))
            local p2 = core.newproto(schema)
            local t2 = core.querytype(p2, "Person")
            core.deleteproto(p2)
            assert(not pcall(core.encode, t2, {}))
            assert(core.newproto("\1\0") == nil)
            """);
    }

    /// <summary>
    /// Mutated bytes are decoded as three types and also given to unpack, which takes arbitrary
    /// input of its own. Any outcome is accepted as long as a failure is a raised string, so a
    /// crash or an error value of another kind fails the test.
    /// </summary>
    [Fact]
    public void RandomAndMutatedInputsEitherDecodeOrFailCleanly()
    {
        using var lua = NewState();
        // try has to be global for the driver to reach it. The seed message holds a keyed array
        // with nested children, a map, inline integers and one in a data block, so that mutations
        // touch each of these forms. The final check guards against a run in which everything was
        // rejected or everything accepted.
        lua.Run(Prelude + PbFuzzTests.Driver + """
            local decoded, failed = 0, 0
            function try(bytes)
              for _, name in ipairs { "Person", "Data", "Book" } do
                local ok, t = pcall(core.decode, T(name), bytes)
                if ok then decoded = decoded + 1 else failed = failed + 1; assert(type(t) == "string") end
              end
              local ok, u = pcall(core.unpack, bytes)
              assert(ok or type(u) == "string")
            end
            local valid = core.encode(T"Book", { people = { A = { name = "A", age = 1, children = { { name = "c" } } } },
                                                 counts = { k = 5 }, owner = { name = "o", age = 70000, marital = true } })
            local runs = fuzz(valid, 20000, 3)
            assert(runs >= 1000 and decoded > 0 and failed > 0, runs .. " " .. decoded .. "/" .. failed)
            """);
    }
}
