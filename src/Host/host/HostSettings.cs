using System.Text.Json;

namespace qel;

/// <summary>
/// Deployment and package-build settings that must not be literals in the code (the request-signing key and
/// alphabet, the script header, edition identifiers, service addresses). A value is taken from, in order:
/// an explicit <see cref="Set"/> (tests, the command line), the environment variable "QEL_" + the key in upper case,
/// the package's settings file <see cref="FileName"/> (written by the packer), and finally the caller's default.
/// </summary>
public static class HostSettings
{
    /// <summary>Name of the settings file at the package root.</summary>
    public const string FileName = "qel.settings.json";

    private static readonly object _lock = new();
    private static Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private static Dictionary<string, string> _package = new(StringComparer.Ordinal);
    private static string? _packageFileError;

    /// <summary>Why the package settings file could not be read, or null when it was read or is absent.</summary>
    public static string? PackageFileError => _packageFileError;

    /// <summary>Reads the package's settings file (a flat JSON object of texts). A missing file is no error.</summary>
    public static void LoadPackage(string packageRoot)
    {
        var path = Path.Combine(packageRoot, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? error = null;
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the root is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                error = $"{path}: {e.Message}";
            }
        }
        lock (_lock)
        {
            _package = values;
            _packageFileError = error;
        }
    }

    public static string? Get(string key)
    {
        lock (_lock)
        {
            if (_overrides.TryGetValue(key, out var v)) return v;
        }
        var env = Environment.GetEnvironmentVariable("QEL_" + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        lock (_lock)
        {
            return _package.TryGetValue(key, out var p) ? p : null;
        }
    }

    public static string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>Sets (or, with null, removes) an explicit value that wins over every other source.</summary>
    public static void Set(string key, string? value)
    {
        lock (_lock)
        {
            var copy = new Dictionary<string, string>(_overrides, StringComparer.Ordinal);
            if (value == null) copy.Remove(key); else copy[key] = value;
            _overrides = copy;
        }
    }

    /// <summary>Forgets explicit values and the package file (used between tests).</summary>
    public static void Clear()
    {
        lock (_lock)
        {
            _overrides = new(StringComparer.Ordinal);
            _package = new(StringComparer.Ordinal);
            _packageFileError = null;
        }
    }
}

/// <summary>Keys of <see cref="HostSettings"/>.</summary>
public static class SettingKeys
{
    public const string AppId = "app_id";
    public const string AppVersion = "app_version";
    /// <summary>The 6-byte script header as 12 hexadecimal digits.</summary>
    public const string ScriptHeader = "script_header";
    /// <summary>Base64 key of the script HTTP request signing, shared with the back-end.</summary>
    public const string HttpSecretKey = "http_secret_key";
    /// <summary>The 65 distinct characters of the request-signing alphabet, shared with the back-end.</summary>
    public const string SignAlphabet = "sign_alphabet";
    public const string PackageTw = "package_tw";
    public const string PackageTw3rd = "package_tw_3rd";
    public const string PackageEn = "package_en";
    public const string PackageEn3rd = "package_en_3rd";
    public const string VersionCheckUrl = "vc_url";
    public const string CdnUrl = "cdn_url";
    public const string AvatarUrl = "avatar_url";
    public const string LogUrl = "log_url";
    /// <summary>Process memory in MiB above which the engine raises its low-memory notice; unset or 0: never.</summary>
    public const string MemoryLimitMb = "memory_limit_mb";
    /// <summary>"off" (or "0", "false"): the opening video is never played, not even on the first start.</summary>
    public const string OpeningVideo = "opening_video";
}
