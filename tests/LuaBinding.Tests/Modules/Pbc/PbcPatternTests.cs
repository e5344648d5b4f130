/*
 * Checks the pattern calls of the protobuf.c module, which pack and unpack a fixed list of fields
 * in one call. NewState gives the scripts the schema, a reference message and its encoded
 * sub-message as globals, and Prelude turns the schema into an environment P and a pattern p. The
 * tests then compare packed bytes with the reference, unpack them again, and cover two kinds of
 * failure: a nil result with the reason in _last_error, and a raised Lua error.
 */
using Google.Protobuf;
using Qel.Lua.Modules.Pbc;
using Qel.Lua.Tests.Modules.Pb;
using static Google.Protobuf.WireFormat.WireType;

namespace Qel.Lua.Tests.Modules.Pbc;

/// <summary>protobuf.c's patterns: packing gives the bytes Google.Protobuf writes, unpacking gives the values back.</summary>
public class PbcPatternTests
{
    // test.old.Legacy { a = 5, s = "x", r = 9, nums = {1, 2}, packed_nums = {3, 4}, c = GREEN, ratio = 0.5,
    // inner = { id = 1, name = "n" } }
    static byte[] InnerBytes() => TestSchema.Message(m => { m.Tag(1, Varint); m.WriteInt32(1); m.Tag(2, LengthDelimited); m.WriteString("n"); });

    /// <summary>
    /// The fields go out in ascending number because the packed result is compared byte for byte.
    /// nums repeats tag 4 for each element, while packed_nums is one block, 2A 02 03 04: tag,
    /// length, then the two values.
    /// </summary>
    static byte[] LegacyBytes() => TestSchema.Message(o =>
    {
        o.Tag(1, Varint); o.WriteInt32(5);
        o.Tag(2, LengthDelimited); o.WriteString("x");
        o.Tag(3, Varint); o.WriteInt32(9);
        o.Tag(4, Varint); o.WriteInt32(1);
        o.Tag(4, Varint); o.WriteInt32(2);
        o.Tag(5, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(TestSchema.Write(p => { p.WriteInt32(3); p.WriteInt32(4); })));
        o.Tag(6, Varint); o.WriteEnum(1);
        o.Tag(8, Fixed64); o.WriteDouble(0.5);
        o.Tag(11, LengthDelimited); o.WriteBytes(ByteString.CopyFrom(InnerBytes()));
    });

    /// <summary>
    /// The order of names in the pattern fixes the order of arguments to _pattern_pack and of
    /// results from _pattern_unpack. The eight names leave out flag, big and raw.
    /// </summary>
    const string Prelude = """
        local c = require "protobuf.c"
        local P = c._env_new()
        c._env_register(P, schema)
        local p = c._pattern_new(P, "test.old.Legacy", "a s r nums packed_nums c ratio inner")
        """;

    static LuaModuleState NewState() =>
        new LuaModuleState(("protobuf.c", ProtobufCModule.Open)).Bytes("schema", TestSchema.Both())
            .Bytes("legacy", LegacyBytes()).Bytes("inner", InnerBytes());

    [Fact]
    public void PackedBytesAreGoogleProtobufsAndUnpackGivesTheValuesBack()
    {
        using var lua = NewState();
        var packed = lua.RunBytes(Prelude + """
            assert(c._pattern_size(p) == 8)
            return c._pattern_pack(p, 5, "x", 9, { 1, 2 }, { 3, 4 }, "GREEN", 0.5, inner)
            """);
        Assert.Equal(LegacyBytes(), packed);

        // The prelude runs again because its locals end with the first chunk, so this script works
        // on a new environment and pattern.
        lua.Run(Prelude + """
            local a, s, r, nums, packed, color, ratio, sub = c._pattern_unpack(p, legacy)
            assert(a == 5 and s == "x" and r == 9 and color == 1 and ratio == 0.5 and sub == inner, "singular values")
            assert(#nums == 2 and nums[2] == 2 and #packed == 2 and packed[1] == 3, "repeated values")
            assert(math.type(a) == "integer")
            -- absent fields: the declared defaults, enums by number, no sub-message
            local a2, s2, r2, nums2, _, color2, ratio2, sub2 = c._pattern_unpack(p, "")
            assert(a2 == 42 and s2 == "hi" and r2 == 0 and #nums2 == 0 and color2 == 2 and ratio2 == 1.5 and sub2 == nil, "defaults")
            -- the packed bytes read back through the other half of the module too
            local m = c._rmessage_new(P, "test.old.Legacy", c._pattern_pack(p, 7, nil, 1))
            assert(c._rmessage_integer(m, "a", 0) == 7 and c._rmessage_string(m, "s", 0) == "hi")
            c._rmessage_delete(m)
            c._pattern_delete(p)
            assert(not pcall(c._pattern_size, p), "a deleted pattern is gone")
            """);
    }

    /// <summary>
    /// These calls return nil and leave the reason in the environment. The bytes \255\255 fail to
    /// decode because both have the continuation bit set, so the first tag never ends.
    /// </summary>
    [Theory]
    [InlineData("c._pattern_new(P, 'test.old.Legacy', 'a nope')", "pattern of 'test.old.Legacy': no field 'nope' it can pack")]
    [InlineData("c._pattern_new(P, 'test.Nothing', 'a')", "type 'test.Nothing' not found")]
    [InlineData("c._pattern_unpack(p, '\\255\\255')", "decode fail:")]
    public void ProblemsAreReportedThroughTheLastError(string call, string error)
    {
        using var lua = NewState();
        // lastError is assigned without local, which makes it a global that the C# side can read
        // after the chunk has ended.
        lua.Run(Prelude + $"assert(({call}) == nil) lastError = c._last_error(P)");
        Assert.Contains(error, (string?)lua.State.GetGlobal("lastError"));
    }

    /// <summary>
    /// Bad arguments raise instead of returning nil. The pattern is argument 1, so a, s, r and nums
    /// are arguments 2 to 5, and a number passed for nums is reported as #5.
    /// </summary>
    [Theory]
    [InlineData("c._pattern_pack(p, 'five')", "number expected for field 'a', got string")]
    [InlineData("c._pattern_pack(p, 1, 2)", "string expected for field 's', got number")]
    [InlineData("c._pattern_pack(p, 1, 'x', 1, 7)", "bad argument #5")]
    [InlineData("c._pattern_pack(p, 1, 'x', 1, {}, {}, 'PURPLE')", "unknown enum 'PURPLE' for field 'c'")]
    public void WrongValuesAreArgumentErrors(string call, string error)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaRuntimeException>(() => lua.Run(Prelude + call));
        Assert.Contains(error, e.Message);
    }
}
