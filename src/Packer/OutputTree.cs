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
