using System.Text;
using System.Text.Json;

namespace Qel.Packer;

/// <summary>One file the content server serves.</summary>
internal sealed record VersionEntry(string RemoteName, string Path, string Md5, long Size, int Flag)
{
    /// <summary>The file name on the content server below "r_p": the remote name with the MD5 as suffix.</summary>
    public string RemoteFile => RemoteName + "." + Md5;
}

/// <summary>
/// "version.json": {"v": version, "r_p": remote prefix, "l": [[remote name, path, md5, size, flag], ...]} with the
/// entries sorted by path, one per line, so that a diff between two builds reads as a list of changed files.
/// </summary>
internal static class VersionManifestWriter
{
    public const string FileName = "version.json";

    public static byte[] Write(string version, string remotePrefix, IEnumerable<VersionEntry> entries)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"v\": ").Append(Quote(version)).Append(",\n  \"r_p\": ").Append(Quote(remotePrefix)).Append(",\n  \"l\": [");
        bool first = true;
        foreach (var e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            sb.Append('[').Append(Quote(e.RemoteName)).Append(", ").Append(Quote(e.Path)).Append(", ").Append(Quote(e.Md5))
              .Append(", ").Append(e.Size).Append(", ").Append(e.Flag).Append(']');
        }
        sb.Append(first ? "]\n}\n" : "\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);
}
