namespace Qel.EndToEnd.Tests;

/// <summary>What a game's developer sees on the console of <c>qel run</c>: each record once, in one line.</summary>
public sealed class ConsoleOutputTests
{
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void A_game_with_only_main_lua_starts_clean_with_one_warning_per_missing_piece()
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
        Assert.Equal(2, warnings.Length);
        Assert.Single(warnings, w => w.Contains("no config.json: running with the built-in defaults"));
        Assert.Single(warnings, w => w.Contains("no shader bundle shaders/custom.bytes") && w.Contains("built-in shaders are used"));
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
