using System.Globalization;
using System.Text;

/// <summary>The daily log file: one record per message, flushed at once so a crash report finds it complete.</summary>
public static partial class QELLog
{
    public const long MAX_FILE_LENGTH = 31457280;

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
            var writer = _fileWriter!;
            string record = FormatRecord(now, msg);
            RecordWritten?.Invoke(record);
            try
            {
                writer.Write(record);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _logFileInfo!.Refresh();
                if (_logFileInfo.Exists && _logFileInfo.Length > MAX_FILE_LENGTH)
                {
                    CloseWriter(writer);
                    File.Delete(_logFileInfo.FullName);
                    _fileWriter = null;
                }
            }
        }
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
    }

    private static void CloseWriter(StreamWriter writer)
    {
        try { writer.Dispose(); }
        catch (IOException) { /* the buffered tail of a failed write cannot be saved either */ }
    }

    /// <summary>Deletes log files stamped two or more days before today, files over the size limit and files
    /// whose name does not carry a stamp.</summary>
    public static void ClearOldLogs(string logPath)
    {
        var today = DayStamp(Clock());
        foreach (var file in Directory.GetFiles(logPath))
        {
            var info = new FileInfo(file);
            if (today - GetLogFileTimestamp(file) > 172799 || info.Length > MAX_FILE_LENGTH)
                info.Delete();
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
