using System.Globalization;
using Qel.Engine;
using qel;

/// <summary>
/// The host's directory layout: every file-touching part builds its paths from these values.
/// <see cref="Init(HostPaths)"/> decides the two roots (package and data directory); the platform row
/// (<see cref="PlayerOsFacts"/>) decides the platform name and the file protocol. Computed directories end with a
/// slash; <see cref="DataPath"/>, <see cref="AppPath"/> and <see cref="StrPath"/> do not.
/// </summary>
public static class QELDef
{
    public const string HotResDir = "BundleResources";
    public const string ProductDir = "Product";
    public const string ResBuildDir = "Product/Bundles";
    public const string ResBuildLZMADir = "Product/Bundles_LZMA";
    public const string ResDir = "Bundles";
    public const string ABExt = ".bytes";
    public const string LazyWebDownloadPrefix = "__lazy_web_download__";
    public const string LazyLz4DownloadPrefix = "__lazy_lz4_download__";
    public const string LazyLuaDownloadPrefix = "__lazy_lua_download__";
    public const string LuaDirectory = "Assets/src/";
    public const string AssetRootDirectory = "Assets/BundleResources/";
    public const int FrameRate = 30;
    public const string LuaExt = ".lua";
    public const string LangFormat = "{0}.lang";
    public const string PrefLangKey = "Corvane.Lang";
    public const string LangUS = "en_us";
    public const string LangTW = "zh_tw";

    private static HostPaths? _paths;

    /// <summary>Readable by scripts; the host never sets it.</summary>
    public static string? IsArabic { get; set; }

    /// <summary>The roots in use; null before the first <see cref="Init()"/>.</summary>
    public static HostPaths? Paths => _paths;

    /// <summary>Initialises with the roots given earlier, or with the installed defaults on the first call.</summary>
    public static void Init() => Init(_paths ?? HostPaths.Default());

    /// <summary>Initialises with explicit roots (tests, "qel run --data DIR").</summary>
    public static void Init(HostPaths paths)
    {
        _paths = paths;
        Const.ReloadEditionIds();
        InitCulture();
        InitResSetting();
    }

    private static HostPaths P => _paths ?? throw new InvalidOperationException(
        "QELDef.Init has not run: no package or data directory is known yet");

    public static string PkgName => P.AppId;
    public static string AppPath => P.PackageRoot;
    /// <summary>On the desktop the files shipped beside the package are the package folder itself.</summary>
    public static string StrPath => P.PackageRoot;
    public static string DataPath => P.DataRoot;

    public static string DatabasePath => EnsureDir(DataPath + "/");
    public static string LogPath => EnsureDir(DataPath + "/logs/");
    public static string DataResPathNoFileProtocol => string.Format("{0}/{1}/{2}/", DataPath, ResDir, GetBuildPlatformName());
    public static string CrashPath => EnsureDir(string.Format("{0}__crash__/", DataResPathNoFileProtocol));

    public static string? RelativeResPath { get; private set; }
    public static string? DataResPath { get; private set; }
    public static string? AppRawPath { get; private set; }
    public static string? AppResPath { get; private set; }
    public static string? AppResPathNoFileProtocol { get; private set; }

    public static string EditorProductFullPath => HostPaths.Normalize(ProductDir);
    public static string EditorRawFullPath => HostPaths.Normalize(ProductDir);
    public static string EditorResFullPath => HostPaths.Normalize(ResBuildDir);

    public static string GetBuildPlatformName() => PlayerOsFacts.BuildPlatformName(P.Os);

    public static string GetFileProtocol() => PlayerOsFacts.FileProtocol(P.Os);

    public static string GetDefaultLang() => LangUS;

    /// <summary>The run platform of the desktop player this host is.</summary>
    internal static Platform RunPlatformOfPlayer => PlayerOsFacts.RunPlatform(P.Os);

    /// <summary>Some cultures cannot format dates; the host then falls back to en-US for the whole thread.</summary>
    public static void InitCulture() => InitCulture(() => DateTime.Now.ToString(CultureInfo.CurrentCulture));

    internal static void InitCulture(Func<string> formatNow)
    {
        try
        {
            formatNow();
        }
        catch (ArgumentOutOfRangeException e)
        {
            EngineLog.Log(string.Format("Init culture error. currenCulture: {0}, exception: {1}",
                CultureInfo.CurrentCulture.DisplayName, e));
            var en = CultureInfo.GetCultureInfo("en-US");
            CultureInfo.CurrentCulture = en;
            CultureInfo.CurrentUICulture = en;
        }
    }

    /// <summary>The desktop players read the package like the streaming folder of a device build.</summary>
    public static void InitResSetting()
    {
        var p = GetBuildPlatformName();
        var f = GetFileProtocol();
        RelativeResPath = string.Format("{0}/{1}/", ResDir, p);
        DataResPath = f + DataResPathNoFileProtocol;
        AppRawPath = string.Format("{0}/", StrPath);
        AppResPath = string.Format("{0}{1}/{2}/{3}/", f, StrPath, ResDir, p);
        AppResPathNoFileProtocol = string.Format("{0}/{1}/{2}/", StrPath, ResDir, p);
    }

    private static string EnsureDir(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
