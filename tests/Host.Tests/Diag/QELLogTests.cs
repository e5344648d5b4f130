/*
 * Checks QELLog from the engine's log hook and its own methods through to callbacks and the daily
 * file. Engine messages and host calls pass a level check or prefix step, then go to the
 * registered callbacks in order, the file writer among them. Most tests pin the static
 * QELLog.Clock and turn file logging on, so file names and time stamps can be compared as literal
 * text. QELLogTests covers format, errors, cleanup, threads and failing sinks; LogFileLimitTests
 * moves the clock and lowers the size limit to check rotation, cutting and repeat counts.
 */
using Qel.Engine;
using System.Text.RegularExpressions;
using qel;

namespace Qel.Host.Tests.Diag;

[Collection(HostStateCollection.Name)]
public class QELLogTests
{
    // 2024-03-05 07:08:09.0123 local time.
    private static readonly DateTime Fixed = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Local).AddTicks(123 * 1000);

    /// <summary>
    /// Seconds from 1970-01-01 to midnight of the given day, without any time zone conversion:
    /// 19787 days * 86400 = 1709596800 for the fixed date. The same number results in every zone.
    /// </summary>
    private static long Stamp(DateTime d) => (long)(d.Date - new DateTime(1970, 1, 1)).TotalSeconds;

    /// <summary>
    /// The logger still holds the file open for writing, so the reader must share it with a writer
    /// or the open would fail.
    /// </summary>
    private static string Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// File logging is switched on here, but the file itself opens with the first record. Tests can
    /// therefore still place files in the log folder after this call.
    /// </summary>
    private static TempHost LoggingHost()
    {
        var host = new TempHost();
        QELLog.Clock = () => Fixed;
        QELLog.IsLogFile = true;
        return host;
    }

    [Fact]
    public void RecordsAndTheDailyNameFollowTheClock()
    {
        using var host = LoggingHost();
        EngineLog.Log("hello");
        // The stack goes on the line after the text. The plain message before it has none, so its
        // text is followed directly by the blank line.
        EngineLog.Write(LogLevel.Warning, "careful", "S1");
        EngineLog.Write(LogLevel.Error, "boom", "S2");

        var path = QELDef.LogPath + $"game_{Stamp(Fixed)}.log";
        Assert.Equal(path, QELLog.LogFullPath);
        Assert.Equal(1709596800, Stamp(Fixed)); // 2024-03-05 00:00 counted in local calendar terms
        Assert.Equal(
            "[03/05 07:08:09.0123] -- hello\n\n" +
            "[03/05 07:08:09.0123] -- careful\nS1\n\n" +
            "[03/05 07:08:09.0123] -- ERROR:boom\nS2\n\n",
            Read(path));
    }

    [Fact]
    public void HostCallsBelowTheThresholdProduceNothing()
    {
        using var host = LoggingHost();
        var log = host.CaptureLog();
        QELLog.Info("Core", "x");
        QELLog.Debug("Core", "x");
        QELLog.Trace("Core", "x");
        QELLog.Logs("Core", 1, 2);
        Assert.Empty(log);
        // With every call dropped, no file was opened either.
        Assert.Null(QELLog.LogFullPath);

        QELLog.Warning("Core", "w {0}", 1);
        QELLog.LogLevel = QELLogLevel.Info;
        QELLog.Info("Core", "now {0}", "shown");
        // Each argument is followed by a comma and a space, the last one too, which gives "1, b,
        // ".
        QELLog.Logs("Core", 1, "b");
        QELLog.Trace("Core", "still dropped");
        Assert.Equal(
            [("[Core]: w 1", QELLogLevel.Warning), ("[Core]: now shown", QELLogLevel.Info), ("[Core]: 1, b, ", QELLogLevel.Info)],
            log.Select(e => (e.Text, e.Level)));
    }

    [Fact]
    public void FormatPatternsAreParsedOnlyWhenArgumentsAreGiven()
    {
        using var host = LoggingHost();
        var log = host.CaptureLog();
        QELLog.Warning("", "{not a placeholder}");
        // An empty array still counts as arguments given, so the text is parsed as a pattern and
        // throws before a record is made. That is why the log holds only the first call.
        Assert.Throws<FormatException>(() => QELLog.Warning("", "{not a placeholder}", Array.Empty<object>()));
        Assert.Equal("{not a placeholder}", Assert.Single(log).Text);
    }

    [Fact]
    public void EngineErrorReachesTracebackAndFileAndErrorsCarryTheCallersPlace()
    {
        using var host = LoggingHost();
        var tracebacks = new List<(string, string)>();
        QELLog.TracebackHandler = (m, s) => tracebacks.Add((m, s));
        QELLog.ScriptStackProvider = () => "lua stack here";
        var raw = new List<string>();
        QELLog.LogErrorEvent += raw.Add;

        EngineLog.Write(LogLevel.Error, "boom", "S");
        EngineLog.Write(LogLevel.Exception, "bad", "T");
        // The level prefix is already part of the message. The heading for an exception starts
        // with two spaces, the one for an error with none.
        Assert.Equal([("ERROR:boom", "stack traceback:\nS"), ("EXCEPTION:bad", "  stack traceback:\nT")], tracebacks);

        QELLog.Error("Res", "failed {0}", 42);
        // Only QELLog.Error raises this event: the two engine messages before it left no entry,
        // and the text comes without its tag.
        Assert.Equal(["failed 42"], raw);
        var text = Read(QELLog.LogFullPath!);
        Assert.Contains("-- ERROR:[Res]: failed 42\n\n", text);
        Assert.Contains(nameof(EngineErrorReachesTracebackAndFileAndErrorsCarryTheCallersPlace), text);
        Assert.Contains("QELLogTests.cs:", text);
        Assert.Contains("LuaStack: lua stack here", text);
    }

    [Fact]
    public void ExceptionOnFirstStartIsReportedToo()
    {
        using var host = LoggingHost();
        var reports = new List<string>();
        QELLog.FirstStartExceptionReporter = reports.Add;
        EngineLog.Write(LogLevel.Exception, "bad", "T");
        Assert.Equal(["[\"EXCEPTION:bad, stack traceback:\n T\"]"], reports);

        // A stored version means that this is no longer the first start. The remembered answer
        // must be reset as well, or the new value would not be looked at.
        Prefs.SetString("__version__", "1.0");
        QELUtils.ResetFirstStartForTests();
        EngineLog.Write(LogLevel.Exception, "bad", "T");
        // Still the one report from before, so the second exception was not sent.
        Assert.Single(reports);
    }

    [Fact]
    public void OldAndForeignLogFilesAreClearedWhenTheFileOpens()
    {
        using var host = LoggingHost();
        var dir = QELDef.LogPath;
        // One day is 86400 seconds, so the names differ by exactly one and two days from the
        // current file. Yesterday's is the oldest that is kept.
        var yesterday = dir + $"game_{Stamp(Fixed) - 86400}.log";
        var twoDaysAgo = dir + $"game_{Stamp(Fixed) - 2 * 86400}.log";
        // The files must exist before the first record, because opening the log is what clears the
        // folder. "game_x.log" has the right prefix but no number, so it counts as foreign.
        foreach (var f in new[] { yesterday, twoDaysAgo, dir + "notes.txt", dir + "game_x.log" }) File.WriteAllText(f, "old");

        EngineLog.Log("first");

        Assert.True(File.Exists(yesterday));
        Assert.False(File.Exists(twoDaysAgo));
        Assert.False(File.Exists(dir + "notes.txt"));
        Assert.False(File.Exists(dir + "game_x.log"));
        Assert.Equal(Stamp(Fixed), QELLog.GetLogFileTimestamp(QELLog.LogFullPath!));
        // The name must end right after ".log"; anything else gives 0 even though it holds a
        // number.
        Assert.Equal(0, QELLog.GetLogFileTimestamp("/x/game_12.log.bak"));
    }

    [Fact]
    public void LastLinesOfTheFile()
    {
        using var host = LoggingHost();
        // Before the first record there is no file, and the answer is an empty string.
        Assert.Equal("", QELLog.GetLastLineLog(15));
        EngineLog.Log("a");
        EngineLog.Log("b");
        var whole = Read(QELLog.LogFullPath!);
        // Two records hold four line feeds, fewer than the 15 asked for, so the whole file comes
        // back.
        Assert.Equal(whole, QELLog.GetLastLineLog(15));
        // Records end in a blank line: the last 3 line feeds hold "b" and its two line ends.
        Assert.Equal("[03/05 07:08:09.0123] -- b\n\n", QELLog.GetLastLineLog(3));
    }

    [Fact]
    public void TopStackOfAShallowStackIsTheOutermostFrame()
    {
        // A depth far past the end of the stack gives a frame and not null, while depth 0 is the
        // calling method itself.
        var frame = QELLog.GetTopStack(100000);
        Assert.NotNull(frame);
        Assert.Equal(nameof(TopStackOfAShallowStackIsTheOutermostFrame), QELLog.GetTopStack(0)!.GetMethod()!.Name);
    }

    [Fact]
    public void ManyThreadsLoseAndInterleaveNothing()
    {
        using var host = LoggingHost();
        const int threads = 8, perThread = 400;
        // Holds all eight threads until each is ready, so that their writes really compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // The number makes each text unique and lets the order within a thread be checked
            // afterwards. Even threads send plain messages, odd ones warnings.
            for (int i = 0; i < perThread; i++)
                QELLog.OnEngineLog($"t{t} n{i} " + new string('x', 200), "", t % 2 == 0 ? LogLevel.Log : LogLevel.Warning);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var text = Read(QELLog.LogFullPath!);
        // The optional line feed covers the warnings: their empty stack still takes a line, so
        // they end in three line feeds and plain messages in two.
        var records = Regex.Matches(text, @"\[03/05 07:08:09\.0123\] -- t(\d+) n(\d+) x{200}\n(\n)?\n");
        Assert.Equal(threads * perThread, records.Count);
        // The matched records add up to the length of the file, so no stray fragment lies between
        // them.
        Assert.Equal(text.Length, records.Sum(m => m.Length));
        for (int t = 0; t < threads; t++)
        {
            // Threads may mix in the file, but each one's own records must stay in the order 0 to
            // 399.
            var mine = records.Where(m => m.Groups[1].Value == t.ToString()).Select(m => int.Parse(m.Groups[2].Value)).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    [Fact]
    public void FileThatCannotBeOpenedDoesNotMakeLoggingFeedItself()
    {
        using var host = LoggingHost();
        // A directory where the day's file should be: every open fails.
        Directory.CreateDirectory(QELDef.LogPath + $"game_{Stamp(Fixed)}.log");
        var seen = host.CaptureLog();
        var calls = 0;
        // If this callback were reached, its own log call could start another delivery. It stands
        // behind the file callback, whose failure ends the delivery first.
        QELLog.AddLogCallback((_, _, _) => { calls++; QELLog.Warning("Again", "a callback that logs"); });

        EngineLog.Log("one");
        EngineLog.Log("two");

        // The file callback failed twice per message and ended that delivery; the hook returned each time.
        Assert.Empty(seen);
        Assert.Equal(0, calls);
        // A host call must return normally too, not only the engine hook.
        Assert.Null(Record.Exception(() => QELLog.Error("X", "still fine")));
    }

    [Fact]
    public void ACallbackThatThrowsEndsThatMessagesDeliveryOnly()
    {
        using var host = new TempHost();
        var got = new List<string>();
        // Kept in a variable because removing a callback needs the same delegate that was added.
        LogCallback thrower = (c, _, _) => { if (c == "bad") throw new InvalidOperationException("sink"); };
        QELLog.AddLogCallback(thrower);
        QELLog.AddLogCallback((c, _, _) => got.Add(c));
        EngineLog.Log("bad");
        EngineLog.Log("good");
        // The thrower was added first, so "bad" never reached the second callback. The next
        // message starts a fresh delivery and does.
        Assert.Equal(["good"], got);
        QELLog.RemoveLogCallback(thrower);
        EngineLog.Log("bad");
        Assert.Equal(["good", "bad"], got);
    }

    [Fact]
    public void AFailedWriteIsAbsorbedAndTheWriterStays()
    {
        if (!File.Exists("/dev/full")) return; // needs a device whose writes fail
        using var host = LoggingHost();
        // The day's file is a link to a device that refuses every write with "no space left".
        File.CreateSymbolicLink(QELDef.LogPath + $"game_{Stamp(Fixed)}.log", "/dev/full");
        var later = host.CaptureLog();

        Assert.Null(Record.Exception(() => QELLog.LogToFile("lost\n")));
        EngineLog.Log("also lost");

        // The size probe found a small "file": the writer is kept, the callbacks after the file one still ran.
        Assert.Equal(QELDef.LogPath + $"game_{Stamp(Fixed)}.log", QELLog.LogFullPath);
        Assert.Equal("also lost", Assert.Single(later).Text);
    }
}

/// <summary>A session that logs without end: the file stays bounded, keeps its previous part, and stays readable.</summary>
[Collection(HostStateCollection.Name)]
public class LogFileLimitTests
{
    /// <summary>
    /// Changed by the tests to let time pass, so LoggingHost sets it back each time; the clock
    /// lambda reads the current value.
    /// </summary>
    private static DateTime _now = new(2024, 3, 5, 7, 0, 0, DateTimeKind.Local);

    private static TempHost LoggingHost(long limit)
    {
        var host = new TempHost();
        _now = new DateTime(2024, 3, 5, 7, 0, 0, DateTimeKind.Local);
        QELLog.Clock = () => _now;
        QELLog.IsLogFile = true;
        QELLog.MaxFileLength = limit;
        return host;
    }

    private static string Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void AFileThatReachesTheLimitWhileRunning_BecomesThePreviousFile_AndANewOneTakesTheRecords()
    {
        using var host = LoggingHost(limit: 16 * 1024);
        // A record takes 139 characters: 25 for the stamp and dashes, 12 for the number part, 100
        // of filler and 2 line feeds. 400 of them make 55600, more than three times the limit of
        // 16384, so the file changes over several times.
        for (int i = 0; i < 400; i++)
            EngineLog.Log($"record {i:D4} " + new string('x', 100));

        var current = QELLog.LogFullPath!;
        var previous = current + QELLog.PreviousSuffix;
        Assert.InRange(new FileInfo(current).Length, 1, 16 * 1024);
        Assert.InRange(new FileInfo(previous).Length, 1, 16 * 1024);
        // The newest record is in the current file, the records just before it in the previous one, no gap between.
        var text = Read(previous) + Read(current);
        var numbers = Regex.Matches(text, @"record (\d{4})").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // The newest record must survive. The oldest may be gone, so the check below starts at the
        // first number found and not at 0.
        Assert.Equal(399, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // Each change replaces the former previous file, so two files remain however long the
        // session logs.
        Assert.Equal(2, Directory.GetFiles(QELDef.LogPath).Length);
    }

    [Fact]
    public void AnOversizedFileFromTheLastSession_IsKeptAsThePreviousFile_NotDeleted()
    {
        using var host = LoggingHost(limit: 1024);
        var path = QELDef.LogPath + $"game_{QELLog.DayStamp(_now)}.log";
        Directory.CreateDirectory(QELDef.LogPath);
        // About 2000 characters against a limit of 1024: the file is already too large when the
        // first record of this session opens it.
        File.WriteAllText(path, "the session before the crash " + new string('y', 2000));

        EngineLog.Log("new session");

        Assert.StartsWith("the session before the crash", File.ReadAllText(path + QELLog.PreviousSuffix));
        Assert.Contains("new session", Read(path));
    }

    [Fact]
    public void AHugeRecordIsCut_AndARecordRepeatedEveryFrameIsWrittenOnceWithItsCount()
    {
        using var host = LoggingHost(limit: QELLog.MAX_FILE_LENGTH);
        // Far longer than one record may be, so only its beginning is kept, followed by a note of
        // how much was cut.
        EngineLog.Log(new string('m', 10 * 1024 * 1024));
        for (int frame = 0; frame < 1200; frame++)
        {
            // Moves the clock by one frame of a sixtieth of a second; 1200 frames make 20 seconds.
            // The repeat count depends on this clock, not on real time.
            _now = _now.AddSeconds(1.0 / 60);
            EngineLog.Error("the same failure every frame");
        }
        EngineLog.Log("something else");

        var text = Read(QELLog.LogFullPath!);
        Assert.True(text.Length < 64 * 1024, $"the file holds {text.Length} characters");
        // The file record of an information message is its text and a blank line: 2 characters more.
        Assert.Contains((10 * 1024 * 1024 + 2 - QELLog.MaxRecordLength) + " more characters cut", text);
        Assert.Single(Regex.Matches(text, "ERROR:the same failure every frame"));
        // 20 s of repeats: a count every 10 s, the rest when another record comes; together all 1199 repeats.
        var counted = Regex.Matches(text, @"repeated (\d+) more time").Sum(m => int.Parse(m.Groups[1].Value));
        // The first of the 1200 is written in full, which leaves 1199 to be counted. The sum is
        // checked because they are spread over several count lines.
        Assert.Equal(1199, counted);
        // The open count is written before the record that ends the run of repeats, so the new
        // record comes last.
        Assert.EndsWith("-- something else\n\n", text);
    }
}
