using System.Text;
using System.Text.Json;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The core service: start-up version bookkeeping (which downloaded files survive an update of the installed
/// application), the bundle manifest reload, the engine configuration, and the loading-screen variant choices.
/// </summary>
public sealed class Core : Component
{
    const string Tag = "Core";

    public const string DOWNLOAD_INFOS_FILE = "downloads.info";
    public const string DOWNLOAD_INFOS_FILE_WEB = "downloads_web.info";
    public const string VERSION_JSON_FILE = "version.json";
    public const string VERSION_JSON_FILE_OLD = "version_old.json";
    public const string CONFIG_JSON_FILE = "config.json";

    internal const string VersionKey = "__version__";
    internal const string ArchKey = "__currarch__";
    internal const string TmpResVersionKey = "__tmp__res__version__";
    internal const string IosFirstUpdateKey = "__IOS__FIRST__UPDATE__";

    public static Core Instance => SceneService<Core>.Instance;

    int loadingID_;
    int loadingMusicID_;
    WidgetRoot? loadingUIRoot_;
    WidgetRoot? loading3DUIRoot_;

    /// <summary>The UI root of the object tagged "LPanel"; searched again while none exists.</summary>
    public WidgetRoot? loadingUIRoot => loadingUIRoot_ = Alive(loadingUIRoot_) ?? FindTagged("LPanel");

    /// <summary>The UI root of the object tagged "LPanel3D".</summary>
    public WidgetRoot? loading3DUIRoot => loading3DUIRoot_ = Alive(loading3DUIRoot_) ?? FindTagged("LPanel3D");

    static WidgetRoot? Alive(WidgetRoot? r) => r is not null && EngineObject.IsAlive(r) ? r : null;

    /// <summary>The result of the last configuration load (for diagnostics and tests).</summary>
    internal ConfigLoadResult? LastConfigLoad { get; private set; }

    WidgetRoot? FindTagged(string tag) => Engine.Scene.FindWithTag(tag, includeInactive: true)?.GetComponent<WidgetRoot>();

    public void Reset()
    {
        StopAllRoutines();
        Engine.Time.TargetFrameRate = Const.FRAME_RATE;
        // The screen never sleeps while the game runs; no fog, flat ambient light of a 60 % grey. Background-loading
        // priority has no counterpart in our engine (bundles always load on the thread pool).
        Engine.Device.SleepTimeout = DeviceInfo.NeverSleep;
        var world = RenderWorld.Of(Engine);
        world.FogEnabled = false;
        world.AmbientMode = AmbientMode.Flat;
        world.AmbientSkyColor = new Color(153, 153, 153, 255);
        BlurRenderPassFeature.Install(world);
        loadingID_ = 0;
    }

    public void Run()
    {
        // A version switch the last run committed is finished (or undone) before anything reads the installed files.
        VersionUpdater.AtStart();
        RunBookkeeping(SdkFacts.AppVersion());
        ReloadManifest();
        InitEngineConfig();
        var platform = QELUtils.RunPlatform();
        QELLog.Info(Tag, "Run App On Platform ID: {0} - {1}, Game Language: {2}, IsLoadAssetBundle: {3}",
            (int)platform, platform.ToString(), QELUtils.Lang(), true);
    }

    /// <summary>
    /// Steps 1-10 of the start-up bookkeeping: when the installed application is newer than the one the scripts
    /// last updated (or the process width changed), every downloaded file whose hash no longer matches the package
    /// manifest is deleted so the package copy is used, and the lazy-deletion list is written.
    /// </summary>
    internal static void RunBookkeeping(string appVersion)
    {
        string a = Prefs.GetString(VersionKey, "");
        string b = appVersion;
        string w = QELUtils.Is32Bit() ? "arm" : "arm64";
        string arch = Prefs.GetString(ArchKey, "");
        bool archChanged = false;
        if (arch.Length == 0) Prefs.SetString(ArchKey, w);
        else if (!string.Equals(arch, w, StringComparison.Ordinal))
        {
            Prefs.SetString(ArchKey, w);
            archChanged = true;
        }
        if (a.Length == 0 || !(QELUtils.CompareVersion(a, b) < 0 || archChanged)) return;

        if (FileUtils.IsResInData(VERSION_JSON_FILE))
        {
            FileUtils.CopyRes(VERSION_JSON_FILE, VERSION_JSON_FILE_OLD);
            FileUtils.DeleteRes(VERSION_JSON_FILE);
        }
        bool h = FileUtils.IsResInData(VERSION_JSON_FILE_OLD);
        var old = new Dictionary<string, string>(StringComparer.Ordinal);
        if (h)
        {
            foreach (var (path, hash, _) in ManifestEntries(QELUtils.ReadFile(VERSION_JSON_FILE_OLD)))
                if (path.Length > 0) old.TryAdd(path, hash);
        }

        var list = new StringBuilder();
        list.Append("{\"version\":\"").Append(b).Append("\", \"files\":[");
        bool first = true;
        // The data copy was moved aside above, so this reads the package's manifest.
        foreach (var (p, m, f) in ManifestEntries(QELUtils.ReadFile(VERSION_JSON_FILE)))
        {
            if (old.TryGetValue(p, out var oldHash) && string.Equals(oldHash, m, StringComparison.OrdinalIgnoreCase))
                continue;
            if (f == 0 && h)
            {
                if (!first) list.Append(',');
                list.Append('"').Append(p).Append('"');
                first = false;
            }
            FileUtils.DeleteRes(p);
        }
        list.Append("]}");
        if (h) FileUtils.WriteRes("__lazy_del_infos_" + b + ".json", list.ToString());

        FileUtils.DeleteRes(DOWNLOAD_INFOS_FILE);
        FileUtils.DeleteRes(DOWNLOAD_INFOS_FILE_WEB);
        FileUtils.DeleteRes(CONFIG_JSON_FILE);
        FileUtils.DeleteRes(VERSION_JSON_FILE_OLD);
        FileUtils.DeleteResDirectory("src");
        FileUtils.DeleteResDirectory("__tmp__res__");
        FileUtils.DeleteFile("Databases/download.db");
        FileUtils.DeleteFile("Databases/download_tmp.db");
        FileUtils.DeleteFile("Databases/download_tmp.db-journal");
        QELLog.Warning(Tag, "===========Remove Databases/download.db==============");

        Prefs.SetString(TmpResVersionKey, "");
        Prefs.SetInt(IosFirstUpdateKey, 0);
        Prefs.SetString(VersionKey, "");
    }

    /// <summary>(path, hash, flag) of each entry of the manifest's "l" array: columns 1, 2 and 4.</summary>
    static IEnumerable<(string Path, string Hash, long Flag)> ManifestEntries(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("l", out var l) || l.ValueKind != JsonValueKind.Array) yield break;
        foreach (var e in l.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 5) continue;
            string path = e[1].ValueKind == JsonValueKind.String ? e[1].GetString() ?? "" : e[1].ToString();
            string hash = e[2].ValueKind == JsonValueKind.String ? e[2].GetString() ?? "" : e[2].ToString();
            long flag = e[4].ValueKind == JsonValueKind.Number && e[4].TryGetInt64(out var n) ? n
                : long.TryParse(e[4].ToString(), out var parsed) ? parsed : 0;
            yield return (path, hash, flag);
        }
    }

    public void InitEngineConfig() => LastConfigLoad = EngineConfigLoader.InitEngineConfig();

    public void ReloadConfig() => InitEngineConfig();

    public void ReloadManifest()
    {
        var name = QELUtils.RunPlatform().ToString();
        QELLog.Info(Tag, "=============================== RELOAD {0} MANIFEST ===============================", name);
        AssetBundleLoader.ReloadManifest();
        QELLog.Info(Tag, "=============================== RELOAD {0} MANIFEST ===============================", name);
    }

    /// <summary>Copies "__tmp__" of the data resource root over the root itself, then deletes it.</summary>
    public void OnSilenceDownloaded()
    {
        string tmp = QELDef.DataResPathNoFileProtocol + "__tmp__";
        if (!Directory.Exists(tmp)) return;
        foreach (var file in Directory.EnumerateFiles(tmp, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(tmp, file);
            string dest = Path.Combine(QELDef.DataResPathNoFileProtocol, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
        Directory.Delete(tmp, recursive: true);
    }

    public string? Version() => EngineConfig.Instance.Version;

    public void GenLoadingID()
    {
        string key = EngineConfig.Instance.ABTEST_LOADING_PREFIX;
        int id = Prefs.GetInt(key, -1);
        var list = EngineConfig.Instance.ABTEST_LOADINGS;
        int n = list?.Count ?? 0;
        if (id < 0) id = list is null || n <= 0 ? 0 : DeviceHash.Pick(DeviceHash.Of(SdkFacts.GetDeviceID()), n);
        else if (list is null || id > n - 1) id = 0;
        Prefs.SetInt(key, id);
        loadingID_ = id;
    }

    public int GetLoadingID() => loadingID_;

    public int GetLoadingMusicID()
    {
        string key = EngineConfig.Instance.ABTEST_LOADING_MUSIC_PREFIX;
        int stored = Prefs.GetInt(key, -1);
        if (stored >= 0) return loadingMusicID_ = stored;
        int[] candidates = [1, 2];
        int id = candidates[DeviceHash.Pick(DeviceHash.Of(SdkFacts.GetDeviceID()), 2)];
        Prefs.SetInt(key, id);
        return loadingMusicID_ = id;
    }
}
