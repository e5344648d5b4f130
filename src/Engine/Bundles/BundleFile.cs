/*
 * Opens a bundle file, checks its header and asset table, and hands out the bytes of single assets
 * on request. Open gets the handle and lets ReadTable turn the table into entries, so a BundleFile
 * exists only once its whole table has passed. ReadBlock then uses an entry's offset, sizes and
 * check value to read, check and if needed decompress one block. Reads carry their own file
 * offset, so threads share the handle without a common position; the other shared state is the
 * disposed flag.
 */
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace Qel.Engine;

/// <summary>
/// An opened bundle file: the checked asset table plus a handle for positional reads. Blocks are read with
/// <see cref="RandomAccess"/>, so extraction may run on any thread while others read the same file.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private readonly SafeFileHandle _handle;
    /// <summary>
    /// 0 while open, 1 once disposed; an int so that Interlocked.Exchange can flip it exactly once.
    /// </summary>
    private int _disposed;

    /// <summary>
    /// Takes over the handle: from here on Dispose closes it.
    /// </summary>
    private BundleFile(string path, SafeFileHandle handle, long length, BundleEntry[] entries)
    {
        Path = path;
        _handle = handle;
        Length = length;
        Entries = entries;
    }

    public string Path { get; }
    /// <summary>
    /// The file size measured during opening; it is not refreshed later.
    /// </summary>
    public long Length { get; }
    /// <summary>
    /// In table order, so an entry's Index is its position here.
    /// </summary>
    public BundleEntry[] Entries { get; }

    /// <summary>Reads and checks header and table. Throws <see cref="BundleFormatException"/> naming the file and
    /// the problem; a missing or unreadable file is refused the same way.</summary>
    public static BundleFile Open(string path)
    {
        SafeFileHandle handle;
        try
        {
            // Others may open the file for reading or delete it while the bundle is open, but
            // sharing for writing is not granted.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // AssetBundle.TryOpen catches only BundleFormatException, so an I/O failure must be
            // wrapped here to become an error text instead of escaping to the caller.
            throw new BundleFormatException(path, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : $"cannot be read ({e.Message})", e);
        }
        try
        {
            var entries = ReadTable(path, handle, out var length);
            return new BundleFile(path, handle, length, entries);
        }
        catch
        {
            // No BundleFile owns the handle yet when the table is refused, so it is closed here;
            // otherwise the file would stay open until finalization.
            handle.Dispose();
            throw;
        }
    }

    private static BundleEntry[] ReadTable(string path, SafeFileHandle handle, out long length)
    {
        length = RandomAccess.GetLength(handle);
        Span<byte> h = stackalloc byte[BundleFormat.HeaderSize];
        if (length < BundleFormat.HeaderSize || RandomAccess.Read(handle, h, 0) != BundleFormat.HeaderSize)
            throw new BundleFormatException(path, $"truncated: {length} bytes is shorter than the {BundleFormat.HeaderSize}-byte header");
        if (!h[..4].SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException(path, $"not a bundle (magic number {Convert.ToHexString(h[..4])}, expected {Convert.ToHexString(BundleFormat.Magic)})");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException(path, $"format version {version} is not supported (this engine reads {BundleFormat.Version})");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        // Both numbers come straight from the file and size the arrays below, so they are capped
        // before anything is allocated.
        if (count > BundleFormat.MaxEntries || tableLength > BundleFormat.MaxTableBytes)
            throw new BundleFormatException(path, $"implausible asset table ({count} entries, {tableLength} bytes)");
        if (BundleFormat.HeaderSize + (long)tableLength > length)
            throw new BundleFormatException(path, $"truncated: the asset table needs {tableLength} bytes after the header, the file has {length - BundleFormat.HeaderSize}");

        var table = new byte[tableLength];
        if (RandomAccess.Read(handle, table, BundleFormat.HeaderSize) != table.Length)
            throw new BundleFormatException(path, "truncated while reading the asset table");
        if (Crc32.Compute(table) != tableCrc)
            throw new BundleFormatException(path, "the asset table is corrupt (check value mismatch)");

        var dataStart = BundleFormat.HeaderSize + (long)tableLength;
        var entries = new BundleEntry[count];
        var seen = new HashSet<(string, AssetKind)>();
        // Strict decoding: malformed bytes throw instead of turning into replacement characters,
        // which could make two different names equal.
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (p + 2 > table.Length) throw TableEnds(path, i);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(p));
            if (nameLen == 0 || nameLen > BundleFormat.MaxNameBytes) throw new BundleFormatException(path, $"asset #{i} has a name of {nameLen} bytes");
            // Checked before the fixed fields are read: name length, name, kind, flags, offset,
            // two sizes and check value take 24 + nameLen bytes, so 29 for a 5-byte name.
            if (p + BundleFormat.EntrySize(nameLen) > table.Length) throw TableEnds(path, i);
            string name;
            try { name = utf8.GetString(table, p + 2, nameLen); }
            catch (DecoderFallbackException) { throw new BundleFormatException(path, $"asset #{i} has a name that is not UTF-8"); }
            p += 2 + nameLen;
            var kind = (AssetKind)table[p++];
            var flags = table[p++];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(p)); p += 8;
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(p)); p += 4;
            var size = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(p)); p += 4;
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(p)); p += 4;

            if (!Enum.IsDefined(kind)) throw new BundleFormatException(path, $"asset '{name}' has an unknown type code {(byte)kind}");
            if ((flags & ~BundleFormat.FlagLz4) != 0) throw new BundleFormatException(path, $"asset '{name}' has unknown flags {flags}");
            bool lz4 = (flags & BundleFormat.FlagLz4) != 0;
            // An uncompressed block must have equal sizes because ReadBlock returns its stored
            // bytes without looking at Size again.
            if (size > BundleFormat.MaxAssetBytes || (!lz4 && stored != size))
                throw new BundleFormatException(path, $"asset '{name}' has inconsistent sizes (stored {stored}, size {size})");
            // Offsets count from the start of the file, not from the end of the table. In a
            // 1000-byte file a block at 900 may store 100 bytes, but not 101.
            if (offset < (ulong)dataStart || offset + stored > (ulong)length)
                throw new BundleFormatException(path, $"asset '{name}' points past the end of the file (data at {offset}, {stored} bytes; the file has {length} bytes, data starts at {dataStart})");
            // The same name may occur again with another kind; only the pair must be unique.
            if (!seen.Add((name, kind))) throw new BundleFormatException(path, $"asset '{name}' of type {kind} appears twice");
            // Index forms part of the key under which AssetBundle caches the decoded asset.
            entries[i] = new BundleEntry(name, kind, lz4, (long)offset, stored, size, crc) { Index = i };
        }
        // The entries must use up the table exactly, so a count too small for the table is refused
        // as well.
        if (p != table.Length) throw new BundleFormatException(path, $"the asset table has {table.Length - p} bytes after its last entry");
        return entries;
    }

    private static BundleFormatException TableEnds(string path, int i) =>
        new(path, $"the asset table ends inside entry #{i}");

    /// <summary>The checked, decompressed bytes of one asset. Any thread.</summary>
    public byte[] ReadBlock(BundleEntry e)
    {
        // Gives a clear error for reads begun after unloading. A Dispose that slips in after this
        // test makes the handle itself throw ObjectDisposedException, which
        // AssetBundle.DecodeLogged handles the same way.
        if (Volatile.Read(ref _disposed) != 0) throw new ObjectDisposedException(Path, "the bundle was unloaded");
        var stored = new byte[e.StoredSize];
        int n;
        try { n = RandomAccess.Read(_handle, stored, e.Offset); }
        catch (Exception ex) when (ex is IOException) { throw new BundleFormatException(Path, $"asset '{e.Name}' cannot be read ({ex.Message})", ex); }
        // The table was checked against the length at opening, so a file that has shrunk since
        // shows up here.
        if (n != stored.Length) throw new BundleFormatException(Path, $"truncated: asset '{e.Name}' needs {stored.Length} bytes at {e.Offset}, got {n}");
        // The check value covers the bytes as stored, so damage is found before the decompressor
        // sees them.
        if (Crc32.Compute(stored) != e.Crc) throw new BundleFormatException(Path, $"asset '{e.Name}' is corrupt (check value mismatch)");
        if (!e.Compressed) return stored;
        var output = new byte[e.Size];
        // An empty asset skips the decoder. For the others Decode returns the number of bytes
        // written, or a negative number on failure, so the one comparison below catches both bad
        // data and a wrong size.
        var got = e.Size == 0 ? 0 : LZ4Codec.Decode(stored, output);
        if (got != e.Size) throw new BundleFormatException(Path, $"asset '{e.Name}' does not decompress to its {e.Size} bytes");
        return output;
    }

    public void Dispose()
    {
        // Only the first call closes the handle; repeated or simultaneous calls do nothing.
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _handle.Dispose();
    }
}
