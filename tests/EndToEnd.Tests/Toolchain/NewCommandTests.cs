/*
 * Drives the command line through QelProcess.Exec and judges it by exit code and printed text. The
 * first test creates a game in a temporary folder, then runs it, tests it and tries to create it
 * again, so its steps depend on their order. The second only reads help and version output. xUnit
 * builds a new instance for each test, so each gets its own folder, which Dispose removes.
 */
namespace Qel.EndToEnd.Tests;

/// <summary><c>qel new</c> makes a game that runs and tests as it is.</summary>
public sealed class NewCommandTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qel-new-").FullName;

    [Fact]
    public void A_new_game_runs_and_its_tests_pass_and_an_existing_folder_is_left_alone()
    {
        // The folder's name matters: the new game is expected to greet with it, as "Hello, fresh!"
        // below.
        var game = Path.Combine(_dir, "fresh");
        var made = QelProcess.Exec(false, null, "new", game);
        Assert.True(made.ExitCode == 0, made.ToString());
        foreach (var f in new[] { "src/main.lua", "config.json", "BundleResources/images/square.png", "tests/greeting_test.lua" })
            Assert.True(File.Exists(Path.Combine(game, f)), f);

        var run = QelProcess.Exec(false, null, "run", game, "--headless", "--fast", "--frames", "60", "--data", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Hello, fresh!", run.Stdout);
        Assert.DoesNotContain("error", run.Output);

        var test = QelProcess.Exec(false, null, "test", game);
        Assert.True(test.ExitCode == 0, test.ToString());
        Assert.Equal("2 passed, 0 failed", test.Stdout.Trim());

        // The folder now holds the game made above, which is what must turn this call into exit
        // code 1.
        var again = QelProcess.Exec(false, null, "new", game);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("is not empty", again.Stderr);
    }

    [Fact]
    public void Every_command_has_help_with_examples_and_there_is_a_version()
    {
        foreach (var command in new[] { "run", "pack", "serve", "test", "new", "stubs" })
        {
            var r = QelProcess.Exec(false, null, command, "--help");
            Assert.True(r.ExitCode == 0, command + ": " + r);
            Assert.Contains("Examples:", r.Stdout);
            Assert.Contains($"qel {command} ", r.Stdout);
        }
        var v = QelProcess.Exec(false, null, "--version");
        Assert.Equal(0, v.ExitCode);
        // There is no end anchor, so a suffix passes: "1.2.3-beta" matches.
        Assert.Matches(@"^\d+\.\d+\.\d+", v.Stdout.Trim());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
