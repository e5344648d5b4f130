using System.Diagnostics;

namespace Qel.Engine;

/// <summary>The engine's source of real time. The loop asks it for "now" and to wait until a frame is due.</summary>
public interface IClock
{
    /// <summary>Seconds on a monotonic clock; only differences matter.</summary>
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached <paramref name="time"/>.</summary>
    void WaitUntil(double time);
}

/// <summary>Real time of the machine; waiting sleeps.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        // Sleep most of the gap, then spin the last millisecond: Sleep alone overshoots by a scheduler tick.
        while (true)
        {
            double left = time - Now;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }
}

/// <summary>
/// A clock that moves only when told: waiting jumps straight to the requested time. Tests and headless runs use it,
/// so a frame of 1/30 s takes exactly 1/30 s of engine time and no time at all on the machine.
/// </summary>
public sealed class FixedClock : IClock
{
    public FixedClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    public void WaitUntil(double time)
    {
        if (time > Now) Now = time;
    }
}
