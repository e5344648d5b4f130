namespace qel;

/// <summary>Thrown by a failed <see cref="Debuger.Assert(bool, string, object[])"/>; the message is already logged.</summary>
public sealed class QELAssertException(string message) : Exception(message);

/// <summary>
/// The host's assertion: a failed one logs the message with the caller's place and the script stack, then throws,
/// so the operation that needed the value ends instead of running on with nothing.
/// </summary>
public static class Debuger
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Assert(bool result, string msg, params object?[] args)
    {
        if (result) return;
        var text = "Assert Failed! " + (string.IsNullOrEmpty(msg) ? "" : args.Length > 0 ? string.Format(msg, args) : msg);
        QELLog.LogErrorWithStack("Debuger", text, 2);
        throw new QELAssertException(text);
    }

    public static void Assert(bool result) => Assert(result, "");
    public static void Assert(int result) => Assert(result != 0, "");
    public static void Assert(long result) => Assert(result != 0, "");
    public static void Assert(object? obj) => Assert(obj != null, "");

    /// <summary>Logs "[!!!]" and the message when <paramref name="obj"/> is null; never throws.</summary>
    public static bool Check(object? obj, string formatStr, params object?[] args)
    {
        if (obj != null) return true;
        QELLog.Error("Debuger", "[!!!]" + (string.IsNullOrEmpty(formatStr) ? "[Check Null] Failed!" : formatStr), args);
        return false;
    }
}
