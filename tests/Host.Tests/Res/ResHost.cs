using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Res;

/// <summary>
/// A temporary package and data directory, a headless engine on the fixed clock, and the long-lived service object
/// with <see cref="ResModule"/> and <see cref="ResourceLoader"/>; the resource system starts empty.
/// </summary>
public sealed class ResHost : IDisposable
{
    public TempHost Dirs { get; }
    public GameEngine Engine { get; }
    public SceneObject Services { get; }
    public ResModule Module { get; }
    public ResourceLoader Facade { get; }
    public FakeBundleSource Source { get; } = new();
    public List<(string Text, string Stack, QELLogLevel Level)> Log { get; }

    public ResHost(string config = "{\"use_rescache\": true}", int memoryMB = 3072)
    {
        Dirs = new TempHost();
        Log = Dirs.CaptureLog();
        QELLog.LogLevel = QELLogLevel.Trace;
        EngineConfig.Instance.InitConfig(config);
        ResModule.SystemMemoryMB = () => memoryMB;
        Bundles.Source = Source;
        LazyDownloads.Downloader = null;
        Engine = GameEngine.CreateHeadless(Dirs.Data, Dirs.Package);
        Services = new SceneObject("Services", Engine.Scene);
        Module = Services.AddComponent<ResModule>();
        Facade = Services.AddComponent<ResourceLoader>();
        ResModule.ResetStatics();
        AssetBundleLoader.ResetStaticsForTests();
        AbstractLoader.ResetClockForTests();
        ResourceLoader.AsyncLoadingAssetCount = 0;
        AbstractLoader.Live = 0;
        Module.Run();
    }

    public string Platform => QELDef.GetBuildPlatformName();

    public void Data(string abUrl, string json) => Dirs.WriteData(abUrl, json);
    public void Package(string abUrl, string json) => Dirs.WritePackageRes(abUrl, json);

    /// <summary>A manifest bundle in the package, loaded as the boot does.</summary>
    public void Manifest(params (string Bundle, string[] Deps)[] graph)
    {
        Package(Platform, FakeBundleSource.ManifestJson(graph));
        Assert.True(AssetBundleLoader.LoadManifest(true));
    }

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Steps frames until the condition holds (at most <paramref name="max"/>).</summary>
    public void Until(Func<bool> done, int max = 100)
    {
        for (int i = 0; i < max && !done(); i++) Engine.RunFrame();
        Assert.True(done(), "condition not reached within " + max + " frames; log: " + string.Join(" | ", Log.Where(l => l.Level >= QELLogLevel.Warning).Select(l => l.Text).TakeLast(5)));
    }

    /// <summary>
    /// Steps frames until the condition holds when the work behind it runs on worker threads (the engine's bundle
    /// opens): the fixed clock makes frames free, so between frames the thread yields to the workers, bounded by a
    /// real-time limit that only a broken open reaches.
    /// </summary>
    public void UntilWorkers(Func<bool> done, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            Engine.RunFrame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "worker-backed condition not reached");
    }

    public bool Logged(string text) => Log.Any(l => l.Text.Contains(text));

    public void Dispose()
    {
        ResModule.ResetStatics();
        AssetBundleLoader.ResetStaticsForTests();
        Bundles.Source = new FakeBundleSource();
        ResModule.SystemMemoryMB = () => 0;
        Engine.Dispose();
        Dirs.Dispose();
    }
}
