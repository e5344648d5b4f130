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

/// <summary>
/// Real time of the machine; waiting sleeps. The bulk of a wait is slept; only the last fraction is spun, about as
/// long as wake-ups from sleep have recently been late (tens of microseconds when a core is free, up to 2.5 ms on
/// a machine with more busy threads than cores, where a spinning thread is the one that keeps its core), so frames
/// stay as exact as with a long spin at a fraction of its CPU cost.
/// </summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly PreciseSleep _sleep = new();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        double left = time - Now;
        if (left <= 0) return;
        double margin = _sleep.Margin;
        if (left > margin)
        {
            double asked = left - margin;
            double before = Now;
            _sleep.Sleep(asked);
            _sleep.Learn(Now - before - asked);
        }
        // Spinning keeps the thread on its core across the target; a yield here could hand the core away and wake
        // late, the very lateness the margin is there to absorb.
        while (Now < time) Thread.SpinWait(32);
    }
}

/// <summary>
/// Sleeps for a fraction of a second as exactly as the system allows, and learns how late its wake-ups are, so a
/// caller can wake up early by that much and spin only the rest. On Linux and macOS the C library's nanosleep
/// sleeps to the microsecond; elsewhere Thread.Sleep has a millisecond's grain and the margin grows to match.
/// </summary>
internal sealed class PreciseSleep
{
    private const double MinMargin = 0.00005, MaxMargin = 0.0025;
    private static readonly bool s_nanosleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    // The last wake-up delays; the margin covers all but the slowest of them, so one slow wake-up now and then
    // does not make every frame spin, and a machine under load soon gets the full margin.
    private readonly double[] _late = new double[64];
    private readonly double[] _sorted = new double[64];
    private int _next;

    public PreciseSleep() => Array.Fill(_late, s_nanosleep ? 0.0002 : 0.002);

    /// <summary>How long before the target a sleep should end: the 97th percentile of recent delays plus 50 µs,
    /// within 50 µs and 2.5 ms.</summary>
    public double Margin { get; private set; } = 0.00025;

    public void Sleep(double seconds)
    {
        if (s_nanosleep)
        {
            var t = new Timespec { Seconds = (nint)Math.Floor(seconds), Nanoseconds = (nint)((seconds - Math.Floor(seconds)) * 1e9) };
            nanosleep(in t, IntPtr.Zero); // woken early by a signal: the caller spins the rest
        }
        else Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, Math.Floor(seconds * 1000))));
    }

    /// <summary>Takes one measured delay (how much later than asked a sleep returned) into the margin.</summary>
    public void Learn(double late)
    {
        _late[_next] = Math.Clamp(late, 0, 0.01);
        _next = (_next + 1) % _late.Length;
        _late.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        Margin = Math.Clamp(_sorted[(int)(_sorted.Length * 0.97)] + MinMargin, MinMargin, MaxMargin);
    }

    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int nanosleep(in Timespec request, IntPtr remaining);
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
