using System.Numerics;
using System.Runtime.InteropServices;
using Qel.Engine;

namespace qel;

/// <summary>
/// The entry component: brings every long-lived service into existence on its own scene object, runs the boot
/// order (crash capture once, then reset, run, the opening video on first start, the loading window, a fresh Lua
/// state running main.lua), and runs the order again from the reset whenever a restart is requested.
/// </summary>
public sealed partial class AppEntry : DontDestroyOnLoad
{
    const string OpeningVideoKey = "Talvik.IsOpeningVideoPlayed";
    internal const string LuaStartWait = "___LUA_START___";

    public static bool Restart { get; set; }
    public static bool preloading { get; set; }
    public static bool ShowFps { get; set; }

    public static AppEntry Instance => SceneService<AppEntry>.Instance;
    public static bool IsInstance => SceneService<AppEntry>.Find() is not null;

    Vector2 _touchOrigin = new(-1, -1);

    /// <summary>How many times the boot order has run in this process (1 after the first start).</summary>
    internal int BootCount { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        MainThread.Claim();
        Engine.Device.FullScreen = false;
        QELDef.Init();
        QELLog.IsLogFile = true;
        QELException.InstallLogHooks();
        // Bundles that exist only on the content server are fetched by the downloader core.
        LazyDownloads.Downloader ??= new LazyBundleDownloader();
        // A fresh Lua state stops every running tween first, so no tween calls into a state that is gone.
        Tweens.KillAll = complete => Qel.Engine.Tweening.Tween.KillAll(complete);
        // A connection that takes an event while a restart is pending disposes itself instead of handling it.
        SocketConnection.RestartPending = () => Restart;
        NetLog.InfoSink = (tag, text) => QELLog.Info(tag, text);
        QELUtils.RelayClicks();
        NetLog.ExceptionSink = QELLog.LogException;
        // The loading UI roots the start-up screens are built on.
        LoadingRoots.Ensure(Engine);
        var go = SceneObject;
        go.AddComponent<Core>();
        go.AddComponent<Director>();
        go.AddComponent<ResModule>();
        go.AddComponent<ResourceLoader>();
        go.AddComponent<Scheduler>();
        go.AddComponent<LuaManager>();
        var sdk = new SceneObject("SdkInterface", go.Scene);
        sdk.AddComponent<SdkInterface>();
        sdk.Transform.SetParent(go.Transform);
        sdk.AddComponent<NotificationInterface>();
        StartApp();
    }

    void StartApp()
    {
        try { SetupBreakPad(); }
        catch (Exception e) { QELLog.Error("breakpad", e.ToString()); }
        RestartApp();
    }

    void RestartApp()
    {
        BootCount++;
        Reset();
        DeviceStartStageLog(1);
        Run();
        DeviceStartStageLog(2);
        if (Prefs.GetInt(OpeningVideoKey, 0) <= 0 && OpeningVideoWanted()) VideoWindow.Get().PlayVideo(StartLua);
        else StartLua();
        DeviceStartStageLog(3);
    }

    /// <summary>A deployment (or a test run) may do without the opening video altogether.</summary>
    static bool OpeningVideoWanted() =>
        HostSettings.Get(SettingKeys.OpeningVideo, "on").Trim().ToLowerInvariant() is not ("off" or "0" or "false" or "no");

    void Reset()
    {
        ResourceLoader.Instance.Reset();
        ResModule.Instance.Reset();
        Core.Instance.Reset();
        Director.Instance.Reset();
        Scheduler.Instance.Reset();
        SdkInterface.Instance.Reset();
        NotificationInterface.Instance.Reset();
        RunTime.Instance.Reset();
        LoadingWindow.Release();
        LoadingAlertWindow.Release();
        AutoRepairWindow.Release();
        ShaderCache.Clear();
        if (ShowFps) ToggleFPS();
    }

    void Run()
    {
        Core.Instance.Run();
        ResModule.Instance.Run();
        ResourceLoader.Instance.Run();
        Director.Instance.Run();
        Scheduler.Instance.Run();
        SdkInterface.Instance.Run();
        Core.Instance.GenLoadingID();
        ShaderCache.Initialize();
    }

    void StartLua()
    {
        LoadingWindow.get();
        // Named: a second StartLua within two frames replaces the first, so only one state starts.
        Coroutines.WaitForFrame(2, () =>
        {
            var lua = LuaManager.Instance!;
            lua.Reset();
            DeviceStartStageLog(4);
            lua.Run();
        }, LuaStartWait);
    }

    internal void StartLuaForTests() => StartLua();

    protected override void OnFrame()
    {
        if (Restart && !preloading)
        {
            Restart = false;
            RestartApp();
            return;
        }
        var input = Engine.Input;
        if (input.TouchCount != 5) return;
        var fifth = input.GetTouch(4);
        if (fifth.Phase == TouchPhase.Began) _touchOrigin = fifth.Position;
        else if (fifth.Phase == TouchPhase.Ended && _touchOrigin.X >= 0)
        {
            _touchOrigin = new Vector2(-1, -1);
            ToggleFPS();
        }
    }

    /// <summary>Shows or hides the frame-rate label under the loading UI root.</summary>
    void ToggleFPS()
    {
        ShowFps = !ShowFps;
        FpsLabel.Toggle(ShowFps);
    }

    void DeviceStartStageLog(int stage)
    {
        if (QELUtils.IsFirstStart) QELUtils.LogGameLoginEvent("AppEntry", stage, "");
    }

    public void TestCrash() => Crash();
}
