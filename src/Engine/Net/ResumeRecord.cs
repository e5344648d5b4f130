using System.Net.Http;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// What a partly downloaded file needs to be continued later: the URL, the server's validator of the file it is a
/// piece of (a strong entity tag, else its Last-Modified date) and the whole file's length. Kept beside the partial
/// file as "&lt;file&gt;.resume"; written before the first body byte, so a process killed mid-body leaves both.
/// </summary>
public sealed record ResumeRecord(string Url, string Validator, long Length)
{
    public const string Suffix = ".resume";

    public static string PathOf(string file) => file + Suffix;

    /// <summary>The record beside <paramref name="file"/>, or null when there is none or it is unreadable.</summary>
    public static ResumeRecord? Read(string file)
    {
        try
        {
            var path = PathOf(file);
            if (!File.Exists(path)) return null;
            var r = JsonSerializer.Deserialize<ResumeRecord>(File.ReadAllBytes(path));
            return r is { Url.Length: > 0, Validator.Length: > 0, Length: > 0 } ? r : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the record beside <paramref name="file"/> (temporary file, then a rename).</summary>
    public void Write(string file)
    {
        var path = PathOf(file);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this));
        File.Move(tmp, path, overwrite: true);
    }

    public static void Delete(string file)
    {
        try { File.Delete(PathOf(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The validator a response offers for a later "If-Range": a strong entity tag, else the Last-Modified date as
    /// sent; null when the response gives neither (such a file cannot be continued safely).
    /// </summary>
    public static string? ValidatorOf(HttpResponseMessage response)
    {
        var tag = response.Headers.ETag;
        if (tag is { IsWeak: false }) return tag.Tag;
        if (response.Content.Headers.TryGetValues("Last-Modified", out var dates))
            foreach (var d in dates) return d;
        return null;
    }
}
