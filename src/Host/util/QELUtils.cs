using Qel.Engine;
using Qel.Lua;
using System.Text;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// Small services the scripts and the host share: the game language, version comparison, platform facts, file
/// shortcuts, hashes, time texts and the text helpers. Scene-object and widget helpers live with the widget
/// toolkit's bindings.
/// </summary>
public static partial class QELUtils
{
    private const string Tag = "QELUtils";

    private static int isFirstStart_;
    private static readonly JsonObject systemInfo_ = new();
    private static float _cachedIosMajorVersion = -1;

    public const int MaxInt = int.MaxValue;

    /// <summary>Emoticon replacements for HTML-subset text, applied in this order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> EmojiDic =
    [
        new(":(", "<img src='Emoji/sad.gif' width=34 height=34>"),
        new(":)", "<img src='Emoji/smile.gif' width=34 height=34>"),
        new("-3-", "<img src='Emoji/wink.gif' width=34 height=34>"),
        new("*-*", "<img src='Emoji/cool.gif' width=34 height=34>"),
        new("\U0001F417", "<img src='Emoji/cool.gif' width=34 height=34>"),
    ];

    /// <summary>Whether the application never completed a start; decided on first use, fixed for the process.</summary>
    public static bool IsFirstStart
    {
        get
        {
            if (isFirstStart_ == 0) isFirstStart_ = string.IsNullOrEmpty(Prefs.GetString("__version__", "")) ? 1 : -1;
            return isFirstStart_ == 1;
        }
    }

    internal static void ResetFirstStartForTests() => isFirstStart_ = 0;

    // ---- language ----

    public static string Lang()
    {
        var rt = RunTime.Instance;
        if (!string.IsNullOrEmpty(rt.gameLanguage)) return rt.gameLanguage;
        var c = SdkFacts.ReadSdcardFile(string.Format("__{0}__language__", QELDef.PkgName));
        if (string.IsNullOrEmpty(c)) c = Prefs.GetString(QELDef.PrefLangKey, "");
        if (string.IsNullOrEmpty(c)) c = SdkFacts.GetLang();
        var d = EngineConfig.Instance.getDefaultLang();
        QELLog.Info("", "defaultLang:-----------------" + d);
        var langs = EngineConfig.Instance.Langs;
        string lang = d;
        if (!string.IsNullOrEmpty(c) && langs != null)
        {
            if (langs.Contains(c))
            {
                lang = c;
            }
            else
            {
                var us = c.IndexOf('_');
                var p = (us >= 0 ? c[..us] : c) + "_";
                lang = langs.FirstOrDefault(code => code.Contains(p, StringComparison.Ordinal)) ?? d;
            }
        }
        rt.gameLanguage = lang;
        return lang;
    }

    public static string SdkLang()
    {
        var l = Lang();
        if (string.IsNullOrEmpty(l)) return "";
        return l switch
        {
            "zh_tw" or "zh_cn" => "zh_TW",
            "de_de" => "de_DE",
            "fr_fr" => "fr_FR",
            "ja_jp" => "ja_JP",
            "ko_kr" => "ko_KR",
            "ru_ru" => "ru_RU",
            "es_es" => "es_ES",
            "tr_tr" => "tr_TR",
            "it_it" => "it_IT",
            _ => "en_EN",
        };
    }

    public static string LangCode()
    {
        var l = SdkFacts.GetLang();
        return string.IsNullOrEmpty(l) ? EngineConfig.Instance.getDefaultLang() : l;
    }

    public static bool SupportLang(string? lang)
    {
        var langs = EngineConfig.Instance.Langs;
        if (langs == null || string.IsNullOrEmpty(lang)) return false;
        if (langs.Contains(lang)) return true;
        var parts = lang.Split('_');
        if (parts.Length < 2) return false;
        var p = parts[0] + "_";
        return langs.Any(code => code.Contains(p, StringComparison.Ordinal));
    }

    public static bool SupportDeviceLang()
    {
        var lang = SdkFacts.GetLang();
        var langs = EngineConfig.Instance.Langs;
        if (langs == null || string.IsNullOrEmpty(lang)) return false;
        if (langs.Contains(lang)) return true;
        var p = lang.Split('_')[0] + "_";
        return langs.Any(code => code.Contains(p, StringComparison.Ordinal));
    }

