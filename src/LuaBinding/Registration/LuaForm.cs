namespace Qel.Lua;

/// <summary>One form of a method or constructor: its Lua argument count (self included), a type check and the call.</summary>
internal sealed class LuaForm
{
    internal LuaForm(int arity, bool hasSelf, Type[] parameters, Func<IntPtr, bool> matches, LuaHostFunction invoke)
    {
        Arity = arity;
        HasSelf = hasSelf;
        Parameters = parameters;
        Matches = matches;
        Invoke = invoke;
    }

    internal int Arity { get; }
    internal bool HasSelf { get; }
    internal Type[] Parameters { get; }
    internal Func<IntPtr, bool> Matches { get; }
    internal LuaHostFunction Invoke { get; }
}
