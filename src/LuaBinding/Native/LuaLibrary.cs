using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qel.Lua.Native;

/// <summary>
/// Which Lua library the binding layer runs on. Normally the one the Lua package ships ("lua54"); with
/// QEL_LUA_CHECKED=1 in the environment, "lua54check", the same Lua release built from source with every C API
/// call checked (native/lua), for one test run that turns a missing stack reservation into a failed test.
/// </summary>
public static class LuaLibrary
{
    public const string CheckedName = "lua54check";
    public const string CheckedVariable = "QEL_LUA_CHECKED";

    static readonly Lazy<IntPtr> _handle = new(Load);

    /// <summary>True when this process runs on the checking build.</summary>
    public static bool IsChecked { get; } = Environment.GetEnvironmentVariable(CheckedVariable) == "1";

    /// <summary>The loaded library (a handle for <see cref="NativeLibrary.GetExport"/>).</summary>
    public static IntPtr Handle => _handle.Value;

    static unsafe IntPtr Load()
    {
        if (!IsChecked) return NativeLibrary.Load(LuaApi.Lib, typeof(LuaLibrary).Assembly, null);
        IntPtr lib = NativeLibrary.Load(CheckedName, typeof(LuaLibrary).Assembly, DllImportSearchPath.AssemblyDirectory);
        var setReporter = (delegate* unmanaged<delegate* unmanaged<byte*, void>, void>)NativeLibrary.GetExport(lib, "qel_apicheck_set_reporter");
        setReporter(&ReportFailedCheck);
        return lib;
    }

    // The process aborts right after: the managed stack is what tells which host code broke the rule.
    [UnmanagedCallersOnly]
    static unsafe void ReportFailedCheck(byte* text)
    {
        try { Console.Error.WriteLine(Marshal.PtrToStringUTF8((IntPtr)text) + " in\n" + Environment.StackTrace); }
        catch { /* aborting anyway */ }
    }

    // Every [DllImport("lua54")] of this assembly binds to the library chosen above. A module initializer is the
    // one place that runs before any of them, whoever loads the library first (the host, a test, a benchmark).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, (name, _, _) =>
            name == LuaApi.Lib ? Handle : IntPtr.Zero);
    }
}
