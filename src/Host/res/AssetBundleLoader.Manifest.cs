/*
 * Serves two lookups for bundle loading, both held in static state shared by all loaders.
 * LoadManifest keeps the dependency graph, which the dependency queries read and return with
 * variant endings cut off. The version index is built on the first lookup that needs it, by
 * BuildVersionIndex, and answers with the JSON record a lazy download is started from.
 * LoadManifest has to succeed before dependency queries return anything but an empty array.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using qel;

// The manifest held for dependency queries, the variant-suffix removal, and the version index that turns a
// bundle found nowhere into a lazy-download record.
public partial class AssetBundleLoader
{
    static IBundleManifest? _manifest;
    /// <summary>
    /// Maps a bundle name to the length to keep, or -1 when the name stays whole, so each distinct
    /// name is searched once.
    /// </summary>
    static readonly Dictionary<string, int> _dependencyVariantDict = new(StringComparer.Ordinal);
    static Dictionary<string, JsonArray>? _versionJsonDict;
    /// <summary>
    /// Doubles as the "index is built" mark: while it is empty, lookups try to build the index and
    /// treat it as absent if that fails.
    /// </summary>
    static string _currentVersion = "";
    static string _urlPrefix = "";

    /// <summary>The held manifest, or null.</summary>
    public static IBundleManifest? Manifest => _manifest;

    /// <summary>
    /// Emptying the version here, before the early return, makes the next lookup read the version
    /// file again even when the held manifest is kept. If a reload fails, the previous manifest
    /// stays in place and false is returned.
    /// </summary>
    public static bool LoadManifest(bool reload)
    {
        _currentVersion = "";
        _dependencyVariantDict.Clear();
        if (_manifest is not null && !reload) return true;
        var loader = AssetBundleManifestLoader.Loader(QELDef.GetBuildPlatformName(), LoaderMode.Sync);
        loader?.Start();
        if (loader is null || !loader.IsSuccess)
        {
            QELLog.Error("AssetBundleLoader", "Load Manifest Failed");
            return false;
        }
        _manifest = loader.Res;
        return true;
    }

    public static void ReloadManifest() => LoadManifest(true);

    public static void Clear() => _manifest = null;

    public static string[] GetABDependencies(string url) =>
        _manifest is null ? Array.Empty<string>() : DeleteBundleVariantName(_manifest.GetDirectDependencies(url));

    public static string[] GetAllABDependencies(string url) =>
        _manifest is null ? Array.Empty<string>() : DeleteBundleVariantName(_manifest.GetAllDependencies(url));

    /// <summary>
    /// Writes into the array it is given and returns that same array. For "ui/a.bytes.hd",
    /// ".bytes." is found at 4, so cut is 4 + 6 = 10 and the name becomes "ui/a.bytes". A name that
    /// already ends in ".bytes", or has no ".bytes." in it, is stored as -1 and left alone.
    /// </summary>
    public static string[] DeleteBundleVariantName(string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (!_dependencyVariantDict.TryGetValue(name, out var cut) || cut == 0)
            {
                if (name.EndsWith(".bytes", StringComparison.Ordinal)) cut = -1;
                else
                {
                    var at = name.IndexOf(".bytes.", StringComparison.Ordinal);
                    cut = at < 0 ? -1 : at + 6;
                }
                _dependencyVariantDict[name] = cut;
            }
            if (cut > 0) names[i] = name.Substring(0, cut);
        }
        return names;
    }

    /// <summary>
    /// Returns null when the index is unavailable, which includes machines reporting under 1500 MB,
    /// or when the bundle is not listed. The remote name is built as prefix + entry[0] + "." +
    /// entry[2], so the hash is part of the URL; a null size becomes 0.
    /// </summary>
    public static JsonObject? GetBundleVersionInfo(string url)
    {
        if (_currentVersion.Length == 0 && ResModule.SystemMemoryMB() >= 1500) BuildVersionIndex();
        if (_currentVersion.Length == 0) return null;
        if (_versionJsonDict!.TryGetValue(url, out var e))
            return new JsonObject
            {
                ["size"] = e[3]?.GetValue<long>() ?? 0,
                ["url"] = _urlPrefix + Text(e[0]) + "." + Text(e[2]),
                ["md5"] = Text(e[2]),
            };
        // A step of finding a bundle: whoever asked for the resource reports it missing in the user's terms.
        QELLog.FileError("AssetBundleLoader", "_versionJsonDict[{0}] is null.", url);
        return null;
    }

    /// <summary>Whether the version manifest lists <paramref name="url"/> (nothing is logged either way).</summary>
    public static bool IsInVersionIndex(string url)
    {
        if (_currentVersion.Length == 0 && ResModule.SystemMemoryMB() >= 1500) BuildVersionIndex();
        return _currentVersion.Length > 0 && _versionJsonDict!.ContainsKey(url);
    }

    /// <summary>
    /// Gives a JSON string without its quotes, other nodes as their JSON text (the number 12
    /// becomes "12"), and null as an empty string.
    /// </summary>
    static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "";

    static void BuildVersionIndex()
    {
        var text = QELUtils.ReadVersionFile();
        if (text.Length == 0) return;
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e)
        {
            // A damaged manifest is treated as a missing one: no lazy downloads until it is replaced.
            QELLog.Error("AssetBundleLoader", "version manifest unreadable: {0}", e.Message);
            return;
        }
        if (root is null) return;
        var dict = new Dictionary<string, JsonArray>(StringComparer.Ordinal);
        // Fields 0 to 3 are read later without a length check, so shorter entries are dropped
        // here. When two entries share a name, the later one wins.
        if (root["l"] is JsonArray list)
            foreach (var item in list)
                if (item is JsonArray entry && entry.Count >= 4) dict[Text(entry[1])] = entry;
        // The dictionary is set before the version, because a non-empty version tells readers that
        // the dictionary is not null.
        _versionJsonDict = dict;
        _currentVersion = Text(root["v"]);
        _urlPrefix = Text(root["r_p"]);
    }

    /// <summary>Forgets the manifest and the version index (a fresh process in tests).</summary>
    internal static void ResetStaticsForTests()
    {
        _manifest = null;
        _dependencyVariantDict.Clear();
        _versionJsonDict = null;
        _currentVersion = "";
        _urlPrefix = "";
        ResetRepairsForTests();
    }
}
