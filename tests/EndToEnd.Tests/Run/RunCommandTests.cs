using Qel.Cli;
using Qel.Engine;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

public sealed class RunCommandTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-e2e-" + Guid.NewGuid().ToString("N"));

    public RunCommandTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(Path.Combine(_dir, "game"));
    }

    private string Game => Path.Combine(_dir, "game");
    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void Windowed_run_with_frames_and_screenshot_shows_the_quad_and_the_text()
    {
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null)
        {
            _out.WriteLine("No display and no xvfb-run on this machine: the windowed run was not tried.");
            return;
        }
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = QelProcess.Run(needsWindow: true, "run", "--test-scene", "--data", Data, "--frames", "10", "--screenshot", shot);
        _out.WriteLine(output);
        Assert.Equal(0, code);
        Assert.Contains("demo scene up (raylib", output);
        Assert.True(File.Exists(shot), "no screenshot written");

        var img = ImageCodec.Decode("shot", File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // The quad: its whole rectangle has the quad colour, nothing outside it does.
        int qx = (int)DemoSceneBoot.QuadX, qy = (int)DemoSceneBoot.QuadY, qw = (int)DemoSceneBoot.QuadWidth, qh = (int)DemoSceneBoot.QuadHeight;
        int inside = 0, outside = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                if (!Near(img.GetPixel(x, y), DemoSceneBoot.QuadColor)) continue;
                if (x >= qx && x < qx + qw && y >= qy && y < qy + qh) inside++; else outside++;
            }
        Assert.Equal(qw / 2 * (qh / 2), inside);
        Assert.Equal(0, outside);

        // The text: a band of white strokes on the background where the label is, and nowhere else.
        int tx = (int)DemoSceneBoot.TextX, ty = (int)DemoSceneBoot.TextY, th = (int)DemoSceneBoot.TextSize;
        int white = 0, band = 0, stray = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                bool inBand = y >= ty && y < ty + th && x >= tx && x < tx + 600;
                if (inBand) band++;
                if (!Near(img.GetPixel(x, y), Color.White)) continue;
                if (inBand) white++; else stray++;
            }
        Assert.InRange(white, 1500, band / 2);
        Assert.Equal(0, stray);
        Assert.True(Near(img.GetPixel(1000, 600), DemoSceneBoot.Background));
    }

    [Fact]
    public void Headless_run_exits_cleanly_and_bad_starts_exit_non_zero()
    {
        var (ok, okOut) = QelProcess.Run(needsWindow: false, "run", "--test-scene", "--fast", "--data", Data, "--frames", "30");
        Assert.Equal(0, ok);
        Assert.Contains("demo scene up (headless", okOut);
        Assert.True(File.Exists(Path.Combine(Data, SettingsStore.DefaultFileName)), "the settings store is written at quit");

        var (missing, missingOut) = QelProcess.Run(needsWindow: false, "run", Path.Combine(_dir, "nope"), "--frames", "1");
        Assert.Equal(RunCommand.ExitStartFailed, missing);
        Assert.Contains("does not exist", missingOut);

        var (usage, _) = QelProcess.Run(needsWindow: false, "run");
        Assert.NotEqual(0, usage);
    }

    private sealed class FailingBoot : IGameBoot
    {
        public void Boot(GameEngine engine, GameLaunch launch) => throw new InvalidDataException("config.json is unusable");
    }

    [Fact]
    public void A_boot_that_throws_is_a_failed_start()
    {
        var saved = RunCommand.TestSceneBoot;
        RunCommand.TestSceneBoot = () => new FailingBoot();
        try
        {
            int code = RunCommand.Execute(new RunOptions(null, new DirectoryInfo(Data), Headless: true, Frames: 5, Fast: true, TestScene: true));
            Assert.Equal(RunCommand.ExitStartFailed, code);
        }
        finally { RunCommand.TestSceneBoot = saved; }
    }

    [Theory]
    [InlineData("{\"dev_servers\": {\"game\": \"nope\"}}", "unknown game server mode 'nope'")]
    [InlineData("{\"dev_servers\": {\"game\": 5}}", "did not start")]
    public void A_mistyped_development_server_entry_is_a_failed_start(string config, string message)
    {
        File.WriteAllText(Path.Combine(Game, "config.json"), config);
        Directory.CreateDirectory(Path.Combine(Game, "src"));
        File.WriteAllText(Path.Combine(Game, "src", "main.lua"), "");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            int code = RunCommand.Execute(new RunOptions(new DirectoryInfo(Game), new DirectoryInfo(Data), Headless: true, Frames: 1, Fast: true));
            Assert.Equal(RunCommand.ExitStartFailed, code);
        }
        finally { Console.SetError(saved); }
        Assert.Contains("qel run: ", err.ToString());
        Assert.Contains(message, err.ToString());
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
