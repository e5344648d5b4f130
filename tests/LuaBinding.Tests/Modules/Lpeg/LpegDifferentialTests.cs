using System.Diagnostics;

namespace Qel.Lua.Tests.Modules.Lpeg;

/// <summary>
/// One script of many patterns and subjects, run by the host's lpeg and by the system's lua5.4 with the C
/// lpeg module: every printed line must be the same.
/// </summary>
public class LpegDifferentialTests
{
    const string Script = "differential.lua";

    [Fact]
    public void HostMatchesTheReferenceModuleLineByLine()
    {
        var reference = RunReference();
        if (reference == null)
        {
            // Without lua5.4 and lua-lpeg there is nothing to compare against.
            Console.WriteLine("lua5.4 with lpeg is not installed: differential comparison skipped");
            return;
        }
        List<string> ours;
        using (var host = new LpegHost()) ours = host.RunFile(Script);

        for (int i = 0; i < Math.Min(ours.Count, reference.Count); i++)
            Assert.True(reference[i] == ours[i], $"line {i + 1} differs\n  reference: {reference[i]}\n  host:      {ours[i]}");
        Assert.Equal(reference.Count, ours.Count);
        Assert.True(ours.Count > 150, "the script ran to its end");
    }

    static List<string>? RunReference()
    {
        var psi = new ProcessStartInfo("lua5.4", Script)
        {
            WorkingDirectory = LpegHost.ScriptDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (p == null) return null;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            if (stderr.Contains("module 'lpeg' not found") || stderr.Contains("module 're' not found")) return null;
            throw new Xunit.Sdk.XunitException("the reference run failed: " + stderr);
        }
        return stdout.Split('\n').SkipLast(1).ToList();
    }
}
