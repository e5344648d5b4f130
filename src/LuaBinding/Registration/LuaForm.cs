namespace Qel.Lua;

/// <summary>One form of a method or constructor: its Lua argument count (self included), a type check and the call.</summary>
internal sealed class LuaForm
{
    internal LuaForm(int arity, bool hasSelf, Type[] parameters, Func<IntPtr, bool> matches, LuaHostFunction invoke,
        Delegate? source = null, LuaSignature? signature = null)
    {
        Arity = arity;
        HasSelf = hasSelf;
        Parameters = parameters;
        Matches = matches;
        Invoke = invoke;
        Source = source;
        Signature = signature;
    }

    internal int Arity { get; }
    internal bool HasSelf { get; }
    internal Type[] Parameters { get; }
    internal Func<IntPtr, bool> Matches { get; }
    internal LuaHostFunction Invoke { get; }

    /// <summary>The typed lambda behind the form: its parameter names and return type describe the form.</summary>
    internal Delegate? Source { get; }

    /// <summary>A description given explicitly (generated registrations, forms with several results).</summary>
    internal LuaSignature? Signature { get; }
}

/// <summary>
/// How a form looks to scripts, for the surface description: its parameters (self not included) with their names,
/// and its results in order (none for a call that returns nothing).
/// </summary>
public sealed class LuaSignature
{
    public LuaSignature(Type[] parameters, string[] names, Type[] results)
    {
        if (names.Length != parameters.Length) throw new ArgumentException("one name per parameter", nameof(names));
        Parameters = parameters;
        Names = names;
        Results = results;
    }

    public Type[] Parameters { get; }
    public string[] Names { get; }
    public Type[] Results { get; }
}
