using System.Globalization;
using System.Text.Json;

namespace qel;

/// <summary>How the desktop platform side is set up. <see cref="FromSettings"/> reads the deployment's settings.</summary>
public sealed record DesktopSideOptions
{
    /// <summary>The data directory; the side keeps its files in its "platform" folder. Null: the host's data directory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Wall-clock time (milliseconds since 1970) at the moment the side is made. Later times are this plus the
    /// engine clock's progress, so a headless run on the fixed clock sees notifications fall due in its own time.
    /// Null: the machine's time.
    /// </summary>
    public long? StartUnixMillis { get; init; }

    /// <summary>Show notifications through the desktop's notification service when it has one ("notify-send").</summary>
    public bool UseSystemNotifier { get; init; } = true;

    /// <summary>The program that shows a notification (called as notify-send is); null: "notify-send" from the path.</summary>
    public string? NotificationService { get; init; }

    public TimeSpan DnsTimeout { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan UploadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the notification service may take; one still running then is ended and the window shows
    /// the notice.</summary>
    public TimeSpan NotifierTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>At most this many bytes of log files go into one upload (the newest files first).</summary>
    public long MaxUploadBytes { get; init; } = 20L * 1024 * 1024;

    /// <summary>
    /// Applications the app jump may start: application identifier → what the system opener opens for it (an
    /// absolute URI). Scripts only choose among these; anything else falls back to the store page.
    /// </summary>
    public IReadOnlyDictionary<string, string> AppJumpTargets { get; init; } = new Dictionary<string, string>();

    public const string NotifierKey = "desktop_notifier";
    public const string DnsTimeoutKey = "diag_dns_timeout_ms";
    public const string ConnectTimeoutKey = "diag_connect_timeout_ms";
    public const string HttpTimeoutKey = "diag_http_timeout_ms";
    public const string UploadTimeoutKey = "log_upload_timeout_ms";
    public const string AppJumpTargetsKey = "app_jump_targets";

    /// <summary>
    /// From the settings: "desktop_notifier" ("none" keeps notifications in the window and the log),
    /// "diag_dns_timeout_ms", "diag_connect_timeout_ms", "diag_http_timeout_ms", "log_upload_timeout_ms", and
    /// "app_jump_targets" (a JSON object of application identifier → URI).
    /// </summary>
    public static DesktopSideOptions FromSettings() => new()
    {
        UseSystemNotifier = !string.Equals(HostSettings.Get(NotifierKey), "none", StringComparison.OrdinalIgnoreCase),
        DnsTimeout = Millis(DnsTimeoutKey, 3000),
        ConnectTimeout = Millis(ConnectTimeoutKey, 3000),
        HttpTimeout = Millis(HttpTimeoutKey, 5000),
        UploadTimeout = Millis(UploadTimeoutKey, 30000),
        AppJumpTargets = ReadTargets(HostSettings.Get(AppJumpTargetsKey)),
    };

    static TimeSpan Millis(string key, int fallback)
    {
        var v = HostSettings.Get(key);
        return TimeSpan.FromMilliseconds(int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms > 0 ? ms : fallback);
    }

    /// <summary>Targets must be absolute URIs other than local files: a script choosing a target never runs a program.</summary>
    public static IReadOnlyDictionary<string, string> ReadTargets(string? json)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json)) return map;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var uri = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                if (IsOpenableTarget(uri)) map[p.Name] = uri!;
                else QELLog.Warning("DesktopSide", "{0}: the target of \"{1}\" is no absolute URI (or is a local file) and is left out", AppJumpTargetsKey, p.Name);
            }
        }
        catch (JsonException e)
        {
            QELLog.Warning("DesktopSide", "{0} is no JSON object of texts: {1}", AppJumpTargetsKey, e.Message);
        }
        return map;
    }

    public static bool IsOpenableTarget(string? uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && !u.IsFile && !u.IsUnc && u.Scheme.Length > 1;
}
