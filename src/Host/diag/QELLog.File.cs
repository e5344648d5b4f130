using System.Globalization;
using System.Text;

/// <summary>
/// The daily log file: one record per message, flushed at once so a crash report finds it complete. The file never
/// outgrows <see cref="MAX_FILE_LENGTH"/>: when a record would pass it the file becomes "game_{stamp}.log.old" (the
/// one before it goes) and a fresh file takes the records, so a session that logs without end neither fills the disk
/// nor loses the lines before a crash. A record longer than <see cref="MaxRecordLength"/> characters is cut, and a
/// record repeated back to back (an error every frame) is written once, followed by a count of its repeats.
/// </summary>
public static partial class QELLog
{
    public const long MAX_FILE_LENGTH = 31457280;

    /// <summary>Suffix of the previous file of the day, kept when the current one reached the size limit.</summary>
    public const string PreviousSuffix = ".old";

    /// <summary>Characters of one record's text that reach the file; the rest is replaced by a note of its length.</summary>
    public const int MaxRecordLength = 32 * 1024;

    /// <summary>Seconds a repeated record may go uncounted before a line tells how often it came.</summary>
    public const double RepeatSummarySeconds = 10;

    /// <summary>The size limit in use (tests make it small).</summary>
    internal static long MaxFileLength { get; set; } = MAX_FILE_LENGTH;

    private static long _written;
    private static string? _lastRecord;
    private static long _repeats;
    private static DateTime _repeatCountedSince;

    private const string RecordTimeFormat = "MM/dd HH:mm:ss.ffff";
    private static readonly DateTime _startTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object _fileLock = new();
    private static StreamWriter? _fileWriter;
    private static FileInfo? _logFileInfo;
    private static string? _logFullPath;

    /// <summary>The file being written, or null before the first record.</summary>
    public static string? LogFullPath => _logFullPath;

    /// <summary>Whole seconds from 1970-01-01 to the clock's date at midnight, in local calendar terms.</summary>
    public static long DayStamp(DateTime localNow) => (long)(localNow.Date - _startTime1970).TotalSeconds;

    /// <summary>The record as it lands in the file.</summary>
    public static string FormatRecord(DateTime localNow, string msg) =>
        string.Format("[{0}] -- {1}", localNow.ToString(RecordTimeFormat, CultureInfo.InvariantCulture), msg);

    private static void FileLogCallback(string condition, string stackTrace, QELLogLevel logLevel)
    {
        try
        {
            LogToFile(logLevel < QELLogLevel.Warning ? condition + "\n\n" : condition + "\n" + stackTrace + "\n\n");
        }
        catch (Exception e)
        {
            LogToFile(string.Format("LogFileError: {0}, {1}", condition, e.Message));
        }
    }

    public static void LogToFile(string msg) => LogToFile(msg, true);

    /// <summary>
    /// Each record as it goes to the file, under the file's lock (so one at a time): crash capture keeps the last
    /// ones in native memory, where its signal handler can write them into a dump.
    /// </summary>
    public static event Action<string>? RecordWritten;

    /// <summary>
    /// Appends one record. A failed write is absorbed (and the file dropped when it outgrew
    /// <see cref="MAX_FILE_LENGTH"/>); failing to open the file is passed to the caller.
    /// </summary>
    public static void LogToFile(string msg, bool append)
    {
        lock (_fileLock)
        {
            var now = Clock();
            if (_fileWriter == null) Open(now, append);
            if (msg == _lastRecord)
            {
                _repeats++;
                if ((now - _repeatCountedSince).TotalSeconds < RepeatSummarySeconds) return;
                WriteRecord(now, RepeatNote());
                _repeatCountedSince = now;
                return;
            }
            if (_repeats > 0) WriteRecord(now, RepeatNote());
            _lastRecord = msg;
            _repeatCountedSince = now;
            WriteRecord(now, msg.Length <= MaxRecordLength
                ? msg
                : string.Concat(msg.AsSpan(0, MaxRecordLength), $"... [{msg.Length - MaxRecordLength} more characters cut]\n\n"));
        }
    }

    private static string RepeatNote()
    {
        var note = $"(the record before was repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})\n\n";
        _repeats = 0;
        return note;
    }

