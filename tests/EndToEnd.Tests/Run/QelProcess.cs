using System.Diagnostics;

namespace Qel.EndToEnd.Tests;

/// <summary>How one run of the <c>qel</c> process ended: status, both streams apart, and the wall time it took.</summary>
internal sealed record QelResult(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed)
{
    public string Output => Stdout + Stderr;

    public override string ToString() => $"exit {ExitCode} after {Elapsed.TotalSeconds:F2} s\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
}

/// <summary>Runs the built <c>qel</c> (copied next to the tests) as a child process, optionally under a virtual X server.</summary>
internal static class QelProcess
{
    public static string QelDll => Path.Combine(AppContext.BaseDirectory, "qel.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    /// <summary>Runs qel with the arguments; under xvfb-run when asked for a window and no display exists.</summary>
    public static (int ExitCode, string Output) Run(bool needsWindow, params string[] args) => Run(needsWindow, null, args);

    /// <summary>The same with extra environment variables for the child.</summary>
    public static (int ExitCode, string Output) Run(bool needsWindow, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var r = Exec(needsWindow, env, args);
        return (r.ExitCode, r.Output);
    }

    /// <summary>Runs qel and keeps standard output and standard error apart.</summary>
    public static QelResult Exec(bool needsWindow, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = StartInfo(needsWindow, env, args);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("qel did not exit within 90 s: " + string.Join(' ', args));
        }
        watch.Stop();
        return new QelResult(p.ExitCode, stdout.Result, stderr.Result, watch.Elapsed);
    }

    /// <summary>The start information for a qel child (for tests that talk to a running one).</summary>
    public static ProcessStartInfo StartInfo(bool needsWindow, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Every run here is a first start in a fresh data directory: the opening video would hold main.lua back
        // by its length. Tests of the video turn it back on.
        psi.Environment["QEL_OPENING_VIDEO"] = "off";
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (needsWindow && !HasDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("no display and no xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(QelDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!needsWindow) psi.Environment.Remove("DISPLAY");
        return psi;
    }
}
