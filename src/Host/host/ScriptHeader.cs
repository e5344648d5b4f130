using System.Globalization;
using System.Text;

namespace qel;

/// <summary>
/// The 6-byte header that marks a scrambled script in the data directory, and the key of the scrambling: each byte
/// at position i ≥ 6 is XORed with header byte (i mod 6). The header stays at the front of the bytes handed to Lua,
/// so the default is a complete Lua comment ("--[[]]"): the buffer loads as it is and line numbers stay right.
/// A package build may choose another header (setting "script_header", 12 hexadecimal digits); it must keep the
/// buffer loadable the same way.
/// </summary>
public static class ScriptHeader
{
    public const int Length = 6;

    /// <summary>Used when the package build sets no header.</summary>
    public static readonly byte[] Default = Encoding.ASCII.GetBytes("--[[]]");

    /// <summary>The configured header, or <see cref="Default"/>; a malformed setting is an error naming it.</summary>
    public static byte[] Current
    {
        get
        {
            var hex = HostSettings.Get(SettingKeys.ScriptHeader);
            return string.IsNullOrEmpty(hex) ? Default : Parse(hex);
        }
    }

    public static byte[] Parse(string hex)
    {
        if (hex.Length != Length * 2 || !hex.All(char.IsAsciiHexDigit))
            throw new FormatException($"the setting \"script_header\" must be {Length * 2} hexadecimal digits, not \"{hex}\"");
        var b = new byte[Length];
        for (int i = 0; i < Length; i++) b[i] = byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return b;
    }

    public static bool HasHeader(ReadOnlySpan<byte> data, ReadOnlySpan<byte> header) =>
        data.Length >= Length && data[..Length].SequenceEqual(header);

    /// <summary>Unscrambles in place when the data begins with the header; other data is left unchanged.</summary>
    public static void Unscramble(byte[] data, ReadOnlySpan<byte> header)
    {
        if (!HasHeader(data, header)) return;
        Xor(data, header);
    }

    /// <summary>The header followed by the scrambled script (what a download or a build writes).</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> header)
    {
        var data = new byte[Length + plain.Length];
        header[..Length].CopyTo(data);
        plain.CopyTo(data.AsSpan(Length));
        Xor(data, header);
        return data;
    }

    private static void Xor(byte[] data, ReadOnlySpan<byte> header)
    {
        for (int i = Length; i < data.Length; i++) data[i] ^= header[i % Length];
    }
}
