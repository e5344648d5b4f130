using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Qel.Lua.Native;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Turns managed <see cref="LuaHostFunction"/>s into Lua C closures of the native trampoline. The closure's one
/// upvalue is the function's slot number in a process-wide table; the trampoline passes it to
/// <see cref="Dispatch"/>, which runs the function with every exception caught, so no Lua error or .NET exception
/// ever crosses a managed/native boundary the wrong way.
/// </summary>
public static unsafe class LuaFunctions
{
    static readonly object Gate = new();
    static LuaHostFunction[] _slots = new LuaHostFunction[256];
    static int _count;
    static readonly Dictionary<LuaHostFunction, int> SlotOf = new(ReferenceEqualityComparer.Instance);
    static readonly IntPtr Trampoline;

    static LuaFunctions()
    {
        LuaNative.EnsureInitialized(
            (IntPtr)(delegate* unmanaged<IntPtr, nint, int>)&Dispatch,
            (IntPtr)(delegate* unmanaged<byte*, void>)&PanicReport);
        Trampoline = LuaNative.qel_trampoline_address();
        HostStackBudget = LuaNative.qel_host_stack_budget();
        _count = 1; // slot 0 stays empty so a stray zero upvalue is caught
    }

    /// <summary>Free stack slots the trampoline reserves above the arguments of every host function.</summary>
    public static int HostStackBudget { get; }

    /// <summary>
    /// What the host does with a Lua panic (an error outside every protected call) before the process ends; it
    /// should log the text and flush. The process ends right after, whatever it does.
    /// </summary>
    public static Action<string>? Panic { get; set; }

    /// <summary>Ensures the native side is connected (the first state's creation calls it).</summary>
    internal static void Init() { }

    [UnmanagedCallersOnly]
    static void PanicReport(byte* message)
    {
        string text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "?";
        try
        {
            Console.Error.WriteLine("qel: unprotected error in Lua, the process ends: " + text);
            Panic?.Invoke(text);
        }
        catch { /* the process ends either way */ }
        Environment.FailFast("unprotected error in Lua: " + text);
    }

    /// <summary>The slot of <paramref name="fn"/>; registering the same delegate twice gives the same slot.</summary>
    public static int Register(LuaHostFunction fn)
    {
        lock (Gate)
        {
            if (SlotOf.TryGetValue(fn, out int slot)) return slot;
            if (_count == _slots.Length)
            {
                var bigger = new LuaHostFunction[_slots.Length * 2];
                Array.Copy(_slots, bigger, _count);
                Volatile.Write(ref _slots, bigger);
            }
            slot = _count;
            _slots[slot] = fn;
            _count = slot + 1;
            SlotOf[fn] = slot;
            return slot;
        }
    }

    /// <summary>Pushes <paramref name="fn"/> as a Lua function.</summary>
    public static void Push(IntPtr L, LuaHostFunction fn) => PushSlot(L, Register(fn));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushSlot(IntPtr L, int slot)
    {
        lua_pushlightuserdata(L, (IntPtr)slot);
        lua_pushcclosure(L, Trampoline, 1);
    }

    /// <summary>The C function address of the trampoline (for identity checks).</summary>
    public static IntPtr TrampolineAddress => Trampoline;

    [UnmanagedCallersOnly]
    static int Dispatch(IntPtr L, nint slot)
    {
        try
        {
            var slots = Volatile.Read(ref _slots);
            if ((nuint)slot >= (nuint)slots.Length || slots[slot] is not { } fn)
                return LuaErrors.Push(L, "host function slot " + slot + " is not registered");
            return fn(L);
        }
        catch (LuaArgException e)
        {
            return LuaErrors.ArgError(L, e.Arg, e.Detail);
        }
        catch (LuaScriptException e)
        {
            return e.WithPosition ? LuaErrors.Error(L, e.Message) : LuaErrors.Push(L, e.Message);
        }
        catch (Exception e)
        {
            // A host failure becomes a script error carrying the host's own text, placed at the script line that
            // called the host (as the C library's errors are): without it a failing main.lua names no line at all.
            try { return LuaErrors.Error(L, HostErrorText(e)); }
            catch { return LuaErrors.PushFallback(L); }
        }
    }

    /// <summary>The text a host exception becomes in the script; replaceable by the host.</summary>
    public static Func<Exception, string> HostErrorText { get; set; } = e => e.Message;
}
