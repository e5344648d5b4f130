namespace Qel.Engine;

/// <summary>
/// An asynchronous bundle open. The file's header and table are read on a worker thread; the result is published on
/// the main thread in a later frame (through the engine's posted actions), so <see cref="IsDone"/> never flips
/// under the caller's feet inside a frame. <see cref="CompleteNow"/> (and a synchronous open of the same file)
/// takes the result over at once.
/// </summary>
public sealed class BundleOpenRequest : IAsyncOperation
{
    /// <summary>How long a take-over waits for the worker before it gives up; reading a table takes milliseconds.</summary>
    private static readonly TimeSpan TakeOverLimit = TimeSpan.FromSeconds(30);

    private readonly GameEngine _engine;
    private Task<(BundleFile? File, string? Error)>? _work;
    private volatile bool _isDone;

    internal BundleOpenRequest(string fullPath, GameEngine engine)
    {
        Path = fullPath;
        _engine = engine;
    }

    public string Path { get; }
    public bool IsDone => _isDone;

    /// <summary>The opened bundle once done; null when the file was refused.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the file was refused (names the file), or null.</summary>
    public string? Error { get; private set; }

    internal void Start()
    {
        _work = Task.Run(() =>
        {
            try { return ((BundleFile?)BundleFile.Open(Path), (string?)null); }
            catch (BundleFormatException e) { return (null, e.Message); }
            // Whatever else goes wrong, the request must complete (and leave the pending list), or every later
            // open of this file would join an open that never ends.
            catch (Exception e) { return (null, $"bundle '{Path}' is refused: {e.GetType().Name}: {e.Message}"); }
        });
        _work.ContinueWith(_ => _engine.Post(() => Finish(logRefusal: true)), TaskScheduler.Default);
    }

    /// <summary>The file is already open: hand the bundle out in the next frame, like any other completion.</summary>
    internal void StartCompleted(AssetBundle bundle)
    {
        _already = bundle;
        _work = Task.FromResult<(BundleFile?, string?)>((null, null));
        _engine.Post(() => Finish(logRefusal: true));
    }

    private AssetBundle? _already;

    /// <summary>
    /// Completes the open now, on the calling (main) thread: waits for the worker (bounded) and publishes the
    /// result. The frame's own completion then finds the request done. Returns the bundle or null.
    /// </summary>
    public AssetBundle? CompleteNow()
    {
        if (_isDone) return Bundle;
        if (_work is not null && !_work.IsCompleted && !_work.Wait(TakeOverLimit))
        {
            AssetBundle.ForgetPending(this);
            Error = $"bundle '{Path}' is refused: opening it took longer than {TakeOverLimit.TotalSeconds} s";
            _isDone = true;
            return null;
        }
        Finish(logRefusal: false);
        return Bundle;
    }

    private void Finish(bool logRefusal)
    {
        if (_isDone || _work is null || !_work.IsCompleted) return;
        var (file, error) = _work.IsCompletedSuccessfully ? _work.Result : (null, $"bundle '{Path}' is refused: the open failed");
        AssetBundle.ForgetPending(this);
        if (file is not null) Bundle = AssetBundle.Register(file);
        else if (_already is not null)
        {
            Bundle = _already.IsUnloaded ? null : _already;
            if (Bundle is null) Error = $"bundle '{Path}' was unloaded before its open completed";
        }
        else
        {
            Error = error;
            if (logRefusal && error is not null) EngineLog.Error(error);
        }
        _isDone = true;
    }
}
