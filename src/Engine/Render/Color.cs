/*
 * Holds a colour as four bytes compared by value, and parses hex text into one.
 */
namespace Qel.Engine;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>From "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"colour '{hex}' is not RRGGBB or RRGGBBAA");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // Pairs start at characters 0, 2, 4 and 6: "FF800040" gives 255, 128, 0, 64, while six
        // digits leave alpha at 255.
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }
}
