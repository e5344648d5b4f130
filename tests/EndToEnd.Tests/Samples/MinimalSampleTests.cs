using System.Runtime.CompilerServices;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// samples/minimal as a new game team would first run it: headless, where a finger presses its picture and its
/// timer runs to the end, and in a real window, whose picture is compared with the reference next to this file
/// (QEL_UPDATE_MINIMAL_REFERENCE=1 rewrites it).
/// </summary>
public sealed class MinimalSampleTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qel-minimal-").FullName;
    readonly ITestOutputHelper _out;

    public MinimalSampleTests(ITestOutputHelper output) => _out = output;

    static string Here([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;
    static string Sample => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "samples", "minimal"));

    /// <summary>A copy of the sample whose main.lua ends with a few lines that play it: the sample stays as a
    /// reader finds it.</summary>
    string PlayedCopy()
    {
        var copy = Path.Combine(_dir, "minimal");
        foreach (var f in Directory.EnumerateFiles(Sample, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(Sample, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.AppendAllText(Path.Combine(copy, "src", "main.lua"), """

            -- Played by the test: press and release the badge (the screen's centre) once it is shown, quit after 5 s.
            LuaLoop.Start(function()
              LuaLoop.WaitUntil(function() return badge.texture ~= nil end)
              Engine.Input.QueueTouchDown(0, Engine.Screen.width / 2, Engine.Screen.height / 2)
              LuaLoop.WaitForFrames(2)
              Engine.Input.QueueTouchUp(0)
              -- The picture may arrive late on the fixed clock (its bundle is read in real time): wait for the click.
              LuaLoop.WaitUntil(function() return clicks > 0 end)
              LuaLoop.WaitUntil(function() return seconds.text == "5 s" end)
              print("played: " .. status.text)
              Engine.Screen.Quit()
            end)
            """);
        return copy;
    }

    [Fact]
    public void Headless_the_picture_loads_a_click_counts_and_the_timer_runs_to_five_seconds()
    {
        var r = QelProcess.Exec(false, null, "run", PlayedCopy(), "--headless", "--fast", "--frames", "100000", "--data", Path.Combine(_dir, "data"));
        _out.WriteLine(r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        Assert.DoesNotContain("error", r.Stdout);
        Assert.Contains("minimal: badge 64x64 loaded", r.Stdout);
        Assert.Contains("minimal: clicked 1", r.Stdout);
        Assert.Contains("played: Clicked 1 time", r.Stdout);
        var timer = r.Stdout.Split('\n').Where(l => l.StartsWith("minimal: ") && l.TrimEnd().EndsWith(" s")).Select(l => l.Trim()).ToArray();
        Assert.Equal(["minimal: 1 s", "minimal: 2 s", "minimal: 3 s", "minimal: 4 s", "minimal: 5 s"], timer);
    }

    [Fact]
    public void In_a_window_it_looks_like_its_reference()
    {
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        string png = Path.Combine(_dir, "shot.png");
        var r = QelProcess.Exec(true, null, "run", Sample, "--frames", "20", "--screenshot", png, "--data", Path.Combine(_dir, "window-data"));
        _out.WriteLine(r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("minimal: badge 64x64 loaded", r.Stdout);
        var shot = ImageCodec.Decode("shot", File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        _out.WriteLine(ReferenceImage.Check(shot, Path.Combine(Here(), "minimal_sample.png"), "QEL_UPDATE_MINIMAL_REFERENCE", oneIn: 500));
        // The badge itself, drawn from its bundle at the centre: its white middle and orange disc.
        Assert.True(Near(shot.GetPixel(640, 360), Color.White), $"centre {shot.GetPixel(640, 360)}");
        Assert.True(Near(shot.GetPixel(640, 360 - 40), new Color(255, 140, 0)), $"disc {shot.GetPixel(640, 320)}");
    }

    static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
