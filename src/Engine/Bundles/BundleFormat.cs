using System.Buffers.Binary;
using System.Text;

namespace Qel.Engine;

/// <summary>
/// The ".bytes" bundle file, little-endian throughout:
/// <code>
/// header (24 bytes)  magic "QELB" | u16 format version | u16 flags (0) | u32 entry count | u32 table length
///                    | u32 CRC-32 of the table | u32 reserved (0)
/// asset table        per entry: u16 name length | name (UTF-8) | u8 kind | u8 flags (1 = LZ4 block)
///                    | u64 offset from the file start | u32 stored size | u32 size | u32 CRC-32 of the stored bytes
/// data blocks        one per entry, where the table says
/// </code>
/// Opening reads the header and the table only; a block is read, checked and decompressed when its asset is
/// extracted. The CRCs turn a damaged file into a refusal instead of a half-decoded asset.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "QELB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 24;
    public const byte FlagLz4 = 1;

    /// <summary>Sanity bounds so that a damaged table cannot make the reader allocate gigabytes.</summary>
    public const int MaxEntries = 1 << 20;
    public const int MaxTableBytes = 64 << 20;
    public const uint MaxAssetBytes = 1u << 30;
    public const int MaxNameBytes = 1024;

    public static int EntrySize(int nameBytes) => 2 + nameBytes + 1 + 1 + 8 + 4 + 4 + 4;

    public static void WriteHeader(Span<byte> h, int count, int tableLength, uint tableCrc)
    {
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], tableCrc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], 0);
    }

    public static int WriteEntry(Span<byte> t, BundleEntry e)
    {
        var name = Encoding.UTF8.GetBytes(e.Name);
        BinaryPrimitives.WriteUInt16LittleEndian(t, (ushort)name.Length);
        name.CopyTo(t[2..]);
        int p = 2 + name.Length;
        t[p++] = (byte)e.Kind;
        t[p++] = e.Compressed ? FlagLz4 : (byte)0;
        BinaryPrimitives.WriteUInt64LittleEndian(t[p..], (ulong)e.Offset); p += 8;
        BinaryPrimitives.WriteUInt32LittleEndian(t[p..], e.StoredSize); p += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(t[p..], e.Size); p += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(t[p..], e.Crc); p += 4;
        return p;
    }
}

/// <summary>One row of the asset table.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, bool Compressed, long Offset, uint StoredSize, uint Size, uint Crc)
{
    public int Index { get; init; }
}
