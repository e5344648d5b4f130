using System.Runtime.CompilerServices;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// Runs the widget screen app in a real window under xvfb-run and checks its screenshots: the screen against the
/// reference image next to this file (set QEL_UPDATE_WIDGET_REFERENCE=1 to rewrite it), and the button's colour
/// while held and after the click.
/// </summary>
public sealed class WidgetScreenTests : IDisposable
{
    private static readonly Color ButtonColor = new(60, 120, 200);
    private static readonly Color PressedColor = new(183, 163, 123);
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-widgets-" + Guid.NewGuid().ToString("N"));

    public WidgetScreenTests(ITestOutputHelper output) => _out = output;

    private static string ReferencePath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "widget_screen.png");

    [Fact]
    public void The_widget_screen_matches_its_reference_and_the_button_reacts_to_a_click()
    {
        if (!WindowApp.CanRun)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var (code, output) = RunApp();
        _out.WriteLine(output);
        Assert.Equal(0, code);
        Assert.Contains("clicks 1", output);

        var idle = Load("idle.png");
        var pressed = Load("pressed.png");
        var clicked = Load("clicked.png");
        Assert.Equal((800, 600), (idle.Width, idle.Height));

        _out.WriteLine(ReferenceImage.Check(idle, ReferencePath(), "QEL_UPDATE_WIDGET_REFERENCE"));

        // Inside the button, clear of its caption; and the status box beside it.
        Assert.True(Near(idle.GetPixel(130, 250), ButtonColor), $"idle button {idle.GetPixel(130, 250)}");
        Assert.True(Near(pressed.GetPixel(130, 250), PressedColor), $"pressed button {pressed.GetPixel(130, 250)}");
        Assert.True(Near(clicked.GetPixel(130, 250), ButtonColor), $"released button {clicked.GetPixel(130, 250)}");
        Assert.True(Near(idle.GetPixel(316, 266), new Color(200, 60, 60)));
        Assert.True(Near(clicked.GetPixel(316, 266), new Color(60, 200, 90)), $"status {clicked.GetPixel(316, 266)}");
    }

    private (int, string) RunApp() => WindowApp.Run("qel-widget-screen.dll", _dir, TimeSpan.FromSeconds(90));

    private Texture Load(string name) => WindowApp.Load(Path.Combine(_dir, name));

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
