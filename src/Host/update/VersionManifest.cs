using System.Text;
using System.Text.Json;

namespace qel;

/// <summary>One file of a version manifest: remote name, path in the resource root, MD5, size, flag.</summary>
public sealed record ManifestEntry(string Remote, string Path, string Md5, long Size, long Flag)
{
    /// <summary>The file's address below the content server's base: "r_p" + remote name + "." + MD5.</summary>
    public string RemoteUrl(string prefix) => prefix + Remote + "." + Md5;

    public bool IsBundle => Path.EndsWith(".bytes", StringComparison.Ordinal);
}

/// <summary>
/// A parsed "version.json": the resource version ("v"), the remote prefix ("r_p") and its entries ("l", the last one
/// of a path winning, as the version index does). The bytes it was read from are kept: they are what a signature
/// covers and what an update installs.
/// </summary>
public sealed class VersionManifest
{
    public const string FileName = "version.json";

    VersionManifest(byte[] bytes, string version, string prefix, Dictionary<string, ManifestEntry> entries)
    {
        Bytes = bytes;
        Version = version;
        Prefix = prefix;
        Entries = entries;
    }

    public byte[] Bytes { get; }
    public string Version { get; }
    public string Prefix { get; }
    public IReadOnlyDictionary<string, ManifestEntry> Entries { get; }

    /// <summary>The manifest in <paramref name="bytes"/>, or null with the reason when it is not one.</summary>
    public static VersionManifest? Parse(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
            string version = Text(root, "v");
            if (version.Length == 0) throw new FormatException("it has no version (\"v\")");
            var entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
            if (root.TryGetProperty("l", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 5) continue;
                    var entry = new ManifestEntry(Str(e[0]), Str(e[1]), Str(e[2]).ToLowerInvariant(), Num(e[3]), Num(e[4]));
                    if (entry.Path.Length == 0 || !SafePath.IsSafe(entry.Path) || !SafePath.IsSafe(entry.Remote))
                        throw new FormatException($"entry '{entry.Path}' names a path outside the resource folder");
                    entries[entry.Path] = entry;
                }
            }
            return new VersionManifest(bytes, version, Text(root, "r_p"), entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The manifest the resource system uses now: the data directory's copy, else the package's.</summary>
    public static VersionManifest? Installed()
    {
        var bytes = FileUtils.ReadResBytes(FileName);
        return bytes == null ? null : Parse(bytes, out _);
    }

    static string Text(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? Str(v) : "";
    static string Str(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString();
    static long Num(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : long.TryParse(Str(v), out var p) ? p : 0;

    public override string ToString() => $"version {Version} ({Entries.Count} files)";
}

/// <summary>Where an entry's installed copy is: the data directory's copy wins over the package's (desktop package: a folder).</summary>
public static class InstalledFiles
{
    /// <summary>The full path of the installed copy of <paramref name="path"/>, or null when neither root has it.</summary>
    public static string? Find(string path)
    {
        var data = QELDef.DataResPathNoFileProtocol + path;
        if (File.Exists(data)) return data;
        var app = QELDef.AppResPathNoFileProtocol + path;
        return File.Exists(app) ? app : null;
    }

    public static string DataPath(string path) => QELDef.DataResPathNoFileProtocol + path;
}