    private static void WriteRecord(DateTime now, string msg)
    {
        var writer = _fileWriter!;
        var record = FormatRecord(now, msg);
        RecordWritten?.Invoke(record);
        long size = _utf8.GetByteCount(record);
        if (_written > 0 && _written + size > MaxFileLength)
        {
            Rotate(now);
            writer = _fileWriter!;
        }
        try
        {
            writer.Write(record);
            writer.Flush();
            _written += size;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _logFileInfo!.Refresh();
            if (_logFileInfo.Exists && _logFileInfo.Length > MaxFileLength)
            {
                CloseWriter(writer);
                File.Delete(_logFileInfo.FullName);
                _fileWriter = null;
            }
        }
    }

    /// <summary>The full file becomes the previous one (replacing an older previous one); records go on in a new file.</summary>
    private static void Rotate(DateTime now)
    {
        var path = _logFullPath!;
        CloseWriter(_fileWriter!);
        _fileWriter = null;
        try { File.Move(path, path + PreviousSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the new file starts over it */ }
        Open(now, append: false);
    }

    private static void Open(DateTime now, bool append)
    {
        var dir = QELDef.LogPath;
        var path = dir + string.Format("game_{0}.log", DayStamp(now));
        _logFullPath = path;
        Directory.CreateDirectory(dir);
        ClearOldLogs(dir);
        var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        _fileWriter = new StreamWriter(stream, _utf8);
        _logFileInfo = new FileInfo(path);
        _written = stream.Length;
    }

    private static void CloseWriter(StreamWriter writer)
    {
        try { writer.Dispose(); }
        catch (IOException) { /* the buffered tail of a failed write cannot be saved either */ }
    }

    /// <summary>
    /// Deletes log files stamped two or more days before today and files whose name does not carry a stamp. A
    /// previous file ("….log.old") counts with the stamp of its day. A file over the size limit (left by an older
    /// version) is not deleted but kept as the previous file of its day: it holds the last session before a crash.
    /// </summary>
    public static void ClearOldLogs(string logPath)
    {
        var today = DayStamp(Clock());
        foreach (var file in Directory.GetFiles(logPath))
        {
            var info = new FileInfo(file);
            bool previous = file.EndsWith(PreviousSuffix, StringComparison.Ordinal);
            var stamp = GetLogFileTimestamp(previous ? file[..^PreviousSuffix.Length] : file);
            if (today - stamp > 172799) info.Delete();
            else if (info.Length > MaxFileLength)
            {
                if (previous) info.Delete();
                else File.Move(file, file + PreviousSuffix, overwrite: true);
            }
        }
    }

    /// <summary>The day stamp of "game_{stamp}.log", or 0 for any other name.</summary>
    public static int GetLogFileTimestamp(string fullPath)
    {
        var parts = Path.GetFileName(fullPath).Split('.', '_');
        return parts.Length == 3 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>The last <paramref name="num"/> lines of the current file (the whole file when it has fewer);
    /// empty text without a file or on any failure.</summary>
    public static string GetLastLineLog(int num)
    {
        try
        {
            var path = _logFullPath;
            if (path == null || !File.Exists(path)) return "";
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long pos = fs.Length;
            int seen = 0;
            var one = new byte[1];
            while (pos > 0 && seen < num)
            {
                pos--;
                fs.Position = pos;
                if (fs.Read(one, 0, 1) == 1 && one[0] == 10) seen++;
            }
            // Stopped on the num-th line feed: the text starts after it.
            if (seen == num && pos > 0) pos++;
            fs.Position = pos;
            using var reader = new StreamReader(fs, _utf8, detectEncodingFromByteOrderMarks: false);
            return reader.ReadToEnd();
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Closes the file and forgets callbacks and hooks (tests and a host shutting down).</summary>
    internal static void ResetForTests()
    {
        lock (_fileLock)
        {
            if (_fileWriter != null) CloseWriter(_fileWriter);
            _fileWriter = null;
            _logFileInfo = null;
            _logFullPath = null;
            _written = 0;
            _lastRecord = null;
            _repeats = 0;
            MaxFileLength = MAX_FILE_LENGTH;
        }
        _isLogFile = false;
        UninstallEngineHook();
        _logCallbackEvent = System.Collections.Immutable.ImmutableArray<LogCallback>.Empty;
        _logLevel = QELLogLevel.Warning;
        TracebackHandler = null;
        FirstStartExceptionReporter = null;
        ScriptStackProvider = null;
        LogErrorEvent = null;
        Clock = () => DateTime.Now;
    }
}
