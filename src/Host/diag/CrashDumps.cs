using System.Text;

namespace qel;

/// <summary>
/// The crash dumps in the crash directory: "crash-*.dmp" from the native handler, "managed-*.dmp" for unhandled
/// managed exceptions. Both are text with a section "last log lines:" ... "end of log lines"; a dump counts as
/// reported once "&lt;dump&gt;.reported" exists beside it.
/// </summary>
public static class CrashDumps
{
    /// <summary>How many log lines a dump keeps (the same count the native handler keeps).</summary>
    public const int LogLines = 15;

    const string LogStart = "last log lines:\n", LogEnd = "\nend of log lines\n", ReportedSuffix = ".reported";

    /// <summary>Dumps not reported yet, oldest first.</summary>
    public static IReadOnlyList<string> Unreported(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*.dmp")
            .Where(f => !File.Exists(f + ReportedSuffix))
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Marks <paramref name="dump"/> as reported; false when the mark cannot be written (then it is not reported, or it would be every start).</summary>
    public static bool MarkReported(string dump)
    {
        try
        {
            File.WriteAllText(dump + ReportedSuffix, DateTimeOffset.UtcNow.ToString("O"));
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes the dump of an unhandled managed exception; returns its path.</summary>
    public static string WriteManaged(string dir, object exception, string lastLogLines)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, $"managed-{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}-{Environment.ProcessId}.dmp");
        var text = new StringBuilder()
            .Append("qel unhandled exception\n")
            .Append("time: ").Append(DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Append('\n')
            .Append("pid: ").Append(Environment.ProcessId).Append('\n')
            .Append("thread: ").Append(Environment.CurrentManagedThreadId)
            .Append(MainThread.IsCurrent ? " (main)" : "").Append('\n')
            .Append("exception: ").Append(exception).Append('\n')
            .Append(LogStart).Append(lastLogLines).Append(LogEnd);
        File.WriteAllText(path, text.ToString());
        return path;
    }

    /// <summary>
    /// The text the scripts' crash hook gets for a dump: the log lines saved at the crash, a line break, then what
    /// stands in for the script stack, which cannot be read at the moment of a crash: the dump's own description
    /// of the crash (signal and instruction, or the exception).
    /// </summary>
    public static string ReportText(string dump)
    {
        string text;
        try { text = File.ReadAllText(dump); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        int start = text.IndexOf(LogStart, StringComparison.Ordinal);
        if (start < 0) return text;
        int end = text.IndexOf(LogEnd, start, StringComparison.Ordinal);
        string lines = end < 0 ? text[(start + LogStart.Length)..] : text[(start + LogStart.Length)..end];
        return lines + "\n" + text[..start].TrimEnd('\n');
    }
}
