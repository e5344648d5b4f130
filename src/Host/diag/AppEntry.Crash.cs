using System.Runtime.InteropServices;
using Qel.Engine;

namespace qel;

/// <summary>
/// Crash capture, set up once per process: the native handler (library "qelcrash") writes a dump into
/// <see cref="QELDef.CrashPath"/> and calls <see cref="CallBack"/> on the crashing thread; unhandled managed
/// exceptions are written and reported the same way. After the report the process ends as it would have.
/// </summary>
public sealed partial class AppEntry
{
    const string CrashLib = "qelcrash";
    static bool _crashSetUp;

    [DllImport(CrashLib, EntryPoint = "initBreakpad")]
    static extern unsafe int NativeInit(byte* dir, delegate* unmanaged<IntPtr, int, IntPtr, void> callback);

    [DllImport(CrashLib, EntryPoint = "qelcrash_reported")]
    static extern void NativeReported();

    [DllImport(CrashLib, EntryPoint = "Crash")]
    static extern void NativeCrash();

    public static void SetupBreakPad()
    {
        if (_crashSetUp) return;
        string dir = QELDef.CrashPath;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        initBreakpad(dir);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        _crashSetUp = true;
    }

    static unsafe void initBreakpad(string supportPath)
    {
        // The directory crosses as a null-terminated 8-bit string released after the call (the handler copies it).
        byte[] dir = System.Text.Encoding.UTF8.GetBytes(supportPath + "\0");
        int rc;
        fixed (byte* p = dir) rc = NativeInit(p, &NativeCallBack);
        if (rc != 0) throw new InvalidOperationException("crash handler set-up failed with code " + rc);
    }

    [UnmanagedCallersOnly]
    static void NativeCallBack(IntPtr context, int success, IntPtr path)
    {
        try { CallBack(context, success, Marshal.PtrToStringUTF8(path) ?? ""); }
        catch { /* the process is going down; nothing may escape into the signal handler */ }
    }

    /// <summary>After a crash, on the crashing thread: the error line, then the scripts' crash hook (best effort).</summary>
    public static void CallBack(IntPtr context, int success, string path)
    {
        Qel.Engine.EngineLog.Error("QEL_CRASH -- path: " + path + ", success:" + success);
        QELException.QEL_LUA_CRASH(path);
    }

    /// <summary>
    /// An exception no managed frame caught: written as a dump and reported like a native crash. The runtime then
    /// aborts the process; the native handler is told first, so that abort is not reported a second time.
    /// </summary>
    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        string path = "";
        int ok = 0;
        try
        {
            path = Path.Combine(QELDef.CrashPath, $"managed-{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}-{Environment.ProcessId}.dmp");
            File.WriteAllText(path, $"qel unhandled exception\ntime: {DateTimeOffset.UtcNow:O}\npid: {Environment.ProcessId}\nthread: {Environment.CurrentManagedThreadId}\n{args.ExceptionObject}\n");
            ok = 1;
        }
        catch (Exception) { /* best effort: the report goes on without a dump */ }
        if (_crashSetUp)
        {
            try { NativeReported(); }
            catch (Exception) { /* the native library is gone; nothing to disarm */ }
        }
        try { CallBack(IntPtr.Zero, ok, path); }
        catch (Exception) { /* the process is going down either way */ }
    }

    /// <summary>Makes the process crash with a real native fault, to test the handler end to end.</summary>
    public static void Crash() => NativeCrash();
}
