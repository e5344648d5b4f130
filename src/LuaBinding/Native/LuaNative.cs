using System.Runtime.InteropServices;

namespace Qel.Lua.Native;

/// <summary>
/// The binding layer's own native library (native/trampoline): the host-function trampoline, the allocator with
/// its limit, the protected entries into Lua, state creation and the panic handler. See qeltramp.c for why each
/// lives in C.
/// </summary>
internal static unsafe class LuaNative
{
    internal const string Lib = "qeltramp";

    /// <summary>The allocator's record of one state, laid out as qeltramp.c's qel_mem.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Memory
    {
        public nuint Used;
        public nuint Limit;
        public nuint Peak;
        public int CanFail;
        public int Overdrawn;
        public int HostDepth;
        public int CallbackDepth;
        public int WarnState;
    }

    [DllImport(Lib)] static extern int qel_native_init(IntPtr luaLibrary, IntPtr dispatch, IntPtr panicReport);
    [DllImport(Lib)] internal static extern IntPtr qel_trampoline_address();
    [DllImport(Lib)] internal static extern int qel_host_stack_budget();
    [DllImport(Lib)] internal static extern IntPtr qel_state_new(nuint limit, out Memory* memory);
    [DllImport(Lib)] internal static extern int qel_state_openlibs(IntPtr L);
    [DllImport(Lib)] internal static extern void qel_state_close(IntPtr L);

    static readonly object Gate = new();
    static bool _ready;

    /// <summary>Connects the native side to the loaded Lua library and the managed dispatcher (once per process).</summary>
    internal static void EnsureInitialized(IntPtr dispatch, IntPtr panicReport)
    {
        lock (Gate)
        {
            if (_ready) return;
            int missing = qel_native_init(LuaLibrary.Handle, dispatch, panicReport);
            if (missing != 0)
                throw new InvalidOperationException($"the Lua library lacks entry point #{missing} the binding layer needs");
            _ready = true;
        }
    }
}
