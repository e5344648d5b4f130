/*
 * Runs the demo game twice in a real window, each time for 45 frames, and judges the screenshots
 * by their pixels. The first run is left alone: its panel is compared with the reference and its
 * status box must be red. The second run has the button pressed, and the same box must be green.
 * Each run has its own picture and data folder, so the first leaves no saved state for the second.
 */
using System.Runtime.CompilerServices;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// The demo's widget screen, which its main.lua builds, in a real window under a virtual X server: the panel's
/// pixels against the reference image next to this file (QEL_UPDATE_DEMO_REFERENCE=1 rewrites it), and a press
/// of its button turning the status box green.
/// </summary>
public sealed class DemoWidgetScreenTests : IDisposable
{
    // The widget panel's area of the 1280 x 720 window.
    const int X0 = 684, Y0 = 34, W = 552, H = 652;

    readonly string _dir = Directory.CreateTempSubdirectory("qel-demo-widgets-").FullName;
    readonly ITestOutputHelper _out;

    public DemoWidgetScreenTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The compiler fills in this source file's path, so the reference image and the demo are found
    /// in the source tree, not beside the built tests.
    /// </summary>
    static string Here([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;
    static string Demo => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "samples", "demo"));

    Texture Shot(string name, IReadOnlyDictionary<string, string>? env)
    {
        string png = Path.Combine(_dir, name + ".png");
        var (code, output) = QelProcess.Run(needsWindow: true, env, "run", Demo, "--frames", "45", "--screenshot", png,
            "--data", Path.Combine(_dir, name + "-data"));
        Assert.True(code == 0, output);
        // Proves that the script built its screen before the picture is judged.
        Assert.Contains("demo: widget screen built with 200 list entries", output);
        _out.WriteLine(output);
        return ImageCodec.Decode(name, File.ReadAllBytes(png));
    }

    [Fact]
    public void TheWidgetScreenMatchesItsReferenceAndItsButtonReacts()
    {
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var idle = Shot("idle", null);
        Assert.Equal((1280, 720), (idle.Width, idle.Height));
        var panel = Crop(idle);
        _out.WriteLine(ReferenceImage.Check(panel, Path.Combine(Here(), "demo_widget_screen.png"), "QEL_UPDATE_DEMO_REFERENCE"));
        // This point lies in the status box, which both runs sample.
        Assert.True(Near(idle.GetPixel(980, 230), new Color(200, 60, 60)), $"idle status {idle.GetPixel(980, 230)}");

        // No input is sent from here; the variable makes the demo press its own button.
        var clicked = Shot("clicked", new Dictionary<string, string> { ["QEL_DEMO_CLICK"] = "1" });
        Assert.True(Near(clicked.GetPixel(980, 230), new Color(60, 200, 90)), $"status after the press {clicked.GetPixel(980, 230)}");
    }

    static Texture Crop(Texture t)
    {
        var px = new byte[W * H * 4];
        // The first row starts at pixel 34 * 1280 + 684 = 44204 of the window, four bytes each.
        // The caller checks the size first, since the offsets hold only for a 1280 by 720 picture.
        for (int y = 0; y < H; y++)
            Array.Copy(t.Pixels, ((Y0 + y) * t.Width + X0) * 4, px, y * W * 4, W * 4);
        return new Texture("panel", W, H, px);
    }

    /// <summary>
    /// Allows 3 per channel and ignores alpha: (203, 57, 60) still counts as the red (200, 60, 60).
    /// </summary>
    static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
