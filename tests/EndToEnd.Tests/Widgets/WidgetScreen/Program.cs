using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.EndToEnd.WidgetScreen;

/// <summary>
/// Opens an 800 × 600 window on a fixed clock, builds a widget screen and writes three screenshots into the folder
/// given as the first argument: "idle.png" (as built), "pressed.png" (the button held down) and "clicked.png" (after
/// the release, whose click turns the status box green). Input is queued on the engine as the window would.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-widget-screen <output folder>"); return 2; }
        var outDir = args[0];
        Directory.CreateDirectory(outDir);
        var data = Path.Combine(outDir, "data");
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = data,
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(800, 600, "widget screen"),
            TargetFrameRate = 30,
        });
        engine.ClearColor = new Color(24, 28, 36);
        var screen = new Screen(engine);
        engine.RunFrames(10);
        Shot(engine, Path.Combine(outDir, "idle.png"));

        engine.Input.QueueTouchDown(0, screen.ButtonCentre);
        engine.RunFrames(12); // longer than the colour tween
        Shot(engine, Path.Combine(outDir, "pressed.png"));

        engine.Input.QueueTouchUp(0);
        engine.Input.QueuePointer(new Vector2(5, 5)); // the mouse leaves: back to the normal colour
        engine.RunFrames(12);
        Shot(engine, Path.Combine(outDir, "clicked.png"));
        Console.WriteLine($"clicks {screen.Clicks}; button at {screen.ButtonCentre.X},{screen.ButtonCentre.Y}");
        return 0;
    }

    private static void Shot(GameEngine engine, string path)
    {
        engine.Renderer.RequestScreenshot(path);
        engine.RunFrames(1);
    }
}
