namespace Qel.Engine;

/// <summary>
/// How a log record looks on the console of the executable: one entry per record, all on standard output so they
/// stay in the order they were logged. Information lines (print output among them) as they are; warnings and
/// errors with their level and, where a script was running, its file:line. Stack texts stay in the log file, except
/// for exceptions of the host itself, where the host's stack is the only clue. A warning or error that comes again
/// and again with nothing else between (a script error in a per-frame handler) is shown once, then with its count
/// at 10, 100, 1000, ... times and once more with the total when something else is shown or the process ends:
/// thirty identical lines a second would bury everything else on the console.
/// </summary>
public static class ConsoleEcho
{
    private static readonly object s_lock = new();
    private static string? s_last;
    private static TextWriter? s_lastWriter;
    private static long s_count, s_shownCount;

    static ConsoleEcho() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

    /// <summary>Where the scripts are when a record is logged ("src/main.lua:12"), or null; set by the script host.
    /// Called on the logging thread.</summary>
    public static Func<string?>? ScriptLocation { get; set; }

    /// <summary>Where the lines go (standard output unless a test redirects them).</summary>
    public static TextWriter? Writer { get; set; }

    public static void Write(LogLevel level, string text, string stackTrace)
    {
        var line = Format(level, text, stackTrace, level == LogLevel.Log ? null : SafeLocation());
        var w = Writer ?? Console.Out;
        lock (s_lock)
        {
            if (level != LogLevel.Log && line == s_last && w == s_lastWriter)
            {
                s_count++;
                if (IsPowerOfTen(s_count)) Show(w, line, $"{s_count} times so far");
                return;
            }
            FlushLocked();
            w.WriteLine(line);
            (s_last, s_lastWriter, s_count, s_shownCount) = level == LogLevel.Log ? (null, null, 0, 0) : (line, w, 1, 1);
        }
    }

    /// <summary>Shows the total of a line that was held back as a repeat (also done when the process ends).</summary>
    public static void Flush()
    {
        lock (s_lock) FlushLocked();
    }

    private static void FlushLocked()
    {
        if (s_last is not null && s_lastWriter is not null && s_count > s_shownCount)
        {
            try { Show(s_lastWriter, s_last, $"{s_count} times in all"); }
            catch (ObjectDisposedException) { } // a writer a test closed already
        }
        (s_last, s_lastWriter, s_count, s_shownCount) = (null, null, 0, 0);
    }

    // The count goes on the line itself, not on a line of its own: print output reaches the console by another
    // way and may stand between the two.
    private static void Show(TextWriter w, string line, string count)
    {
        w.WriteLine($"{line} ({count})");
        s_shownCount = s_count;
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>The console entry of one record.</summary>
    public static string Format(LogLevel level, string text, string stackTrace, string? location)
    {
        text = text.TrimEnd('\n', '\r');
        if (level == LogLevel.Log) return text;
        // A script error names its place itself ("src/main.lua:3: ..."): no second copy.
        if (location is not null && !text.Contains(location, StringComparison.Ordinal)) text += $" ({location})";
        var prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Assert => "assertion failed: ",
            _ => "error: ",
        };
        if (level == LogLevel.Exception && !string.IsNullOrWhiteSpace(stackTrace))
            return prefix + text + "\n" + Indent(stackTrace.TrimEnd());
        return prefix + text;
    }

    private static string? SafeLocation()
    {
        try { return ScriptLocation?.Invoke(); }
        catch (Exception) { return null; } // the console line goes out without it
    }

    private static string Indent(string stack) =>
        string.Join('\n', stack.Split('\n').Select(l => "    " + l.TrimStart().TrimEnd('\r')));
}
