namespace Qel.Packer;

/// <summary>
/// The output folder of one packing run. A file is written only when its bytes differ from what is there, so an
/// unchanged game rewrites nothing; files that this run did not produce are removed at the end, so the output is a
/// function of the input alone.
/// </summary>
internal sealed class OutputTree
{
    private readonly HashSet<string> _produced = new(StringComparer.Ordinal);

    public OutputTree(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }
    public int Written { get; private set; }
    public int Unchanged { get; private set; }
    public int Removed { get; private set; }

    public string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes (through a temporary file and a rename) when different; true when it wrote.</summary>
    public bool Put(string relative, byte[] bytes)
    {
        var full = FullPath(relative);
        _produced.Add(full);
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
        Written++;
        return true;
    }

    /// <summary>
    /// Writes a file through <paramref name="write"/> into a temporary file beside it, then keeps whichever is
    /// current: the old file when the bytes are the same (nothing is rewritten), else the new one by a rename. Reads
    /// and compares in blocks, so a file of any size costs one block of memory. Gives the file's MD5 and size.
    /// </summary>
    public (bool Written, string Md5, long Size) PutStream(string relative, Action<FileStream> write)
    {
        var full = FullPath(relative);
        _produced.Add(full);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, BlockSize))
                write(fs);
            var (same, md5, size) = CompareAndHash(tmp, full);
            if (same)
            {
                File.Delete(tmp);
                Unchanged++;
                return (false, md5, size);
            }
            File.Move(tmp, full, overwrite: true);
            Written++;
            return (true, md5, size);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }
    }

    /// <summary>A copy of <paramref name="source"/>, streamed (see <see cref="PutStream"/>).</summary>
    public bool PutCopy(string relative, string source) =>
        PutStream(relative, output =>
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize);
            input.CopyTo(output, BlockSize);
        }).Written;

    private const int BlockSize = 1 << 16;

    /// <summary>Whether <paramref name="existing"/> holds the bytes of <paramref name="fresh"/>, and the fresh file's MD5 and size.</summary>
    private static (bool Same, string Md5, long Size) CompareAndHash(string fresh, string existing)
    {
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        using var a = new FileStream(fresh, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize);
        using var b = File.Exists(existing) && new FileInfo(existing).Length == a.Length
            ? new FileStream(existing, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize)
            : null;
        bool same = b is not null;
        var bufA = new byte[BlockSize];
        var bufB = new byte[BlockSize];
        int n;
        while ((n = a.ReadAtLeast(bufA, BlockSize, throwOnEndOfStream: false)) > 0)
        {
            md5.AppendData(bufA, 0, n);
            if (same && (b!.ReadAtLeast(bufB, n, throwOnEndOfStream: false) != n || !bufA.AsSpan(0, n).SequenceEqual(bufB.AsSpan(0, n))))
                same = false;
        }
        return (same, Convert.ToHexStringLower(md5.GetHashAndReset()), a.Length);
    }

    /// <summary>Marks an existing file as produced without reading it (the caller knows it is current).</summary>
    public void Keep(string relative)
    {
        _produced.Add(FullPath(relative));
        Unchanged++;
    }

    /// <summary>Removes a file this run produced after all (it was only a step towards another output).</summary>
    public void Drop(string relative)
    {
        var full = FullPath(relative);
        _produced.Remove(full);
        if (File.Exists(full)) File.Delete(full);
    }

    public bool Exists(string relative, long length)
    {
        var f = new FileInfo(FullPath(relative));
        return f.Exists && f.Length == length;
    }

    /// <summary>
    /// Whether the file is in place with exactly this content: the length first (cheap), then the MD5, so a file
    /// damaged without changing its size is rebuilt instead of kept.
    /// </summary>
    public bool Matches(string relative, long length, string md5)
    {
        if (!Exists(relative, length)) return false;
        try
        {
            using var f = File.OpenRead(FullPath(relative));
            return string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(f)), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes every file below <paramref name="folders"/> that this run did not produce, and empty folders.</summary>
    public IReadOnlyList<string> RemoveStale(params string[] folders)
    {
        var removed = new List<string>();
        foreach (var folder in folders)
        {
            var dir = FullPath(folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal).ToList())
            {
                if (_produced.Contains(f)) continue;
                File.Delete(f);
                removed.Add(Path.GetRelativePath(Root, f).Replace('\\', '/'));
                Removed++;
            }
            foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(x => x.Length).ToList())
                if (!Directory.EnumerateFileSystemEntries(d).Any()) Directory.Delete(d);
        }
        return removed;
    }
}
