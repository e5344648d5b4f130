using System.Diagnostics;
using Qel.Engine;

namespace Qel.EndToEnd.VideoScreen;

/// <summary>
/// Opens a 640 × 480 window, makes a 320 × 240 test-pattern clip with ffmpeg in the folder given as the first
/// argument, plays it on a quad at the window's top-left corner, and once a few frames have played writes
/// "screen.png" (a screenshot) and "frame.png" (the decoded frame the screenshot shows).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-video-screen <output folder>"); return 2; }
        var outDir = args[0];
        Directory.CreateDirectory(outDir);
        var clip = Path.Combine(outDir, "pattern.mp4");
        using (var ff = Process.Start("ffmpeg", new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25:duration=2", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip })!)
            ff.WaitForExit();
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(outDir, "data"),
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(640, 480, "video screen"),
            TargetFrameRate = 30,
        });
        var screen = new SceneObject("screen", engine.Scene).AddComponent<QuadSprite>();
        screen.Width = 320;
        screen.Height = 240;
        var video = new SceneObject("video", engine.Scene).AddComponent<VideoPlayer>();
        video.Url = clip;
        string? error = null;
        video.ErrorRaised += (_, why) => error = why;
        video.Play();
        var sw = Stopwatch.StartNew();
        while (video.Frame < 10 && error is null && sw.Elapsed.TotalSeconds < 30)
        {
            screen.Texture = video.Texture;
            engine.RunFrames(1);
            Thread.Sleep(5); // let the decoder thread keep up with the fixed clock
        }
        if (video.Frame < 10) { Console.Error.WriteLine($"the video did not play: {error}"); return 1; }
        engine.Renderer.RequestScreenshot(Path.Combine(outDir, "screen.png"));
        engine.RunFrames(1);
        var t = video.Texture!;
        File.WriteAllBytes(Path.Combine(outDir, "frame.png"), ImageCodec.EncodePng(t.Width, t.Height, t.Pixels));
        Console.WriteLine($"video screen done at frame {video.Frame}");
        return 0;
    }
}
