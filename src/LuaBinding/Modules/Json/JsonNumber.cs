/*
 * Converts numbers to and from JSON text as raw bytes, independent of the current culture.
 * WriteDouble hands integral values below ten to the power of the precision to WriteInteger and
 * lays out the others itself, from the rounded digits and exponent of .NET's "E" format. Scan
 * tries infinity, NaN, hexadecimal and decimal in that order, and reports a decimal integer both
 * as a long and as a double. The class keeps no changing state: callers pass the buffers and get
 * back byte counts.
 */
using System.Globalization;

namespace Qel.Lua.Modules.Json;

/// <summary>
/// Number text as C's "%.{precision}g" writes it (what JSON readers of the reference module see), and a
/// strtod-style scanner for the decoder. Both work on bytes so the hot paths allocate nothing.
/// </summary>
internal static class JsonNumber
{
    /// <summary>
    /// The index is the number of digits after the point, so precision p uses entry p - 1:
    /// precision 14 takes "E13", one digit before the point and 13 after it.
    /// </summary>
    static readonly string[] EFormats = Enumerable.Range(0, 18).Select(i => "E" + i).ToArray();

    /// <summary>Writes an integer in full (Lua 5.4 integers keep all their digits).</summary>
    public static int WriteInteger(long v, Span<byte> dst)
    {
        // dst needs up to 20 bytes, the length of long.MinValue with its sign; n is 0 when the
        // text does not fit.
        v.TryFormat(dst, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>Writes a finite double like "%.{precision}g"; dst needs 32 bytes.</summary>
    public static int WriteDouble(double d, int precision, Span<byte> dst)
    {
        // Integral values that fit the precision print as plain integers; this is the common case.
        if (d == Math.Floor(d) && Math.Abs(d) < Pow10(precision))
        {
            // Zero is written apart because the cast to long below would lose the sign of -0.0.
            if (d == 0)
            {
                if (double.IsNegative(d)) { dst[0] = (byte)'-'; dst[1] = (byte)'0'; return 2; }
                dst[0] = (byte)'0';
                return 1;
            }
            return WriteInteger((long)d, dst);
        }

        Span<byte> e = stackalloc byte[40];
        // Rounding happens here, so exp already belongs to the rounded value: 9.99 at precision 2
        // becomes "1.0E+001" and ends up as "10".
        d.TryFormat(e, out int n, EFormats[precision - 1], CultureInfo.InvariantCulture);
        // e holds "[-]d.dddE+xxx": collect the significant digits and the exponent.
        int i = 0, pos = 0;
        if (e[0] == '-') { dst[pos++] = (byte)'-'; i = 1; }
        Span<byte> digits = stackalloc byte[20];
        int nd = 0;
        while (i < n && e[i] != 'E')
        {
            if (e[i] != '.') digits[nd++] = e[i];
            i++;
        }
        int exp = int.Parse(e.Slice(i + 1, n - i - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        while (nd > 1 && digits[nd - 1] == '0') nd--;

        // At precision 14, 0.0001 has exponent -4 and stays positional, while 0.00001 has -5 and
        // becomes "1e-05".
        if (exp < -4 || exp >= precision)
        {
            dst[pos++] = digits[0];
            if (nd > 1)
            {
                dst[pos++] = (byte)'.';
                for (int k = 1; k < nd; k++) dst[pos++] = digits[k];
            }
            dst[pos++] = (byte)'e';
            dst[pos++] = exp < 0 ? (byte)'-' : (byte)'+';
            int ax = Math.Abs(exp);
            // C pads the exponent to at least two digits.
            if (ax < 10) dst[pos++] = (byte)'0';
            ax.TryFormat(dst[pos..], out int w, default, CultureInfo.InvariantCulture);
            return pos + w;
        }
        if (exp >= 0)
        {
            // Zeros trimmed from the digits are put back up to the units place: 100.04 at
            // precision 4 leaves the digit "1" with exponent 2 and prints "100".
            for (int k = 0; k <= exp; k++) dst[pos++] = k < nd ? digits[k] : (byte)'0';
            if (nd > exp + 1)
            {
                dst[pos++] = (byte)'.';
                for (int k = exp + 1; k < nd; k++) dst[pos++] = digits[k];
            }
            return pos;
        }
        dst[pos++] = (byte)'0';
        dst[pos++] = (byte)'.';
        // An exponent of -3 needs two zeros after the point: 0.00125 has the digits "125" and
        // prints "0.00125".
        for (int k = -1; k > exp; k--) dst[pos++] = (byte)'0';
        for (int k = 0; k < nd; k++) dst[pos++] = digits[k];
        return pos;
    }

    static double Pow10(int p)
    {
        // Powers of ten up to 10^22 are exact in a double, so the repeated product adds no
        // rounding error at the precisions EFormats covers.
        double r = 1;
        for (int i = 0; i < p; i++) r *= 10;
        return r;
    }

    /// <summary>
    /// Scans the longest number prefix at s[0..] the way C's strtod does (sign, decimal with optional fraction and
    /// exponent, hexadecimal, inf/infinity, nan). Returns the bytes consumed (0: no number); <paramref name="isInteger"/>
    /// is true for plain decimal digits that fit a 64-bit integer.
    /// </summary>
    public static int Scan(ReadOnlySpan<byte> s, out double value, out long integer, out bool isInteger)
    {
        value = 0; integer = 0; isInteger = false;
        int i = 0;
        bool neg = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-')) { neg = s[i] == '-'; i++; }
        if (i < s.Length && (s[i] | 0x20) == 'i')
        {
            if (!Keyword(s, i, "inf"u8)) return 0;
            // Only the full word takes eight bytes; "infinit" still counts as "inf" and consumes
            // three.
            int end = Keyword(s, i, "infinity"u8) ? i + 8 : i + 3;
            value = neg ? double.NegativeInfinity : double.PositiveInfinity;
            return end;
        }
        if (i < s.Length && (s[i] | 0x20) == 'n')
        {
            if (!Keyword(s, i, "nan"u8)) return 0;
            int end = i + 3;
            if (end < s.Length && s[end] == '(')
            {
                // The bracketed part is consumed only when it is closed, and its content is
                // dropped: "nan(1)" takes six bytes, "nan(1" only three.
                int k = end + 1;
                while (k < s.Length && (IsAlnum(s[k]) || s[k] == '_')) k++;
                if (k < s.Length && s[k] == ')') end = k + 1;
            }
            value = BitConverter.Int64BitsToDouble(neg ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000);
            return end;
        }
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            int h = ScanHex(s, i + 2, out double hv);
            if (h > 0)
            {
                // ScanHex returns an index into s, not a length, so h already counts the sign and
                // "0x". isInteger stays false: "0x10" gives the float 16.
                value = neg ? -hv : hv;
                return h;
            }
            // "0x" with no hex digits: strtod takes the "0" alone.
        }

        int start = i;
        int intDigits = 0;
        while (i < s.Length && IsDigit(s[i])) { i++; intDigits++; }
        int fracDigits = 0;
        bool plain = true;
        if (i < s.Length && s[i] == '.')
        {
            int k = i + 1;
            while (k < s.Length && IsDigit(s[k])) { k++; fracDigits++; }
            // "5." and ".5" are numbers, a lone "." is not. A point makes the result a float even
            // without fraction digits.
            if (intDigits + fracDigits > 0) { i = k; plain = false; }
        }
        if (intDigits + fracDigits == 0) return 0;
        if (i < s.Length && (s[i] | 0x20) == 'e')
        {
            int k = i + 1;
            if (k < s.Length && (s[k] == '+' || s[k] == '-')) k++;
            int ed = 0;
            while (k < s.Length && IsDigit(s[k])) { k++; ed++; }
            // An exponent without digits is left unread, so "1e+" consumes just "1" and remains an
            // integer.
            if (ed > 0) { i = k; plain = false; }
        }
        // Nineteen digits stay below 10^19, which fits a ulong, so acc cannot wrap. Leading zeros
        // count towards the limit.
        if (plain && intDigits <= 19)
        {
            ulong acc = 0;
            for (int k = start; k < i; k++) acc = acc * 10 + (ulong)(s[k] - '0');
            // "-0" keeps its sign only as a float.
            if (neg ? acc <= 9223372036854775808UL && acc != 0 : acc <= long.MaxValue)
            {
                // Negating in ulong lets 9223372036854775808 turn into long.MinValue, whose
                // magnitude has no positive long.
                integer = neg ? (long)(0 - acc) : (long)acc;
                isInteger = true;
                value = integer;
                return i;
            }
        }
        // Integers outside the long range also end here and become floats. The slice takes in a
        // minus sign but leaves out a plus.
        value = double.Parse(s[(start - (neg ? 1 : 0))..i], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (neg && value == 0) value = -0.0;
        return i;
    }

    /// <summary>
    /// Returns the index after the number, or 0 without digits, which cannot be a real end because
    /// i starts past "0x". For "0x1.8p1" mant is 24 and exp is -4 + 1, giving 24 / 8 = 3.
    /// </summary>
    static int ScanHex(ReadOnlySpan<byte> s, int i, out double value)
    {
        double mant = 0;
        int digits = 0, exp = 0;
        while (i < s.Length && HexVal(s[i]) >= 0) { mant = mant * 16 + HexVal(s[i]); i++; digits++; }
        if (i < s.Length && s[i] == '.')
        {
            int k = i + 1, fd = 0;
            while (k < s.Length && HexVal(s[k]) >= 0) { mant = mant * 16 + HexVal(s[k]); k++; fd++; exp -= 4; }
            if (digits + fd > 0) { i = k; digits += fd; }
        }
        value = 0;
        if (digits == 0) return 0;
        if (i < s.Length && (s[i] | 0x20) == 'p')
        {
            int k = i + 1;
            bool eneg = false;
            if (k < s.Length && (s[k] == '+' || s[k] == '-')) { eneg = s[k] == '-'; k++; }
            int ev = 0, ed = 0;
            // The cap keeps ev from overflowing an int, however many exponent digits follow.
            while (k < s.Length && IsDigit(s[k])) { ev = Math.Min(ev * 10 + (s[k] - '0'), 100000); k++; ed++; }
            if (ed > 0) { i = k; exp += eneg ? -ev : ev; }
        }
        value = Math.ScaleB(mant, exp);
        return i;
    }

    /// <summary>
    /// word must be lower-case letters, since only the bytes of s are folded. The length check lets
    /// callers pass any i up to s.Length.
    /// </summary>
    static bool Keyword(ReadOnlySpan<byte> s, int i, ReadOnlySpan<byte> word)
    {
        if (s.Length - i < word.Length) return false;
        for (int k = 0; k < word.Length; k++)
            if ((s[i + k] | 0x20) != word[k]) return false;
        return true;
    }

    static int HexVal(byte c) => c >= '0' && c <= '9' ? c - '0' : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
    static bool IsDigit(byte c) => c >= '0' && c <= '9';
    static bool IsAlnum(byte c) => IsDigit(c) || ((c | 0x20) >= 'a' && (c | 0x20) <= 'z');
}
