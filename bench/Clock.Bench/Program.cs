using System.Diagnostics;
using Qel.Engine;

namespace Qel.Bench.Clock;

/// <summary>
/// Paces frames at 60 fps with a clock's WaitUntil, the way the engine loop does (the next frame is due one interval
/// after the last one started), and reports how far each frame interval is from 1/60 s and how much CPU the process
/// spent per frame (the loop does no other work, so that is the wait's cost). Each round runs the baseline and the
/// system clock one after the other, so both see the same machine.
/// Usage: Qel.Clock.Bench [ROUNDS] [FRAMES]
/// </summary>
public static class Program
{
    const double Interval = 1.0 / 60;

    public static void Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        Console.WriteLine($"{rounds} round(s) of {frames} frames at 60 fps");
        Console.WriteLine("clock | interval error p50 | p99 | max | CPU per frame");
        for (int r = 0; r < rounds; r++)
        {
            Report("sleep, then spin the last 1.5 ms (baseline)", Run(new SleepThenSpinClock(), frames));
            Report("SystemClock", Run(new SystemClock(), frames));
        }
    }

    static (double[] Errors, double CpuPerFrame) Run(IClock clock, int frames)
    {
        var errors = new double[frames];
        double last = clock.Now;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            clock.WaitUntil(last + Interval);
            double now = clock.Now;
            errors[i] = Math.Abs(now - last - Interval);
            last = now;
        }
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return (errors, used.TotalSeconds / frames);
    }

    static void Report(string name, (double[] Errors, double CpuPerFrame) r)
    {
        var e = r.Errors.Order().ToArray();
        double At(double q) => e[Math.Min(e.Length - 1, (int)(q * e.Length))] * 1000;
        Console.WriteLine($"{name} | {At(0.5):F3} ms | {At(0.99):F3} ms | {e[^1] * 1000:F3} ms | {r.CpuPerFrame * 1e6:F0} us");
    }
}

/// <summary>The wait the system clock used before: sleep until 1.5 ms before the target, then spin.</summary>
sealed class SleepThenSpinClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        while (true)
        {
            double left = time - Now;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }
}
