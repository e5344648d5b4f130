using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Qel.Engine;

namespace qel;

/// <summary>
/// The package's script store: one file per script below the package's "Scripts/" folder, with the script's
/// relative name (e.g. Scripts/src/main.lua). Each file is one LZ4 block followed by the decompressed length as a
/// 4-byte little-endian signed integer. pellham reads the files (flag 1); the host decompresses.
/// </summary>
public static class ScriptStore
{
    /// <summary>The store's folder below the package root.</summary>
    public const string Folder = "Scripts";

    public static byte[] Encode(ReadOnlySpan<byte> script)
    {
        var buffer = new byte[LZ4Codec.MaximumOutputSize(script.Length) + 4];
        var n = script.Length == 0 ? 0 : LZ4Codec.Encode(script, buffer.AsSpan(0, buffer.Length - 4), LZ4Level.L12_MAX);
        if (n < 0) throw new InvalidOperationException("LZ4 compression failed");
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(n, 4), script.Length);
        return buffer[..(n + 4)];
    }

    /// <summary>The script, or null (with the error logged) when the file is too short or the block is corrupt.</summary>
    public static byte[]? Decode(byte[] file, string name)
    {
        if (file.Length < 4)
        {
            EngineLog.Error("negative start in decomress size");
            return null;
        }
        var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(file.Length - 4));
        if (size < 0)
        {
            EngineLog.Error($"script {name} in the package has a negative size ({size})");
            return null;
        }
        var output = new byte[size];
        if (size == 0) return output;
        var n = LZ4Codec.Decode(file.AsSpan(0, file.Length - 4), output);
        if (n != size)
        {
            EngineLog.Error($"script {name} in the package is corrupt: its LZ4 block gave {n} of {size} bytes");
            return null;
        }
        return output;
    }
}

/// <summary>Writes scripts into a package's script store (used by the packer).</summary>
public sealed class ScriptStoreWriter(string packageRoot)
{
    public string PackageRoot { get; } = packageRoot;

    /// <summary>Writes one script under its relative name (e.g. "src/main.lua"); returns the stored size.</summary>
    public int Write(string name, ReadOnlySpan<byte> script)
    {
        var full = Path.Combine(PackageRoot, ScriptStore.Folder, SafePath.Check(name));
        var encoded = ScriptStore.Encode(script);
        FileUtils.WriteBytesFull(full, encoded);
        return encoded.Length;
    }

    /// <summary>Writes every *.lua file below <paramref name="sourceRoot"/>, named relative to it with forward
    /// slashes under <paramref name="prefix"/> (e.g. "src/"); returns the number of scripts.</summary>
    public int WriteTree(string sourceRoot, string prefix)
    {
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.lua", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            Write(prefix + rel, File.ReadAllBytes(file));
            count++;
        }
        return count;
    }
}
