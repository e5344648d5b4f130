using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Qel.Engine;

/// <summary>
/// Planar 4:2:0 video (a Y plane, then U and V at half width and height, rounded up) to RGBA, in the studio range
/// of ordinary video (Y 16-235, chroma 16-240) with the standard-definition matrix, each chroma sample serving its 2x2
/// pixels. Decoders hand frames over in this form at 1.5 bytes a pixel instead of 4; the conversion runs here, 16
/// pixels at a time where the processor has SSE2, with the same fixed-point arithmetic in both paths, so they agree
/// to the bit.
/// </summary>
public static class YuvToRgba
{
    // Five fractional bits throughout: the largest intermediate (blue of white with full blue chroma) stays within
    // a signed 16-bit lane, and the rounding error stays far below one level.
    private const int Frac = 5;
    private const short YGain = 10748;  // 0.164 * 2^16 (the 1 of 1.164 is added separately)
    private const short RV = 6291;      // 0.096 * 2^16 (1.596 = 1 + 0.5 + 0.096)
    private const short GU = 25690;     // 0.392 * 2^16
    private const short GV = 20513;     // 0.313 * 2^16 (0.813 = 0.5 + 0.313)
    private const short BU = 1180;      // 0.018 * 2^16 (2.018 = 2 + 0.018)

    /// <summary>Bytes of one frame of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ChromaWidth(width) * ChromaHeight(height);

    public static int ChromaWidth(int width) => (width + 1) / 2;
    public static int ChromaHeight(int height) => (height + 1) / 2;

    /// <summary>Converts one frame; <paramref name="rgba"/> holds width * height * 4 bytes.</summary>
    public static void Convert(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba) =>
        Convert(yuv, width, height, rgba, 0, height);

    /// <summary>Converts rows [<paramref name="firstRow"/>, <paramref name="endRow"/>) of one frame.</summary>
    public static void Convert(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba, int firstRow, int endRow)
    {
        if (yuv.Length < FrameBytes(width, height)) throw new ArgumentException("the frame is too short", nameof(yuv));
        if (rgba.Length < width * height * 4) throw new ArgumentException("the picture is too small", nameof(rgba));
        int cw = ChromaWidth(width), ch = ChromaHeight(height);
        var yPlane = yuv[..(width * height)];
        var uPlane = yuv.Slice(width * height, cw * ch);
        var vPlane = yuv.Slice(width * height + cw * ch, cw * ch);
        for (int row = firstRow; row < endRow; row++)
        {
            var y = yPlane.Slice(row * width, width);
            var u = uPlane.Slice(row / 2 * cw, cw);
            var v = vPlane.Slice(row / 2 * cw, cw);
            var o = rgba.Slice(row * width * 4, width * 4);
            int done = Sse2.IsSupported ? Row16(y, u, v, o) : 0;
            for (int x = done; x < width; x++) Pixel(y[x], u[x / 2], v[x / 2], o.Slice(x * 4, 4));
        }
    }

    private static void Pixel(byte yv, byte uv, byte vv, Span<byte> o)
    {
        int y = (yv - 16) << Frac, u = (uv - 128) << Frac, v = (vv - 128) << Frac;
        int yc = y + MulHigh(y, YGain);
        int r = yc + v + (v >> 1) + MulHigh(v, RV);
        int g = yc - MulHigh(u, GU) - (v >> 1) - MulHigh(v, GV);
        int b = yc + 2 * u + MulHigh(u, BU);
        o[0] = Level(r);
        o[1] = Level(g);
        o[2] = Level(b);
        o[3] = 255;
    }

    private static int MulHigh(int a, short b) => a * b >> 16;

    private static byte Level(int v) => (byte)Math.Clamp((v + (1 << (Frac - 1))) >> Frac, 0, 255);

