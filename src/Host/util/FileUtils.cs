using System.Text;
using qel;

/// <summary>
/// Tests, reads, writes, copies, deletes and lists files below one of three roots: the data resource root
/// (operations with "Res"), the data directory (operations with "File") and the package (suffix "InApp").
/// Every relative path goes through <see cref="SafePath"/> first, so one that would leave its root is refused
/// with <see cref="PathRefusedException"/> and nothing is touched.
/// </summary>
public static class FileUtils
{
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static string ResRoot => QELDef.DataResPathNoFileProtocol;
    private static string Res(string path) => SafePath.Join(ResRoot, path);
    private static string File_(string path) => SafePath.JoinSlash(QELDef.DataPath, path);
    private static string AppRes(string path) => (QELDef.RelativeResPath ?? "") + SafePath.Check(path);

    public static string? GetLuaStatus() => ApkUtils.GetLuaStatus();

    public static bool IsResInApp(string path) => ApkUtils.IsFileExist(AppRes(path), false);
    public static bool IsFileInApp(string path) => ApkUtils.IsFileExist(SafePath.Check(path), false);
    public static bool IsResInData(string path) => File.Exists(Res(path));
    public static bool IsFileInData(string path) => File.Exists(File_(path));

    public static byte[] ReadResBytesInApp(string path) => ApkUtils.GetFileContent(AppRes(path), false);
    public static byte[] ReadFileBytesInApp(string path) => ApkUtils.GetFileContent(SafePath.Check(path), false);
    // Package text is decoded from the bytes as they are: a byte-order mark stays as U+FEFF.
    public static string ReadResStringInApp(string path) => Encoding.UTF8.GetString(ReadResBytesInApp(path));
    public static string ReadFileStringInApp(string path) => Encoding.UTF8.GetString(ReadFileBytesInApp(path));

    public static byte[]? ReadResBytesInData(string path) => ReadBytesOrNull(Res(path));
    public static byte[]? ReadFileBytesInData(string path) => ReadBytesOrNull(File_(path));
    public static string ReadResStringInData(string path) => ReadTextOrNull(Res(path)) ?? "";
    public static string ReadFileStringInData(string path) => ReadTextOrNull(File_(path)) ?? "";

    /// <summary>The data copy when there is one, else the package copy, else null.</summary>
    public static byte[]? ReadResBytes(string path)
    {
        if (IsResInData(path)) return ReadResBytesInData(path);
        if (IsResInApp(path)) return ReadResBytesInApp(path);
        return null;
    }

    public static string ReadResString(string path)
    {
        if (IsResInData(path)) return ReadResStringInData(path);
        if (IsResInApp(path)) return ReadResStringInApp(path);
        return "";
    }

    /// <summary>Reads a file another writer keeps open (the current log file, for one).</summary>
    public static byte[]? ReadShareFileBytesInData(string path)
    {
        var full = File_(path);
        if (!File.Exists(full)) return null;
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[fs.Length];
        var n = fs.Read(bytes, 0, bytes.Length);
        return n == bytes.Length ? bytes : bytes[..n];
    }

