namespace Qel.Engine;

/// <summary>
/// The engine's low-memory notice: <see cref="LowMemory"/> is raised, on the main thread during a frame, when the
/// process's memory use crosses <see cref="LimitBytes"/> from below. It is checked at most once per
/// <see cref="CheckInterval"/> seconds of the engine's clock (reading the process's memory is a system call), and
/// armed again once use is back under nine tenths of the limit, so a process hovering at the limit is not told
/// every second. A limit of 0 switches the watch off; <see cref="Raise"/> raises the notice at once (tests, and a
/// platform that hears its own low-memory warning).
/// </summary>
public sealed class MemoryWatch
{
    private double _lastCheck = double.NegativeInfinity;
    private bool _armed = true;

    /// <summary>Bytes of process memory that count as low memory; 0 (the default) watches nothing.</summary>
    public long LimitBytes { get; set; }

    public double CheckInterval { get; set; } = 1.0;

    /// <summary>The process's memory use in bytes: its working set unless replaced.</summary>
    public Func<long> ReadUsage { get; set; } = () => Environment.WorkingSet;

    public event Action? LowMemory;

    /// <summary>Raises the notice now; a throwing handler is logged and the others still run.</summary>
    public void Raise()
    {
        if (LowMemory is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal void Poll(double now)
    {
        if (LimitBytes <= 0 || now - _lastCheck < CheckInterval) return;
        _lastCheck = now;
        long used = ReadUsage();
        if (_armed && used >= LimitBytes)
        {
            _armed = false;
            Raise();
        }
        else if (!_armed && used < LimitBytes / 10 * 9) _armed = true;
    }
}
