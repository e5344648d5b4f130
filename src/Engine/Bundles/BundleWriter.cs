using K4os.Compression.LZ4;

namespace Qel.Engine;

/// <summary>
/// Builds a bundle file. Assets are written in the order they were added (callers that need reproducible files add
/// them in a fixed order); nothing time- or machine-dependent goes into the file, so equal input gives equal bytes.
/// A block is stored LZ4-compressed only when that saves at least an eighth of its size: PNG, JPG and font data
/// rarely shrink and are cheaper to read raw.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Data)> _assets = new();

    public int Count => _assets.Count;

    public BundleWriter Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (System.Text.Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name '{name}' is too long");
        if (_assets.Any(a => a.Kind == kind && a.Name == name)) throw new ArgumentException($"asset '{name}' of type {kind} is already in the bundle");
        _assets.Add((name, kind, data));
        return this;
    }

    public byte[] ToArray()
    {
        var blocks = new List<(byte[] Stored, bool Lz4, uint Size)>(_assets.Count);
        foreach (var a in _assets)
        {
            var packed = Compress(a.Data);
            bool lz4 = packed is not null && packed.Length <= a.Data.Length - a.Data.Length / 8;
            blocks.Add((lz4 ? packed! : a.Data, lz4, (uint)a.Data.Length));
        }

        int tableLength = _assets.Sum(a => BundleFormat.EntrySize(System.Text.Encoding.UTF8.GetByteCount(a.Name)));
        long offset = BundleFormat.HeaderSize + tableLength;
        var table = new byte[tableLength];
        int p = 0;
        long total = offset;
        for (int i = 0; i < _assets.Count; i++)
        {
            var b = blocks[i];
            var e = new BundleEntry(_assets[i].Name, _assets[i].Kind, b.Lz4, total, (uint)b.Stored.Length, b.Size, Crc32.Compute(b.Stored));
            p += BundleFormat.WriteEntry(table.AsSpan(p), e);
            total += b.Stored.Length;
        }

        var file = new byte[total];
        BundleFormat.WriteHeader(file, _assets.Count, tableLength, Crc32.Compute(table));
        table.CopyTo(file, BundleFormat.HeaderSize);
        long at = offset;
        foreach (var b in blocks)
        {
            b.Stored.CopyTo(file, at);
            at += b.Stored.Length;
        }
        return file;
    }

    private static byte[]? Compress(byte[] data)
    {
        if (data.Length < 64) return null;
        var buffer = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        int n = LZ4Codec.Encode(data, buffer, LZ4Level.L09_HC);
        return n <= 0 ? null : buffer[..n];
    }
}
