using System.Numerics;
using System.Text;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>
/// A package with the host's built-in screen files (as `qel pack` puts them), a data directory and a headless
/// engine of a chosen screen size on the fixed clock; optionally booted by the entry component with a main.lua.
/// Taps go through the engine's input like a finger's. Disposing releases every start-up window.
/// </summary>
public sealed class ScreensHost : IDisposable
{
    public readonly TempHost Host;
    public readonly GameEngine Engine;

    public Bridge.RecordingPlatformSide? Platform { get; private set; }

    /// <param name="recordPlatform">The platform side records calls instead of running the desktop's.</param>
    public ScreensHost(int width = 1080, int height = 1920, bool builtIns = true, string? mainLua = null, bool recordPlatform = false)
    {
        Host = new TempHost();
        if (recordPlatform) PlatformSides.Factory = (_, m) => Platform = new Bridge.RecordingPlatformSide(m);
        if (builtIns) CopyBuiltIns(Host.Package);
        if (mainLua is not null) new ScriptStoreWriter(Host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes(mainLua));
        Engine = GameEngine.CreateHeadless(Host.Data, Host.Package);
        ((HeadlessBackend)Engine.Renderer).Resize(width, height);
        Prefs.UseEngineSettings(Engine.Settings);
        // Other tests leave their own bundle source behind; these windows open real bundle files.
        Bundles.Source = new EngineBundleSource();
        AppEntry.Restart = false;
        AppEntry.preloading = false;
        ReleaseAll();
    }

    /// <summary>The built-in files shipped beside the host, into a package folder.</summary>
    public static void CopyBuiltIns(string package)
    {
        var from = BuiltInScreens.Folder ?? throw new InvalidOperationException("the host's builtin folder is missing");
        Copy(Path.Combine(from, "Resources"), Path.Combine(package, "Resources"));
        Copy(Path.Combine(from, "videos"), Path.Combine(package, "Bundles", QELDef.GetBuildPlatformName(), "videos"));
    }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

    /// <summary>Boots the host (services, video gate, loading window, main.lua two frames later).</summary>
    public AppEntry Boot() => new SceneObject("QEL", Engine.Scene).AddComponent<AppEntry>();

    /// <summary>Only the loading UI roots and the services the windows reach, without starting the boot order.</summary>
    public void Services()
    {
        LoadingRoots.Ensure(Engine);
        var go = new SceneObject("QEL-services", Engine.Scene);
        go.AddComponent<Core>();
        go.AddComponent<ResModule>();
        go.AddComponent<ResourceLoader>();
        go.AddComponent<Scheduler>();
        var sdk = new SceneObject("SdkInterface", Engine.Scene);
        sdk.AddComponent<SdkInterface>();
        sdk.Transform.SetParent(go.Transform);
    }

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>A finger down and up on the centre of the widget as it was last drawn.</summary>
    public void Tap(Widget w) => Tap(Centre(w));

    public void Tap(Vector2 at)
    {
        Engine.Input.QueueTouchDown(0, at);
        Engine.RunFrames(1);
        Engine.Input.QueueTouchUp(0);
        Engine.RunFrames(1);
    }

    public static Vector2 Centre(Widget w) => new(w.ScreenBounds.X + w.ScreenBounds.Width / 2, w.ScreenBounds.Y + w.ScreenBounds.Height / 2);

    public static void ReleaseAll()
    {
        LoadingWindow.Release();
        LoadingAlertWindow.Release();
        AccountBannedWindow.Release();
        AutoRepairResWindow.Release();
        AutoRepairWindow.Release();
        UpdateAnnounceWindow.Release();
        VideoWindow.Release();
        QELSplash.Release();
        SceneUtils.Reset();
    }

    /// <summary>Steps frames until the condition holds, for work outside the engine (the video decoder, the
    /// platform's diagnosis); bounded in real time.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 30, int pauseMs = 2)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            Engine.RunFrames(1);
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>The widget of an object of a built window, by path below its root.</summary>
    public static T Widget<T>(Transform? root, string path) where T : class =>
        root?.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public void Dispose()
    {
        PlatformSides.Factory = PlatformSides.Desktop;
        ReleaseAll();
        Engine.Dispose();
        Host.Dispose();
    }
}
