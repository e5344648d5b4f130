using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Download;

/// <summary>Runs the downloaders' per-frame progress sweep, as the resource module does in the game.</summary>
public sealed class DownloadPump : Component
{
    protected override void OnFrame() => AbstractDownloader.CheckDownloadProgress();
}

/// <summary>
/// A temporary host (package and data directory) with a headless engine on the fixed clock, a component that runs
/// the download routines, and a fault server. Downloader state is reset before and after each test.
/// </summary>
public sealed class DownloadHarness : IDisposable
{
    public TempHost Host { get; } = new();
    public GameEngine Engine { get; }
    public DownloadPump Pump { get; }
    public FaultHttpServer Server { get; } = new();
    public List<(string Text, string Stack, QELLogLevel Level)> Log { get; }

    public DownloadHarness()
    {
        AbstractDownloader.ReleaseAll();
        DownloadProgressRegistry.Shared.Clear();
        Log = Host.CaptureLog();
        Engine = GameEngine.CreateHeadless(Host.Data);
        var root = new SceneObject("Downloads");
        Pump = root.AddComponent<DownloadPump>();
        AbstractDownloader.RoutineHost = () => Pump;
    }

    public string Data => Host.Data;

    /// <summary>A full target path inside the data directory.</summary>
    public string Target(string relative) => Path.Combine(Host.Data, relative);

    /// <summary>The temporary-download folder's files (none is the clean state).</summary>
    public string[] TempFiles()
    {
        var dir = Path.Combine(Host.Data, "Downloading");
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Engine time is the fixed clock's, advanced one frame per
    /// step; the short pause between frames only gives the transfer threads the CPU. Fails after a wall-clock bound
    /// so a hung transfer cannot hang the run.
    /// </summary>
    public int RunUntil(Func<bool> done, double maxSeconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"condition not reached after {frames} frames");
            Engine.RunFrames(1);
            frames++;
            if (!done()) Thread.Sleep(1);
        }
        return frames;
    }

    public void RunFrames(int n) => Engine.RunFrames(n);

    public List<string> Warnings() => Log.Where(l => l.Level == QELLogLevel.Warning).Select(l => l.Text).ToList();
    public List<string> Errors() => Log.Where(l => l.Level == QELLogLevel.Error).Select(l => l.Text).ToList();

    public static byte[] Body(int length, int seed = 1)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public void Dispose()
    {
        AbstractDownloader.ReleaseAll();
        AbstractDownloader.RoutineHost = null;
        DownloadProgressRegistry.Shared.Clear();
        Server.Dispose();
        Engine.Dispose();
        Host.Dispose();
    }
}

/// <summary>What a downloader's finish callbacks heard.</summary>
public sealed class FinishRecorder
{
    public List<(ResManager.DownloadStatus Status, byte[]? Result)> Calls { get; } = new();
    public AbstractDownloader.DownloaderDelgate Callback => (s, r) => Calls.Add((s, r));
    public bool Any => Calls.Count > 0;
}
