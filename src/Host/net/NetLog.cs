namespace qel;

/// <summary>
/// The networking code's only way to the log, so it can be pointed at the host's logger in one place.
/// Information lines are dropped by the host's initial threshold; exceptions thrown by script callbacks always
/// reach the log.
/// </summary>
internal static class NetLog
{
    internal const string Tag = "SocketConnection";

    /// <summary>Receives (tag, text) for information-level lines; null drops them.</summary>
    internal static Action<string, string>? InfoSink;

    /// <summary>Receives (tag, exception) for errors thrown by callbacks.</summary>
    internal static Action<string, Exception> ExceptionSink = (tag, e) => Console.Error.WriteLine($"[{tag}] {e}");

    internal static void Info(string text) => InfoSink?.Invoke(Tag, text);

    internal static void Info(string format, object? arg0)
    {
        var sink = InfoSink;
        if (sink != null)
            sink(Tag, string.Format(format, arg0));
    }

    internal static void Info(string format, object? arg0, object? arg1)
    {
        var sink = InfoSink;
        if (sink != null)
            sink(Tag, string.Format(format, arg0, arg1));
    }

    internal static void LogException(Exception e) => ExceptionSink(Tag, e);
}
