using System.Diagnostics;
using Qel.Engine;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// Runs one of the small windowed test apps (under xvfb-run when there is no display) and compares its screenshots
/// with reference images: a pixel differs when a channel is off by more than 24.
/// </summary>
internal static class ScreenshotApp
{
    public static bool CanRun => QelProcess.HasDisplay || QelProcess.XvfbRun is not null;

    public static (int Code, string Output) Run(string appDll, string outDir, TimeSpan timeout)
    {
        var app = Path.Combine(AppContext.BaseDirectory, appDll);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!QelProcess.HasDisplay)
        {
            psi.FileName = QelProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(app);
        psi.ArgumentList.Add(outDir);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{appDll} did not exit within {timeout.TotalSeconds:F0} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static Texture Load(string path) => ImageCodec.Decode(Path.GetFileName(path), File.ReadAllBytes(path));

    public static (int Differing, int Worst) Compare(Texture a, Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (a.Width * a.Height, 255);
        int differing = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                worst = Math.Max(worst, d);
                if (d > 24) differing++;
            }
        return (differing, worst);
    }

    /// <summary>
    /// The screenshot against its reference (set QEL_UPDATE_WIDGET_REFERENCE=1 to rewrite it; a missing one is written
    /// and the test fails so that someone looks at it). At most one pixel in 200 may differ.
    /// </summary>
    public static string MatchesReference(string shot, string reference)
    {
        if (Environment.GetEnvironmentVariable("QEL_UPDATE_WIDGET_REFERENCE") == "1" || !File.Exists(reference))
        {
            File.Copy(shot, reference, overwrite: true);
            Assert.Fail($"reference image written to {reference}: check it and run again");
        }
        var actual = Load(shot);
        var (differing, worst) = Compare(Load(reference), actual);
        Assert.True(differing <= actual.Width * actual.Height / 200, $"{differing} pixels differ from the reference (largest difference {worst})");
        return $"{differing} pixels differ by more than 24 in a channel; largest difference {worst}";
    }
}