    /// <summary>Whole groups of 16 pixels of one row; returns how many pixels it did.</summary>
    private static int Row16(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> o)
    {
        int groups = y.Length / 16;
        // Each group reads 8 chroma samples: a row whose chroma ends short of that leaves its last group to the
        // scalar loop rather than read past the plane.
        if (groups > 0 && (groups - 1) * 8 + 8 > u.Length) groups--;
        ref byte yr = ref MemoryMarshal.GetReference(y);
        ref byte ur = ref MemoryMarshal.GetReference(u);
        ref byte vr = ref MemoryMarshal.GetReference(v);
        ref byte or = ref MemoryMarshal.GetReference(o);
        var zero = Vector128<byte>.Zero;
        var alpha = Vector128.Create((byte)255);
        for (int g = 0; g < groups; g++)
        {
            var y16 = Vector128.LoadUnsafe(ref yr, (nuint)(g * 16));
            var u8 = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref ur, g * 8))).AsByte();
            var v8 = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref vr, g * 8))).AsByte();
            var u16 = Sse2.UnpackLow(u8, u8); // each sample for its two pixels
            var v16 = Sse2.UnpackLow(v8, v8);
            var (rLo, gLo, bLo) = Rgb(Sse2.UnpackLow(y16, zero).AsInt16(), Sse2.UnpackLow(u16, zero).AsInt16(), Sse2.UnpackLow(v16, zero).AsInt16());
            var (rHi, gHi, bHi) = Rgb(Sse2.UnpackHigh(y16, zero).AsInt16(), Sse2.UnpackHigh(u16, zero).AsInt16(), Sse2.UnpackHigh(v16, zero).AsInt16());
            var r = Sse2.PackUnsignedSaturate(rLo, rHi); // clamps to 0..255
            var gg = Sse2.PackUnsignedSaturate(gLo, gHi);
            var b = Sse2.PackUnsignedSaturate(bLo, bHi);
            var rgLo = Sse2.UnpackLow(r, gg).AsUInt16();
            var rgHi = Sse2.UnpackHigh(r, gg).AsUInt16();
            var baLo = Sse2.UnpackLow(b, alpha).AsUInt16();
            var baHi = Sse2.UnpackHigh(b, alpha).AsUInt16();
            nuint at = (nuint)(g * 64);
            Sse2.UnpackLow(rgLo, baLo).AsByte().StoreUnsafe(ref or, at);
            Sse2.UnpackHigh(rgLo, baLo).AsByte().StoreUnsafe(ref or, at + 16);
            Sse2.UnpackLow(rgHi, baHi).AsByte().StoreUnsafe(ref or, at + 32);
            Sse2.UnpackHigh(rgHi, baHi).AsByte().StoreUnsafe(ref or, at + 48);
        }
        return groups * 16;
    }

    /// <summary>Eight pixels: levels (Y, U, V as 0..255 in 16-bit lanes) to R, G, B still with their fraction, rounded.</summary>
    private static (Vector128<short> R, Vector128<short> G, Vector128<short> B) Rgb(Vector128<short> y, Vector128<short> u, Vector128<short> v)
    {
        y = Sse2.ShiftLeftLogical(Sse2.Subtract(y, Vector128.Create((short)16)), Frac);
        u = Sse2.ShiftLeftLogical(Sse2.Subtract(u, Vector128.Create((short)128)), Frac);
        v = Sse2.ShiftLeftLogical(Sse2.Subtract(v, Vector128.Create((short)128)), Frac);
        var yc = Sse2.Add(y, Sse2.MultiplyHigh(y, Vector128.Create(YGain)));
        var vHalf = Sse2.ShiftRightArithmetic(v, 1);
        var r = Sse2.Add(Sse2.Add(yc, v), Sse2.Add(vHalf, Sse2.MultiplyHigh(v, Vector128.Create(RV))));
        var g = Sse2.Subtract(Sse2.Subtract(yc, Sse2.MultiplyHigh(u, Vector128.Create(GU))), Sse2.Add(vHalf, Sse2.MultiplyHigh(v, Vector128.Create(GV))));
        var b = Sse2.Add(Sse2.Add(yc, Sse2.Add(u, u)), Sse2.MultiplyHigh(u, Vector128.Create(BU)));
        var half = Vector128.Create((short)(1 << (Frac - 1)));
        return (Sse2.ShiftRightArithmetic(Sse2.Add(r, half), Frac),
                Sse2.ShiftRightArithmetic(Sse2.Add(g, half), Frac),
                Sse2.ShiftRightArithmetic(Sse2.Add(b, half), Frac));
    }
}
