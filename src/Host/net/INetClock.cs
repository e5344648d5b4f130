using System.Diagnostics;

namespace qel;

/// <summary>
/// The time source of the connection's own time-outs (name resolution, connect, send) and of the per-frame event
/// budget. The system clock waits for real; tests install a clock they step by hand, so a time-out happens when
/// the test says so.
/// </summary>
public interface INetClock
{
    /// <summary>Milliseconds on this clock since an arbitrary origin.</summary>
    double NowMs { get; }

    /// <summary>Waits until <paramref name="signal"/> is set or <paramref name="timeoutMs"/> have passed on this
    /// clock; true when the signal was set.</summary>
    bool Wait(ManualResetEventSlim signal, int timeoutMs);
}

/// <summary>Real time.</summary>
public sealed class SystemNetClock : INetClock
{
    public static readonly SystemNetClock Instance = new();

    SystemNetClock() { }

    public double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public bool Wait(ManualResetEventSlim signal, int timeoutMs) => signal.Wait(timeoutMs);
}
