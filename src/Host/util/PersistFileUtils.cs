namespace qel;

/// <summary>File helpers for the scripts below the data resource root. Paths that would leave it are refused.</summary>
public sealed class PersistFileUtils
{
    private static PersistFileUtils? instance_;

    public static PersistFileUtils Instance => instance_ ??= new PersistFileUtils();

    private static string Root => QELDef.DataResPathNoFileProtocol;
    private static string Full(string path) => SafePath.Join(Root, path);

    public void WriteToFile(string path, string content) => FileUtils.WriteTextFull(Full(path), content);

    /// <summary>The text, or null (not empty text) when the file is missing.</summary>
    public string? ReadFromFile(string path) => FileUtils.ReadTextOrNull(Full(path));

    public byte[]? ReadBytes(string path) => FileUtils.ReadBytesOrNull(Full(path));
    public bool RemoveFile(string path) => FileUtils.DeleteIfExists(Full(path));
    public bool ExistFile(string path) => File.Exists(Full(path));
    public bool CopyFile(string src, string dest) => FileUtils.CopyFileFull(Full(src), Full(dest));
    public bool CopyDirectory(string src, string dest) => FileUtils.CopyDirectoryFull(Full(src), Full(dest), onlyWhenMissing: false);
    public bool RemoveBundleDirectory(string dirPath) => FileUtils.DeleteDirectoryIfExists(Full(dirPath));

    /// <summary>Writes beside the target first and renames, so a failed write never leaves half a bundle.</summary>
    public void CreateBundleFile(string filePath, byte[] bundle)
    {
        var full = Full(filePath);
        FileUtils.CreateParent(full);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            fs.Write(bundle, 0, bundle.Length);
        if (File.Exists(full)) File.Delete(full);
        File.Move(tmp, full);
    }

    public void CreateTmpBundleFile(string filePath, byte[] bundle) =>
        FileUtils.WriteBytesFull(SafePath.Join(Root, "__tmp__res__/" + SafePath.Check(filePath)), bundle);

    public static string GetMd5Hash(byte[] input) => Hashes.Md5Hex(input);

    /// <summary>
    /// The length of prefix + name for every name, or -1 for a missing file. An empty prefix means the data
    /// resource root; a prefix is either a full path inside the data directory or a path relative to that root.
    /// </summary>
    public static long[] GetFilesLength(string[] files, string? prefix)
    {
        var baseDir = ResolvePrefix(prefix);
        var result = new long[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            var joined = (prefix ?? "") + files[i];
            var full = baseDir == null ? Full(joined) : SafePath.Join(baseDir, files[i]);
            var info = new FileInfo(full);
            result[i] = info.Exists ? info.Length : -1;
        }
        return result;
    }

    public static long[] GetFilesLength(string[] files) => GetFilesLength(files, null);

    // A full prefix is only accepted inside the data directory; anything else is taken as relative (and checked).
    private static string? ResolvePrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix)) return null;
        var data = QELDef.DataPath + "/";
        var norm = prefix.Replace('\\', '/');
        if (!norm.StartsWith(data, StringComparison.Ordinal)) return null;
        SafePath.Check(norm[data.Length..]);
        return norm;
    }

    /// <summary>The crash folder without a trailing slash; nothing is created.</summary>
    public string GetCrashDirectory() => Root + "__crash__";

    public string ListFiles(string path) => FileUtils.ListFilesFull(Full(path));
}
