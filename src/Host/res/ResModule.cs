using Qel.Engine;
using qel;

/// <summary>
/// The resource index: where a resource path lives (data directory first, then the package), which bundle holds it,
/// and what its asset is called. As a component it hosts the loaders' routines, runs the loader collection check
/// every frame, and tears the resource system down and sets it up again in the boot order.
/// </summary>
public sealed partial class ResModule : Component
{
    public static ResModule Instance => SceneService<ResModule>.Instance;

    /// <summary>The component, or null when there is none (routines then cannot start).</summary>
    internal static ResModule? Find() => SceneService<ResModule>.Find();

    /// <summary>The separators that split directory parts: the alternative one first, then the primary one.</summary>
    public static readonly char[] seps = { '/', '/' };

    /// <summary>Device memory in MB as the thresholds and the version index see it; tests replace it.</summary>
    public static Func<int> SystemMemoryMB { get; set; } = DefaultMemory;

    static int DefaultMemory() => GameEngine.Current?.Device.SystemMemoryMB ?? 0;

    protected override void OnCreated() => SceneService<ResModule>.Set(this);

    protected override void OnFrame()
    {
        AbstractLoader.CheckGCCollect();
        AbstractDownloader.CheckDownloadProgress();
    }

    /// <summary>Ends every pending load without callback and disposes every loader.</summary>
    public void Reset()
    {
        StopAllRoutines();
        ReleasePreloadABs();
        ReleasePreloadLoaders();
        ReleaseDownloads();
        ResetStatics();
    }

    /// <summary>The part of the reset that does not need the component.</summary>
    internal static void ResetStatics()
    {
        ShaderCache.Clear();
        Qel.Engine.UI.RichText.RichTextEngine.ReleaseDevice();
        ReleaseOnDestroy.ClearAll();
        AssetPtr.ForgetAll();
        AbstractDownloader.ReleaseAll();
        AbstractLoader.ReleaseAll();
    }

    public void Run() => AbstractLoader.InitDisposeThreshold();

    // ---- resolution ---------------------------------------------------------------------------------------------

    public static ResInfo? GetResInfo(string? url, bool withFileProtocol, bool isLua)
    {
        if (string.IsNullOrEmpty(url))
        {
            QELLog.Error("ResModule", "GetResInfo Url is Null.");
            return null;
        }
        var data = GetInDataResInfo(url, withFileProtocol);
        if (data.PathType != PathType.Invalid) return data;
        var app = GetInAppResInfo(url, withFileProtocol, isLua);
        return app.PathType != PathType.Invalid ? app : null;
    }

    public static ResInfo GetInDataResInfo(string url, bool withFileProtocol)
    {
        var exists = File.Exists(QELDef.DataResPathNoFileProtocol + url);
        var path = (withFileProtocol ? QELDef.DataResPath : QELDef.DataResPathNoFileProtocol) + url;
        return new ResInfo(path, exists ? PathType.InData : PathType.Invalid);
    }

    public static ResInfo GetInAppResInfo(string url, bool withFileProtocol, bool isLua)
    {
        bool exists;
        try { exists = isLua ? ApkUtils.IsFileExist(url, true) : ApkUtils.IsFileExist(QELDef.RelativeResPath + url, false); }
        catch (PathRefusedException) { exists = false; }
        var path = (withFileProtocol ? QELDef.AppResPath : QELDef.AppResPathNoFileProtocol) + url;
        return new ResInfo(path, exists ? PathType.InApp : PathType.Invalid);
    }

    /// <summary>
    /// The path the bundle opener is given. The desktop package is a plain folder, so a package bundle opens by its
    /// plain path like a data-directory one.
    /// </summary>
    internal static string OpenPath(ResInfo info) => info.Url;

    // ---- bundle urls and asset names ----------------------------------------------------------------------------

    public static string GetABUrl(string url, bool isAB)
    {
        if (isAB) return url;
        var name = FileName(url);
        var result = url;
        if (url.Length >= name.Length + 2)
        {
            var dir = url.Substring(0, url.Length - name.Length - 1);
            var first = dir.Split(seps)[0];
            var abDirs = EngineConfig.Instance.AbDirs;
            if (abDirs is not null && abDirs.Contains(first)) result = dir;
        }
        return result.ToLowerInvariant() + ".bytes";
    }

    public static string[] GetABUrls(string[] urls, bool isAB)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>(urls.Length);
        foreach (var u in urls)
        {
            var ab = GetABUrl(u, isAB);
            if (seen.Add(ab)) list.Add(ab);
        }
        return list.ToArray();
    }

    public static string[] GetAllABUrl(string url, bool isAB) => GetAllABUrls(new[] { url }, isAB);

    public static string[] GetAllABUrls(string[] urls, bool isAB)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var u in urls)
        {
            var ab = GetABUrl(u, isAB);
            if (seen.Add(ab)) list.Add(ab);
            foreach (var d in AssetBundleLoader.GetAllABDependencies(ab))
                if (seen.Add(d)) list.Add(d);
        }
        return list.ToArray();
    }

    public static string GetResName(string url)
    {
        var name = FileName(url);
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name.Substring(0, dot);
        return name.ToLowerInvariant();
    }

    static string FileName(string url)
    {
        var i = url.LastIndexOfAny(seps);
        return i < 0 ? url : url.Substring(i + 1);
    }

    // ---- case diagnostics ---------------------------------------------------------------------------------------

    public static bool IsFileExistsWithDifferentCase(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return false;
        var first = Directory.EnumerateFileSystemEntries(dir, Path.GetFileName(filePath), new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive }).FirstOrDefault();
        if (first is null) return false;
        if (first.Replace('\\', '/') != filePath.Replace('\\', '/')) return true;
        return IsDirExistsWithDifferentCase(dir);
    }

    public static bool IsDirExistsWithDifferentCase(string dirPath)
    {
        var current = dirPath.Replace('\\', '/').TrimEnd('/');
        while (true)
        {
            var last = current.Substring(current.LastIndexOf('/') + 1);
            if (last is "src" or "BundleResources" || last.Length == 0) return false;
            var parent = Path.GetDirectoryName(current);
            if (string.IsNullOrEmpty(parent) || !Directory.Exists(parent)) return false;
            var first = Directory.EnumerateDirectories(parent, last, new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive }).FirstOrDefault();
            if (first is null) return false;
            if (first.Replace('\\', '/') != current) return true;
            current = parent.Replace('\\', '/');
        }
    }

    // ---- forwards -----------------------------------------------------------------------------------------------

    public static void ReleaseByDependency(Dependency dependency) => AbstractLoader.ReleaseByDependency(dependency);
    public static void ForceDisposeByDependency(Dependency dependency) => AbstractLoader.ForceDisposeByDependency(dependency);
    public static void ForceGCCollect() => AbstractLoader.ForceGCCollect();

    /// <summary>Seconds between two download progress sweeps (writes of 0 or less are ignored).</summary>
    public static void SetCheckDownloadProgressTime(float interval) => AbstractDownloader.CheckProgressTime = interval;
}
