/*
 * Turns a qel run command line into one engine session. Build declares the options and hands them
 * to Execute as a RunOptions; Execute checks them, picks the data directory and renderer, creates
 * the engine, starts the development servers, boots the game or the test scene, and runs frames
 * until the engine stops. The game learns of its surroundings through static hooks (the CDN
 * address, the main-script failure callback, the packer), so these must be set before Boot is
 * called. A start that fails in a foreseen way prints one line and returns ExitStartFailed.
 */
using System.CommandLine;
using Qel.Engine;

namespace Qel.Cli;

/// <summary>What one <c>qel run</c> was asked to do.</summary>
internal sealed record RunOptions(DirectoryInfo? GameDir, DirectoryInfo? DataDir = null, bool Headless = false, int Frames = 0,
    FileInfo? Screenshot = null, bool Fast = false, bool TestScene = false, bool Watch = false);

/// <summary><c>qel run GAMEDIR [--data DIR] [--headless] [--frames N] [--screenshot FILE] [--fast] [--test-scene]</c>.</summary>
internal static class RunCommand
{
    public const int ExitOk = 0;
    /// <summary>
    /// Returned by Fail for a start that was refused, and also passed to engine.Quit when main.lua
    /// cannot run, so both kinds of failed start use the same number.
    /// </summary>
    public const int ExitStartFailed = 1;

    /// <summary>The engine's test scene, shown on request (<c>--test-scene</c>): proves window, loop and drawing
    /// without a game.</summary>
    public static Func<IGameBoot> TestSceneBoot { get; set; } = static () => new DemoSceneBoot();

