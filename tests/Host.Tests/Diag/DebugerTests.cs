/*
 * Checks the assertion, null check and timing helpers of Debuger through what they log, return and
 * throw. Failures go through QELLog, so a TempHost captures the records, and the raw error event
 * shows the text before tag and place are added. The time records form a static stack of ten that
 * is measured on the engine clock, so that test creates an engine and resets the stack before and
 * after.
 */
using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Diag;

[Collection(HostStateCollection.Name)]
public class DebugerTests
{
    /// <summary>
    /// Each row wraps its call in a lambda, so the call site lies in this source file and the place
    /// in the log can be checked. Zero, as int or long, and null fail like false. Braces stay as
    /// they are when no argument follows, and an empty pattern with an argument adds nothing.
    /// </summary>
    public static TheoryData<string, Action> FailingAssertions => new()
    {
        { "Assert Failed! x 5", () => Debuger.Assert(false, "x {0}", 5) },
        { "Assert Failed! plain {braces}", () => Debuger.Assert(false, "plain {braces}") },
        { "Assert Failed! ", () => Debuger.Assert(false) },
        { "Assert Failed! ", () => Debuger.Assert(0) },
        { "Assert Failed! ", () => Debuger.Assert(0L) },
        { "Assert Failed! ", () => Debuger.Assert((object?)null) },
        { "Assert Failed! ", () => Debuger.Assert(false, "", 1) },
    };

    [Theory]
    [MemberData(nameof(FailingAssertions))]
    public void AFailedAssertionLogsTheTextWithTheCallersPlaceAndThrowsIt(string expected, Action assertion)
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        var raw = new List<string>();
        QELLog.LogErrorEvent += raw.Add;

        var e = Assert.Throws<QELAssertException>(assertion);

        Assert.Equal(expected, e.Message);
        // The event gets the bare text, once; tag, level and place appear only in the log record.
        Assert.Equal([expected], raw);
        var (text, _, level) = Assert.Single(log);
        Assert.Equal(QELLogLevel.Error, level);
        Assert.StartsWith("ERROR:[Debuger]: " + expected + "\n\n", text);
        // The place is the lambda in this file that called Assert, not a frame inside Debuger.
        Assert.Matches(@"\n\n[^\n]*DebugerTests\.cs:\d+\t", text);
    }

    [Fact]
    public void PassingAssertionsAndChecksOfObjectsDoNothing()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        // The pattern has a placeholder but no argument, which does no harm as long as the
        // condition holds.
        Debuger.Assert(true, "never {0}");
        Debuger.Assert(-1);
        Debuger.Assert(long.MinValue);
        Debuger.Assert(new object());
        Assert.True(Debuger.Check("x", ""));
        Assert.Empty(log);
    }

    /// <summary>
    /// An empty pattern falls back to the default text and ignores the argument 7; otherwise 7
    /// fills the placeholder.
    /// </summary>
    [Theory]
    [InlineData("", "[!!!][Check Null] Failed!")]
    [InlineData("missing {0}", "[!!!]missing 7")]
    public void ACheckOfNullLogsAndAnswersFalseWithoutThrowing(string pattern, string expected)
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        Assert.False(Debuger.Check(null, pattern, 7));
        Assert.StartsWith("ERROR:[Debuger]: " + expected + "\n\n", Assert.Single(log).Text);
    }

    [Fact]
    public void RecordTimeMeasuresNestedStepsOnTheEngineClockAndRefusesOverAndUnderflow()
    {
        using var host = new TempHost();
        using var engine = GameEngine.CreateHeadless(host.Data);
        // The records are static, so the checks of RecordPos need an empty stack to start from.
        Debuger.ResetRecordsForTests();
        QELLog.LogLevel = QELLogLevel.Info;
        var log = host.CaptureLog();

        Assert.True(Debuger.BeginRecordTime("outer"));
        engine.RunSeconds(1.0);
        Assert.True(Debuger.BeginRecordTime("inner"));
        engine.RunSeconds(0.5);
        // Each end closes the record opened last, so "inner" comes back before "outer".
        var inner = Debuger.EndRecordTime(printLog: false);
        var outer = Debuger.EndRecordTime(printLog: true);

        // The inner step takes 0.5 s and the outer 1.0 + 0.5 = 1.5 s. The margin of 0.05 s is one
        // and a half frames at 30 frames a second.
        Assert.InRange(Seconds(inner, "inner", "s."), 0.45, 0.55);
        Assert.InRange(Seconds(outer, "outer", "s."), 1.45, 1.55);
        // The returned text has a final full stop that the logged one lacks. A single record also
        // shows that printLog: false wrote nothing.
        Assert.Equal(outer, Assert.Single(log).Text.Replace("[Debuger]: ", "") + ".");

        // Empty: refused, the position stays at 0.
        Assert.Equal("", Debuger.EndRecordTime(true));
        Assert.Equal(0, Debuger.RecordPos);

        // Full: the eleventh is refused and the ten open ones are untouched.
        for (int i = 0; i < 10; i++) Assert.True(Debuger.BeginRecordTime("k" + i));
        Assert.False(Debuger.BeginRecordTime("k10"));
        Assert.Equal(10, Debuger.RecordPos);
        // The top record is still k9, so the refused k10 replaced nothing.
        Assert.StartsWith("[RecordTime] k9 use ", Debuger.EndRecordTime(false));
        // Nine records are still open here and would carry over into later tests.
        Debuger.ResetRecordsForTests();
    }

    /// <summary>
    /// Matches the whole text, from start to end, and returns its number. The key goes into the
    /// pattern unescaped, so it must not contain regex signs.
    /// </summary>
    static double Seconds(string text, string key, string end)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, $@"^\[RecordTime\] {key} use ([0-9.E-]+){System.Text.RegularExpressions.Regex.Escape(end)}$");
        Assert.True(m.Success, text);
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.CurrentCulture);
    }

    [Fact]
    public void WatchPerformanceLogsTheSecondsWithSevenDecimals()
    {
        using var host = new TempHost();
        var log = host.CaptureLog();
        bool ran = false;
        Debuger.WatchPerformance(() => ran = true);
        Debuger.WatchPerformance("step took {0}s", () => { });
        Assert.True(ran);
        // Requires exactly two records in this order: the default text first, then the given
        // pattern with the seconds in place of {0}.
        Assert.Collection(log,
            e => Assert.Matches(@"^\[Debuger\]: 执行耗费时间: \d+\.\d{7}s$", e.Text),
            e => Assert.Matches(@"^\[Debuger\]: step took \d+\.\d{7}s$", e.Text));
        Assert.All(log, e => Assert.Equal(QELLogLevel.Warning, e.Level));
    }
}
