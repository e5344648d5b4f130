using K4os.Compression.LZ4;

namespace Qel.Engine;

/// <summary>
/// Builds a bundle file. Assets are written in the order they were added (callers that need reproducible files add
/// them in a fixed order); nothing time- or machine-dependent goes into the file, so equal input gives equal bytes.
/// A block is stored LZ4-compressed only when that saves at least an eighth of its size: PNG, JPG and font data
/// rarely shrink and are cheaper to read raw.
/// <para><see cref="Write"/> streams: the table's size follows from the names alone, so the blocks go out one by
/// one behind a reserved header and table that are filled in at the end. Only one asset's bytes (and its
/// compressed copy) are in memory at a time, whatever the bundle's size.</para>
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Data)> _assets = new();
    private readonly HashSet<(string, AssetKind)> _seen = new();

    public int Count => _assets.Count;

    public BundleWriter Add(string name, AssetKind kind, byte[] data)
    {
        CheckName(name);
        if (!_seen.Add((name, kind))) throw new ArgumentException($"asset '{name}' of type {kind} is already in the bundle");
        _assets.Add((name, kind, data));
        return this;
    }

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        Write(output, _assets.Select(a => (a.Name, a.Kind)).ToList(), i => _assets[i].Data);
        return output.ToArray();
    }

    /// <summary>
    /// Writes a bundle of <paramref name="entries"/> to a seekable stream positioned at its start, asking
    /// <paramref name="data"/> for each entry's bytes in order, once, and letting go of them before the next.
    /// </summary>
    public static void Write(Stream output, IReadOnlyList<(string Name, AssetKind Kind)> entries, Func<int, byte[]> data)
    {
        if (!output.CanSeek) throw new ArgumentException("a bundle is written to a seekable stream", nameof(output));
        CheckEntries(entries);
        long start = output.Position;
        int tableLength = entries.Sum(e => BundleFormat.EntrySize(System.Text.Encoding.UTF8.GetByteCount(e.Name)));
        output.Write(new byte[BundleFormat.HeaderSize + tableLength]);

        var table = new byte[tableLength];
        int p = 0;
        long offset = BundleFormat.HeaderSize + tableLength;
        for (int i = 0; i < entries.Count; i++)
        {
            var bytes = data(i);
            var packed = Compress(bytes);
            bool lz4 = packed is not null && packed.Length <= bytes.Length - bytes.Length / 8;
            var stored = lz4 ? packed! : bytes;
            var e = new BundleEntry(entries[i].Name, entries[i].Kind, lz4, offset, (uint)stored.Length, (uint)bytes.Length, Crc32.Compute(stored));
            p += BundleFormat.WriteEntry(table.AsSpan(p), e);
            output.Write(stored);
            offset += stored.Length;
        }

        long end = output.Position;
        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, entries.Count, tableLength, Crc32.Compute(table));
        output.Position = start;
        output.Write(header);
        output.Write(table);
        output.Position = end;
    }

    private static void CheckEntries(IReadOnlyList<(string Name, AssetKind Kind)> entries)
    {
        var seen = new HashSet<(string, AssetKind)>();
        foreach (var (name, kind) in entries)
        {
            CheckName(name);
            if (!seen.Add((name, kind))) throw new ArgumentException($"asset '{name}' of type {kind} is already in the bundle");
        }
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (System.Text.Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name '{name}' is too long");
    }

    private static byte[]? Compress(byte[] data)
    {
        if (data.Length < 64) return null;
        var buffer = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, buffer, LZ4Level.L09_HC);
        return n <= 0 ? null : buffer[..n];
    }
}
