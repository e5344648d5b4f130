/*
 * Checks that pb reports bad input as Lua errors with a definite text: broken wire bytes, map keys
 * that Lua tables cannot hold, nesting without end, and values or arguments of the wrong type. The
 * scripts load a schema, run each bad call under pcall and look for the expected words in the
 * error. One test builds its own descriptor for the odd map keys; the others share the schema from
 * NewState.
 */
using Qel.Lua.Modules.Pb;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Qel.Lua.Tests.Modules.Pb;

public class PbMalformedInputTests
{
    static LuaModuleState NewState() =>
        new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Both());

    [Fact]
    public void MalformedBytesRaiseAScriptErrorNamingTheFault()
    {
        using var lua = NewState();
        // The bytes are read as test.All. In 4A 05 61 the tag 4A is field 9 with a length, which
        // claims five bytes where one is left. In C2 01 04 0A 01 6B 10 the tag is 24 * 8 + 2, a
        // map entry of four bytes holding the key "k" and a value tag with nothing after it. A4 06
        // is 100 * 8 + 4, a group end without a start. The search is plain, so punctuation in the
        // expected texts is not taken as a Lua pattern.
        lua.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            local cases = {
              { "28 FF",                        "invalid varint" },         -- truncated varint
              { string.rep("FF ", 11) .. "01",  "invalid varint" },         -- varint longer than ten bytes
              { "4A 05 61",                     "un-finished bytes" },      -- length past the end
              { "5A 01 08",                     "invalid varint" },         -- nested message cut short
              { "48 01",                        "type mismatch for field 's'" },  -- string sent as varint
              { "5D 00 00 00 00",               "type mismatch for field 'msg'" },
              { "09 00 00",                     "invalid fixed64" },        -- truncated double
              { "15 00",                        "invalid fixed32" },
              { "00",                           "invalid tag" },
              { "A4 06",                        "unexpected group end" },
              { "A6 06",                        "invalid wire type" },
              { "F8 FF FF FF FF FF FF FF 7F 00","invalid" },               -- unknown field 2^60ish: tag too large
              { "A3 06 08 01",                  "un-finished group" },      -- unknown group never closed
              { "A2 01 01 80",                  "invalid varint" },         -- packed ints cut short
              { "C2 01 04 0A 01 6B 10",         "invalid varint" },         -- map entry value truncated
            }
            for _, c in ipairs(cases) do
              local ok, err = pcall(pb.decode, "test.All", pb.fromhex(c[1]))
              assert(not ok, "decoded: " .. c[1])
              assert(type(err) == "string" and err:find(c[2], 1, true), c[1] .. " -> " .. tostring(err))
            end
            -- unknown fields of every wire type are skipped
            same(pb.decode("test.Inner", pb.fromhex("F8 01 05 F9 01 00 00 00 00 00 00 00 00 FA 01 01 61 FD 01 00 00 00 00 08 03")), { id = 3, name = "" })
            """);
    }

    // Map keys whose type cannot key a table (a double decoded as NaN; a message key, loadable from a hand-made
    // descriptor, missing from its entry) are the decoder's own error, not a raise from inside the host function.
    [Fact]
    public void MapKeysThatCannotKeyATableAreADecodeError()
    {
        // The descriptor is put together directly because a message is not a legal map key in a
        // .proto source, so protoc would not produce this schema.
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "odd.proto", Package = "odd", Syntax = "proto3" };
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "M" };
        // A double key can carry NaN, which Lua refuses as a table index.
        m.NestedType.Add(TestSchema.MapEntry("ByXEntry", TestSchema.Field("key", 1, Type.Double), TestSchema.Field("value", 2, Type.Int32)));
        // The key is of message type .odd.M, the message that owns the map. An entry that leaves
        // it out has no default to fall back on, so the key is nil.
        m.NestedType.Add(TestSchema.MapEntry("ByMsgEntry", TestSchema.Field("key", 1, Type.Message, typeName: ".odd.M"), TestSchema.Field("value", 2, Type.Int32)));
        // The type names must spell the full path of the nested entry types added above, as that
        // is how a map field is tied to its entry.
        m.Field.Add(TestSchema.Field("by_x", 1, Type.Message, Label.Repeated, ".odd.M.ByXEntry"));
        m.Field.Add(TestSchema.Field("by_msg", 2, Type.Message, Label.Repeated, ".odd.M.ByMsgEntry"));
        file.MessageType.Add(m);
        using var lua = new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Set(file));
        // 0A 0B opens an eleven-byte entry of by_x: 09 and eight bytes for the key, then 10 07 for
        // the value 7. Little-endian 3FF8000000000000 is 1.5, which must work as a key; changing
        // 3F to 7F makes it NaN. The entry 12 02 10 07 of by_msg has a value but no key. Errors
        // are compared with ==, so a position in front of the text would fail too.
        lua.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            assert(pb.decode("odd.M", pb.fromhex("0A 0B 09 00 00 00 00 00 00 F8 3F 10 07")).by_x[1.5] == 7)
            local cases = {
              { "0A 0B 09 00 00 00 00 00 00 F8 7F 10 07", "invalid key for map field 'by_x': table index is NaN" },
              { "12 02 10 07",                             "invalid key for map field 'by_msg': table index is nil" },
            }
            for _, c in ipairs(cases) do
              local ok, err = pcall(pb.decode, "odd.M", pb.fromhex(c[1]))
              assert(not ok and err == c[2], c[1] .. " -> " .. tostring(err))
            end
            """);
    }

    [Fact]
    public void DeepNestingAndTableCyclesStopWithAnError()
    {
        using var lua = NewState();
        // The chain is built from the inside out: each pass puts \26, the tag of field 3 with a
        // length, and the length in front of what exists. From 128 bytes on the length needs two
        // varint bytes, so 128 becomes 80 01; the full chain is 386 bytes, well within what two
        // bytes can state. The table that is its own child has no end at all, so only the
        // encoder's depth limit stops it.
        lua.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            -- a hand-made chain of 150 nested Inner.child messages
            local raw = ""
            for i = 1, 150 do
              local len = #raw
              local prefix = len < 128 and string.char(len) or string.char(len % 128 + 128, len // 128)
              raw = "\26" .. prefix .. raw
            end
            local ok, err = pcall(pb.decode, "test.Inner", raw)
            assert(not ok and err:find("too deep"), err)
            local t = {} t.child = t
            ok, err = pcall(pb.encode, "test.Inner", t)
            assert(not ok and err:find("too deep"), err)
            """);
    }

    [Fact]
    public void BadValuesAndArgumentsRaiseErrors()
    {
        using var lua = NewState();
        // Each table has a single wrong field, so the error can be matched to it. Wrong arguments
        // are reported by position instead, and an unknown type is refused even with empty input.
        // The last schema announces a file of five bytes but has two; pb.load answers false, so
        // scripts must check its result instead of relying on an error.
        lua.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            local cases = {
              { { i32 = "abc" },   "number/'#number' expected for field 'i32', got string" },
              { { i32 = 1.5 },     "no integer representation" },
              { { s = {} },        "string expected for field 's', got table" },
              { { msg = 5 },       "table expected at field 'msg', got number" },
              { { names = "x" },   "table expected at field 'names', got string" },
              { { color = "PINK" },"unknown enum value 'PINK' for field 'color'" },
              { { b = "yes" },     "boolean expected for field 'b'" },
              { { d = "x" },       "number expected for field 'd'" },
            }
            for _, c in ipairs(cases) do
              local ok, err = pcall(pb.encode, "test.All", c[1])
              assert(not ok and err:find(c[2], 1, true), tostring(err))
            end
            local ok, err = pcall(pb.encode, "test.All", 5)
            assert(not ok and err:find("bad argument #2 to 'pb.encode' (table expected, got number)", 1, true), err)
            ok, err = pcall(pb.decode, "test.Nope", "")
            assert(not ok and err:find("bad argument #1 to 'pb.decode' (type 'test.Nope' does not exists)", 1, true), err)
            ok, err = pcall(pb.decode, "test.All", {})
            assert(not ok and err:find("string expected, got table", 1, true), err)
            -- a broken schema is refused without raising
            assert(pb.load("\10\5\10\3") == false)
            """);
    }
}
