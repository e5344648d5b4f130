using System.Runtime.CompilerServices;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// Every start-up screen in a real window (405 × 720) under xvfb-run, against the reference images in
/// Screens/reference (QEL_UPDATE_WIDGET_REFERENCE=1 rewrites them): the loading window at 0, 0.5 and 1, each dialog
/// with one and with two buttons, the splash, the opening video playing, and a themed 3D page behind the window.
/// </summary>
public sealed class StartupScreensTests : IClassFixture<StartupScreensTests.Run>
{
    public sealed class Run : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "qel-screens-" + Guid.NewGuid().ToString("N"));
        readonly Lazy<(int Code, string Output)> _result;

        public Run() => _result = new(() => WindowApp.Run("qel-startup-screens.dll", Dir, TimeSpan.FromSeconds(120)));

        public (int Code, string Output) Result => _result.Value;

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    readonly Run _run;
    readonly ITestOutputHelper _out;

    public StartupScreensTests(Run run, ITestOutputHelper output) => (_run, _out) = (run, output);

    static string Reference(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "reference", name + ".png");

    [Theory]
    [InlineData("loading_0")]
    [InlineData("loading_50")]
    [InlineData("loading_100")]
    [InlineData("alert_1")]
    [InlineData("alert_2")]
    [InlineData("banned_1")]
    [InlineData("banned_2")]
    [InlineData("repair_res_1")]
    [InlineData("repair_res_2")]
    [InlineData("diagnose_1")]
    [InlineData("diagnose_2")]
    [InlineData("announce_1")]
    [InlineData("splash")]
    [InlineData("video")]
    [InlineData("page3d")]
    public void The_screen_matches_its_reference(string shot)
    {
        if (!WindowApp.CanRun)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var (code, output) = _run.Result;
        Assert.True(code == 0, output);
        _out.WriteLine(ReferenceImage.Check(WindowApp.Load(Path.Combine(_run.Dir, shot + ".png")), Reference(shot), "QEL_UPDATE_WIDGET_REFERENCE"));
    }

    [Fact]
    public void The_bar_fills_with_the_progress()
    {
        if (!WindowApp.CanRun) return;
        Assert.Equal(0, _run.Result.Code);
        // 300 units left of the centre on the bar's middle line (its bottom edge 140 units up, 40 high), at the
        // window's scale of 0.375: the track's dark blue at 0, the fill's gold at 0.5.
        var at = (x: (int)(405 / 2f - 300 * 0.375f), y: (int)(720 - 160 * 0.375f));
        var empty = WindowApp.Load(Path.Combine(_run.Dir, "loading_0.png")).GetPixel(at.x, at.y);
        var half = WindowApp.Load(Path.Combine(_run.Dir, "loading_50.png")).GetPixel(at.x, at.y);
        Assert.True(half.R > 200 && half.G > 150 && empty.R < 100, $"empty {empty}, half {half}");
    }
}
