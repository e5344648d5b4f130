using System.Runtime.InteropServices;
using System.Text;

namespace qel;

/// <summary>
/// Crash capture, set up once per process. At the moment of a crash only the native handler (library "qelcrash")
/// runs: it writes a dump with the last log lines into <see cref="QELDef.CrashPath"/> and hands the signal on, so
/// the runtime still reports and ends the process. An unhandled managed exception is written the same way, from
/// managed code but without touching Lua (it may come from any thread, in the middle of a script call). The
/// scripts hear of both at the next start, on the main thread, once main.lua has run: see
/// <see cref="ReportSavedCrashes"/>.
/// </summary>
public sealed partial class AppEntry
{
    const string CrashLib = "qelcrash";
    static bool _crashSetUp;

    [DllImport(CrashLib, EntryPoint = "initBreakpad")]
    static extern unsafe int NativeInit(byte* dir, IntPtr callback);

    [DllImport(CrashLib, EntryPoint = "qelcrash_reported")]
    static extern void NativeReported();

    [DllImport(CrashLib, EntryPoint = "qelcrash_log")]
    static extern unsafe void NativeLog(byte* text, nuint length);

    [DllImport(CrashLib, EntryPoint = "Crash")]
    static extern void NativeCrash();

    public static void SetupBreakPad()
    {
        if (_crashSetUp) return;
        string dir = QELDef.CrashPath;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        initBreakpad(dir);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        QELLog.RecordWritten += KeepForCrashDump;
        _crashSetUp = true;
    }

    static unsafe void initBreakpad(string supportPath)
    {
        // The directory crosses as a null-terminated 8-bit string released after the call (the handler copies it).
        byte[] dir = Encoding.UTF8.GetBytes(supportPath + "\0");
        int rc;
        fixed (byte* p = dir) rc = NativeInit(p, IntPtr.Zero);
        if (rc != 0) throw new InvalidOperationException("crash handler set-up failed with code " + rc);
    }

    // Every log record also goes to the native handler's buffer, which it writes into a dump without managed code.
    static unsafe void KeepForCrashDump(string record)
    {
        int max = Encoding.UTF8.GetMaxByteCount(record.Length);
        byte[]? rented = max > 2048 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buf = rented ?? stackalloc byte[max];
        int n = Encoding.UTF8.GetBytes(record, buf);
        fixed (byte* p = buf) NativeLog(p, (nuint)n);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>
    /// Reports a saved crash to the scripts: the error line "QEL_CRASH -- path: ..., success:..." (which also reaches
    /// "__G__TRACKBACK__" through the log hook), then "__G__TRACKBACK_CRASH__" with the dump's path and text.
    /// Main thread only.
    /// </summary>
    public static void CallBack(IntPtr context, int success, string path)
    {
        Qel.Engine.EngineLog.Error("QEL_CRASH -- path: " + path + ", success:" + success);
        QELException.QEL_LUA_CRASH(path);
    }

    /// <summary>
    /// Reports every dump no start has reported yet, oldest first, each once: marked as reported before its hook
    /// runs, so a hook that itself crashes cannot bring the next start down again. Called on the main thread right
    /// after main.lua has run, when the scripts' hooks exist.
    /// </summary>
    public static void ReportSavedCrashes()
    {
        foreach (var dump in CrashDumps.Unreported(QELDef.CrashPath))
        {
            if (!CrashDumps.MarkReported(dump)) continue;
            try { CallBack(IntPtr.Zero, 1, dump); }
            catch (Exception e) { QELLog.Error("breakpad", "reporting " + dump + " failed: " + e.Message); }
        }
    }

    /// <summary>
    /// An exception no managed frame caught: written as a dump, reported at the next start like a native crash. The
    /// runtime then aborts the process; the native handler is told first, so that abort is not written a second time.
    /// </summary>
    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        try { CrashDumps.WriteManaged(QELDef.CrashPath, args.ExceptionObject, QELLog.GetLastLineLog(CrashDumps.LogLines)); }
        catch (Exception) { /* best effort: the runtime's own report still follows */ }
        if (_crashSetUp)
        {
            try { NativeReported(); }
            catch (Exception) { /* the native library is gone; nothing to disarm */ }
        }
    }

    /// <summary>Makes the process crash with a real native fault, to test the handler end to end.</summary>
    public static void Crash() => NativeCrash();
}
