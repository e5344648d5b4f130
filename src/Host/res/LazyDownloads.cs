using System.Text.Json;
using System.Text.Json.Nodes;
using qel;

/// <summary>Fetches one file of the content server into place (MD5-checked); the downloader service provides it.</summary>
public interface IBundleDownloader
{
    /// <summary>Starts (or joins) the transfer of <paramref name="url"/> into <paramref name="targetFile"/>.</summary>
    IBundleDownload Download(string url, string md5, string targetFile, string progressKey, int priority);
}

public interface IBundleDownload
{
    bool IsCompleted { get; }
    bool IsSuccess { get; }
}

/// <summary>
/// The lazy-download records: a settings-store text per bundle that exists only on the content server, and the
/// download that makes it local. Without a downloader a lazy download fails at once and the record stays.
/// </summary>
public static class LazyDownloads
{
    public static IBundleDownloader? Downloader { get; set; }

    public static string Key(string abUrl) => EngineConfig.Instance.LAZY_DOWNLOAD_PREFIX + abUrl;

    public static bool HasRecord(string abUrl) => Prefs.HasKey(Key(abUrl));

    public static void Write(string abUrl, string json) => Prefs.SetString(Key(abUrl), json);

    public static void Delete(string abUrl) => Prefs.DeleteKey(Key(abUrl));

    /// <summary>The record's remote path (below the content server's base), MD5 and size; empty members when the
    /// record is missing or unreadable, so the download that follows fails like any other.</summary>
    public static LazyRecord Read(string abUrl)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(Prefs.GetString(Key(abUrl), "")); }
        catch (JsonException) { node = null; }
        return Read(abUrl, node);
    }

    /// <summary>The members of a record given as JSON (a version-index lookup, say).</summary>
    public static LazyRecord Read(string abUrl, JsonNode? node) =>
        new(Text(node?["url"]), Text(node?["md5"]), Number(node?["size"]));

    static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    static long Number(JsonNode? n)
    {
        if (n is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d)) return (long)d;
        return v.TryGetValue<string>(out var s) && long.TryParse(s, out l) ? l : 0;
    }
}

public readonly record struct LazyRecord(string Url, string Md5, long Size);
