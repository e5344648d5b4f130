/*
 * Runs small Lua scripts against the pb module to check decode and encode hooks, the swapping of
 * schema registries and the format letters used by pb.pack. Expected bytes come from
 * Google.Protobuf's own writer, through InnerBytes for the hook and registry tests and through one
 * writer call per scalar type for the formats. Each test opens its own Lua state, and within a
 * test the loaded schema, hooks and options carry over from one chunk to the next.
 */
using Google.Protobuf;
using Qel.Lua.Modules.Pb;
using static Google.Protobuf.WireFormat.WireType;

namespace Qel.Lua.Tests.Modules.Pb;

/// <summary>
/// pb.hook / pb.encode_hook, pb.state and pb.typefmt, checked against the bytes Google.Protobuf writes for the same
/// messages and values.
/// </summary>
public class PbHookStateTests
{
    /// <summary>
    /// This only puts the schema bytes in the global named schema; a script has to call
    /// pb.load(schema) before it can use the test types.
    /// </summary>
    static LuaModuleState NewState() =>
        new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Both());

    // test.Inner { id = 1, name = "in", child = { id = 2 } }, as Google.Protobuf writes it.
    static byte[] InnerBytes() => TestSchema.Message(m =>
    {
        // The whole message is ten bytes: 08 01 for id, 12 02 69 6E for name and 1A 02 08 02 for
        // child. Fields go out in number order because the encode test compares the result byte
        // for byte.
        m.Tag(1, Varint); m.WriteInt32(1);
        m.Tag(2, LengthDelimited); m.WriteString("in");
        m.Sub(3, c => { c.Tag(1, Varint); c.WriteInt32(2); });
    });

    [Fact]
    public void DecodeHooksSeeEveryMessageOfTheirTypeAndReplaceItWhenOn()
    {
        using var s = NewState().Bytes("wire", InnerBytes());
        // Registering a hook is not enough: it runs only after enable_hooks. The child is finished
        // before its parent, so seen is { 2, 1 }. When the second hook returns t.id, the child
        // becomes 2 and the outer message becomes 1, which is what pb.decode then returns. Passing
        // nil removes the hook, so the following query gives nil.
        s.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            local seen = {}
            local Point = {}
            assert(pb.hook("test.Inner", function(t) seen[#seen + 1] = t.id; return setmetatable(t, Point) end) == nil)
            -- off until switched on
            local plain = pb.decode("test.Inner", wire)
            assert(#seen == 0 and getmetatable(plain) == nil, "hooks are off by default")
            pb.option "enable_hooks"
            local t = pb.decode("test.Inner", wire)
            -- inner messages first, then the outer one
            same(seen, { 2, 1 })
            assert(getmetatable(t) == Point and getmetatable(t.child) == Point, "the hook's value replaces the message")
            same(t.child.id, 2)
            -- a hook may give something else than a table; pb.hook hands back the hook before
            local before = pb.hook("test.Inner", function(t) return t.id end)
            assert(type(before) == "function")
            same(pb.decode("test.Inner", wire), 1)
            pb.hook("test.Inner", nil)
            assert(pb.hook("test.Inner") == nil)
            pb.option "disable_hooks"
            """);
    }

    [Fact]
    public void EncodeHooksTurnTheScriptsShapeIntoTheMessage()
    {
        using var s = NewState();
        // The hook runs on the outer value first, turning { 1, "in", { 2 } } into { id = 1, name =
        // "in", child = { 2 } }. The child then gets its own call and becomes { id = 2 }, its
        // missing name staying nil and so unwritten. Returning nil tells the encoder to use the
        // value as it stands.
        var bytes = s.RunBytes(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            -- the scripts keep an Inner as { id, name, child }; the hook gives the message's own shape
            pb.encode_hook("test.Inner", function(v)
              if v.id then return nil end     -- already a message: encoded as it is
              return { id = v[1], name = v[2], child = v[3] }
            end)
            pb.option "enable_enchooks"
            return pb.encode("test.Inner", { 1, "in", { 2 } })
            """);
        Assert.Equal(InnerBytes(), bytes);
        // The schema and enable_enchooks are still in force from the first chunk, but its pb local
        // is gone, so the script requires the module again. A hook may return a table or nil; the
        // number 5 must be refused with the message type named.
        var err = Assert.Throws<LuaRuntimeException>(() => s.Run("""
            local pb = require "pb"
            pb.encode_hook("test.Inner", function() return 5 end)
            pb.encode("test.Inner", {})
            """));
        Assert.Contains("table expected from the encode hook of 'test.Inner', got number", err.Message);
        // An error raised inside the hook has to reach the caller. Lua puts the chunk position in
        // front of the text, hence the check with Contains.
        err = Assert.Throws<LuaRuntimeException>(() => s.Run("""
            local pb = require "pb"
            pb.encode_hook("test.Inner", function() error("not this one") end)
            pb.encode("test.Inner", {})
            """));
        Assert.Contains("not this one", err.Message);
    }

    [Fact]
    public void AStateOfItsOwnHoldsItsOwnSchemaAndTheOldOneComesBack()
    {
        using var s = NewState().Bytes("wire", InnerBytes());
        // Called without an argument, pb.state returns the current registry and leaves it in
        // place; an explicit nil installs an empty one and returns the one before. So mine and old
        // both lead back to the loaded schema, while fresh stays empty when it is put back. A
        // plain table is not accepted as a registry.
        s.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            local mine = pb.state()
            local old = pb.state(nil)             -- a fresh, empty registry
            assert(pb.type("test.Inner") == nil, "nothing loaded in the new state")
            assert(not pcall(pb.decode, "test.Inner", wire))
            local fresh = pb.state(old)           -- back to the first; the empty one is handed back
            same(pb.decode("test.Inner", wire).name, "in")
            pb.state(fresh)
            assert(pb.type("test.Inner") == nil)
            pb.state(mine)
            same(pb.decode("test.Inner", wire).child.id, 2)
            local ok, err = pcall(pb.state, {})
            assert(not ok and err:find("pb.State expected"), err)
            """);
    }

    [Fact]
    public void TypeFormatsPackAsGoogleProtobufWritesEachScalarType()
    {
        // Each row holds a type name, a Lua expression pasted into the script and the writer call
        // for the same value. No tag is written, since pb.pack emits just the value. The negative
        // and large values tell the encodings apart: -7 as int32 is sign-extended to a ten-byte
        // varint, while -100 as sint32 is zigzagged to 199 and takes the two bytes C7 01.
        var cases = new (string Type, string Lua, Action<CodedOutputStream> Write)[]
        {
            ("int32", "-7", o => o.WriteInt32(-7)),
            ("uint32", "4000000000", o => o.WriteUInt32(4000000000)),
            ("sint32", "-100", o => o.WriteSInt32(-100)),
            ("int64", "-5000000000", o => o.WriteInt64(-5000000000)),
            ("uint64", "1 << 40", o => o.WriteUInt64(1UL << 40)),
            ("sint64", "-200000000000", o => o.WriteSInt64(-200000000000)),
            ("fixed32", "4000000000", o => o.WriteFixed32(4000000000)),
            ("sfixed32", "-3", o => o.WriteSFixed32(-3)),
            ("fixed64", "123456789012", o => o.WriteFixed64(123456789012)),
            ("sfixed64", "-9000000000", o => o.WriteSFixed64(-9000000000)),
            ("bool", "true", o => o.WriteBool(true)),
            ("float", "2.5", o => o.WriteFloat(2.5f)),
            ("double", "1.5", o => o.WriteDouble(1.5)),
            ("string", "'héllo'", o => o.WriteString("héllo")),
            ("enum", "2", o => o.WriteEnum(2)),
        };
        using var s = NewState();
        foreach (var (type, lua, write) in cases)
        {
            var got = s.RunBytes($"local pb = require 'pb' return pb.pack(pb.typefmt('{type}'), {lua})");
            // Comparing spans through Assert.True lets the failure message name the type that
            // differs.
            Assert.True(TestSchema.Write(write).AsSpan().SequenceEqual(got), type);
            // and back: the letter names the type it packs
            s.Run($"local pb = require 'pb' local f = pb.typefmt('{type}') assert(pb.typefmt(pb.typefmt(f)) == f, '{type}')");
        }
        // A name that is neither a type nor a format has to raise an error, not return nil.
        var err = Assert.Throws<LuaRuntimeException>(() => s.Run("require('pb').typefmt('int31')"));
        Assert.Contains("unknown type or format 'int31'", err.Message);
    }
}
