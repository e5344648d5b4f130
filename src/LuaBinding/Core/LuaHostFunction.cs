namespace Qel.Lua;

/// <summary>
/// A host function callable from Lua. It reads its arguments from the stack of <paramref name="L"/> and returns
/// the number of results it pushed, or one of the codes from <see cref="LuaResult"/>:
/// <see cref="LuaResult.Error"/> (the error value is on top of the stack; the trampoline raises it in C) or
/// <see cref="LuaResult.Yield"/>.
/// It must never call a Lua API function that can raise; anything that can raise goes through a protected call.
/// </summary>
public delegate int LuaHostFunction(IntPtr L);

public static class LuaResult
{
    /// <summary>The value on top of the stack is raised as the Lua error once the managed frame has returned.</summary>
    public const int Error = -1;

    /// <summary>Yield the current coroutine with <paramref name="nresults"/> values from the top of the stack.</summary>
    public static int Yield(int nresults) => -2 - nresults;
}

/// <summary>
/// Thrown by host code to report a script error with exactly this text (no position prefix is added).
/// Use <see cref="LuaArgException"/> for a bad argument.
/// </summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }

    /// <summary>When true the caller's position ("file:line: ") is put in front, as luaL_error does.</summary>
    public bool WithPosition { get; init; }
}

/// <summary>A bad argument: reported as "bad argument #n to 'name' (message)".</summary>
public sealed class LuaArgException : LuaScriptException
{
    public int Arg { get; }
    public string Detail { get; }
    public LuaArgException(int arg, string detail) : base(detail) { Arg = arg; Detail = detail; WithPosition = true; }
}
