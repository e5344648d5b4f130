using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Qel.Engine;

namespace qel;

/// <summary>Thrown by a failed <see cref="Debuger.Assert(bool, string, object[])"/>; the message is already logged.</summary>
public sealed class QELAssertException(string message) : Exception(message);

/// <summary>
/// The host's assertion: a failed one logs the message with the caller's place and the script stack, then throws,
/// so the operation that needed the value ends instead of running on with nothing. Also a small stack of timing
/// measurements for finding slow steps by hand.
/// </summary>
public static class Debuger
{
    const string Tag = "Debuger";
    const int RecordCapacity = 10;

    public static readonly float[] RecordTime = new float[RecordCapacity];
    public static readonly string?[] RecordKey = new string?[RecordCapacity];
    public static int RecordPos { get; private set; }

    static readonly Stopwatch _sinceProcessStart = Stopwatch.StartNew();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result, string msg, params object?[] args)
    {
        if (result) return;
        Fail(string.IsNullOrEmpty(msg) ? "" : args.Length > 0 ? string.Format(msg, args) : msg);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result) { if (!result) Fail(""); }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(int result) { if (result == 0) Fail(""); }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(long result) { if (result == 0) Fail(""); }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object? obj) { if (obj is null) Fail(""); }

    // Frame 3 of the logging call's stack is the caller of the public Assert (logging call, Fail, Assert, caller).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Fail(string message)
    {
        var text = "Assert Failed! " + message;
        QELLog.LogErrorWithStack(Tag, text, 3);
        throw new QELAssertException(text);
    }

    /// <summary>Logs "[!!!]" and the message when <paramref name="obj"/> is null; never throws.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(object? obj, string formatStr, params object?[] args)
    {
        if (obj != null) return true;
        QELLog.Error(Tag, "[!!!]" + (string.IsNullOrEmpty(formatStr) ? "[Check Null] Failed!" : formatStr), args);
        return false;
    }

    /// <summary>Seconds since start-up: the engine's real time when one runs, else since the process started.</summary>
    static float Now() =>
        GameEngine.Current is { } engine ? (float)engine.Time.RealTimeSinceStartup : (float)_sinceProcessStart.Elapsed.TotalSeconds;

    /// <summary>Opens a measurement. With 10 already open the call is refused (false) and nothing changes.</summary>
    public static bool BeginRecordTime(string key)
    {
        if (RecordPos >= RecordCapacity)
        {
            QELLog.Warning(Tag, "[RecordTime] {0} refused: {1} measurements already open", key, RecordCapacity);
            return false;
        }
        RecordTime[RecordPos] = Now();
        RecordKey[RecordPos] = key;
        RecordPos++;
        return true;
    }

    /// <summary>Closes the latest measurement and returns "[RecordTime] {key} use {seconds}s."; with none open the
    /// call is refused and returns an empty text.</summary>
    public static string EndRecordTime(bool printLog)
    {
        if (RecordPos <= 0)
        {
            QELLog.Warning(Tag, "[RecordTime] end refused: no measurement open");
            return "";
        }
        RecordPos--;
        var key = RecordKey[RecordPos];
        var elapsed = Now() - RecordTime[RecordPos];
        RecordKey[RecordPos] = null;
        if (printLog) QELLog.Info(Tag, "[RecordTime] {0} use {1}s", key, elapsed);
        return string.Format("[RecordTime] {0} use {1}s.", key, elapsed);
    }

    public static void WatchPerformance(Action del) => WatchPerformance("执行耗费时间: {0}s", del);

    /// <summary>Runs <paramref name="del"/> and logs a warning with its seconds ("F7") filled into the pattern.</summary>
    public static void WatchPerformance(string outputStr, Action del)
    {
        var watch = Stopwatch.StartNew();
        del();
        watch.Stop();
        var seconds = (watch.Elapsed.TotalMilliseconds / 1000.0).ToString("F7", CultureInfo.InvariantCulture);
        QELLog.Warning(Tag, outputStr, seconds);
    }

    /// <summary>Empties the measurement stack (tests).</summary>
    internal static void ResetRecordsForTests()
    {
        RecordPos = 0;
        Array.Clear(RecordTime);
        Array.Clear(RecordKey);
    }
}
