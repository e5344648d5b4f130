namespace Qel.EndToEnd.Tests;

/// <summary>What a game's developer sees on the console of <c>qel run</c>: each record once, in one line.</summary>
public sealed class ConsoleOutputTests
{
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void A_game_with_only_main_lua_starts_clean_with_one_warning_for_its_missing_config()
    {
        // Two starts in one run (a restart), so "once" covers the boot that runs again.
        using var game = new GameFolder(("src/main.lua", """
            local n = Engine.Settings.GetInt("starts", 0) + 1
            Engine.Settings.SetInt("starts", n)
            print("start " .. n)
            if n == 1 then require("qel.AppEntry"); qel.AppEntry.Restart = true end
            """));
        var r = game.Run("--frames", "20", "--fast");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        var lines = Lines(r.Stdout);
        Assert.Contains("start 2", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));
        var warnings = lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings, w => w.Contains("no config.json: running with the built-in defaults"));
        // Shader bundles are optional (the built-in shaders draw): a note for the log file, once, not the console.
        Assert.Single(warnings);
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(game.Data, "logs"), "game_*.log").Single());
        Assert.Single(log.Split('\n'), l => l.Contains("no shader bundle shaders/custom.bytes") && l.Contains("built-in shaders are used"));
    }

    public static TheoryData<string, string, string> Records => new()
    {
        // main.lua, the console line (exactly once), a text that is in the log file but not on the console
        {
            "local t = qel.ResourceLoader.Instance:Load('ui/nope.png', 'Texture')\nprint('loaded', t)\n",
            "warning: resource 'ui/nope.png' not found: no bundle 'ui/nope.png.bytes' in the package, the data directory or the version manifest (src/main.lua:1)",
            "_versionJsonDict[ui/nope.png.bytes] is null."
        },
        {
            "local n = 0\nLuaLoop.On('Update', function()\n  n = n + 1\n  if n == 3 then error('boom in frame 3') end\nend)\n",
            "error: src/main.lua:4: boom in frame 3",
            "stack traceback:"
        },
        {
            // A host call that fails names the script line that made it.
            "local o = Engine.SceneObject.New('x')\no:AddComponent('Lable')\n",
            "error: src/main.lua:2: unknown class 'Lable' (not the name of a class registered for scripts)",
            "stack traceback:"
        },
        {
            "local ok, e = pcall(require, 'nothere')\nprint(e)\nrequire('nothere')\n",
            "error: src/main.lua:3: module 'nothere' not found:",
            "Can't find lua file [nothere]."
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_error_record_is_one_console_entry_and_the_whole_record_is_in_the_log_file(string main, string line, string fileOnly)
    {
        using var game = new GameFolder(("src/main.lua", main));
        var r = game.Run("--frames", "10", "--fast");
        Assert.Single(Lines(r.Stdout), l => l == line);
        Assert.DoesNotContain(line, r.Stderr);
        // No host places, no script stacks, no record text the user did not ask for on the console.
        Assert.DoesNotContain(".cs:", r.Output);
        Assert.DoesNotContain("LuaStack:", r.Output);
        Assert.DoesNotContain(fileOnly, r.Output);
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(game.Data, "logs"), "game_*.log").Single());
        Assert.Contains(fileOnly, log);
    }

    [Fact]
    public void An_error_repeated_every_frame_is_shown_once_then_counted_not_once_a_frame()
    {
        using var game = new GameFolder(("src/main.lua", "print('up')\nLuaLoop.On('Update', function() local t = nil; return t.x end)\n"));
        var r = game.Run("--frames", "120", "--fast");
        const string line = "error: src/main.lua:2: attempt to index a nil value (local 't')";
        var shown = Lines(r.Stdout).Where(l => l.StartsWith(line, StringComparison.Ordinal)).ToArray();
        Assert.True(shown.Length == 4, r.ToString());
        Assert.Equal(line, shown[0]);
        Assert.Equal(line + " (10 times so far)", shown[1]);
        Assert.Equal(line + " (100 times so far)", shown[2]);
        Assert.Matches(@"\((1[01]\d) times in all\)$", shown[3]);
        // The log file keeps every one.
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(game.Data, "logs"), "game_*.log").Single());
        var inAll = int.Parse(System.Text.RegularExpressions.Regex.Match(shown[3], @"\((\d+) times").Groups[1].Value);
        Assert.Equal(inAll, System.Text.RegularExpressions.Regex.Matches(log, "attempt to index a nil value").Count);
    }

    [Fact]
    public void In_a_window_the_libraries_below_the_engine_print_nothing_of_their_own()
    {
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null) return; // no window can be made here
        // An OBJ model (the model loader reports an internal double upload) and a sound (the sound output probes
        // the system's audio, which on a machine without a sound card is a screenful of complaints on stderr).
        using var game = new GameFolder(
            ("config.json", """{"ab_dirs": ["models"]}"""),
            ("BundleResources/models/tri.obj", "mtllib tri.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nusemtl red\nf 1//1 2//1 3//1\n"),
            ("BundleResources/models/tri.mtl", "newmtl red\nKd 1 0 0\n"),
            ("src/main.lua", """
                local model = qel.ResourceLoader.Instance:Load("models/tri.obj", "Model", nil, qel.LoaderCacheConsts.CACHE)
                local o = Engine.SceneObject.New("tri")
                o:AddComponent("MeshRenderer").model = model
                local beep = Engine.AudioClip.FromPcm("beep", 1, 8000, {0, 0.5, 0, -0.5, 0, 0.5, 0, -0.5})
                o:AddComponent("SoundSource"):PlayOneShot(beep, 1)
                qel.LoadingWindow.Release()
                print("model " .. model.triangleCount)
                """));
        var r = QelProcess.Exec(true, null, "run", game.Game, "--data", game.Data, "--frames", "10");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("model 1", r.Stdout);
        Assert.Equal("", r.Stderr);
        // The engine's own lines only: its levels are "warning: " and "error: ", never a library's "WARNING: ".
        Assert.DoesNotContain(Lines(r.Stdout), l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("qel.LoadingWindow.Release()", false)]
    [InlineData("-- the release forgotten", true)]
    [InlineData("-- no screen of its own yet: a long update may keep the window up", false)]
    public void A_game_that_leaves_the_loading_window_over_its_own_screen_is_told_how_to_take_it_away(string release, bool told)
    {
        var screen = release.Contains("no screen") ? "" : "UI.WidgetRoot.Create(1280, 720)\n";
        using var game = new GameFolder(("src/main.lua", screen + release + "\n"));
        // Eleven seconds on the fixed clock: the hint waits ten after the window appeared.
        var r = game.Run("--frames", "330", "--fast");
        Assert.True(r.ExitCode == 0, r.ToString());
        var hint = Lines(r.Stdout).Count(l => l.Contains("qel.LoadingWindow.Release() once its first screen is ready"));
        Assert.Equal(told ? 1 : 0, hint);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_stops_the_run_with_its_path()
    {
        using var game = new GameFolder(("src/main.lua", "print('never')\n"));
        // Tests may run as root, for whom permissions do not stop a write; a file where a folder must be does.
        File.WriteAllText(Path.Combine(game.Root, "taken"), "");
        var data = Path.Combine(game.Root, "taken", "data");
        var r = QelProcess.Exec(false, null, "run", game.Game, "--headless", "--fast", "--frames", "5", "--data", data);
        Assert.Equal(1, r.ExitCode);
        var report = Assert.Single(Lines(r.Stderr));
        Assert.StartsWith($"qel run: the data directory {data} cannot be written", report);
        Assert.DoesNotContain("never", r.Stdout);
    }
}

