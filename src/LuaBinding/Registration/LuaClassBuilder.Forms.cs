// Typed-lambda overloads of the class builder, one per parameter count. Kept mechanical on purpose: each
// reads its arguments with LuaValue.Read<T> and pushes the result with LuaValue.Push<T>, so a registered call
// is straight-line code with no reflection and, for numbers, no allocation.
namespace Qel.Lua;

public sealed partial class LuaClassBuilder<T>
{
    /// <summary>A static method (called with a dot) taking 0 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<R>(string name, Func<R> fn) => AddForm(name, new LuaForm(0, false, [],
        L => true,
        L => { LuaValue.Push(L, fn()); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 0 argument(s).</summary>
    public LuaClassBuilder<T> Static(string name, Action fn) => AddForm(name, new LuaForm(0, false, [],
        L => true,
        L => { fn(); return 0; }, fn));

    /// <summary>A constructor form of New taking 0 argument(s).</summary>
    public LuaClassBuilder<T> Constructor(Func<T> fn) => AddForm(CtorName, new LuaForm(0, false, [],
        L => true,
        L => { LuaValue.Push(L, fn()); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 1 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, R>(string name, Func<A1, R> fn) => AddForm(name, new LuaForm(1, false, [typeof(A1)],
        L => LuaValue.Is<A1>(L, 1),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 1 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1>(string name, Action<A1> fn) => AddForm(name, new LuaForm(1, false, [typeof(A1)],
        L => LuaValue.Is<A1>(L, 1),
        L => { fn(LuaValue.Read<A1>(L, 1)); return 0; }, fn));

    /// <summary>A constructor form of New taking 1 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1>(Func<A1, T> fn) => AddForm(CtorName, new LuaForm(1, false, [typeof(A1)],
        L => LuaValue.Is<A1>(L, 1),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 2 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, A2, R>(string name, Func<A1, A2, R> fn) => AddForm(name, new LuaForm(2, false, [typeof(A1), typeof(A2)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 2 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1, A2>(string name, Action<A1, A2> fn) => AddForm(name, new LuaForm(2, false, [typeof(A1), typeof(A2)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2),
        L => { fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2)); return 0; }, fn));

    /// <summary>A constructor form of New taking 2 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1, A2>(Func<A1, A2, T> fn) => AddForm(CtorName, new LuaForm(2, false, [typeof(A1), typeof(A2)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 3 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> fn) => AddForm(name, new LuaForm(3, false, [typeof(A1), typeof(A2), typeof(A3)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 3 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3>(string name, Action<A1, A2, A3> fn) => AddForm(name, new LuaForm(3, false, [typeof(A1), typeof(A2), typeof(A3)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3),
        L => { fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3)); return 0; }, fn));

    /// <summary>A constructor form of New taking 3 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1, A2, A3>(Func<A1, A2, A3, T> fn) => AddForm(CtorName, new LuaForm(3, false, [typeof(A1), typeof(A2), typeof(A3)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 4 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> fn) => AddForm(name, new LuaForm(4, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 4 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> fn) => AddForm(name, new LuaForm(4, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4),
        L => { fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4)); return 0; }, fn));

    /// <summary>A constructor form of New taking 4 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> fn) => AddForm(CtorName, new LuaForm(4, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 5 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> fn) => AddForm(name, new LuaForm(5, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 5 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> fn) => AddForm(name, new LuaForm(5, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5),
        L => { fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5)); return 0; }, fn));

    /// <summary>A constructor form of New taking 5 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1, A2, A3, A4, A5>(Func<A1, A2, A3, A4, A5, T> fn) => AddForm(CtorName, new LuaForm(5, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 6 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> fn) => AddForm(name, new LuaForm(6, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5) && LuaValue.Is<A6>(L, 6),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5), LuaValue.Read<A6>(L, 6))); return 1; }, fn));

    /// <summary>A static method (called with a dot) taking 6 argument(s).</summary>
    public LuaClassBuilder<T> Static<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> fn) => AddForm(name, new LuaForm(6, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5) && LuaValue.Is<A6>(L, 6),
        L => { fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5), LuaValue.Read<A6>(L, 6)); return 0; }, fn));

    /// <summary>A constructor form of New taking 6 argument(s).</summary>
    public LuaClassBuilder<T> Constructor<A1, A2, A3, A4, A5, A6>(Func<A1, A2, A3, A4, A5, A6, T> fn) => AddForm(CtorName, new LuaForm(6, false, [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6)],
        L => LuaValue.Is<A1>(L, 1) && LuaValue.Is<A2>(L, 2) && LuaValue.Is<A3>(L, 3) && LuaValue.Is<A4>(L, 4) && LuaValue.Is<A5>(L, 5) && LuaValue.Is<A6>(L, 6),
        L => { LuaValue.Push(L, fn(LuaValue.Read<A1>(L, 1), LuaValue.Read<A2>(L, 2), LuaValue.Read<A3>(L, 3), LuaValue.Read<A4>(L, 4), LuaValue.Read<A5>(L, 5), LuaValue.Read<A6>(L, 6))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 0 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<R>(string name, Func<T, R> fn) => AddForm(name, new LuaForm(1, true, [typeof(T)],
        L => IsSelf(L),
        L => { LuaValue.Push(L, fn(SelfOf(L))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 0 argument(s).</summary>
    public LuaClassBuilder<T> Method(string name, Action<T> fn) => AddForm(name, new LuaForm(1, true, [typeof(T)],
        L => IsSelf(L),
        L => { fn(SelfOf(L)); return 0; }, fn));

    /// <summary>An instance method (called with a colon) taking 1 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<A1, R>(string name, Func<T, A1, R> fn) => AddForm(name, new LuaForm(2, true, [typeof(T), typeof(A1)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2),
        L => { LuaValue.Push(L, fn(SelfOf(L), LuaValue.Read<A1>(L, 2))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 1 argument(s).</summary>
    public LuaClassBuilder<T> Method<A1>(string name, Action<T, A1> fn) => AddForm(name, new LuaForm(2, true, [typeof(T), typeof(A1)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2),
        L => { fn(SelfOf(L), LuaValue.Read<A1>(L, 2)); return 0; }, fn));

    /// <summary>An instance method (called with a colon) taking 2 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> fn) => AddForm(name, new LuaForm(3, true, [typeof(T), typeof(A1), typeof(A2)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3),
        L => { LuaValue.Push(L, fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 2 argument(s).</summary>
    public LuaClassBuilder<T> Method<A1, A2>(string name, Action<T, A1, A2> fn) => AddForm(name, new LuaForm(3, true, [typeof(T), typeof(A1), typeof(A2)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3),
        L => { fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3)); return 0; }, fn));

    /// <summary>An instance method (called with a colon) taking 3 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> fn) => AddForm(name, new LuaForm(4, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4),
        L => { LuaValue.Push(L, fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 3 argument(s).</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> fn) => AddForm(name, new LuaForm(4, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4),
        L => { fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4)); return 0; }, fn));

    /// <summary>An instance method (called with a colon) taking 4 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> fn) => AddForm(name, new LuaForm(5, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3), typeof(A4)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4) && LuaValue.Is<A4>(L, 5),
        L => { LuaValue.Push(L, fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4), LuaValue.Read<A4>(L, 5))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 4 argument(s).</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> fn) => AddForm(name, new LuaForm(5, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3), typeof(A4)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4) && LuaValue.Is<A4>(L, 5),
        L => { fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4), LuaValue.Read<A4>(L, 5)); return 0; }, fn));

    /// <summary>An instance method (called with a colon) taking 5 argument(s) and returning a value.</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3, A4, A5, R>(string name, Func<T, A1, A2, A3, A4, A5, R> fn) => AddForm(name, new LuaForm(6, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4) && LuaValue.Is<A4>(L, 5) && LuaValue.Is<A5>(L, 6),
        L => { LuaValue.Push(L, fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4), LuaValue.Read<A4>(L, 5), LuaValue.Read<A5>(L, 6))); return 1; }, fn));

    /// <summary>An instance method (called with a colon) taking 5 argument(s).</summary>
    public LuaClassBuilder<T> Method<A1, A2, A3, A4, A5>(string name, Action<T, A1, A2, A3, A4, A5> fn) => AddForm(name, new LuaForm(6, true, [typeof(T), typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)],
        L => IsSelf(L) && LuaValue.Is<A1>(L, 2) && LuaValue.Is<A2>(L, 3) && LuaValue.Is<A3>(L, 4) && LuaValue.Is<A4>(L, 5) && LuaValue.Is<A5>(L, 6),
        L => { fn(SelfOf(L), LuaValue.Read<A1>(L, 2), LuaValue.Read<A2>(L, 3), LuaValue.Read<A3>(L, 4), LuaValue.Read<A4>(L, 5), LuaValue.Read<A5>(L, 6)); return 0; }, fn));

}
