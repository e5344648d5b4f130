using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qel.Engine;

/// <summary>
/// Keeps the native libraries under the window from writing to the console behind the engine's back. Raylib's
/// warnings are its own view of things the engine reports in its own words ("no sound device ...", a shader that
/// does not compile) or harmless internals (its OBJ loader uploads a mesh twice): they go to the log file only;
/// its errors stay on the console. ALSA, which the sound output probes on Linux, prints a screenful of lines to
/// standard error on a machine without a sound card: those are dropped, the engine's one warning says it.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogCallback(&OnRaylib);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = $"raylib {((TraceLogLevel)level).ToString().ToLowerInvariant()}: {Logging.GetLogMessage((IntPtr)format, (IntPtr)args)}";
            if (level >= (int)TraceLogLevel.Error) EngineLog.Error(text);
            else EngineLog.Write(LogLevel.Log, text, "", consoleText: null);
        }
        catch (Exception)
        {
            // A log line that cannot be formatted is not worth failing a native call over.
        }
    }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
    }

    // The handler is variadic in C; the fixed arguments come first in the same registers, the rest is ignored.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
