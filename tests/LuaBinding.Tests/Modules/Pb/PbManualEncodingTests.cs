/*
 * Builds and reads wire bytes by hand with pb.buffer, pb.slice, pb.conv and the pb.pack and
 * pb.unpack shortcuts, and checks them against pb.encode and pb.decode. It is one script in one
 * Lua state, whose buffer and slice keep their contents and position between calls, so the order
 * of its steps matters.
 */
using Qel.Lua.Modules.Pb;

namespace Qel.Lua.Tests.Modules.Pb;

public class PbManualEncodingTests
{
    [Fact]
    public void BufferPacksAndSliceUnpacksTheWireFormatByHand()
    {
        using var lua = new LuaModuleState(("pb", PbModule.Open)).Bytes("schema", TestSchema.Both());
        // The first pack writes tag 8, then 150 as 96 01, tag 18 and "hi" with its length, seven
        // bytes in all. The c format stores no length, so unpack is given 2 for it. Fields are
        // encoded in number order, so i32 (tag 5 * 8) comes before msg (tag 11 * 8 + 2). That
        // second tag must be read before enter, which takes the length and narrows the slice to
        // the nested message until leave.
        lua.Run(PbRoundTripTests.Prelude + """
            assert(pb.load(schema))
            local buffer, slice, conv = require "pb.buffer", require "pb.slice", require "pb.conv"
            -- the same bytes pb.encode writes for test.Inner { id = 150, name = "hi" }
            local b = buffer.new()
            b:pack("v v v s", 8, 150, 18, "hi")
            assert(#b == 7, #b)
            assert(b:result() == pb.encode("test.Inner", { id = 150, name = "hi" }), pb.tohex(b:result()))
            assert(b:tohex() == "08 96 01 12 02 68 69", b:tohex())
            assert(pb.tohex(b:result(2, 3)) == "96 01")
            b:reset()
            b:pack("i j u d q f F b c", -1, -1, 4294967295, 7, 8, 0.5, 0.25, true, "zz")
            local s = slice.new(b:result())
            local i, j, u, d, q, f, F, bo, c = s:unpack("i j u d q f F b c", 2)
            assert(i == -1 and j == -1 and u == 4294967295 and d == 7 and q == 8 and f == 0.5 and F == 0.25 and bo == true and c == "zz")
            assert(s:unpack("@") == #b + 1)

            -- pb.encode can append to a buffer, and pb.decode reads a slice's current view
            local msg = pb.encode("test.All", { msg = { id = 3, name = "n" }, i32 = 4 })
            local out = buffer.new("pre")
            assert(pb.encode("test.Inner", { id = 1 }, out) == out and out:result() == "pre\8\1")
            s = slice.new(msg)
            local tag = s:unpack("v")
            assert(tag == 5 * 8 and s:unpack("v") == 4)
            assert(s:unpack("v") == 11 * 8 + 2)
            s:enter()
            assert(s:level() == 2)
            same(pb.decode("test.Inner", s), { id = 3, name = "n" })
            s:leave()
            assert(s:level() == 1)
            -- malformed input on a slice is an error, not a crash
            assert(not pcall(s.unpack, slice.new("\255"), "v"))
            assert(not pcall(slice.new("\5ab").enter, slice.new("\5ab")))

            assert(pb.pack("v s", 1, "ab") == "\1\2ab")
            local x, y = pb.unpack("\1\2ab", "v s")
            assert(x == 1 and y == "ab")
            assert(conv.encode_sint32(-1) == 1 and conv.decode_sint32(3) == -2)
            assert(conv.decode_float(conv.encode_float(1.5)) == 1.5)
            assert(pb.fromhex("08 96 01") == "\8\150\1" and pb.tohex("\8\150\1") == "08 96 01")
            """);
    }
}
