namespace Qel.Engine;

/// <summary>
/// How a log record looks on the console of the executable: one entry per record, all on standard output so they
/// stay in the order they were logged. Information lines (print output among them) as they are; warnings and
/// errors with their level and, where a script was running, its file:line. Stack texts stay in the log file, except
/// for exceptions of the host itself, where the host's stack is the only clue.
/// </summary>
public static class ConsoleEcho
{
    private static readonly object s_lock = new();

    /// <summary>Where the scripts are when a record is logged ("src/main.lua:12"), or null; set by the script host.
    /// Called on the logging thread.</summary>
    public static Func<string?>? ScriptLocation { get; set; }

    /// <summary>Where the lines go (standard output unless a test redirects them).</summary>
    public static TextWriter? Writer { get; set; }

    public static void Write(LogLevel level, string text, string stackTrace)
    {
        var line = Format(level, text, stackTrace, level == LogLevel.Log ? null : SafeLocation());
        var w = Writer ?? Console.Out;
        lock (s_lock) w.WriteLine(line);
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
