using System.Diagnostics;
using Qel.Engine;

namespace Qel.EndToEnd.Tests;

/// <summary>Runs a windowed test app (a dll next to the tests) under xvfb-run when there is no display, and
/// compares the screenshots it writes.</summary>
internal static class WindowApp
{
    public static bool CanRun => QelProcess.HasDisplay || QelProcess.XvfbRun is not null;

    public static (int Code, string Output) Run(string dll, string outDir, TimeSpan timeout, params string[] more)
    {
        var app = Path.Combine(AppContext.BaseDirectory, dll);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!QelProcess.HasDisplay)
        {
            psi.FileName = QelProcess.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(app);
        psi.ArgumentList.Add(outDir);
        foreach (var a in more) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dll} did not exit within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static Texture Load(string path) => ImageCodec.Decode(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>Pixels whose largest channel difference exceeds <paramref name="tolerance"/>, and the largest difference.</summary>
    public static (int Differing, int Worst) Compare(Texture a, Texture b, int tolerance = 24)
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
                if (d > tolerance) differing++;
            }
        return (differing, worst);
    }
}

/// <summary>
/// One run of a windowed test app shared by every test of a class (an xunit class fixture): started by the first
/// test that asks for its result, its output folder removed at the end.
/// </summary>
public abstract class WindowAppRun : IDisposable
{
    private readonly Lazy<(int Code, string Output)> _result;

    protected WindowAppRun(string dll, string folderPrefix, params string[] more)
    {
        Dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        _result = new(() => WindowApp.Run(dll, Dir, TimeSpan.FromSeconds(120), more));
    }

    public string Dir { get; }

    public (int Code, string Output) Result => _result.Value;

    public Texture Load(string name) => ImageCodec.Decode(name, File.ReadAllBytes(Path.Combine(Dir, name)));

    /// <summary>False (with a line saying so) where no window can be opened; else the run happened and succeeded.</summary>
    public bool Ran(Xunit.Abstractions.ITestOutputHelper output)
    {
        if (!WindowApp.CanRun)
        {
            output.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return false;
        }
        var (code, text) = Result;
        output.WriteLine(text);
        Xunit.Assert.Equal(0, code);
        return true;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
