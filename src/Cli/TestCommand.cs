/*
 * Declares the `qel test` command and carries out one run of it. Parsed arguments go to Execute,
 * which checks the game folder, collects the test files and hands them to a TestRunner with a
 * throwaway data folder. Results come back through a callback that counts them and prints the
 * failures, while the runner keeps the full list for the JUnit report. Standard output may be
 * muted during the run, so result lines go through a writer saved beforehand.
 */
using System.CommandLine;
using System.Globalization;
using System.Xml.Linq;
using Qel.Cli.Testing;
using Qel.Engine;

namespace Qel.Cli;

/// <summary><c>qel test GAMEDIR [FILTER] [--junit FILE] [--verbose]</c>: the game's Lua tests, headless on the fixed clock.</summary>
internal static class TestCommand
{
    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "the game's source folder (its tests are tests/**/*_test.lua)" };
        var filter = new Argument<string?>("FILTER") { Description = "run only tests whose \"file > group > name\" contains this text", Arity = ArgumentArity.ZeroOrOne };
        var junit = new Option<FileInfo?>("--junit") { Description = "also write the results as JUnit XML to FILE", HelpName = "FILE" };
        var verbose = new Option<bool>("--verbose") { Description = "show the game's console (print output, log lines) while the tests run" };
        var cmd = new Command("test", "run a game's Lua tests (tests/**/*_test.lua), headless on the fixed clock") { gameDir, filter, junit, verbose }.WithExamples(("qel test mygame", "every test; one line per failure, then 'N passed, N failed'"),
            ("qel test mygame inventory", "only tests whose file, group or name contains 'inventory'"),
            ("qel test mygame --junit results.xml", "also write JUnit XML for a CI server"));
        // The int that Execute returns becomes the exit code of the process. GAMEDIR is a required
        // argument, hence the `!`; the filter and the JUnit file stay null when not given.
        cmd.SetAction(parse => Execute(parse.GetValue(gameDir)!, parse.GetValue(filter), parse.GetValue(junit), parse.GetValue(verbose)));
        return cmd;
    }

    static int Execute(DirectoryInfo gameDir, string? filter, FileInfo? junit, bool verbose)
    {
        if (!gameDir.Exists) return Fail($"game directory '{gameDir.FullName}' does not exist");
        if (!qel.HostBoot.IsGame(gameDir.FullName)) return Fail($"no src/main.lua in {gameDir.FullName}");
        var files = TestRunner.Find(gameDir.FullName);
        // TestRunner.Run dequeues its first file without checking, so an empty list has to be
        // turned away here.
        if (files.Count == 0) return Fail($"no test files in {Path.Combine(gameDir.FullName, "tests")} (files named *_test.lua)");

        // The runner deletes the engine's settings between files, so each run gets a data folder
        // of its own.
        var data = Directory.CreateTempSubdirectory("qel-test-").FullName;
        var runner = new TestRunner(gameDir.FullName, filter);
        // Must be taken before the SetOut below, or the failures and the summary would be muted
        // too.
        var output = Console.Out;
        EngineLog.EchoToConsole = verbose;
        // Scripts' print output goes to standard output directly; without --verbose only the results show.
        if (!verbose) Console.SetOut(TextWriter.Null);
        int passed = 0, failed = 0;
        try
        {
            // Called for a file's results together once that file has ended, not as each test
            // finishes.
            runner.Run(files, data, r =>
            {
                if (r.Passed) { passed++; return; }
                failed++;
                output.WriteLine($"{(r.Kind == "fail" ? "FAIL" : "ERROR")} {r.File}:{r.Line}: {r.Name}: {OneLine(r.Message)}");
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.SetOut(output);
            return Fail(e.Message);
        }
        finally
        {
            Console.SetOut(output);
            // Run has disposed the engine by now. An IOException here only leaves the folder
            // behind; the outcome of the tests stands.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        if (junit is not null) WriteJunit(junit.FullName, runner.Results);
        output.WriteLine($"{passed} passed, {failed} failed");
        // Only failures count, so a run with no results also returns 0.
        return failed == 0 ? 0 : 1;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("qel test: " + message);
        return 1;
    }

    /// <summary>
    /// Trim also drops the '\r' of Windows line ends: "bad\r\n  at x" becomes "bad at x".
    /// </summary>
    static string OneLine(string text) => string.Join(" ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));

    /// <summary>One testsuite per file, one testcase per test; assertions are failures, anything else raised an error.</summary>
    static void WriteJunit(string path, IReadOnlyList<TestResult> results)
    {
        static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
        // Ticks are summed before rounding: two tests of 0.0004 s each show 0.000, but their suite
        // shows 0.001. XElement ignores the null content of a passed test.
        var suites = results.GroupBy(r => r.File).Select(g => new XElement("testsuite",
            new XAttribute("name", g.Key),
            new XAttribute("tests", g.Count()),
            new XAttribute("failures", g.Count(r => r.Kind == "fail")),
            new XAttribute("errors", g.Count(r => r.Kind == "error")),
            new XAttribute("time", Seconds(new TimeSpan(g.Sum(r => r.Time.Ticks)))),
            g.Select(r => new XElement("testcase",
                new XAttribute("classname", g.Key),
                new XAttribute("name", r.Name),
                new XAttribute("file", g.Key),
                new XAttribute("line", r.Line),
                new XAttribute("time", Seconds(r.Time)),
                r.Passed ? null : new XElement(r.Kind == "fail" ? "failure" : "error",
                    new XAttribute("message", OneLine(r.Message)),
                    new XAttribute("type", r.Kind == "fail" ? "assertion" : "error"),
                    $"{g.Key}:{r.Line}: {r.Message}")))));
        var doc = new XDocument(new XElement("testsuites",
            new XAttribute("tests", results.Count),
            new XAttribute("failures", results.Count(r => r.Kind == "fail")),
            new XAttribute("errors", results.Count(r => r.Kind == "error")),
            suites));
        // Save does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        doc.Save(path);
    }
}