    public static string ReadShareFileStringInData(string path)
    {
        var full = File_(path);
        if (!File.Exists(full)) return "";
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static bool DeleteRes(string path) => DeleteIfExists(Res(path));
    public static bool DeleteFile(string path) => DeleteIfExists(File_(path));

    public static bool CopyRes(string src, string dest) => CopyFileFull(Res(src), Res(dest));
    public static bool CopyFile(string src, string dest) => CopyFileFull(File_(src), File_(dest));
    public static bool CopyRes2File(string src, string dest) => CopyFileFull(Res(src), File_(dest));
    public static bool CopyFile2Res(string src, string dest) => CopyFileFull(File_(src), Res(dest));

    public static void WriteRes(string path, byte[] bytes) => WriteBytesFull(Res(path), bytes);
    public static void WriteRes(string path, string content) => WriteTextFull(Res(path), content);
    public static void WriteFile(string path, byte[] bytes) => WriteBytesFull(File_(path), bytes);
    public static void WriteFile(string path, string content) => WriteTextFull(File_(path), content);

    public static void CreateResDirectory(string path) => Directory.CreateDirectory(Res(path));
    public static void CreateFileDirectory(string path) => Directory.CreateDirectory(File_(path));

    public static bool DeleteResDirectory(string path) => DeleteDirectoryIfExists(Res(path));
    public static bool DeleteFileDirectory(string path) => DeleteDirectoryIfExists(File_(path));

    public static bool CopyResDirectory(string src, string dest) => CopyDirectoryFull(Res(src), Res(dest), onlyWhenMissing: true);
    public static bool CopyFileDirectory(string src, string dest) => CopyDirectoryFull(File_(src), File_(dest), onlyWhenMissing: true);
    public static bool CopyRes2FileDirectory(string src, string dest) => CopyDirectoryFull(Res(src), File_(dest), onlyWhenMissing: true);
    public static bool CopyFile2ResDirectory(string src, string dest) => CopyDirectoryFull(File_(src), Res(dest), onlyWhenMissing: true);

    /// <summary>The bare names of the files directly in a data-directory folder, as a JSON-like list.</summary>
    public static string ListFiles(string path) => ListFilesFull(File_(path));

    // ---- helpers on full paths, shared with PersistFileUtils and BinaryUtils ----

    internal static byte[]? ReadBytesOrNull(string full) => File.Exists(full) ? File.ReadAllBytes(full) : null;

    /// <summary>UTF-8 unless a byte-order mark says otherwise; the mark is not part of the text.</summary>
    internal static string? ReadTextOrNull(string full) => File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;

    internal static bool DeleteIfExists(string full)
    {
        if (!File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }

    internal static bool DeleteDirectoryIfExists(string full)
    {
        if (!Directory.Exists(full)) return false;
        Directory.Delete(full, recursive: true);
        return true;
    }

    internal static void CreateParent(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    internal static void WriteBytesFull(string full, byte[] bytes)
    {
        CreateParent(full);
        File.WriteAllBytes(full, bytes);
    }

    internal static void WriteTextFull(string full, string content)
    {
        CreateParent(full);
        File.WriteAllText(full, content, Utf8NoBom);
    }

    internal static bool CopyFileFull(string src, string dest)
    {
        if (!File.Exists(src)) return false;
        CreateParent(dest);
        File.Copy(src, dest, overwrite: true);
        return true;
    }

    internal static bool CopyDirectoryFull(string src, string dest, bool onlyWhenMissing)
    {
        if (!Directory.Exists(src)) return false;
        return CopyDirectoryInternal(src, dest, onlyWhenMissing);
    }

    /// <summary>Copies the tree below <paramref name="src"/> into <paramref name="dest"/>, files overwriting.</summary>
    internal static bool CopyDirectoryInternal(string src, string dest, bool onlyWhenMissing)
    {
        if (!onlyWhenMissing || !Directory.Exists(dest)) Directory.CreateDirectory(dest);
        foreach (var entry in new DirectoryInfo(src).EnumerateFileSystemInfos())
        {
            // Links are not followed inside a tree: what they point to may be anywhere.
            if (entry.LinkTarget != null) continue;
            var target = Path.Combine(dest, entry.Name);
            // Nor may a link already inside the destination carry the copy out of it.
            SafePath.Confined(dest, target, target);
            if (entry is DirectoryInfo)
            {
                if (!onlyWhenMissing || !Directory.Exists(target)) Directory.CreateDirectory(target);
                CopyDirectoryInternal(entry.FullName, target, onlyWhenMissing);
            }
            else
            {
                File.Copy(entry.FullName, target, overwrite: true);
            }
        }
        return true;
    }

    internal static string ListFilesFull(string full)
    {
        if (!Directory.Exists(full)) return "[]";
        var sb = new StringBuilder("[");
        var first = true;
        foreach (var f in Directory.EnumerateFiles(full, "*.*"))
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(Path.GetFileName(f)).Append('"');
        }
        return sb.Append(']').ToString();
    }
}
