/*
 * Runs the test command on small Lua games written to disk and compares its summary, failure
 * lines, exit code and JUnit report with exact text. Two of the tests share the game that Fixture
 * builds, so the line numbers and test counts in its scripts are part of what they expect, and an
 * edit there shifts both. The last test writes its own two-file game to check how early in game
 * time each file starts.
 */
using System.Diagnostics;

namespace Qel.EndToEnd.Tests;

/// <summary><c>qel test</c> on a small game whose tests pass, fail and raise errors.</summary>
public sealed class TestCommandTests
{
    /// <summary>
    /// Eight results come from these scripts: calc_test.lua gives two passes and two failures,
    /// server_test.lua three passes, and broken_test.lua one loading error, hence "5 passed, 3
    /// failed". main.lua would print and helper.lua would raise an error, so running either would
    /// show in the output. leaked_global is set in one file and must be absent in another, which
    /// proves separate Lua states. The clock test expects 30 frames a second: seconds(1) and
    /// frames(3) make 1 + 3/30 = 1.1 s and 33 frames.
    /// </summary>
    static GameFolder Fixture() => new(
        ("src/main.lua", "print('main.lua does not run under qel test')\n"),
        ("src/calc.lua", "local calc = {}\nfunction calc.add(a, b) return a + b end\nfunction calc.boom() error('calc exploded') end\nreturn calc\n"),
        ("tests/calc_test.lua", """
            local calc = require("calc")
            leaked_global = true
            describe("calc", function()
              it("adds", function() assert.equal(4, calc.add(2, 2)) end)
              it("adds wrongly", function()
                assert.equal(5, calc.add(2, 2))
              end)
              it("explodes", function()
                calc.boom()
              end)
              it("steps the fixed clock", function()
                local t0, f0 = Engine.Time.time, Engine.Time.frameCount
                seconds(1)
                frames(3)
                assert.near(1.1, Engine.Time.time - t0, 0.05)
                assert.truthy(Engine.Time.frameCount - f0 >= 33)
              end)
            end)
            """),
        ("tests/more/server_test.lua", """
            describe("game server", function()
              it("echoes", function()
                local host, port = dev.game_server("echo"):match("^(.-):(%d+)$")
                local sc, got = qel.SocketConnection.Create(), nil
                sc.OnSocketConnected = function(s) s:Send(7, "hi") end
                sc.OnSocketMessage = function(s, id, m) got = m end
                sc:Connect(host, tonumber(port))
                wait_until(function() return got ~= nil end)
                assert.equal("hi", got)
                sc:Dispose()
              end)
            end)
            it("gets a fresh state per file", function() assert.is_nil(rawget(_G, "leaked_global")) end)
            it("names the expected error", function() assert.error(function() error("nope") end, "nope") end)
            """),
        ("tests/broken_test.lua", "it('never', function() end\n"),
        ("tests/helper.lua", "error('not a test file: never loaded')\n"));

    [Fact]
    public void Counts_failures_with_their_lines_writes_junit_and_exits_non_zero()
    {
        using var game = Fixture();
        var junit = Path.Combine(game.Root, "out", "results.xml");
        var r = QelProcess.Exec(false, null, "test", game.Game, "--junit", junit);
        Assert.True(r.ExitCode == 1, r.ToString());
        // Carriage returns and empty lines are dropped so that the comparison does not depend on
        // the platform's line endings.
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal([
            "ERROR tests/broken_test.lua:2: (loading the file): tests/broken_test.lua:2: ')' expected (to close '(' at line 1) near <eof>",
            "FAIL tests/calc_test.lua:6: calc > adds wrongly: expected 5, got 4",
            "ERROR tests/calc_test.lua:9: calc > explodes: src/calc.lua:3: calc exploded",
            "5 passed, 3 failed",
        ], lines);
        Assert.DoesNotContain("main.lua does not run", r.Output);

        // A JUnit parser reads the file: one suite per file, failures and errors where they happened.
        var psi = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -c, Python puts the next argument in sys.argv[1], so the report's path has to be
        // added after the script.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("""
            import sys, junitparser
            for suite in junitparser.JUnitXml.fromfile(sys.argv[1]):
                for case in suite:
                    print(suite.name, "|", case.name, "|", ",".join(r._tag + ":" + (r.message or "") for r in case.result))
            """);
        psi.ArgumentList.Add(junit);
        using var py = Process.Start(psi)!;
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // not exit.
        var parsed = py.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        py.WaitForExit();
        Assert.True(py.ExitCode == 0, py.StandardError.ReadToEnd());
        // Unlike the console output, the report also lists passing tests; their lines end after
        // the last bar because they have no result entry. The eight cases are the five passes and
        // three failures counted above.
        Assert.Equal([
            "tests/broken_test.lua | (loading the file) | error:tests/broken_test.lua:2: ')' expected (to close '(' at line 1) near <eof>",
            "tests/calc_test.lua | calc > adds | ",
            "tests/calc_test.lua | calc > adds wrongly | failure:expected 5, got 4",
            "tests/calc_test.lua | calc > explodes | error:src/calc.lua:3: calc exploded",
            "tests/calc_test.lua | calc > steps the fixed clock | ",
            "tests/more/server_test.lua | game server > echoes | ",
            "tests/more/server_test.lua | gets a fresh state per file | ",
            "tests/more/server_test.lua | names the expected error | ",
        ], parsed);
    }

    [Fact]
    public void A_filter_runs_the_matching_tests_only_and_passing_runs_exit_zero()
    {
        using var game = Fixture();
        // The filter matches part of a name: "calc > adds" selects both "adds" and "adds wrongly",
        // giving one pass and one failure. The broken file is left out of the count.
        var r = QelProcess.Exec(false, null, "test", game.Game, "calc > adds");
        Assert.Equal(["FAIL tests/calc_test.lua:6: calc > adds wrongly: expected 5, got 4", "1 passed, 1 failed"],
            r.Stdout.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));
        // No test has this text in its name, only in its file's path, so the filter must look at
        // paths too.
        var ok = QelProcess.Exec(false, null, "test", game.Game, "server_test");
        Assert.True(ok.ExitCode == 0, ok.ToString());
        Assert.Equal("3 passed, 0 failed", ok.Stdout.Trim());
    }

    [Fact]
    public void Test_files_start_at_once_without_the_opening_video_a_first_start_would_play()
    {
        // The first file must begin before frame 150 and the second before frame 300; a failing
        // assertion prints the frame that was reached.
        using var game = new GameFolder(("src/main.lua", "\n"), ("tests/clock_test.lua", """
            it("starts within the first seconds of game time", function()
              assert.truthy(Engine.Time.frameCount < 150, "frame " .. Engine.Time.frameCount)
            end)
            """), ("tests/second_test.lua", """
            it("so does the next file", function()
              assert.truthy(Engine.Time.frameCount < 300, "frame " .. Engine.Time.frameCount)
            end)
            """));
        // What a developer's shell has: nothing that switches the video off (the tests' default does).
        var r = QelProcess.Exec(false, new Dictionary<string, string> { ["QEL_OPENING_VIDEO"] = "on" }, "test", game.Game, "--verbose");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The run is verbose so that a video window's log line would be seen. Other log lines may
        // then come before the summary, so only the end of the output is compared.
        Assert.DoesNotContain("[VideoWindow]", r.Stdout);
        Assert.EndsWith("2 passed, 0 failed", r.Stdout.Trim());
    }
}
