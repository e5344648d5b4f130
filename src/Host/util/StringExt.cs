using System.Globalization;

namespace qel;

/// <summary>String parsing that never throws, and a substring that never splits a surrogate pair.</summary>
public static class StringExt
{
    public static int ToInt32(this string? str, int defaultValue) =>
        str != null && int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static long ToInt64(this string? str, long defaultValue) =>
        str != null && long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static string SafeSubstring(this string str, int startIndex) => SafeSubstring(str, startIndex, str.Length - startIndex);

    /// <summary>A start inside a pair moves back to take the pair whole (or forward at index 0); an end that would
    /// leave a lone high surrogate is pulled in by one.</summary>
    public static string SafeSubstring(this string str, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(str);
        while (startIndex >= 0 && startIndex < str.Length && char.IsLowSurrogate(str[startIndex]))
        {
            if (startIndex >= 1) { startIndex--; length++; }
            else { startIndex++; length--; }
        }
        if (startIndex < 0 || startIndex >= str.Length) return "";
        if (length < 0) length = 0;
        if (startIndex + length < str.Length)
        {
            if (length > 0 && char.IsLowSurrogate(str[startIndex + length])) length--;
            return str.Substring(startIndex, length);
        }
        return str[startIndex..];
    }
}

/// <summary>Conversions for texts from scripts and files: 0 for null or empty text, an error for any other non-number.</summary>
public static partial class CommonExtensions
{
    public static byte ToByte(string? text) => string.IsNullOrEmpty(text) ? (byte)0 : byte.Parse(text, CultureInfo.InvariantCulture);
    public static int ToInt32(string? text) => string.IsNullOrEmpty(text) ? 0 : int.Parse(text, CultureInfo.InvariantCulture);
    public static long ToInt64(string? text) => string.IsNullOrEmpty(text) ? 0 : long.Parse(text, CultureInfo.InvariantCulture);
    public static float ToFloat(string? text) => string.IsNullOrEmpty(text) ? 0f : float.Parse(text, CultureInfo.InvariantCulture);
}
