using System.Security.Cryptography;
using System.Text;

namespace qel;

/// <summary>MD5 digests as the host writes them: 32 lower-case hexadecimal digits, no separators.</summary>
public static class Hashes
{
    public static string Md5Hex(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input));

    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>The first four bytes of the MD5 of the text's UTF-8 bytes as a little-endian signed integer
    /// (the device hash that picks loading variants).</summary>
    public static int Md5Int32(string text)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(digest);
    }
}
