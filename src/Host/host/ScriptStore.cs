using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using K4os.Compression.LZ4;
using Qel.Engine;

namespace qel;

/// <summary>
/// The package's script store: one file per script below the package's "Scripts/" folder, with the script's
/// relative name (e.g. Scripts/src/main.lua). Each file is one LZ4 block followed by the decompressed length as a
/// 4-byte little-endian signed integer. Beside them, "Scripts/checksums" lists every script with the CRC-32 and
/// size of its stored file, so a damaged script is refused instead of run. pellham reads the files (flag 1); the
/// host checks and decompresses.
/// </summary>
public static class ScriptStore
{
    /// <summary>The store's folder below the package root.</summary>
    public const string Folder = "Scripts";

    /// <summary>The checksum list's name inside the store.</summary>
    public const string ChecksumList = "checksums";

    // An LZ4 block cannot expand more than this: a claimed length past it is a damaged trailer, not a script.
    const long MaxExpansion = 255;

    public static byte[] Encode(ReadOnlySpan<byte> script)
    {
        var buffer = new byte[LZ4Codec.MaximumOutputSize(script.Length) + 4];
        var n = script.Length == 0 ? 0 : LZ4Codec.Encode(script, buffer.AsSpan(0, buffer.Length - 4), LZ4Level.L12_MAX);
        if (n < 0) throw new InvalidOperationException("LZ4 compression failed");
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(n, 4), script.Length);
        return buffer[..(n + 4)];
    }

    /// <summary>
    /// The script stored in <paramref name="file"/>. With a checksum list the file must be listed with its size and
    /// CRC-32; the trailer's length must be one the block can hold. Anything else is logged as an engine error
    /// naming the script and thrown as <see cref="ScriptStoreException"/>.
    /// </summary>
    public static byte[] Decode(byte[] file, string name, ScriptStoreChecksums? checksums = null)
    {
        if (checksums is not null)
        {
            if (!checksums.TryGet(name, out var expected))
                throw Refuse($"script {name} in the package is not in the store's checksum list");
            if (expected.Size != file.Length || expected.Crc != Crc32.Compute(file))
                throw Refuse($"script {name} in the package is damaged: its checksum does not match");
        }
        if (file.Length < 4) throw Refuse("negative start in decomress size");
        var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(file.Length - 4));
        if (size < 0) throw Refuse($"script {name} in the package has a negative size ({size})");
        long block = file.Length - 4;
        if (size > block * MaxExpansion)
            throw Refuse($"script {name} in the package claims {size} bytes, more than its {block}-byte block can hold");
        var output = new byte[size];
        if (size == 0) return output;
        var n = LZ4Codec.Decode(file.AsSpan(0, file.Length - 4), output);
        if (n != size) throw Refuse($"script {name} in the package is corrupt: its LZ4 block gave {n} of {size} bytes");
        return output;
    }

    static ScriptStoreException Refuse(string message)
    {
        EngineLog.Error(message);
        return new ScriptStoreException(message);
    }
}

/// <summary>A script of the package's store that cannot be used: not listed, damaged, or not a valid entry.</summary>
public sealed class ScriptStoreException(string message) : Exception(message);

/// <summary>
/// The store's checksum list: one line per script, "&lt;CRC-32 as 8 hex digits&gt; &lt;stored size&gt; &lt;name&gt;",
/// sorted by name, so two packs of the same scripts write the same file.
/// </summary>
public sealed class ScriptStoreChecksums
{
    readonly SortedDictionary<string, (uint Crc, int Size)> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Records the stored bytes of <paramref name="name"/>.</summary>
    public void Add(string name, ReadOnlySpan<byte> stored) => _entries[name] = (Crc32.Compute(stored), stored.Length);

    public bool TryGet(string name, out (uint Crc, int Size) entry) => _entries.TryGetValue(name, out entry);

    public byte[] ToBytes()
    {
        var sb = new StringBuilder();
        foreach (var (name, (crc, size)) in _entries)
            sb.Append(crc.ToString("x8", CultureInfo.InvariantCulture)).Append(' ').Append(size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Reads a list; a malformed line is an error naming it (a list that cannot be read verifies nothing).</summary>
    public static ScriptStoreChecksums Parse(ReadOnlySpan<byte> bytes)
    {
        var list = new ScriptStoreChecksums();
        int number = 0;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            number++;
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || parts[0].Length != 8
                || !uint.TryParse(parts[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                throw new ScriptStoreException($"the script store's checksum list is damaged at line {number}");
            list._entries[parts[2]] = (crc, size);
        }
        return list;
    }
}

/// <summary>Writes scripts into a package's script store, keeping its checksum list current.</summary>
public sealed class ScriptStoreWriter(string packageRoot)
{
    public string PackageRoot { get; } = packageRoot;

    string ListPath => Path.Combine(PackageRoot, ScriptStore.Folder, ScriptStore.ChecksumList);

    /// <summary>Writes one script under its relative name (e.g. "src/main.lua"); returns the stored size.</summary>
    public int Write(string name, ReadOnlySpan<byte> script)
    {
        var list = File.Exists(ListPath) ? ScriptStoreChecksums.Parse(File.ReadAllBytes(ListPath)) : new ScriptStoreChecksums();
        int size = Put(list, name, script);
        FileUtils.WriteBytesFull(ListPath, list.ToBytes());
        return size;
    }

    /// <summary>Writes every *.lua file below <paramref name="sourceRoot"/>, named relative to it with forward
    /// slashes under <paramref name="prefix"/> (e.g. "src/"); returns the number of scripts.</summary>
    public int WriteTree(string sourceRoot, string prefix)
    {
        var list = File.Exists(ListPath) ? ScriptStoreChecksums.Parse(File.ReadAllBytes(ListPath)) : new ScriptStoreChecksums();
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.lua", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            Put(list, prefix + rel, File.ReadAllBytes(file));
            count++;
        }
        FileUtils.WriteBytesFull(ListPath, list.ToBytes());
        return count;
    }

    int Put(ScriptStoreChecksums list, string name, ReadOnlySpan<byte> script)
    {
        var full = Path.Combine(PackageRoot, ScriptStore.Folder, SafePath.Check(name));
        var encoded = ScriptStore.Encode(script);
        FileUtils.WriteBytesFull(full, encoded);
        list.Add(name, encoded);
        return encoded.Length;
    }
}
