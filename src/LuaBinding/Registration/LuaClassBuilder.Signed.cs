namespace Qel.Lua;

// Forms described by an explicit signature, for registrations written by the source generator (and hand-written
// ones that need more than the typed lambdas offer: several results, more arguments). The caller checks and reads
// the arguments itself; the builder adds the self check and the overload dispatch.
public sealed partial class LuaClassBuilder<T>
{
    /// <summary>
    /// A static method form (or a constructor form under the name "New"). <paramref name="matches"/> checks the
    /// arguments at 1..n; <paramref name="invoke"/> reads them, calls, pushes the results and returns their count.
    /// </summary>
    public LuaClassBuilder<T> StaticForm(string name, LuaSignature signature, Func<IntPtr, bool> matches, LuaHostFunction invoke) =>
        AddForm(name, new LuaForm(signature.Parameters.Length, false, signature.Parameters, matches, invoke, null, signature));

    /// <summary>
    /// An instance method form: <paramref name="matches"/> checks the arguments after self (at 2..n+1), and
    /// <paramref name="invoke"/> gets self already checked to be a live <typeparamref name="T"/>.
    /// </summary>
    public LuaClassBuilder<T> MethodForm(string name, LuaSignature signature, Func<IntPtr, bool> matches, Func<IntPtr, T, int> invoke) =>
        AddForm(name, new LuaForm(signature.Parameters.Length + 1, true, [typeof(T), .. signature.Parameters],
            L => IsSelf(L) && matches(L),
            L => invoke(L, SelfOf(L)),
            null, signature));

    /// <summary>
    /// A read-only instance variable whose value the host pushes itself (a table built from host data, several
    /// values folded into one): <paramref name="push"/> gets self checked to be a live <typeparamref name="T"/> and
    /// pushes exactly one value. <paramref name="described"/> is the type the surface description shows.
    /// </summary>
    public LuaClassBuilder<T> PushedProperty(string name, Action<IntPtr, T> push, Type described)
    {
        _def.NoteVariable(name, described, false, false, true, false);
        string nilText = $"attempt to index {name} on a nil value";
        _def.Getters.Add(new(name, L =>
        {
            if (LuaValue.ObjectAt(L, 1) is not T self || !LuaObjects.Alive(self)) return LuaErrors.Push(L, nilText);
            push(L, self);
            return 1;
        }));
        return this;
    }
}