/// <summary>qel run packs a source folder on the fly: progress while it packs, silence when nothing changed.</summary>
public sealed class RunPackingOutputTests
{
    [Fact]
    public void Packing_shows_progress_and_packed_only_when_something_was_rewritten()
    {
        using var game = new GameFolder(("src/main.lua", "print('up')\n"), ("config.json", """{"ab_dirs": ["ui"]}"""),
            ("BundleResources/ui/a.txt", "a"), ("BundleResources/ui/b.txt", "b"), ("BundleResources/words.txt", "w"));
        var first = game.Run("--frames", "2", "--fast");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("packing ui.bytes (", first.Stdout);
        Assert.Contains("packing words.txt.bytes (", first.Stdout);
        Assert.Contains("packed ", first.Stdout);

        var again = game.Run("--frames", "2", "--fast");
        Assert.DoesNotContain("packing ", again.Stdout);
        Assert.DoesNotContain("packed ", again.Stdout);

        game.Write("BundleResources/ui/b.txt", "b2");
        var changed = game.Run("--frames", "2", "--fast");
        Assert.Contains("packing ui.bytes (", changed.Stdout);
        Assert.DoesNotContain("packing words.txt.bytes", changed.Stdout);
        Assert.Contains("packed ", changed.Stdout);
    }
}
