using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>"config.json" was unusable: empty, not JSON, or a list with a repeated name.</summary>
public sealed class EngineConfigException(string message) : Exception(message);

/// <summary>
/// The deployment settings of the host: built-in defaults overlaid at every (re)start by "config.json". A key that
/// the file does not carry keeps its earlier value. The service addresses default to the deployment's settings
/// (<see cref="HostSettings"/>); <see cref="HTTPSecretKey"/> is read from the settings only, never from the file.
/// </summary>
public sealed class EngineConfig
{
    private static EngineConfig? _instance;

    public static EngineConfig Instance => _instance ??= new EngineConfig();

    /// <summary>A process has one configuration; tests start each case from the defaults.</summary>
    internal static void ResetInstanceForTests() => _instance = null;

    public JsonNode? Root { get; private set; }
    public string? Name { get; private set; }
    public string LAZY_DOWNLOAD_PREFIX = "__lazy_download__";
    public bool DEBUG;
    public bool TEST;
    public string VERSION_CHECK_URL = HostSettings.Get(SettingKeys.VersionCheckUrl, "https://localhost/api/v1");
    public string CDN_URL = CdnUrlOverride ?? HostSettings.Get(SettingKeys.CdnUrl, "http://localhost/res/");

    /// <summary>Set by a development run whose content server replaces the configured content server.</summary>
    public static string? CdnUrlOverride { get; set; }
    public string AVATAR_URL = HostSettings.Get(SettingKeys.AvatarUrl, "https://localhost/avatars/");
    public string LOG_URL = HostSettings.Get(SettingKeys.LogUrl, "localhost");
    public string? Version { get; private set; }
    public TextSet? AbDirs { get; private set; }
    public TextSet? CacheAbs { get; private set; }
    public List<string>? PreloadAbs { get; private set; }
    public string? DefaultLang { get; private set; }
    public TextSet? Langs { get; private set; }
    public Dictionary<string, string>? SpecialLangs { get; private set; }
    public List<string>? ABTEST_LOADINGS;
    public string? BeautyAb { get; private set; }
    public string? DressAb { get; private set; }
    public string? CivilizationAb { get; private set; }
    public string? Loadingbg { get; private set; }
    public bool UseResCache;
    public List<List<int>>? LoaderDisposeThreshold { get; private set; }
    public string ABTEST_LOADING_PREFIX = "__abtest_loading__";
    public string ABTEST_LOADING_MUSIC_PREFIX = "__abtest_loading_music__";
    public string CUSTOM_LOADING_INFO = "__custom_loading_info__";

    /// <summary>The request-signing key shared with the back-end (setting "http_secret_key"); empty when unset.</summary>
    public string HTTPSecretKey => HostSettings.Get(SettingKeys.HttpSecretKey, "");

    public bool IsInited { get; } = false;
    public string? HeroAb { get; } = null;
    public string? NewBeautyLoadConf { get; } = null;
    public string? NewBeautyLoadingBundle { get; } = null;
    public string? NewBeautyLoadingPrefab { get; } = null;

    /// <summary>A fresh configuration with the built-in defaults (scripts may make their own).</summary>
    public EngineConfig() { }

    /// <summary>"zh_tw" for the traditional-Chinese edition, else "en_us"; <see cref="DefaultLang"/> is not read.</summary>
    public string getDefaultLang() => QELUtils.IsTWPkg() ? "zh_tw" : "en_us";

    /// <summary>
    /// Overlays the configuration text. Throws <see cref="EngineConfigException"/> with "Json root is null" for empty
    /// or unparsable text (nothing changes), and at a repeated name in "ab_dirs", "cache_abs" or "langs" (keys
    /// before it are applied). <see cref="EngineConfigLoader"/> validates first so the live one never sees that.
    /// </summary>
    public void InitConfig(string str)
    {
        JsonNode? root = null;
        if (!string.IsNullOrWhiteSpace(str))
        {
            try { root = JsonNode.Parse(str, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }); }
            catch (JsonException) { root = null; }
        }
        if (root is not JsonObject obj)
        {
            Root = null;
            throw new EngineConfigException("Json root is null");
        }
        Root = root;

        if (Text(obj, "name", out var s)) Name = s;
        if (Text(obj, "lazy_download_prefix", out s)) LAZY_DOWNLOAD_PREFIX = s;
        if (Bool(obj, "debug", out var b)) DEBUG = b;
        if (Bool(obj, "test", out b)) TEST = b;
        if (Text(obj, "vc_url", out s)) VERSION_CHECK_URL = s;
        if (Text(obj, "cdn_url", out s)) CDN_URL = s;
        if (CdnUrlOverride is { } dev) CDN_URL = dev;
        if (Text(obj, "avatar_url", out s)) AVATAR_URL = s;
        if (Text(obj, "log_url", out s)) LOG_URL = s;
        if (Text(obj, "version", out s)) Version = s;
        if (Text(obj, "default_lang", out s)) DefaultLang = s;
        if (Bool(obj, "use_rescache", out b)) UseResCache = b;

        if (obj["ab_dirs"] is JsonArray abDirs) AbDirs = UniqueSet(abDirs, "ab_dirs");
        if (obj["cache_abs"] is JsonArray cacheAbs) CacheAbs = UniqueSet(cacheAbs, "cache_abs");
        if (obj["langs"] is JsonArray langs) Langs = UniqueSet(langs, "langs");
        if (obj["preload_abs"] is JsonArray preload) PreloadAbs = preload.Select(AsText).ToList();
        if (obj["special_langs"] is JsonObject special)
            SpecialLangs = special.ToDictionary(kv => kv.Key, kv => AsText(kv.Value), StringComparer.Ordinal);
        if (obj["abtest_loadings"] is JsonArray loadings) ABTEST_LOADINGS = loadings.Select(AsText).ToList();
        if (obj["custom_loading"] is JsonObject custom)
        {
            if (Text(custom, "beauty_ab", out s)) BeautyAb = s;
            if (Text(custom, "dress_ab", out s)) DressAb = s;
            if (Text(custom, "civilization_ab", out s)) CivilizationAb = s;
            if (Text(custom, "Loadingbg", out s)) Loadingbg = s;
        }
        if (obj["loader_dispose_threshold"] is JsonArray steps)
            LoaderDisposeThreshold = steps.Select(step => step is JsonArray a ? a.Select(AsInt).ToList() : new List<int>()).ToList();
    }

    private static TextSet UniqueSet(JsonArray array, string key)
    {
        var set = new TextSet();
        foreach (var e in array)
        {
            var t = AsText(e);
            if (!set.Add(t)) throw new EngineConfigException($"\"{key}\" lists \"{t}\" twice");
        }
        return set;
    }

    private static bool Text(JsonObject obj, string key, out string value)
    {
        if (obj.TryGetPropertyValue(key, out var node) && node != null)
        {
            value = AsText(node);
            return true;
        }
        value = "";
        return false;
    }

    private static bool Bool(JsonObject obj, string key, out bool value)
    {
        value = false;
        if (!obj.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: return true;
            case JsonValueKind.Number: value = v.GetValue<double>() != 0; return true;
            case JsonValueKind.String: return bool.TryParse(v.GetValue<string>(), out value);
            default: return false;
        }
    }

    internal static string AsText(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString() ?? "";

    private static int AsInt(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? (int)v.GetValue<double>() : CommonExtensions.ToInt32(AsText(node));
}
