using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Qel.Packer;

/// <summary>
/// What the previous run built: per bundle, a digest of its inputs and the MD5 and size of the file it wrote. A
/// bundle whose inputs hash the same and whose file is still in place is not built again. Kept in
/// ".pack-state.json" at the output root, outside the package and content folders; it holds no times, so it too
/// is identical between two runs on the same input.
/// </summary>
internal sealed class PackState
{
    public const string FileName = ".pack-state.json";

    public sealed record Entry(string Input, string Md5, long Size, string[] Deps);

    public SortedDictionary<string, Entry> Bundles { get; } = new(StringComparer.Ordinal);

    public static PackState Load(string path)
    {
        var s = new PackState();
        if (!File.Exists(path)) return s;
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllBytes(path));
            if (d is not null) foreach (var (k, v) in d) s.Bundles[k] = v;
        }
        catch (JsonException)
        {
            // A damaged state file only costs a full rebuild.
        }
        return s;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(Bundles, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>A digest over named parts (lengths included, so parts cannot run into each other).</summary>
    public static string Digest(IEnumerable<(string Name, byte[] Bytes)> parts)
    {
        var d = new InputDigest();
        foreach (var (name, bytes) in parts) d.Add(name, bytes);
        return d.Finish();
    }
}

/// <summary>
/// The digest of a bundle's inputs, fed part by part: files are read in blocks, so checking whether a bundle of
/// any size must be rebuilt holds one block in memory. Each part is its name and its bytes, both behind their
/// lengths.
/// </summary>
internal sealed class InputDigest
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] _len = new byte[8];

    public void Add(string name, ReadOnlySpan<byte> bytes)
    {
        Name(name, bytes.Length);
        _hash.AppendData(bytes);
    }

    public void AddFile(string name, string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Name(name, f.Length);
        var buffer = new byte[1 << 16];
        int n;
        long left = f.Length;
        // Exactly the announced length, so a file that grows while it is read cannot shift later parts.
        while (left > 0 && (n = f.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
        {
            _hash.AppendData(buffer, 0, n);
            left -= n;
        }
        if (left > 0) throw new IOException($"'{path}' became shorter while it was read");
    }

    private void Name(string name, long length)
    {
        var n = Encoding.UTF8.GetBytes(name);
        BitConverter.TryWriteBytes(_len, (long)n.Length); _hash.AppendData(_len); _hash.AppendData(n);
        BitConverter.TryWriteBytes(_len, length); _hash.AppendData(_len);
    }

    public string Finish()
    {
        var hex = Convert.ToHexStringLower(_hash.GetHashAndReset());
        _hash.Dispose();
        return hex;
    }
}
