using Qel.Engine;

namespace Qel.Cli;

/// <summary>
/// The host without a game running, for the commands that look after an installation (update, repair): the
/// directories, settings and configuration of a run, a headless engine on real time (so the downloads' time-outs
/// mean seconds), and a component that steps the host's routines.
/// </summary>
internal sealed class ToolHost : IDisposable
{
    readonly GameEngine _engine;

    sealed class Steps : Component
    {
        protected override void OnFrame() => AbstractDownloader.CheckDownloadProgress();
    }

    ToolHost(GameEngine engine, Component steps)
    {
        _engine = engine;
        Routines = steps;
    }

    /// <summary>The component the routines run on.</summary>
    public Component Routines { get; }

    /// <summary>
    /// Sets the host up for <paramref name="gameDir"/> (a packed game, or a source folder packed into the data
    /// directory's cache as <c>qel run</c> does) and <paramref name="dataDir"/> (default: the one <c>qel run</c> uses).
    /// </summary>
    public static ToolHost Open(string gameDir, string? dataDir, string? cdnUrl)
    {
        var data = dataDir ?? RunCommand.DefaultDataDirectory(Path.GetFileName(Path.TrimEndingDirectorySeparator(gameDir)));
        if (DataDirectory.Unwritable(data) is { } why) throw new InvalidOperationException($"the data directory {data} cannot be written: {why}");
        var package = Directory.Exists(Path.Combine(gameDir, qel.ScriptStore.Folder)) ? gameDir : PackCli.PackIntoCache(gameDir, data);
        var engine = new GameEngine(new EngineOptions { DataDirectory = data, PackageDirectory = package, Renderer = new HeadlessBackend(), TargetFrameRate = 60 });
        QELDef.Init(qel.HostPaths.Explicit(package, data));
        qel.Prefs.UseEngineSettings(engine.Settings);
        if (cdnUrl != null) qel.EngineConfig.CdnUrlOverride = cdnUrl.EndsWith('/') ? cdnUrl : cdnUrl + "/";
        qel.EngineConfigLoader.InitEngineConfig();
        var steps = new SceneObject("Tool").AddComponent<Steps>();
        AbstractDownloader.RoutineHost = () => steps;
        return new ToolHost(engine, steps);
    }

    /// <summary>Steps frames at 60 per second until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done)
    {
        while (!done()) _engine.RunFrames(1);
    }

    public void Dispose()
    {
        AbstractDownloader.RoutineHost = null;
        _engine.Settings.Save();
        _engine.Dispose();
    }
}