    public static bool IsTWPkg() => SdkFacts.GetLang().StartsWith("zh_", StringComparison.Ordinal);
    public static bool IsENPkg() => SdkFacts.GetLang().StartsWith("en_", StringComparison.Ordinal);

    // ---- versions, platform, configuration ----

    /// <summary>-1, 0 or 1 comparing dot-separated integer parts from the left; with equal common parts the
    /// version with more parts is greater ("1.0" &lt; "1.0.0"). A part that is not a number is an error.</summary>
    public static int CompareVersion(string versionA, string versionB)
    {
        var a = versionA.Split('.');
        var b = versionB.Split('.');
        for (int i = 0; i < a.Length && i < b.Length; i++)
        {
            var x = CommonExtensions.ToInt32(a[i]);
            var y = CommonExtensions.ToInt32(b[i]);
            if (x != y) return x < y ? -1 : 1;
        }
        return a.Length == b.Length ? 0 : a.Length < b.Length ? -1 : 1;
    }

    /// <summary>The desktop player's run platform (see <see cref="PlayerOsFacts"/>), cached until a restart.</summary>
    public static Platform RunPlatform()
    {
        var rt = RunTime.Instance;
        if (rt.runPlatform != Platform.UNKNOWN) return rt.runPlatform;
        var p = QELDef.RunPlatformOfPlayer;
        Debuger.Assert(p != Platform.UNKNOWN, "Platform Not Support!");
        rt.runPlatform = p;
        return p;
    }

    public static bool Is32Bit() => IntPtr.Size == 4;
    public static bool Is64Bit() => IntPtr.Size == 8;

    /// <summary>Desktop players are never tablets.</summary>
    public static bool IsPad() => false;
    public static bool IsIPhoneX() => false;
    public static bool IsIPhoneXSMax() => false;
    public static bool FileExistsWithDifferentCase(string filePath) => false;

    public static float GetCachedIosMajorVersion()
    {
        if (_cachedIosMajorVersion < 0) _cachedIosMajorVersion = 0;
        return _cachedIosMajorVersion;
    }

    public static string AndroidOSVersion() => SdkFacts.AndroidOSVersion();
    public static string GetBundleIdentifier() => QELDef.PkgName;
    public static bool IsDebug() => EngineConfig.Instance.DEBUG;
    public static bool IsTest() => EngineConfig.Instance.TEST;
    public static string VersionCheckUrl() => EngineConfig.Instance.VERSION_CHECK_URL;
    public static string CDNUrl() => EngineConfig.Instance.CDN_URL;
    public static string AvatarUrl() => EngineConfig.Instance.AVATAR_URL;
    public static string LogUrl() => EngineConfig.Instance.LOG_URL;
    /// <summary>Ends the run at the end of this frame, as closing the window does (the platform bridge may take it over).</summary>
    public static void ExitProgram()
    {
        if (SdkFacts.ExitProgram is { } exit) exit();
        else GameEngine.Current?.Quit();
    }

    // ---- files and bytes ----

    public static bool ExistsFile(string fileName) => FileUtils.IsResInData(fileName) || FileUtils.IsResInApp(fileName);

    /// <summary>The data copy, else the package copy; a file in neither fails the assertion.</summary>
    public static byte[] ReadBytes(string fileName)
    {
        var bytes = FileUtils.ReadResBytes(fileName);
        Debuger.Assert(bytes != null, "This File {0} Is Null!", fileName);
        return bytes!;
    }

    /// <summary>UTF-8 text of <see cref="ReadBytes"/>; a byte-order mark stays as U+FEFF.</summary>
    public static string ReadFile(string fileName) => Encoding.UTF8.GetString(ReadBytes(fileName));

    public static string ReadVersionFile()
    {
        var bytes = FileUtils.ReadResBytes("version.json") ?? FileUtils.ReadResBytes("version_32.json");
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }

    public static string DBPath() => QELDef.DataPath + "/";

