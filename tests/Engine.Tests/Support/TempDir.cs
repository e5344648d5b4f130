namespace Qel.Engine.Tests;

/// <summary>A fresh directory under the system temp folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qel-engine-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless engine on a fixed 30 fps clock with its own data directory.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly TempDir _dir = new();

    public TestEngine(string? packageDir = null) => Engine = GameEngine.CreateHeadless(_dir.Path, packageDir);

    public GameEngine Engine { get; }
    public string DataDir => _dir.Path;

    public void Dispose()
    {
        Engine.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Collects engine log messages that contain a marker (other tests log concurrently).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly LogHook _hook;
    private readonly List<(string Message, LogLevel Level)> _seen = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        _hook = (m, _, l) => { if (m.Contains(_marker)) lock (_seen) _seen.Add((m, l)); };
        EngineLog.AddHook(_hook);
    }

    public List<(string Message, LogLevel Level)> Seen { get { lock (_seen) return _seen.ToList(); } }

    public void Dispose() => EngineLog.RemoveHook(_hook);
}
