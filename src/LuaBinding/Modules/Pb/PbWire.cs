/*
 * Reads and writes the protobuf wire format over plain bytes, with no knowledge of any schema.
 * PbReader moves Pos through a span and throws PbException on bad input, while PbWriter appends to
 * Buf and counts the used bytes in Len. A field is a tag followed by its value, and the tag's low
 * three bits give the wire type that decides which read or write comes next. Nested lengths are
 * written between BeginLength and EndLength, innermost pair closed first. PbZigZag maps signed
 * numbers to unsigned ones for Varint and back.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Qel.Lua.Modules.Pb;

/// <summary>Malformed input or a value that cannot be encoded; the module turns it into a script error.</summary>
internal sealed class PbException : Exception
{
    public PbException(string message) : base(message) { }
}

/// <summary>Reads the protobuf wire format from a span; every read checks the bounds first.</summary>
internal ref struct PbReader
{
    public readonly ReadOnlySpan<byte> Data;
    public int Pos;
    public readonly int Base; // offset of Data inside the caller's whole buffer, for error offsets

    public PbReader(ReadOnlySpan<byte> data, int @base = 0) { Data = data; Pos = 0; Base = @base; }

    public readonly bool AtEnd => Pos >= Data.Length;
    public readonly int Offset => Base + Pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        int p = Pos;
        var d = Data;
        // A byte below 0x80 is a whole varint, so small tags and lengths end here. Longer values,
        // and a reader already at its end, go to VarintSlow.
        if ((uint)p < (uint)d.Length && d[p] < 0x80) { Pos = p + 1; return d[p]; }
        return VarintSlow();
    }

    ulong VarintSlow()
    {
        ulong r = 0;
        int start = Pos;
        // Ten groups of seven bits cover 64 bits. At the tenth byte shift is 63, so only its
        // lowest bit lands in r. The bytes AC 02 give 0x2C + (2 << 7) = 300.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (Pos >= Data.Length) throw new PbException($"invalid varint value at offset {Base + start + 1}");
            byte b = Data[Pos++];
            if (shift < 64) r |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return r;
        }
        throw new PbException($"invalid varint value at offset {Base + start + 1}");
    }

    public uint Fixed32()
    {
        if (Data.Length - Pos < 4) throw new PbException($"invalid fixed32 value at offset {Offset + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(Data.Slice(Pos));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Data.Length - Pos < 8) throw new PbException($"invalid fixed64 value at offset {Offset + 1}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(Data.Slice(Pos));
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        int at = Offset;
        ulong n = Varint();
        // The length is compared as an unsigned 64-bit number before it is narrowed, so a huge one
        // cannot become a small or negative int in the Slice below.
        if (n > (ulong)(Data.Length - Pos)) throw new PbException($"un-finished bytes (len {n} at offset {at + 1})");
        var s = Data.Slice(Pos, (int)n);
        Pos += (int)n;
        return s;
    }

    /// <summary>Skips one value of wire type <paramref name="wt"/> (whole groups included, depth-limited).</summary>
    public void Skip(int wt, int number, int depth = 0)
    {
        switch (wt)
        {
            case PbWireType.Varint: Varint(); break;
            case PbWireType.Fixed64: Fixed64(); break;
            case PbWireType.Fixed32: Fixed32(); break;
            case PbWireType.Bytes: Bytes(); break;
            case PbWireType.GroupStart:
                if (depth > PbLimits.MaxDepth) throw new PbException("group nesting too deep");
                while (true)
                {
                    if (AtEnd) throw new PbException($"un-finished group (field {number})");
                    ulong tag = Varint();
                    int w = (int)(tag & 7);
                    int n = (int)(tag >> 3);
                    // A nested group consumes its own end tag in the recursive call, so an end tag
                    // seen here must carry this group's number.
                    if (w == PbWireType.GroupEnd)
                    {
                        if (n != number) throw new PbException($"mismatched group end (field {n} at offset {Offset})");
                        return;
                    }
                    Skip(w, n, depth + 1);
                }
            default: throw new PbException($"invalid wire type {wt} at offset {Offset}");
        }
    }
}

internal static class PbLimits
{
    /// <summary>Nesting depth past which decoding and encoding stop (a cycle or hostile input).</summary>
    public const int MaxDepth = 100;
}

/// <summary>A growable output buffer for the wire format, reused across calls to avoid allocations.</summary>
internal sealed class PbWriter
{
    public byte[] Buf = new byte[512];
    public int Len;

    public ReadOnlySpan<byte> Written => Buf.AsSpan(0, Len);
    public void Reset() => Len = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int n)
    {
        if (Buf.Length - Len < n) Grow(n);
    }

    void Grow(int n)
    {
        // Len + n covers a single write larger than the doubled size. The array is replaced, so
        // Buf has to be read after Ensure, as Varint does.
        int size = Math.Max(Buf.Length * 2, Len + n);
        Array.Resize(ref Buf, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        var b = Buf;
        int p = Len;
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
        Len = p;
    }

    /// <summary>
    /// The uint cast stops a sign from spreading into the upper bits. Number 1 with wire type 2
    /// gives 10.
    /// </summary>
    public void Tag(int number, int wt) => Varint(((ulong)(uint)number << 3) | (uint)wt);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(Buf.AsSpan(Len), v);
        Len += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(Buf.AsSpan(Len), v);
        Len += 8;
    }

    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(Buf.AsSpan(Len));
        Len += s.Length;
    }

    public void LengthPrefixed(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Raw(s);
    }

    /// <summary>Reserves one byte for a length prefix; <see cref="EndLength"/> fills it in.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return Len++;
    }

    /// <summary>
    /// The mark is the index BeginLength returned. Up to 127 bytes fit the one reserved byte; for
    /// 200 bytes the size is 2, so the content moves one place right and the prefix becomes C8 01.
    /// Because the content moves, a mark taken inside it must be closed before this one.
    /// </summary>
    public void EndLength(int mark)
    {
        int n = Len - mark - 1;
        if (n < 0x80) { Buf[mark] = (byte)n; return; }
        int size = VarintSize((ulong)n);
        Ensure(size - 1);
        Buffer.BlockCopy(Buf, mark + 1, Buf, mark + size, n);
        Len += size - 1;
        int p = mark;
        ulong v = (ulong)n;
        while (v >= 0x80) { Buf[p++] = (byte)(v | 0x80); v >>= 7; }
        Buf[p] = (byte)v;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}

internal static class PbZigZag
{
    /// <summary>
    /// Small magnitudes get small codes whatever the sign: 0, -1, 1, -2 become 0, 1, 2, 3. The
    /// arithmetic shift by 63 is all ones for a negative v and flips the other bits.
    /// </summary>
    public static ulong Encode64(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static long Decode64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    public static uint Encode32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int Decode32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