    /// <summary>
    /// GAMEDIR may be absent as far as the parser is concerned, because --test-scene needs no
    /// folder; Execute rejects the case where both are missing.
    /// </summary>
    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo?>("GAMEDIR") { Description = "a game's source folder or a packed package folder", Arity = ArgumentArity.ZeroOrOne };
        var data = new Option<DirectoryInfo?>("--data") { Description = "writable data directory (default: the game's per-user data directory)", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window (also chosen when there is no display)" };
        var frames = CliOptions.Number("--frames", "exit after N frames (default: run until the window closes or the game quits)");
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "write a PNG of the last frame to FILE (needs a window)", HelpName = "FILE" };
        var fast = new Option<bool>("--fast") { Description = "step frames on a fixed clock as fast as possible (deterministic script runs)" };
        var testScene = new Option<bool>("--test-scene") { Description = "show the engine's test scene instead of a game (GAMEDIR not needed)" };
        var watch = new Option<bool>("--watch") { Description = "restart the game's scripts when a file of the game changes (a script that does not compile is reported, the game goes on)" };
        var cmd = new Command("run", "run a game: packs a source folder on the fly, then runs its src/main.lua") { gameDir, data, headless, frames, screenshot, fast, testScene, watch }.WithExamples(("qel run mygame", "run in a window (headless when there is no display), until it is closed"),
            ("qel run mygame --headless --frames 300", "ten seconds at 30 frames a second, no window"),
            ("qel run mygame --headless --fast --frames 300", "the same 300 frames on a fixed clock, as fast as possible"),
            ("qel run mygame --frames 60 --screenshot shot.png", "two seconds in a window, then a PNG of the last frame"),
            ("qel run mygame --watch", "restart the scripts whenever a file of the game changes"));
        // The arguments are positional and must follow the parameter order of RunOptions. Fast,
        // TestScene and Watch are neighbouring booleans, so swapping two of them would still
        // compile.
        cmd.SetAction(parse => Execute(new RunOptions(
            parse.GetValue(gameDir),
            parse.GetValue(data),
            parse.GetValue(headless),
            parse.GetValue(frames),
            parse.GetValue(screenshot),
            parse.GetValue(fast),
            parse.GetValue(testScene),
            parse.GetValue(watch))));
        return cmd;
    }

    /// <summary>
    /// Returns the status as well as printing, so that a check can end Execute with a single return
    /// statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine("qel run: " + message);
        return ExitStartFailed;
    }

    /// <summary>
    /// The checks down to the data directory run before a renderer, engine or server exists, so a
    /// refusal there has nothing to clean up.
    /// </summary>
    public static int Execute(RunOptions o)
    {
        EngineLog.EchoToConsole = true;
        if (o.GameDir is null && !o.TestScene) return Fail("give a game folder (GAMEDIR), or --test-scene for the engine's test scene");
        if (o.GameDir is { Exists: false } missing) return Fail($"game directory '{missing.FullName}' does not exist");
        if (o.Frames < 0) return Fail("--frames must be 0 or more");
        // Only the test scene gets here without a folder; the current directory then fills in for
        // the package directory and the window title, and the src/main.lua check is skipped.
        var gameDir = o.GameDir ?? new DirectoryInfo(Directory.GetCurrentDirectory());
        if (!o.TestScene && !qel.HostBoot.IsGame(gameDir.FullName)) return Fail($"no src/main.lua in {gameDir.FullName}");

        // Without --data the name comes from the last part of the game's path alone: games/mygame
        // uses the folder "mygame". The test scene has a fixed name, so it does not depend on the
        // current directory.
        var data = o.DataDir?.FullName ?? DefaultDataDirectory(o.TestScene ? "test-scene" : gameDir.Name);
        if (DataDirectory.Unwritable(data) is { } why) return Fail($"the data directory {data} cannot be written: {why}");
        // Headless can be asked for or forced by a missing display. The warning is for the forced
        // case only, and from here on windowless is the value to use, not o.Headless.
        bool windowless = o.Headless || !Backends.HasDisplay();
        if (!o.Headless && windowless) EngineLog.Warning("no display found: running headless");

        IRenderBackend renderer;
        // These two exception types, the second meaning a native library that cannot be loaded,
        // become a plain failed start; others propagate.
        try { renderer = Backends.Create(windowless, title: $"qel - {gameDir.Name}"); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return Fail(e.Message);
        }

        // Declared before the servers and the watcher because using disposes in reverse order: the
        // watcher, which holds the engine, goes first and the engine last.
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = data,
            PackageDirectory = gameDir.FullName,
            Renderer = renderer,
            // Real time by default, headless too, so game time, network time-outs and downloads agree with the
            // clock on the wall; --fast steps exact frame lengths without waiting.
            Clock = o.Fast ? new FixedClock() : null,
            TimeoutClock = o.Fast ? new SystemClock() : null,
        });
        // Declared outside the try so that the using below it lasts for the whole run; a using
        // inside the try would stop the servers at its closing brace. The test scene gets a
        // DevServers on which nothing was started.
        DevServers started;
        try { started = o.TestScene ? new DevServers() : DevServers.StartFor(gameDir.FullName); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            // A mistyped "dev_servers" entry is a failed start like any other, not a crash of the command.
            return Fail($"the development servers of config.json did not start: {e.Message}");
        }
        using var devServers = started;
        // Must come before Boot, so that the address is in place when the game starts. With no
        // content server the setting is left untouched.
        if (devServers.ContentUrl is { } cdn) qel.EngineConfig.CdnUrlOverride = cdn;

        // main.lua that cannot run ends the run (the error is on the console already), unless the game is being
        // edited: then the next save restarts it.
        if (!o.Watch) qel.LuaManager.MainScriptFailed = () => engine.Quit(ExitStartFailed);
        // A script store folder marks a packed game, which has no source to follow, so no watcher
        // is created for it. The using below accepts null.
        bool packed = Directory.Exists(Path.Combine(gameDir.FullName, qel.ScriptStore.Folder));
        if (o.Watch && (packed || o.TestScene)) EngineLog.Warning("--watch follows a game's source folder: nothing is watched here");
        using var watcher = o.Watch && !o.TestScene && !packed ? new GameWatcher(gameDir.FullName, data, engine) : null;
        // The finally clears the static callback on every way out of this block, a failed boot
        // included, because the callback captures an engine that is disposed when Execute returns.
        try
        {
            try
            {
                BootFor(gameDir.FullName, o.TestScene).Boot(engine, new GameLaunch(gameDir.FullName, data, windowless));
            }
            catch (Exception e)
            {
                // An InvalidOperationException carries a complete sentence, such as "cannot pack
                // the game: ..." from PackIntoCache, and is printed as it is; other exceptions get
                // a prefix to say what failed.
                return Fail(e is InvalidOperationException ? e.Message : $"the game did not start: {e.Message}");
            }

            if (o.Screenshot is not null && windowless)
                EngineLog.Warning("--screenshot needs a window: nothing is written headless");
            // Headless passes null instead of the file, in line with the warning above.
            engine.Run(o.Frames, windowless ? null : o.Screenshot?.FullName);
            return engine.ExitCode;
        }
        finally { qel.LuaManager.MainScriptFailed = null; }
    }

    /// <summary>The boot for a game folder: the host, or the engine's test scene when asked for.</summary>
    static IGameBoot BootFor(string gameDir, bool testScene)
    {
        if (testScene) return TestSceneBoot();
        // The host receives its packer as a delegate: PackIntoCache takes the source and data
        // directories and returns the package folder inside the cache. It has to be assigned
        // before the returned boot is used.
        qel.HostBoot.PackSource = PackCli.PackIntoCache;
        return new qel.HostBoot();
    }

    /// <summary>The per-user data directory of a game: the platform's local application data, then "qel/&lt;game&gt;".</summary>
    internal static string DefaultDataDirectory(string gameName)
    {
        // Create makes the base folder when it is missing. The platform can still answer with an
        // empty string, and then the temporary folder is used: with /tmp, the game mygame gets
        // /tmp/qel-data/qel/mygame. The final folder is only named here, not created.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "qel-data");
        return Path.Combine(baseDir, "qel", gameName);
    }
}
