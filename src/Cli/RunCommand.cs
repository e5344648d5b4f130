using System.CommandLine;
using Qel.Engine;

namespace Qel.Cli;

/// <summary><c>qel run GAMEDIR [--data DIR] [--headless] [--frames N] [--screenshot FILE]</c>.</summary>
internal static class RunCommand
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;

    /// <summary>
    /// What starts a game inside the engine. The demo scene stands in until the host's boot is wired here
    /// (one assignment: <c>RunCommand.Boot = () => new TheHostBoot();</c>).
    /// </summary>
    public static Func<IGameBoot> Boot { get; set; } = static () => new DemoSceneBoot();

    /// <summary>The boot for a game folder: the host when the folder holds a game, else the engine's proof scene.</summary>
    internal static IGameBoot BootFor(string gameDir)
    {
        if (!qel.HostBoot.IsGame(gameDir)) return Boot();
        qel.HostBoot.PackSource = PackCli.PackIntoCache;
        return new qel.HostBoot();
    }

    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "a game's source folder or a packed package folder" };
        var data = new Option<DirectoryInfo?>("--data") { Description = "writable data directory (default: per-user data directory of the game)" };
        var headless = new Option<bool>("--headless") { Description = "no window (also chosen when there is no display)" };
        var frames = new Option<int>("--frames") { Description = "exit after N frames (0: run until the window closes)" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "write a PNG of the last frame" };
        var cmd = new Command("run", "run a game") { gameDir, data, headless, frames, screenshot };
        cmd.SetAction(parse => Execute(
            parse.GetValue(gameDir)!,
            parse.GetValue(data),
            parse.GetValue(headless),
            parse.GetValue(frames),
            parse.GetValue(screenshot)));
        return cmd;
    }

    public static int Execute(DirectoryInfo gameDir, DirectoryInfo? dataDir, bool headless, int frames, FileInfo? screenshot)
    {
        EngineLog.EchoToConsole = true;
        if (!gameDir.Exists)
        {
            Console.Error.WriteLine($"qel run: game directory '{gameDir.FullName}' does not exist");
            return ExitStartFailed;
        }
        if (frames < 0)
        {
            Console.Error.WriteLine("qel run: --frames must be 0 or more");
            return ExitStartFailed;
        }
        var data = dataDir?.FullName ?? DefaultDataDirectory(gameDir);
        bool windowless = headless || !Backends.HasDisplay();
        if (!headless && windowless) EngineLog.Warning("no display found: running headless");

        IRenderBackend renderer;
        try { renderer = Backends.Create(windowless, title: $"qel - {gameDir.Name}"); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"qel run: {e.Message}");
            return ExitStartFailed;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = data,
            PackageDirectory = gameDir.FullName,
            Renderer = renderer,
            // Headless runs have nothing to show, so they step on a fixed clock as fast as they can.
            Clock = windowless ? new FixedClock() : null,
        });
        DevServers started;
        try { started = DevServers.StartFor(gameDir.FullName); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            // A mistyped "dev_servers" entry is a failed start like any other, not a crash of the command.
            Console.Error.WriteLine($"qel run: the development servers of config.json did not start: {e.Message}");
            return ExitStartFailed;
        }
        using var devServers = started;
        if (devServers.ContentUrl is { } cdn) qel.EngineConfig.CdnUrlOverride = cdn;
        try
        {
            BootFor(gameDir.FullName).Boot(engine, new GameLaunch(gameDir.FullName, data, windowless));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Console.Error.WriteLine($"qel run: the game did not start: {e.Message}");
            return ExitStartFailed;
        }

        if (screenshot is not null && windowless)
            EngineLog.Warning("--screenshot needs a window: nothing is written headless");
        engine.Run(frames, windowless ? null : screenshot?.FullName);
        return ExitOk;
    }

    /// <summary>The per-user data directory of a game: the platform's local application data, then "qel/&lt;game&gt;".</summary>
    private static string DefaultDataDirectory(DirectoryInfo gameDir)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "qel-data");
        return Path.Combine(baseDir, "qel", gameDir.Name);
    }
}
