/*
 * Checks the message-level calls of the protobuf.c module: building messages field by field,
 * decoding through a Lua callback, reading by key and index, and describing types. NewState
 * supplies the schema and a reference message as globals, and each script starts with Prelude,
 * which registers the schema in P and defines decode. That function passes itself to c._decode as
 * the callback, so sub-messages are decoded by calling it again, and it must stay global to be
 * visible in its own body. Failed decoding is turned into false plus the text of _last_error.
 */
using Google.Protobuf;
using Qel.Lua.Modules.Pbc;
using Qel.Lua.Tests.Modules.Pb;
using static Google.Protobuf.WireFormat.WireType;

namespace Qel.Lua.Tests.Modules.Pbc;

public class ProtobufCTests
{
    /// <summary>The shape of a protobuf.lua wrapper: an environment, eager decoding through the callback, and writers.</summary>
    const string Prelude = """
        local c = require "protobuf.c"
        local P = c._env_new()
        c._env_register(P, schema)
        function decode(typename, buffer)
          local t = {}
          local ok = c._decode(P, decode, t, typename, buffer)
          if not ok then return false, c._last_error(P) end
          return t
        end

        """;

    /// <summary>test.old.Legacy { a = 5, s = "x", r = 9, nums = {1, 2}, packed_nums = {3, 4}, c = GREEN, ratio = 0.5, inner = { id = 1, name = "n" } }.</summary>
    static byte[] LegacyBytes() => TestSchema.Message(o =>
    {
        // Fields are written in ascending number, the same order in which the first test fills its
        // message, since the two buffers must be equal byte for byte.
        o.Tag(1, Varint); o.WriteInt32(5);
        o.Tag(2, LengthDelimited); o.WriteString("x");
        o.Tag(3, Varint); o.WriteInt32(9);
        o.Tag(4, Varint); o.WriteInt32(1);
        o.Tag(4, Varint); o.WriteInt32(2);
        o.Tag(5, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteInt32(3); p.WriteInt32(4); })));
        // The wire holds the number 1, while decode and _rmessage_string give back the name GREEN.
        o.Tag(6, Varint); o.WriteEnum(1);
        o.Tag(8, Fixed64); o.WriteDouble(0.5);
        // Sub writes the tag and the length of inner itself, so only its two fields are listed
        // here.
        o.Sub(11, m => { m.Tag(1, Varint); m.WriteInt32(1); m.Tag(2, LengthDelimited); m.WriteString("n"); });
    });

    static LuaModuleState NewState() =>
        new LuaModuleState(("protobuf.c", ProtobufCModule.Open)).Bytes("schema", TestSchema.Both()).Bytes("legacy", LegacyBytes());

    /// <summary>
    /// The writer is checked against the reference bytes first, so the decoding that follows starts
    /// from a known encoding. Repeated fields grow by one element for each write to the same key.
    /// Fields that were not written, such as flag and big, must be missing from the decoded table
    /// rather than filled with defaults.
    /// </summary>
    [Fact]
    public void WrittenMessagesMatchGoogleProtobufBytesAndDecodeThroughTheCallback()
    {
        using var lua = NewState();
        // The other test class's prelude supplies the table comparison same. Its require of pb is
        // cut out because this state registers only protobuf.c.
        lua.Run(PbRoundTripTests.Prelude.Replace("local pb = require \"pb\"", "") + Prelude + """
            local m = c._wmessage_new(P, "test.old.Legacy")
            c._wmessage_integer(m, "a", 5)
            c._wmessage_string(m, "s", "x")
            c._wmessage_integer(m, "r", 9)
            c._wmessage_integer(m, "nums", 1) c._wmessage_integer(m, "nums", 2)
            c._wmessage_integer(m, "packed_nums", 3) c._wmessage_integer(m, "packed_nums", 4)
            c._wmessage_string(m, "c", "GREEN")
            c._wmessage_real(m, "ratio", 0.5)
            local inner = c._wmessage_message(m, "inner")
            c._wmessage_integer(inner, "id", 1)
            c._wmessage_string(inner, "name", "n")
            local bytes = c._wmessage_buffer_string(m)
            assert(bytes == legacy, hex and hex(bytes) or #bytes)
            local ptr, len = c._wmessage_buffer(m)
            assert(type(ptr) == "userdata" and len == #legacy)
            c._wmessage_delete(m)

            same(decode("test.old.Legacy", legacy),
                 { a = 5, s = "x", r = 9, nums = { 1, 2 }, packed_nums = { 3, 4 }, c = "GREEN", ratio = 0.5, inner = { id = 1, name = "n" } })
            -- the proto3 message with every kind decodes too (64-bit values as integers, enums by name)
            local w = c._wmessage_new(P, "test.All")
            c._wmessage_int64(w, "i64", -5000000000)
            c._wmessage_integer(w, "si32", -100)
            c._wmessage_integer(w, "b", true)
            c._wmessage_string(w, "by", "\0\1")
            c._wmessage_string(w, "colors", "BLUE") c._wmessage_string(w, "colors", "NEG")
            local e = c._wmessage_message(w, "inners")
            c._wmessage_integer(e, "id", 7)
            c._wmessage_real(w, "f", 2.5)
            same(decode("test.All", c._wmessage_buffer_string(w)),
                 { i64 = -5000000000, si32 = -100, b = true, by = "\0\1", colors = { "BLUE", "NEG" }, inners = { { id = 7 } }, f = 2.5 })
            c._wmessage_delete(w)
            """);
    }

    /// <summary>
    /// _env_type returns a small type code, with 128 added for repeated fields, so nums gives 129,
    /// and -1 for an unknown field. Enum and message fields also return their type name. Indexes of
    /// repeated elements start at 0, so index 1 of nums is the value 2. A sub-message handle
    /// belongs to its parent and stops working once the parent is deleted.
    /// </summary>
    [Fact]
    public void TypesAreDescribedAndReadMessagesGiveValuesByKeyAndIndex()
    {
        using var lua = NewState();
        lua.Run(Prelude + """
            assert(c._env_type(P, "test.old.Legacy") == true and c._env_type(P, "test.Nope") == false)
            assert(c._env_type(P, "test.old.Legacy", "a") == 1)          -- int
            assert(c._env_type(P, "test.old.Legacy", "s") == 5)          -- string
            assert(c._env_type(P, "test.old.Legacy", "ratio") == 2)      -- real
            assert(c._env_type(P, "test.old.Legacy", "flag") == 3)       -- bool
            assert(c._env_type(P, "test.old.Legacy", "nums") == 128 + 1) -- repeated int
            local code, sub = c._env_type(P, "test.old.Legacy", "inner")
            assert(code == 6 and sub == "test.Inner")
            code, sub = c._env_type(P, "test.old.Legacy", "c")
            assert(code == 4 and sub == "test.Color")
            assert(c._env_type(P, "test.old.Legacy", "nope") == -1)
            assert(c._env_enum_id(P, "test.Color", "BLUE") == 2)

            local r = assert(c._rmessage_new(P, "test.old.Legacy", legacy))
            assert(c._rmessage_integer(r, "a", 0) == 5 and c._rmessage_string(r, "s", 0) == "x")
            assert(c._rmessage_size(r, "nums") == 2 and c._rmessage_integer(r, "nums", 1) == 2)
            assert(c._rmessage_size(r, "packed_nums") == 2 and c._rmessage_integer(r, "packed_nums", 0) == 3)
            assert(c._rmessage_string(r, "c", 0) == "GREEN" and c._rmessage_real(r, "ratio", 0) == 0.5)
            -- absent fields read as their declared defaults
            assert(c._rmessage_integer(r, "big", 0) == -5000000000 and c._rmessage_integer(r, "flag", 0) == 1)
            local inner = c._rmessage_message(r, "inner", 0)
            assert(c._rmessage_integer(inner, "id", 0) == 1 and c._rmessage_string(inner, "name", 0) == "n")
            c._rmessage_delete(r)
            assert(not pcall(c._rmessage_integer, inner, "id", 0))   -- deleted with its parent
            """);
    }

    /// <summary>
    /// Each bad string breaks one wire rule: \8 is a tag with no value, \18\5ab promises five bytes
    /// and has two, \16 is a varint field with no value, \17\0\0 is a fixed64 cut to two bytes, \0
    /// is field number zero, and \90\3\8 is a sub-message of three bytes with one present. Decoding
    /// reports these through _last_error, whereas errors from the callback, from writing a field
    /// and from registering a schema are raised.
    /// </summary>
    [Fact]
    public void MalformedInputFailsWithTheReasonInLastErrorAndCallbackErrorsPropagate()
    {
        using var lua = NewState();
        // The loop wraps Inner in its own child field, tag byte 26, 300 times. Lengths from 128 up
        // need a two-byte varint, low seven bits first: 200 becomes 200 % 128 + 128 = 200, then
        // 200 // 128 = 1. The whole string stays under 1000 bytes, so two length bytes are enough.
        // Each level passes through the callback again, which is what uses up the stack.
        lua.Run(Prelude + """
            for _, bad in ipairs { "\8", "\18\5ab", "\16", "\17\0\0", "\0", "\90\3\8" } do
              local t, err = decode("test.old.Legacy", bad)
              assert(t == false and err:find("decode fail"), tostring(err))
              assert(c._rmessage_new(P, "test.old.Legacy", bad) == nil)
            end
            local t, err = decode("test.Nope", "")
            assert(t == false and err:find("not found"))
            local ok, e = pcall(c._decode, P, function() error("from callback") end, {}, "test.old.Legacy", legacy)
            assert(not ok and e:find("from callback"), e)
            local m = c._wmessage_new(P, "test.old.Legacy")
            ok, e = pcall(c._wmessage_integer, m, "nope", 1)
            assert(not ok and e:find("Write test.old.Legacy.nope fail", 1, true), e)
            ok, e = pcall(c._wmessage_string, m, "c", "PINK")
            assert(not ok and e:find("unknown enum"), e)
            assert(not pcall(c._env_register, P, "\10\5\10\3"))
            -- nesting deeper than the C stack allows ends in a Lua error, not a crash
            local raw = ""
            for i = 1, 300 do
              local len = #raw
              local prefix = len < 128 and string.char(len) or string.char(len % 128 + 128, len // 128)
              raw = "\26" .. prefix .. raw
            end
            ok, e = pcall(decode, "test.Inner", raw)
            assert(not ok and type(e) == "string" and e:find("stack overflow"), tostring(e))
            """);
    }

    /// <summary>
    /// try is global so that the fuzz driver can call it. Each input is decoded as both message
    /// types and also read with _rmessage_new, whose handle is deleted at once so that handles do
    /// not pile up. Requiring both counters to be above zero shows that the inputs reached the
    /// success path and the failure path.
    /// </summary>
    [Fact]
    public void RandomAndMutatedInputsEitherDecodeOrFailCleanly()
    {
        using var lua = NewState();
        lua.Run(Prelude + PbFuzzTests.Driver + """
            local decoded, failed = 0, 0
            function try(bytes)
              for _, name in ipairs { "test.old.Legacy", "test.All" } do
                local t, err = decode(name, bytes)
                if t then decoded = decoded + 1 else failed = failed + 1; assert(type(err) == "string") end
                local r = c._rmessage_new(P, name, bytes)
                if r then c._rmessage_delete(r) end
              end
            end
            local runs = fuzz(legacy, 20000, 3)
            assert(runs >= 1000 and decoded > 0 and failed > 0, runs .. " " .. decoded .. "/" .. failed)
            """);
    }
}
