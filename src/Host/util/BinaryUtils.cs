namespace qel;

/// <summary>Byte-file helpers for the scripts below the data directory. Paths that would leave it are refused.</summary>
public sealed class BinaryUtils
{
    private static BinaryUtils? instance_;

    public static BinaryUtils Instance => instance_ ??= new BinaryUtils();

    private static string Full(string path) => SafePath.JoinSlash(QELDef.DataPath, path);

    public byte[]? ReadFile(string filePath) => FileUtils.ReadBytesOrNull(Full(filePath));
    public void WriteFile(string filePath, byte[] bytes) => FileUtils.WriteBytesFull(Full(filePath), bytes);
    public bool RemoveFile(string filePath) => FileUtils.DeleteIfExists(Full(filePath));
    public bool ExistFile(string filePath) => File.Exists(Full(filePath));
    public bool CopyFile(string src, string dest) => FileUtils.CopyFileFull(Full(src), Full(dest));
}
