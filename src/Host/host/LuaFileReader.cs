namespace qel;

/// <summary>
/// Finds the bytes of a script for the Lua state (for main.lua and every require): each search pattern in the
/// data resource root first (scrambled files are unscrambled), then in the package's script store (LZ4).
/// </summary>
public sealed class LuaFileReader
{
    private const string Tag = "LuaFileUtils";

    /// <summary>The search paths of a fresh state, with "?.lua" appended as the binding layer does.</summary>
    public static readonly IReadOnlyList<string> DefaultPatterns = ["src/?.lua", "src/framework/?.lua"];

    private readonly IReadOnlyList<string> _patterns;
    private readonly byte[] _header;
    private ScriptStoreChecksums? _checksums;
    private bool _checksumsRead;

    public LuaFileReader() : this(DefaultPatterns, ScriptHeader.Current) { }

    public LuaFileReader(IReadOnlyList<string> patterns, byte[] header)
    {
        if (header.Length != ScriptHeader.Length) throw new ArgumentException("a script header has 6 bytes", nameof(header));
        _patterns = patterns;
        _header = header;
    }

    /// <summary>The script's bytes, or null (with the error line logged) when no pattern finds it or the package's copy is refused.</summary>
    public byte[]? ReadFile(string name)
    {
        try { return ReadScript(name)?.Bytes; }
        catch (ScriptStoreException) { return null; }
    }

    /// <summary>
    /// The script's path relative to the game (the pattern that matched, e.g. "src/main.lua") and its bytes, or
    /// null with the error line logged. The path names the chunk, so errors point at the real file. A package copy
    /// that fails its checks throws <see cref="ScriptStoreException"/> naming it (logged too): it is refused, never
    /// run, and the script that asked for it learns why.
    /// </summary>
    public (string Path, byte[] Bytes)? ReadScript(string name)
    {
        var n = Strip(name);
        if (!IsAllowed(n)) return null;
        foreach (var pattern in _patterns)
        {
            var path = pattern.Replace("?", n);
            var full = QELDef.DataResPathNoFileProtocol + path;
            if (!File.Exists(full)) continue;
            var bytes = File.ReadAllBytes(full);
            ScriptHeader.Unscramble(bytes, _header);
            return (path, bytes);
        }
        foreach (var pattern in _patterns)
        {
            var path = pattern.Replace("?", n);
            if (!ApkUtils.IsFileExist(path, true)) continue;
            return (path, ScriptStore.Decode(ApkUtils.GetFileContent(path, true), path, Checksums()));
        }
        // Whoever asked reports the missing script to the user (require lists every file it tried): the record
        // is for the log file.
        QELLog.FileError(Tag, "Can't find lua file [{0}].", n);
        return null;
    }

    /// <summary>The relative path the script resolves to (data directory first), or null with the same error line.</summary>
    public string? FindFile(string name)
    {
        var n = Strip(name);
        if (!IsAllowed(n)) return null;
        foreach (var pattern in _patterns)
        {
            var path = pattern.Replace("?", n);
            if (File.Exists(QELDef.DataResPathNoFileProtocol + path) || ApkUtils.IsFileExist(path, true)) return path;
        }
        QELLog.Error(Tag, "Can't find lua file [{0}].", n);
        return null;
    }

    // Read once per reader: the package does not change while it runs. A store from before checksums were kept has
    // no list; its scripts are decoded unchecked, and the log says so once.
    private ScriptStoreChecksums? Checksums()
    {
        if (_checksumsRead) return _checksums;
        _checksumsRead = true;
        if (ApkUtils.IsFileExist(ScriptStore.ChecksumList, true))
            _checksums = ScriptStoreChecksums.Parse(ApkUtils.GetFileContent(ScriptStore.ChecksumList, true));
        else QELLog.Warning(Tag, "the package's script store has no checksum list: its scripts are not verified");
        return _checksums;
    }

    private static string Strip(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    // A script name that would leave the script roots is refused before any file is looked at.
    private static bool IsAllowed(string n)
    {
        try
        {
            SafePath.Check(n);
            return true;
        }
        catch (PathRefusedException e)
        {
            QELLog.Error(Tag, e.Message);
            return false;
        }
    }
}
