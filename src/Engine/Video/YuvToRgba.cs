using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Qel.Engine;

/// <summary>How a video's Y, U and V levels stand for colours: the matrix of its colour space and its range.</summary>
public enum YuvMatrix
{
    /// <summary>Standard definition (also what untagged video is taken to be), studio range (Y 16-235).</summary>
    Bt601,
    /// <summary>High definition, studio range.</summary>
    Bt709,
    /// <summary>Ultra high definition (non-constant luminance), studio range.</summary>
    Bt2020,
    /// <summary>Standard definition, full range (Y 0-255), as JPEG-style video has it.</summary>
    Bt601Full,
    Bt709Full,
    Bt2020Full,
}

/// <summary>
/// Planar 4:2:0 video (a Y plane, then U and V at half width and height, rounded up) to RGBA, each chroma sample
/// serving its 2x2 pixels. Decoders hand frames over in this form at 1.5 bytes a pixel instead of 4; the conversion
/// runs here, 16 pixels at a time where the processor has SSE2, with the same fixed-point arithmetic in both paths,
/// so they agree to the bit.
/// </summary>
public static class YuvToRgba
{
    // Five fractional bits throughout: the largest intermediate (blue of white with full blue chroma) stays within
    // a signed 16-bit lane, and the rounding error stays far below one level. A coefficient c is applied as
    // v * round(c) + high half of v * (c - round(c)) * 2^16, the fraction within +-0.5 so it fits a signed lane.
    private const int Frac = 5;

    private readonly record struct Term(short Whole, short Fraction)
    {
        public static Term Of(double c)
        {
            double whole = Math.Round(c);
            return new Term((short)whole, (short)Math.Round((c - whole) * 65536));
        }
    }

    private sealed record Coefficients(short YOffset, Term Y, Term RV, Term GU, Term GV, Term BU);

    private static readonly Coefficients[] s_matrices = [Studio(0.299, 0.114), Studio(0.2126, 0.0722), Studio(0.2627, 0.0593),
        Full(0.299, 0.114), Full(0.2126, 0.0722), Full(0.2627, 0.0593)];

    // From the luma weights of red (kr) and blue (kb): R = Y + 2(1-kr) V, B = Y + 2(1-kb) U, G from the rest.
    private static Coefficients Studio(double kr, double kb) => Make(kr, kb, 16, 255.0 / 219, 255.0 / 224);
    private static Coefficients Full(double kr, double kb) => Make(kr, kb, 0, 1, 1);

    private static Coefficients Make(double kr, double kb, short yOffset, double yScale, double cScale)
    {
        double kg = 1 - kr - kb;
        return new Coefficients(yOffset, Term.Of(yScale), Term.Of(2 * (1 - kr) * cScale), Term.Of(2 * (1 - kb) * kb / kg * cScale),
            Term.Of(2 * (1 - kr) * kr / kg * cScale), Term.Of(2 * (1 - kb) * cScale));
    }

    /// <summary>Bytes of one frame of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ChromaWidth(width) * ChromaHeight(height);

    public static int ChromaWidth(int width) => (width + 1) / 2;
    public static int ChromaHeight(int height) => (height + 1) / 2;

    /// <summary>Converts one frame; <paramref name="rgba"/> holds width * height * 4 bytes.</summary>
    public static void Convert(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba, YuvMatrix matrix = YuvMatrix.Bt601)
    {
        if (yuv.Length < FrameBytes(width, height)) throw new ArgumentException("the frame is too short", nameof(yuv));
        if (rgba.Length < width * height * 4) throw new ArgumentException("the picture is too small", nameof(rgba));
        var k = s_matrices[(int)matrix];
        int cw = ChromaWidth(width), ch = ChromaHeight(height);
        var yPlane = yuv[..(width * height)];
        var uPlane = yuv.Slice(width * height, cw * ch);
        var vPlane = yuv.Slice(width * height + cw * ch, cw * ch);
        for (int row = 0; row < height; row++)
        {
            var y = yPlane.Slice(row * width, width);
            var u = uPlane.Slice(row / 2 * cw, cw);
            var v = vPlane.Slice(row / 2 * cw, cw);
            var o = rgba.Slice(row * width * 4, width * 4);
            int done = Sse2.IsSupported ? Row16(y, u, v, o, k) : 0;
            for (int x = done; x < width; x++) Pixel(y[x], u[x / 2], v[x / 2], o.Slice(x * 4, 4), k);
        }
    }

    private static void Pixel(byte yv, byte uv, byte vv, Span<byte> o, Coefficients k)
    {
        int y = (yv - k.YOffset) << Frac, u = (uv - 128) << Frac, v = (vv - 128) << Frac;
        int yc = Apply(y, k.Y);
        o[0] = Level(yc + Apply(v, k.RV));
        o[1] = Level(yc - Apply(u, k.GU) - Apply(v, k.GV));
        o[2] = Level(yc + Apply(u, k.BU));
        o[3] = 255;
    }

