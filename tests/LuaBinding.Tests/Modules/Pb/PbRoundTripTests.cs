/*
 * Checks pb.encode and pb.decode in both directions against messages written by Google.Protobuf,
 * for proto3 and proto2, along with the options, the reflection calls and schemas that pb encodes
 * itself. AllBytes and AllTable describe the same test.All message, once as bytes and once as a
 * Lua table, and have to be changed together. Tests hand expected bytes to the scripts as Lua
 * globals and run them in a state of their own, where the loaded schema and options last from
 * chunk to chunk.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Qel.Lua.Modules.Pb;
using static Google.Protobuf.WireFormat.WireType;

namespace Qel.Lua.Tests.Modules.Pb;

/// <summary>
/// In the Prelude, same is a global and outlives its chunk, but pb is a local, so each chunk that
/// uses it needs the Prelude in front or its own require. The comparison also checks the number
/// subtype: 1 and 1.0 are different, and NaN does not equal itself.
/// </summary>
public class PbRoundTripTests
{
    /// <summary>Lua helpers shared by the scripts: deep comparison with a path in the failure message.</summary>
    internal const string Prelude = """
        local pb = require "pb"
        function same(a, b, path)
          path = path or "t"
          if type(a) ~= type(b) then error(path .. ": " .. tostring(a) .. " vs " .. tostring(b), 2) end
          if type(a) ~= "table" then
            if a ~= b then error(path .. ": " .. tostring(a) .. " vs " .. tostring(b), 2) end
            if math.type(a) ~= math.type(b) then error(path .. ": " .. math.type(a) .. " vs " .. math.type(b), 2) end
            return
          end
          for k, v in pairs(a) do same(v, b[k], path .. "." .. tostring(k)) end
          for k, v in pairs(b) do if a[k] == nil then error(path .. "." .. tostring(k) .. " missing", 2) end end
        end

        """;

    /// <summary>The proto3 message with every field kind, as Google.Protobuf writes it.</summary>
    static byte[] AllBytes() => TestSchema.Message(o =>
    {
        // Fields are written in rising number order, since the encoder's output is compared byte
        // for byte.
        o.Tag(1, Fixed64); o.WriteDouble(1.5);
        o.Tag(2, Fixed32); o.WriteFloat(2.5f);
        o.Tag(3, Varint); o.WriteInt64(-5000000000);
        o.Tag(4, Varint); o.WriteUInt64(1UL << 40);
        // A negative int32 is sign-extended to 64 bits, so -7 takes ten bytes, F9 followed by
        // eight FF and 01, not five.
        o.Tag(5, Varint); o.WriteInt32(-7);
        o.Tag(6, Fixed64); o.WriteFixed64(123456789012);
        o.Tag(7, Fixed32); o.WriteFixed32(4000000000);
        o.Tag(8, Varint); o.WriteBool(true);
        // The length counts UTF-8 bytes, so this string is written with 6, not 5.
        o.Tag(9, LengthDelimited); o.WriteString("héllo");
        o.Sub(11, m =>
        {
            m.Tag(1, Varint); m.WriteInt32(1);
            m.Tag(2, LengthDelimited); m.WriteString("in");
            m.Sub(3, c => { c.Tag(1, Varint); c.WriteInt32(2); });
        });
        o.Tag(12, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 2));
        o.Tag(13, Varint); o.WriteUInt32(uint.MaxValue);
        // The value 2 is BLUE in the Lua table.
        o.Tag(14, Varint); o.WriteEnum(2);
        o.Tag(15, Fixed32); o.WriteSFixed32(-3);
        o.Tag(16, Fixed64); o.WriteSFixed64(-9000000000);
        // Zigzag coding turns -100 into 199, which fits the two bytes C7 01.
        o.Tag(17, Varint); o.WriteSInt32(-100);
        o.Tag(18, Varint); o.WriteSInt64(-200000000000);
        // A packed field has one tag and one length for all its elements: 1, -1 and 300 take 1, 10
        // and 2 bytes, so the length is 13.
        o.Tag(20, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteInt32(1); p.WriteInt32(-1); p.WriteInt32(300); })));
        // The unpacked twin repeats its tag for each element.
        o.Tag(21, Varint); o.WriteInt32(5);
        o.Tag(21, Varint); o.WriteInt32(6);
        // Strings cannot be packed, so each one has its own tag.
        o.Tag(22, LengthDelimited); o.WriteString("a");
        o.Tag(22, LengthDelimited); o.WriteString("b");
        o.Sub(23, m => { m.Tag(1, Varint); m.WriteInt32(10); });
        o.Sub(23, m => { m.Tag(1, Varint); m.WriteInt32(11); m.Tag(2, LengthDelimited); m.WriteString("x"); });
        // A map entry is a nested message with the key as field 1 and the value as field 2. Both
        // maps hold a single entry because Lua gives no fixed order for the keys of a table, and
        // the bytes have to be predictable.
        o.Sub(24, e => { e.Tag(1, LengthDelimited); e.WriteString("k"); e.Tag(2, Varint); e.WriteInt32(3); });
        o.Sub(25, e =>
        {
            e.Tag(1, Varint); e.WriteInt32(7);
            e.Sub(2, v => { v.Tag(1, Varint); v.WriteInt32(7); v.Tag(2, LengthDelimited); v.WriteString("seven"); });
        });
        // This is the item member of the oneof choice. Its other member, text at 26, is left out
        // because only one of them can be set.
        o.Sub(27, m => { m.Tag(1, Varint); m.WriteInt32(99); });
        // Field 28 is proto3 optional, so a zero that is present is still written.
        o.Tag(28, Varint); o.WriteInt32(0);
        // Enums are not zigzagged: GREEN takes one byte, while NEG, which is -1, takes ten.
        o.Tag(29, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteEnum(1); p.WriteEnum(-1); })));
        o.Tag(30, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteDouble(0.5); p.WriteDouble(-2); })));
        // Zigzag maps -1 to 1 and 1 to 2, so each element is a single byte.
        o.Tag(31, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteSInt64(-1); p.WriteSInt64(1); })));
    });

    /// <summary>
    /// The table serves as input for the encoder and, after a few additions, as the expected result
    /// of decoding. As same compares number subtypes, -2.0 has to stay a float and the integer
    /// fields must have no decimal point.
    /// </summary>
    const string AllTable = """
        {
          d = 1.5, f = 2.5, i64 = -5000000000, u64 = 1 << 40, i32 = -7, fx64 = 123456789012, fx32 = 4000000000,
          b = true, s = "héllo", msg = { id = 1, name = "in", child = { id = 2 } }, by = "\0\1\2",
          u32 = 4294967295, color = "BLUE", sf32 = -3, sf64 = -9000000000, si32 = -100, si64 = -200000000000,
          packed_i = { 1, -1, 300 }, unpacked_i = { 5, 6 }, names = { "a", "b" },
          inners = { { id = 10 }, { id = 11, name = "x" } }, counts = { k = 3 },
          by_id = { [7] = { id = 7, name = "seven" } }, item = { id = 99 }, opt = 0,
          colors = { "GREEN", "NEG" }, doubles = { 0.5, -2.0 }, sints = { -1, 1 },
        }
        """;

    /// <summary>
    /// A fresh state for each test keeps options set in one test from changing the results of
    /// another.
    /// </summary>
    static LuaModuleState NewState() =>
        new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Both());

    [Fact]
    public void EveryFieldKindEncodesToTheBytesGoogleProtobufWritesAndDecodesBack()
    {
        using var lua = NewState();
        lua.Bytes("expected", AllBytes());
        // In an interpolated string a single brace starts a C# value, so the Lua table comes in
        // through AllTable and the script has no braces of its own.
        var encoded = lua.RunBytes(Prelude + $"""
            assert(pb.load(schema))
            return pb.encode("test.All", {AllTable})
            """);
        // Hex strings make the first differing byte readable in the failure message.
        Assert.Equal(Convert.ToHexString(AllBytes()), Convert.ToHexString(encoded));

        // This chunk relies on the schema loaded by the encoding chunk above. It decodes
        // Google.Protobuf's bytes, not pb's own output, so a mistake made alike by encoder and
        // decoder cannot cancel out.
        lua.Run(Prelude + $"""
            local t = pb.decode("test.All", expected)
            local want = {AllTable}
            -- decoding names the set oneof member and fills proto3 scalar defaults of sub-messages
            want.choice = "item"
            want.msg.child.name = ""
            want.inners[1].name = ""
            want.item.name = ""
            same(t, want)
            assert(math.type(t.d) == "float" and math.type(t.i64) == "integer")
            """);
    }

    [Fact]
    public void Proto3SkipsZeroScalarsButKeepsPresenceFieldsAndDecodesDefaults()
    {
        using var lua = NewState();
        // opt (proto3 optional) and text (oneof) are written even when zero; the rest is left out.
        lua.Bytes("expected", TestSchema.Message(o =>
        {
            // The empty string becomes D2 01 00: the tag 26 * 8 + 2 and a zero length.
            o.Tag(26, LengthDelimited); o.WriteString("");
            // The tag 28 * 8 is followed by a zero, giving E0 01 00.
            o.Tag(28, Varint); o.WriteInt32(0);
        }));
        // Decoding empty input fills in the plain scalars, but not repeated fields, maps,
        // messages, the oneof or opt. Negative zero differs from zero in its sign bit, the \128 at
        // the end of the little-endian double, so it has to be written. With encode_default_values
        // on, i32 = 0 gives two bytes, a tag and a zero; the option is then switched back.
        lua.Run(Prelude + """
            assert(pb.load(schema))
            local bytes = pb.encode("test.All", { i32 = 0, s = "", b = false, d = 0.0, color = "RED", text = "", opt = 0, names = {} })
            assert(bytes == expected, pb.tohex(bytes))
            local t = pb.decode("test.All", "")
            same(t, { d = 0.0, f = 0.0, i64 = 0, u64 = 0, i32 = 0, fx64 = 0, fx32 = 0, b = false, s = "", by = "",
                      u32 = 0, color = "RED", sf32 = 0, sf64 = 0, si32 = 0, si64 = 0 })
            -- -0.0 is not the zero value for presence purposes
            assert(pb.encode("test.All", { d = -0.0 }) == "\9\0\0\0\0\0\0\0\128")
            pb.option "encode_default_values"
            assert(#pb.encode("test.All", { i32 = 0 }) == 2)
            pb.option "no_encode_default_values"
            """);
    }

    [Fact]
    public void Proto2KeepsExplicitDefaultsOutOfDecodedTablesUnlessAskedAndEncodesWhatIsPresent()
    {
        using var lua = NewState();
        lua.Bytes("expected", TestSchema.Message(o =>
        {
            // The default of a is 42, so an explicit 0 has to be on the wire to be told apart from
            // an absent field.
            o.Tag(1, Varint); o.WriteInt32(0);
            o.Tag(3, Varint); o.WriteInt32(9);
            // The elements of nums each carry a tag, in contrast to packed_nums, which shares one
            // tag in field 5.
            o.Tag(4, Varint); o.WriteInt32(1);
            o.Tag(4, Varint); o.WriteInt32(2);
            o.Tag(5, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteInt32(3); p.WriteInt32(4); })));
        }));
        // Options stay on until replaced, so these steps depend on their order. The input \24\9 is
        // just the required r = 9. With use_default_values the missing fields are stored in the
        // table itself; with use_default_metatable rawget finds no a, yet t.a reads 42. Under
        // no_default_values even a proto3 message decodes to an empty table, and the array and
        // message options then add back their own kinds alone.
        lua.Run(Prelude + """
            assert(pb.load(schema))
            local bytes = pb.encode("test.old.Legacy", { a = 0, r = 9, nums = { 1, 2 }, packed_nums = { 3, 4 } })
            assert(bytes == expected, pb.tohex(bytes))
            same(pb.decode("test.old.Legacy", bytes), { a = 0, r = 9, nums = { 1, 2 }, packed_nums = { 3, 4 } })
            local defaults = { a = 42, s = "hi", c = "BLUE", flag = true, ratio = 1.5, big = -5000000000, raw = "a\1b" }
            same(pb.defaults("test.old.Legacy"), defaults)
            pb.option "use_default_values"
            same(pb.decode("test.old.Legacy", "\24\9"), { a = 42, s = "hi", c = "BLUE", flag = true, ratio = 1.5, big = -5000000000, raw = "a\1b", r = 9 })
            pb.option "use_default_metatable"
            local t = pb.decode("test.old.Legacy", "\24\9")
            assert(rawget(t, "a") == nil and t.a == 42 and t.r == 9 and t.s == "hi")
            pb.option "no_default_values"
            same(pb.decode("test.All", ""), {})
            pb.option "decode_default_array"
            pb.option "decode_default_message"
            local e = pb.decode("test.old.Legacy", "")
            same(e.nums, {}) same(e.packed_nums, {})
            assert(type(e.inner) == "table")
            pb.option "auto_default_values"
            """);
    }

    [Fact]
    public void OptionsChangeHowEnumsAndInt64ValuesComeBack()
    {
        using var lua = NewState();
        // The number 7 has no name in the enum, so it comes back as a number even while names are
        // on. Lua holds the unsigned value 18446744073709551615 as -1, the same 64 bits; the
        // string options show it unsigned, with a leading # that the encoder accepts back in
        // decimal or hex. The integer options replace one another, while enum_as_value stays on
        // until enum_as_name.
        lua.Run(Prelude + """
            assert(pb.load(schema))
            local bytes = pb.encode("test.All", { color = 2, i64 = -5000000000, u64 = -1, fx64 = 5, colors = { 1, 7 } })
            local t = pb.decode("test.All", bytes)
            assert(t.color == "BLUE" and t.colors[1] == "GREEN" and t.colors[2] == 7)
            assert(t.i64 == -5000000000 and t.u64 == -1)
            pb.option "enum_as_value"
            t = pb.decode("test.All", bytes)
            assert(t.color == 2 and t.colors[1] == 1)
            pb.option "int64_as_string"
            t = pb.decode("test.All", bytes)
            assert(t.i64 == "#-5000000000", t.i64)
            assert(t.u64 == "#18446744073709551615", t.u64)
            assert(t.fx64 == 5)   -- small values stay numbers
            pb.option "int64_as_hexstring"
            t = pb.decode("test.All", bytes)
            assert(t.u64 == "#0xFFFFFFFFFFFFFFFF", t.u64)
            -- the string forms encode back to the same value
            assert(pb.encode("test.All", { u64 = "#18446744073709551615", i64 = "#-5000000000" }) ==
                   pb.encode("test.All", { u64 = -1, i64 = -5000000000 }))
            assert(pb.encode("test.All", { u64 = "#0xFFFFFFFFFFFFFFFF" }) == pb.encode("test.All", { u64 = -1 }))
            pb.option "int64_as_number"
            pb.option "enum_as_name"
            assert(not pcall(pb.option, "no_such_option"))
            """);
    }

    [Fact]
    public void ReflectionListsTypesFieldsAndEnumValues()
    {
        using var lua = NewState();
        // Type names are accepted with or without the leading dot and returned with it; a field
        // can be looked up by name or by number, and its default comes back as text, here "42".
        // The count of 29 is the 28 field numbers written by AllBytes plus text at 26, so a field
        // added to the schema changes it. The pb.clear calls must come last: the first drops one
        // type, the second the whole schema.
        lua.Run(Prelude + """
            assert(pb.load(schema))
            local name, basename, kind = pb.type("test.All")
            assert(name == ".test.All" and basename == "All" and kind == "message")
            assert(select(3, pb.type(".test.Color")) == "enum")
            assert(select(3, pb.type("test.All.CountsEntry")) == "map")
            assert(pb.type("test.Nope") == nil)
            local seen = {}
            for n, b, k in pb.types() do seen[n] = k end
            assert(seen[".test.Inner"] == "message" and seen[".test.old.Legacy"] == "message" and seen[".test.Color"] == "enum")

            local n, num, ty, def, label = pb.field("test.All", "color")
            assert(n == "color" and num == 14 and ty == ".test.Color" and def == nil and label == "optional")
            assert(select(5, pb.field("test.All", "packed_i")) == "packed")
            assert(select(5, pb.field("test.All", "unpacked_i")) == "repeated")
            assert(select(5, pb.field("test.old.Legacy", "r")) == "required")
            assert(select(4, pb.field("test.old.Legacy", "a")) == "42")
            local _, _, _, _, _, oneof, idx = pb.field("test.All", "text")
            assert(oneof == "choice" and idx == 1)
            assert(pb.field("test.All", 9) == "s")
            local count, last = 0, 0
            for fname, number in pb.fields("test.All") do count = count + 1; assert(number > last); last = number end
            assert(count == 29, count)

            assert(pb.enum("test.Color", "BLUE") == 2 and pb.enum("test.Color", 1) == "GREEN")
            assert(pb.enum("test.Color", "PINK") == nil)

            pb.clear("test.Inner")
            assert(pb.type("test.Inner") == nil)
            pb.clear()
            assert(pb.type("test.All") == nil)
            local ok, err = pcall(pb.encode, "test.All", {})
            assert(not ok and err:find("type 'test.All' does not exists", 1, true), err)
            """);
    }

    /// <summary>
    /// The way a pure-Lua schema compiler feeds pb.load: descriptor.proto itself is loaded, a FileDescriptorSet is
    /// built as a table (enums by name), encoded with pb.encode, and the result loaded as a schema.
    /// </summary>
    [Fact]
    public void ASchemaEncodedByPbItselfFromDescriptorTablesLoads()
    {
        using var lua = NewState();
        // SerializedData is a single file descriptor, while pb.load reads a set of files, so it is
        // parsed and wrapped in a set.
        var set = TestSchema.Set(FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));
        lua.Bytes("descriptor", set);
        // Loading the descriptor schema first is what lets pb.encode turn names such as TYPE_INT32
        // into numbers. The second load adds the game types, and the Hero round trip shows that
        // they work. TANK is used because its value 1 has to be written, whereas MAGE is zero and
        // would also come back as the default.
        lua.Run(Prelude + """
            assert(pb.load(descriptor))
            local bin = pb.encode(".google.protobuf.FileDescriptorSet", { file = { {
              name = "game.proto", package = "game", syntax = "proto3",
              message_type = { {
                name = "Hero",
                field = {
                  { name = "id", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT32", json_name = "id" },
                  { name = "tags", number = 2, label = "LABEL_REPEATED", type = "TYPE_STRING" },
                  { name = "kind", number = 3, label = "LABEL_OPTIONAL", type = "TYPE_ENUM", type_name = ".game.Kind" },
                },
              } },
              enum_type = { { name = "Kind", value = { { name = "MAGE", number = 0 }, { name = "TANK", number = 1 } } } },
            } } })
            assert(pb.load(bin))
            local t = pb.decode("game.Hero", pb.encode("game.Hero", { id = 5, tags = { "a" }, kind = "TANK" }))
            same(t, { id = 5, tags = { "a" }, kind = "TANK" })
            """);
    }
}
