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
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[8];
        foreach (var (name, bytes) in parts)
        {
            var n = Encoding.UTF8.GetBytes(name);
            BitConverter.TryWriteBytes(len, (long)n.Length); h.AppendData(len); h.AppendData(n);
            BitConverter.TryWriteBytes(len, (long)bytes.Length); h.AppendData(len); h.AppendData(bytes);
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }
}