    public static string ReadSdcardFile(string path) => SdkFacts.ReadSdcardFile(path);
    public static bool WriteSdcardFile(string path, string content) => SdkFacts.WriteSdcardFile(path, content);
    public static bool DeleteSdcardFile(string path) => SdkFacts.DeleteSdcardFile(path);

    public static string GetMd5Hash(byte[] input) => Hashes.Md5Hex(input);

    /// <summary>ASCII bytes; code units outside ASCII become "?".</summary>
    public static byte[] Str2Byte(string str) => Encoding.ASCII.GetBytes(str);

    // ---- time ----

    /// <summary>"[Nd:]HH:MM:SS" for a non-negative number of seconds.</summary>
    public static string SecondsToTimeString(long seconds)
    {
        long days = seconds / 86400, hours = seconds % 86400 / 3600, minutes = seconds % 3600 / 60, secs = seconds % 60;
        var sb = new StringBuilder();
        if (days >= 1) sb.Append(days).Append("d:");
        if (hours < 10) sb.Append('0');
        sb.Append(hours);
        sb.Append(minutes < 10 ? ":0" : ":").Append(minutes);
        sb.Append(secs < 10 ? ":0" : ":").Append(secs);
        return sb.ToString();
    }

    /// <summary>Seconds since 1970 UTC, rounded to the nearest (ties to even).</summary>
    public static long TimeStamp() => (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Milliseconds since 1970 UTC, truncated.</summary>
    public static long GetNowTicks() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    // ---- text ----

    public static string HandleHtmlStr(string str, bool useEmoji)
    {
        str = str.Replace("<", "&lt;").Replace(">", "&gt;");
        if (useEmoji)
            foreach (var kv in EmojiDic) str = str.Replace(kv.Key, kv.Value);
        return str;
    }

    // ---- reporting ----

    /// <summary>Forwards a start-up stage to the SDK, only while this is the first start.</summary>
    public static void LogGameLoginEvent(string desc, int stageId, string appV)
    {
        if (!IsFirstStart) return;
        systemInfo_["stageDesc"] = desc;
        SdkFacts.LogGameLoginEvent?.Invoke(systemInfo_.ToJsonString(), stageId,
            string.IsNullOrEmpty(appV) ? SdkFacts.AppVersion() : appV);
    }

    public static void LogGameLoginEvent(string desc, int stageId) => LogGameLoginEvent(desc, stageId, "");

    /// <summary>Hands an analytics record to the scripts' "__G__BIGDATA_RECORD__"; nothing without a state or that function.</summary>
    public static void BigDataRecord(int type, int actType, string position, string note) =>
        LuaState.CallFunction(LuaManager.Instance?.getLuaState(), "__G__BIGDATA_RECORD__", type, actType, position, note);

    static int _relaying;

    /// <summary>
    /// Every click the widget toolkit hands to a handler becomes an analytics record (30, 1, the clicked object's
    /// path, the listener's note); set up once per process.
    /// </summary>
    public static void RelayClicks()
    {
        if (Interlocked.Exchange(ref _relaying, 1) == 1) return;
        Qel.Engine.UI.UiCamera.ClickDelivered += (clicked, handler) =>
            BigDataRecord(30, 1, GetFullPath(clicked), (handler as Qel.Engine.UI.PointerEvents)?.Note ?? "");
    }

    /// <summary>The memory report written on low memory: process, private, managed heap and Lua memory in MiB.</summary>
    public static void PrintMemoryInfo()
    {
        const double MiB = 1 << 20;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        QELLog.Warning("QELUtils", "Total Reserved Memory: {0:F2}M, Total Allocated Memory: {1:F2}M, Mono Heap Memory: {2:F2}M, Lua Memory: {3:F2}M",
            Environment.WorkingSet / MiB, process.PrivateMemorySize64 / MiB, GC.GetTotalMemory(false) / MiB,
            (LuaManager.Instance?.GetLuaMemory() ?? 0) / MiB);
    }

    /// <summary>Signs a script HTTP request; see <see cref="RequestSigning"/>.</summary>
    public static void AddSignAndKey(ISignableRequest request) => RequestSigning.AddSignAndKey(request);
}
