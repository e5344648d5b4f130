using System.IO.Compression;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// Uploads the host's log files for a player: the log files of the folder (the host's log folder when the path is
/// empty) are zipped, newest first up to a size bound, and POSTed to the configured log URL as one JSON object
/// written with the JSON writer: who and what ("playerID", "appId", "appVersion", "deviceId", "time", "fileName",
/// "files") and the archive itself in base64 ("zip"). The folder must lie inside the data directory, and only log
/// files are taken from it, so a script naming a folder cannot send anything else off the machine.
/// Reports once, on a worker thread, with the outcome.
/// </summary>
internal sealed class LogUpload(DesktopSideOptions options)
{
    public void Start(string? playerID, string? logPath, Action<JsonObject> report)
    {
        string url = EngineConfig.Instance.LOG_URL;
        string dataRoot = Path.GetFullPath(options.DataDirectory ?? QELDef.DataPath);
        string? folder = ResolveFolder(dataRoot, logPath, out var refusal);
        // Taken here, on the main thread, where the bridge answers.
        var who = new Sender(playerID ?? "", QELDef.PkgName, SdkFacts.AppVersion(), SdkFacts.GetDeviceID());
        _ = Task.Run(async () =>
        {
            JsonObject answer;
            try
            {
                answer = folder is null ? Failed(refusal!) : await Upload(url, folder, who).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or TaskCanceledException)
            {
                answer = Failed(e is TaskCanceledException ? "the upload timed out" : e.Message);
            }
            DesktopSide.Log($"log upload for {playerID}: {answer["result"]}{(answer["reason"] is { } r ? " (" + r + ")" : "")}");
            report(answer);
        });
    }

    sealed record Sender(string PlayerID, string AppId, string AppVersion, string DeviceId);

    static JsonObject Failed(string reason) => new() { ["result"] = "failed", ["reason"] = reason };

    /// <summary>The folder to upload: the host's log folder for an empty path, else a folder inside the data directory.</summary>
    internal static string? ResolveFolder(string dataRoot, string? logPath, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(logPath)) return QELDef.LogPath;
        var full = Path.GetFullPath(Path.IsPathRooted(logPath) ? logPath : Path.Combine(dataRoot, logPath));
        // Links followed: a link inside the data directory must not carry the upload to files outside it.
        if (Qel.Engine.PathConfinement.IsInside(dataRoot, full, allowRoot: true, out _)) return full;
        refusal = $"the log folder \"{logPath}\" is outside the data directory";
        return null;
    }

    /// <summary>Log files of the folder: "*.log" and rotated ones ("*.log.1", ...), newest first.</summary>
    internal static List<FileInfo> LogFiles(string folder) =>
        !Directory.Exists(folder)
            ? []
            : new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => f.Name.EndsWith(".log", StringComparison.Ordinal) || f.Name.Contains(".log.", StringComparison.Ordinal))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ToList();

    async Task<JsonObject> Upload(string url, string folder, Sender who)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
            return Failed($"the log URL \"{url}\" is no http or https address (setting log_url, or config.json)");

        var files = LogFiles(folder);
        if (files.Count == 0) return Failed($"there are no log files in {folder}");
        var (zip, names) = Zip(files, options.MaxUploadBytes);
        long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = Body(who, time, names, zip);

        using var handler = new SocketsHttpHandler { ConnectTimeout = options.ConnectTimeout, UseCookies = false };
        using var http = new HttpClient(handler) { Timeout = options.UploadTimeout };
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var response = await http.PostAsync(target, content).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        var answer = new JsonObject { ["status"] = status, ["files"] = names.Count, ["bytes"] = zip.Length };
        if (response.IsSuccessStatusCode)
        {
            answer["result"] = "success";
        }
        else
        {
            answer["result"] = "failed";
            answer["reason"] = $"the log server answered {status}";
        }
        return answer;
    }

    /// <summary>The newest files whose sizes together stay within <paramref name="maxBytes"/> (always at least one), zipped.</summary>
    internal static (byte[] Zip, List<string> Names) Zip(List<FileInfo> newestFirst, long maxBytes)
    {
        var names = new List<string>();
        using var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            long total = 0;
            foreach (var f in newestFirst)
            {
                if (names.Count > 0 && total + f.Length > maxBytes) continue;
                // The current log is open for writing: share it, and take what it holds now.
                using var src = new FileStream(f.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var entry = archive.CreateEntry(f.Name, CompressionLevel.Optimal);
                entry.LastWriteTime = f.LastWriteTime;
                using (var dst = entry.Open()) src.CopyTo(dst);
                total += f.Length;
                names.Add(f.Name);
            }
        }
        return (ms.ToArray(), names);
    }

    static byte[] Body(Sender who, long time, List<string> names, byte[] zip)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("playerID", who.PlayerID);
            w.WriteString("appId", who.AppId);
            w.WriteString("appVersion", who.AppVersion);
            w.WriteString("deviceId", who.DeviceId);
            w.WriteString("platform", "desktop");
            w.WriteNumber("time", time);
            w.WriteString("fileName", $"logs_{SafeName(who.PlayerID)}_{time}.zip");
            w.WriteStartArray("files");
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteBase64String("zip", zip);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static string SafeName(string s) => new(s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(64).ToArray());
}
