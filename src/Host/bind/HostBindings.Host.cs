/*
 * Fills a registration list that describes the host's classes to Lua, under script names that
 * begin with "qel.". AddHost is handed the list and appends to it; an entry pairs a script name
 * with a builder lambda, which ties member names to small C# lambdas that make the real calls. The
 * quoted names are the script-facing contract: a C# member can be renamed without touching
 * scripts, but a changed string breaks the scripts that use it. The list is the state the routines
 * share, and AddHost ends by passing it on to AddQELDef and AddQELUtils.
 */
using Qel.Lua;

namespace qel;

/// <summary>Registration routines of the application host's own classes (boot, services, configuration, files).</summary>
public static partial class HostBindings
{
    /// <summary>
    /// Implements a partial method that returns void and has no access modifier, so the compiler
    /// silently drops its calls if this body is removed. The build would still succeed, and the
    /// classes below would just be missing from the list. The signature has to stay equal to that
    /// of the declaring part.
    /// </summary>
    static partial void AddHost(LuaRegistrationList list)
    {
        // The switches Restart, preloading and ShowFps get a getter and a setter, so a script's
        // assignment lands in the C# static that host code reads. Instance and IsInstance get a
        // getter alone, which leaves scripts no way to replace the entry object through this
        // binding.
        list.Add(LuaClass.DefineOnDemand<AppEntry>("qel.AppEntry", c => c
            .Method("TestCrash", a => a.TestCrash())
            .StaticProperty("Restart", () => AppEntry.Restart, v => AppEntry.Restart = v)
            .StaticProperty("preloading", () => AppEntry.preloading, v => AppEntry.preloading = v)
            .StaticProperty("ShowFps", () => AppEntry.ShowFps, v => AppEntry.ShowFps = v)
            .StaticProperty("Instance", () => AppEntry.Instance)
            .StaticProperty("IsInstance", () => AppEntry.IsInstance)
            .Equality()));

        // Constant takes the value itself, read while the builder lambda runs, whereas
        // StaticProperty and Property take a lambda that reads the member when it is invoked. That
        // is why Instance and the two UI roots are bound as properties: their current value is
        // wanted at the time of access. Neither root has a setter here.
        list.Add(LuaClass.Define<Core>("qel.Core", c => c
            .Method("Reset", x => x.Reset())
            .Method("InitEngineConfig", x => x.InitEngineConfig())
            .Method("ReloadConfig", x => x.ReloadConfig())
            .Method("Run", x => x.Run())
            .Method("OnSilenceDownloaded", x => x.OnSilenceDownloaded())
            .Method("Version", x => x.Version())
            .Method("ReloadManifest", x => x.ReloadManifest())
            .Method("GenLoadingID", x => x.GenLoadingID())
            .Method("GetLoadingID", x => x.GetLoadingID())
            .Method("GetLoadingMusicID", x => x.GetLoadingMusicID())
            .Constant("DOWNLOAD_INFOS_FILE", Core.DOWNLOAD_INFOS_FILE)
            .Constant("DOWNLOAD_INFOS_FILE_WEB", Core.DOWNLOAD_INFOS_FILE_WEB)
            .Constant("VERSION_JSON_FILE", Core.VERSION_JSON_FILE)
            .Constant("VERSION_JSON_FILE_OLD", Core.VERSION_JSON_FILE_OLD)
            .Constant("CONFIG_JSON_FILE", Core.CONFIG_JSON_FILE)
            .StaticProperty("Instance", () => Core.Instance)
            .Property("loadingUIRoot", x => x.loadingUIRoot)
            .Property("loading3DUIRoot", x => x.loading3DUIRoot)
            .Equality()));

        // The methods here work on one manager object, which scripts obtain through the read-only
        // Instance. Equality is added, as on other classes here whose objects scripts hold on to
        // and may compare.
        list.Add(LuaClass.Define<LuaManager>("qel.LuaManager", c => c
            .Method("getLuaState", x => x.getLuaState())
            .Method("getLuaLooper", x => x.getLuaLooper())
            .Method("LuaGC", x => x.LuaGC())
            .Method("RefreshDelegateMap", x => x.RefreshDelegateMap())
            .Method("GetLuaMemory", x => x.GetLuaMemory())
            .StaticProperty("Instance", () => LuaManager.Instance)
            .Equality()));

        // The class is given as typeof because C# does not accept a static class as a type
        // argument, which Define would need. Each value is bound with a setter as well as a
        // getter, so despite the class name a script can change it, and C# code that reads the
        // static afterwards sees the script's value.
        list.Add(LuaClass.DefineStatic("qel.Const", typeof(Const), c => c
            .StaticProperty("PACKAGE_NAME", () => Const.PACKAGE_NAME, v => Const.PACKAGE_NAME = v)
            .StaticProperty("FRAME_RATE", () => Const.FRAME_RATE, v => Const.FRAME_RATE = v)
            .StaticProperty("PACKAGE_TW", () => Const.PACKAGE_TW, v => Const.PACKAGE_TW = v)
            .StaticProperty("PACKAGE_TW_3RD", () => Const.PACKAGE_TW_3RD, v => Const.PACKAGE_TW_3RD = v)
            .StaticProperty("PACKAGE_EN", () => Const.PACKAGE_EN, v => Const.PACKAGE_EN = v)
            .StaticProperty("PACKAGE_EN_3RD", () => Const.PACKAGE_EN_3RD, v => Const.PACKAGE_EN_3RD = v)
            .StaticProperty("GAME_LANGUAGE_TW", () => Const.GAME_LANGUAGE_TW, v => Const.GAME_LANGUAGE_TW = v)
            .StaticProperty("GAME_LANGUAGE_EN", () => Const.GAME_LANGUAGE_EN, v => Const.GAME_LANGUAGE_EN = v)
            .StaticProperty("LOADING_TW", () => Const.LOADING_TW, v => Const.LOADING_TW = v)
            .StaticProperty("LOADING_TW_PAD", () => Const.LOADING_TW_PAD, v => Const.LOADING_TW_PAD = v)
            .StaticProperty("LOADING_EN", () => Const.LOADING_EN, v => Const.LOADING_EN = v)
            .StaticProperty("LOADING_EN_PAD", () => Const.LOADING_EN_PAD, v => Const.LOADING_EN_PAD = v)
            .StaticProperty("LOADING_TW_CUSTOM", () => Const.LOADING_TW_CUSTOM, v => Const.LOADING_TW_CUSTOM = v)
            .StaticProperty("LOADING_TW_CUSTOM_PAD", () => Const.LOADING_TW_CUSTOM_PAD, v => Const.LOADING_TW_CUSTOM_PAD = v)
            .StaticProperty("LOADING_EN_CUSTOM", () => Const.LOADING_EN_CUSTOM, v => Const.LOADING_EN_CUSTOM = v)
            .StaticProperty("LOADING_EN_CUSTOM_PAD", () => Const.LOADING_EN_CUSTOM_PAD, v => Const.LOADING_EN_CUSTOM_PAD = v)
            .StaticProperty("VIDEO_WINDOW", () => Const.VIDEO_WINDOW, v => Const.VIDEO_WINDOW = v)));

        // Equality is the one feature bound, so this entry lets scripts hold and compare such
        // objects but offers no members to call.
        list.Add(LuaClass.Define<DontDestroyOnLoad>("qel.DontDestroyOnLoad", c => c.Equality()));
        // An enum needs no builder lambda: its members are not listed here, so a new Platform
        // member calls for no edit on this line.
        list.Add(LuaClass.Enum<Platform>("qel.Platform"));

        // Lambda parameters are typed explicitly so that the compiler can infer the argument types
        // of Static. The order is amount, callback, name: WaitForTime takes a float amount and
        // WaitForFrame a whole number of frames. WaitForEndOfFrame and WaitForFixedUpdate have no
        // amount, so there the callback comes first. Callback and name are nullable and are handed
        // on as they arrive.
        list.Add(LuaClass.DefineStatic("qel.Coroutines", typeof(Coroutines), c => c
            .Static("IsWaitCoroutine", (string name) => Coroutines.IsWaitCoroutine(name))
            .Static("WaitForTime", (float t, Action? a, string? n) => Coroutines.WaitForTime(t, a, n))
            .Static("WaitForFrame", (int f, Action? a, string? n) => Coroutines.WaitForFrame(f, a, n))
            .Static("WaitForEndOfFrame", (Action? a, string? n) => Coroutines.WaitForEndOfFrame(a, n))
            .Static("WaitForFixedUpdate", (Action? a, string? n) => Coroutines.WaitForFixedUpdate(a, n))
            .Static("StopWait", (string? n) => Coroutines.StopWait(n))
            .Static("Reset", () => Coroutines.Reset())
            .Static("Run", () => Coroutines.Run())));

        // The four application callbacks are assigned, not added with +=, so a script that sets
        // one puts its function in the place of the handler held before. A script that wants to
        // keep the earlier handler has to read the property first and call it from its own
        // function.
        list.Add(LuaClass.Define<Director>("qel.Director", c => c
            .Method("Reset", x => x.Reset())
            .Method("Run", x => x.Run())
            .Property("OnApplicationFocusDelegate", x => x.OnApplicationFocusDelegate, (x, v) => x.OnApplicationFocusDelegate = v)
            .Property("OnApplicationQuitDelegate", x => x.OnApplicationQuitDelegate, (x, v) => x.OnApplicationQuitDelegate = v)
            .Property("OnApplicationPauseDelegate", x => x.OnApplicationPauseDelegate, (x, v) => x.OnApplicationPauseDelegate = v)
            .Property("OnApplicationInputDelegate", x => x.OnApplicationInputDelegate, (x, v) => x.OnApplicationInputDelegate = v)
            .StaticProperty("Instance", () => Director.Instance)
            .Equality()));
        // The delegate types get entries of their own, apart from the Director properties with
        // similar names. A new callback type for scripts needs such a line in addition to its
        // property.
        list.Add(LuaClass.Delegate<ApplicationFocusDelegate>("qel.ApplicationFocusDelegate"));
        list.Add(LuaClass.Delegate<ApplicationQuitDelegate>("qel.ApplicationQuitDelegate"));
        list.Add(LuaClass.Delegate<ApplicationPauseDelegate>("qel.ApplicationPauseDelegate"));
        list.Add(LuaClass.Delegate<ApplicationInputDelegate>("qel.ApplicationInputDelegate"));

        // The spelling "Dispacther" is part of the script name, so correcting it in the string
        // would break scripts that use it. Scripts can create further objects through the
        // constructor besides using Instance, and a function passed to dispatchToMainThread
        // arrives as an Action that may be null.
        list.Add(LuaClass.Define<Dispacther>("qel.Dispacther", c => c
            .Constructor(() => new Dispacther())
            .Method("dispatchToMainThread", (Dispacther d, Action? f) => d.dispatchToMainThread(f))
            .StaticProperty("Instance", () => Dispacther.Instance)));

        // performFuncs is bound as Static and is called on the class itself, while Reset and Run
        // need an object, normally the one from Instance.
        list.Add(LuaClass.Define<Scheduler>("qel.Scheduler", c => c
            .Static("performFuncs", (Action? f) => Scheduler.performFuncs(f))
            .Method("Reset", x => x.Reset())
            .Method("Run", x => x.Run())
            .StaticProperty("Instance", () => Scheduler.Instance)
            .Equality()));

        // The properties fall into two groups. From LAZY_DOWNLOAD_PREFIX to ABTEST_LOADINGS they
        // have setters, so scripts can override the value on the object. From IsInited on they
        // have getters only and are seen by scripts as read-only. Root is pushed by hand because
        // its content has to be turned into Lua tables; it is declared as object, since a JSON
        // root has no narrower C# type here.
        list.Add(LuaClass.Define<EngineConfig>("qel.EngineConfig", c => c
            .Constructor(() => new EngineConfig())
            .Method("InitConfig", (EngineConfig e, string s) => e.InitConfig(s))
            .Method("getDefaultLang", e => e.getDefaultLang())
            .Property("LAZY_DOWNLOAD_PREFIX", e => e.LAZY_DOWNLOAD_PREFIX, (e, v) => e.LAZY_DOWNLOAD_PREFIX = v)
            .Property("ABTEST_LOADING_PREFIX", e => e.ABTEST_LOADING_PREFIX, (e, v) => e.ABTEST_LOADING_PREFIX = v)
            .Property("ABTEST_LOADING_MUSIC_PREFIX", e => e.ABTEST_LOADING_MUSIC_PREFIX, (e, v) => e.ABTEST_LOADING_MUSIC_PREFIX = v)
            .Property("CUSTOM_LOADING_INFO", e => e.CUSTOM_LOADING_INFO, (e, v) => e.CUSTOM_LOADING_INFO = v)
            .Property("VERSION_CHECK_URL", e => e.VERSION_CHECK_URL, (e, v) => e.VERSION_CHECK_URL = v)
            .Property("CDN_URL", e => e.CDN_URL, (e, v) => e.CDN_URL = v)
            .Property("AVATAR_URL", e => e.AVATAR_URL, (e, v) => e.AVATAR_URL = v)
            .Property("LOG_URL", e => e.LOG_URL, (e, v) => e.LOG_URL = v)
            .Property("DEBUG", e => e.DEBUG, (e, v) => e.DEBUG = v)
            .Property("TEST", e => e.TEST, (e, v) => e.TEST = v)
            .Property("UseResCache", e => e.UseResCache, (e, v) => e.UseResCache = v)
            .Property("ABTEST_LOADINGS", e => e.ABTEST_LOADINGS, (e, v) => e.ABTEST_LOADINGS = v)
            .StaticProperty("Instance", () => EngineConfig.Instance)
            .Property("IsInited", e => e.IsInited)
            // The whole parsed "config.json" as Lua tables (a fresh copy per read), nil before a configuration was read.
            .PushedProperty("Root", (L, e) => { if (e.Root is null) Qel.Lua.Native.LuaApi.lua_pushnil(L); else JsonToLua.Push(L, e.Root); }, typeof(object))
            .Property("Name", e => e.Name)
            .Property("Version", e => e.Version)
            .Property("AbDirs", e => e.AbDirs)
            .Property("CacheAbs", e => e.CacheAbs)
            .Property("PreloadAbs", e => e.PreloadAbs)
            .Property("DefaultLang", e => e.DefaultLang)
            .Property("Langs", e => e.Langs)
            .Property("SpecialLangs", e => e.SpecialLangs)
            .Property("HeroAb", e => e.HeroAb)
            .Property("BeautyAb", e => e.BeautyAb)
            .Property("DressAb", e => e.DressAb)
            .Property("CivilizationAb", e => e.CivilizationAb)
            .Property("Loadingbg", e => e.Loadingbg)
            .Property("NewBeautyLoadConf", e => e.NewBeautyLoadConf)
            .Property("NewBeautyLoadingBundle", e => e.NewBeautyLoadingBundle)
            .Property("NewBeautyLoadingPrefab", e => e.NewBeautyLoadingPrefab)
            .Property("HTTPSecretKey", e => e.HTTPSecretKey)
            .Property("LoaderDisposeThreshold", e => e.LoaderDisposeThreshold)));

        // File content travels as a byte array in WriteFile, so binary data need not pass through
        // a text encoding. The constructor lets scripts make their own instance beside the shared
        // one.
        list.Add(LuaClass.Define<BinaryUtils>("qel.BinaryUtils", c => c
            .Constructor(() => new BinaryUtils())
            .Method("ReadFile", (BinaryUtils b, string p) => b.ReadFile(p))
            .Method("WriteFile", (BinaryUtils b, string p, byte[] bytes) => b.WriteFile(p, bytes))
            .Method("RemoveFile", (BinaryUtils b, string p) => b.RemoveFile(p))
            .Method("ExistFile", (BinaryUtils b, string p) => b.ExistFile(p))
            .Method("CopyFile", (BinaryUtils b, string s, string d) => b.CopyFile(s, d))
            .StaticProperty("Instance", () => BinaryUtils.Instance)));

        // Text and binary writes are kept apart by parameter type: WriteToFile takes a string,
        // CreateBundleFile and CreateTmpBundleFile take bytes. GetFilesLength is registered twice
        // under one name, once for the list alone and once for the list with a prefix, so the two
        // forms differ in their number of arguments. Both of them and GetMd5Hash are static and
        // need no instance.
        list.Add(LuaClass.Define<PersistFileUtils>("qel.PersistFileUtils", c => c
            .Constructor(() => new PersistFileUtils())
            .Method("WriteToFile", (PersistFileUtils f, string p, string s) => f.WriteToFile(p, s))
            .Method("ReadFromFile", (PersistFileUtils f, string p) => f.ReadFromFile(p))
            .Method("ReadBytes", (PersistFileUtils f, string p) => f.ReadBytes(p))
            .Method("RemoveFile", (PersistFileUtils f, string p) => f.RemoveFile(p))
            .Method("ExistFile", (PersistFileUtils f, string p) => f.ExistFile(p))
            .Method("CopyFile", (PersistFileUtils f, string s, string d) => f.CopyFile(s, d))
            .Method("CopyDirectory", (PersistFileUtils f, string s, string d) => f.CopyDirectory(s, d))
            .Method("RemoveBundleDirectory", (PersistFileUtils f, string p) => f.RemoveBundleDirectory(p))
            .Method("CreateBundleFile", (PersistFileUtils f, string p, byte[] b) => f.CreateBundleFile(p, b))
            .Method("CreateTmpBundleFile", (PersistFileUtils f, string p, byte[] b) => f.CreateTmpBundleFile(p, b))
            .Static("GetMd5Hash", (byte[] b) => PersistFileUtils.GetMd5Hash(b))
            .Static("GetFilesLength", (string[] files) => PersistFileUtils.GetFilesLength(files))
            .Static("GetFilesLength", (string[] files, string prefix) => PersistFileUtils.GetFilesLength(files, prefix))
            .Method("GetCrashDirectory", f => f.GetCrashDirectory())
            .Method("ListFiles", (PersistFileUtils f, string p) => f.ListFiles(p))
            .StaticProperty("Instance", () => PersistFileUtils.Instance)));

        // Hands the same list to a further routine, whose entries therefore follow those above. It
        // is called directly from here, so leaving the call out would drop its registrations.
        AddQELDef(list);
        // Runs last, after AddQELDef, on the same list; this order fixes the order in which
        // entries are appended.
        AddQELUtils(list);
    }
}
