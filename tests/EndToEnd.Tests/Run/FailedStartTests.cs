namespace Qel.EndToEnd.Tests;

/// <summary>
/// Starts that fail, through the real executable: the error is shown, and the process ends with a non-zero
/// status instead of idling as if the game ran.
/// </summary>
public sealed class FailedStartTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // name, src/main.lua ("-" for none), what the output must say
        { "no main.lua", "-", "no src/main.lua in " },
        { "syntax error", "print('a'\nx = = 1\n", "src/main.lua:2:" },
        { "error at the top level", "print('started')\nerror('boom at the top')\n", "src/main.lua:2: boom at the top" },
        { "a required module fails", "require('broken')\n", "src/broken.lua:1: the module fails" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_game_that_cannot_start_exits_non_zero_after_showing_why(string name, string main, string message)
    {
        using var game = new GameFolder(("src/broken.lua", "error('the module fails')\n"));
        if (main != "-") game.Write("src/main.lua", main);
        var r = game.Run("--frames", "200000", "--fast");
        Assert.True(r.ExitCode == 1, name + ": " + r);
        Assert.Contains(message, r.Output);
    }

    [Fact]
    public void In_a_window_too_a_failed_start_ends_the_run_non_zero()
    {
        if (!QelProcess.HasDisplay && QelProcess.XvfbRun is null) return; // no window can be made here
        using var game = new GameFolder(("src/main.lua", "error('no window for this game')\n"));
        var r = QelProcess.Exec(true, null, "run", game.Game, "--data", game.Data, "--frames", "300");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("error: src/main.lua:1: no window for this game", r.Stdout);
    }

    [Fact]
    public void A_package_whose_script_store_is_damaged_is_a_failed_start()
    {
        using var game = new GameFolder(("src/main.lua", "print('never')\n"));
        var product = Path.Combine(game.Root, "product");
        var pack = QelProcess.Exec(false, null, "pack", game.Game, "--out", product);
        Assert.True(pack.ExitCode == 0, pack.ToString());
        var main = Path.Combine(product, "package", "Scripts", "src", "main.lua");
        File.WriteAllBytes(main, [1, 2, 3, 4, 5, 6, 7, 8, 200, 0, 0, 0]);

        var r = QelProcess.Exec(false, null, "run", Path.Combine(product, "package"), "--headless", "--fast", "--frames", "100", "--data", game.Data);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.DoesNotContain("never", r.Stdout);
    }

    [Fact]
    public void A_resource_that_cannot_be_packed_is_a_failed_start_naming_the_file()
    {
        using var game = new GameFolder(("src/main.lua", "print('never')\n"), ("BundleResources/ui/broken.png", "not a png"));
        var r = game.Run("--frames", "10", "--fast");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("broken.png", r.Stderr);
        Assert.DoesNotContain("never", r.Stdout);
    }

    [Fact]
    public void The_test_scene_shows_only_when_asked_for()
    {
        using var empty = new GameFolder();
        var refused = empty.Run("--frames", "3");
        Assert.Equal(1, refused.ExitCode);
        Assert.DoesNotContain("demo scene up", refused.Output);

        var shown = QelProcess.Exec(false, null, "run", "--test-scene", "--headless", "--fast", "--frames", "3", "--data", empty.Data);
        Assert.True(shown.ExitCode == 0, shown.ToString());
        Assert.Contains("demo scene up (headless", shown.Stdout);
    }
}

/// <summary>Headless runs are paced by the wall clock like the window; --fast steps the fixed clock without waiting.</summary>
public sealed class HeadlessPacingTests
{
    [Fact]
    public void Frames_take_their_real_time_headless_and_none_with_fast()
    {
        // The host runs at 30 frames a second: from the script's frame 2 to its frame 47 are 45 intervals, 1.5 s,
        // measured by the game on the engine's real-time clock (the process's own start-up is left out).
        using var game = new GameFolder(("src/main.lua", """
            local t0, f = nil, 0
            LuaLoop.On("Update", function()
              f = f + 1
              if f == 2 then t0 = Engine.Time.realTimeSinceStartup end
              if f == 47 then print(string.format("45 frames took %.3f s", Engine.Time.realTimeSinceStartup - t0)) end
            end)
            """));
        var paced = game.Run("--frames", "60");
        Assert.True(paced.ExitCode == 0, paced.ToString());
        var took = double.Parse(System.Text.RegularExpressions.Regex.Match(paced.Stdout, @"45 frames took ([0-9.]+) s").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        // The lower bound is the pacing; the upper one only says the frames did not stall (a busy test machine
        // may hold a frame back now and then).
        Assert.InRange(took, 1.4, 10.0);

        // 3,000 frames are 100 s of game time; on the fixed clock they take a small part of that.
        var fast = game.Run("--frames", "3000", "--fast");
        Assert.True(fast.ExitCode == 0, fast.ToString());
        Assert.True(fast.Elapsed < TimeSpan.FromSeconds(30), $"3000 fast frames took {fast.Elapsed.TotalSeconds:F1} s");
    }
}