    // 16-bit lanes, as the vector path computes: wrap-around does not happen for levels 0-255 (see Frac).
    private static int Apply(int v, Term t) => (short)(v * t.Whole) + (v * t.Fraction >> 16);

    private static byte Level(int v) => (byte)Math.Clamp((short)(v + (1 << (Frac - 1))) >> Frac, 0, 255);

    /// <summary>Whole groups of 16 pixels of one row; returns how many pixels it did.</summary>
    private static int Row16(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> o, Coefficients k)
    {
        // Each group reads 8 chroma samples, within the row's (its width is at least half the pixels, rounded up).
        int groups = y.Length / 16;
        ref byte yr = ref MemoryMarshal.GetReference(y);
        ref byte ur = ref MemoryMarshal.GetReference(u);
        ref byte vr = ref MemoryMarshal.GetReference(v);
        ref byte or = ref MemoryMarshal.GetReference(o);
        var zero = Vector128<byte>.Zero;
        var alpha = Vector128.Create((byte)255);
        var c = new Lanes(k);
        for (int g = 0; g < groups; g++)
        {
            var y16 = Vector128.LoadUnsafe(ref yr, (nuint)(g * 16));
            var u8 = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref ur, g * 8))).AsByte();
            var v8 = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref vr, g * 8))).AsByte();
            var u16 = Sse2.UnpackLow(u8, u8); // each sample for its two pixels
            var v16 = Sse2.UnpackLow(v8, v8);
            var (rLo, gLo, bLo) = Rgb(Sse2.UnpackLow(y16, zero).AsInt16(), Sse2.UnpackLow(u16, zero).AsInt16(), Sse2.UnpackLow(v16, zero).AsInt16(), c);
            var (rHi, gHi, bHi) = Rgb(Sse2.UnpackHigh(y16, zero).AsInt16(), Sse2.UnpackHigh(u16, zero).AsInt16(), Sse2.UnpackHigh(v16, zero).AsInt16(), c);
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

    /// <summary>The coefficients spread over vector lanes once per row.</summary>
    private readonly struct Lanes(Coefficients k)
    {
        public readonly Vector128<short> YOffset = Vector128.Create(k.YOffset), Half = Vector128.Create((short)(1 << (Frac - 1)));
        public readonly Vector128<short> YW = Vector128.Create(k.Y.Whole), YF = Vector128.Create(k.Y.Fraction);
        public readonly Vector128<short> RVW = Vector128.Create(k.RV.Whole), RVF = Vector128.Create(k.RV.Fraction);
        public readonly Vector128<short> GUW = Vector128.Create(k.GU.Whole), GUF = Vector128.Create(k.GU.Fraction);
        public readonly Vector128<short> GVW = Vector128.Create(k.GV.Whole), GVF = Vector128.Create(k.GV.Fraction);
        public readonly Vector128<short> BUW = Vector128.Create(k.BU.Whole), BUF = Vector128.Create(k.BU.Fraction);
    }

    private static Vector128<short> Apply(Vector128<short> v, Vector128<short> whole, Vector128<short> fraction) =>
        Sse2.Add(Sse2.MultiplyLow(v, whole), Sse2.MultiplyHigh(v, fraction));

    /// <summary>Eight pixels: levels (Y, U, V as 0..255 in 16-bit lanes) to R, G, B, rounded, not yet clamped.</summary>
    private static (Vector128<short> R, Vector128<short> G, Vector128<short> B) Rgb(Vector128<short> y, Vector128<short> u, Vector128<short> v, in Lanes c)
    {
        y = Sse2.ShiftLeftLogical(Sse2.Subtract(y, c.YOffset), Frac);
        u = Sse2.ShiftLeftLogical(Sse2.Subtract(u, Vector128.Create((short)128)), Frac);
        v = Sse2.ShiftLeftLogical(Sse2.Subtract(v, Vector128.Create((short)128)), Frac);
        var yc = Apply(y, c.YW, c.YF);
        var r = Sse2.Add(yc, Apply(v, c.RVW, c.RVF));
        var g = Sse2.Subtract(Sse2.Subtract(yc, Apply(u, c.GUW, c.GUF)), Apply(v, c.GVW, c.GVF));
        var b = Sse2.Add(yc, Apply(u, c.BUW, c.BUF));
        return (Sse2.ShiftRightArithmetic(Sse2.Add(r, c.Half), Frac),
                Sse2.ShiftRightArithmetic(Sse2.Add(g, c.Half), Frac),
                Sse2.ShiftRightArithmetic(Sse2.Add(b, c.Half), Frac));
    }
}
