using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Registration;

public class ReflectionTests
{
    [Fact]
    public void MembersOfAnUnregisteredClassResolveByName()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, """
            assert(Plain.Hello('you') == 'hello you')
            local p = Plain.New(2)
            assert(p.Count == 2 and p.Title == 'plain')
            assert(p:Add(3) == 5 and p:Add(1, 1) == 7, 'overloads by count')
            p.Title = 'changed'
            assert(p.Title == 'changed')
            p.Count = 10
            assert(Plain.Make(4).Count == 4)
            assert(rawequal(p.Add, p.Add), 'cached after first use')
            assert(tostring(p):find('Plain'))
            Plain.Calls = 3
            """);
        Assert.Equal(3, Plain.Calls);
        Assert.Equal("test.lua:1: invalid arguments to method: Plain.Add", LuaAssert.ErrorOf(s, "Plain.New():Add('x')"));
        Assert.Equal("test.lua:1: variable Plain.ReadOnlyValue is read-only", LuaAssert.ErrorOf(s, "Plain.New().ReadOnlyValue = 1"));
        Assert.Equal("test.lua:1: invalid arguments to ctor method: Plain.New", LuaAssert.ErrorOf(s, "Plain.New('x')"));
    }

    // A bad key or target must come back as the host's own error (with the caller's position). Without the
    // checks the raw set raises from inside the host function, and the VM's text carries no position.
    [Theory]
    [InlineData("Plain[nil] = 1", "test.lua:1: table index is nil")]
    [InlineData("Plain[0/0] = 1", "test.lua:1: table index is NaN")]
    [InlineData("getmetatable(Plain).__newindex(5, 'k', 1)", "test.lua:1: bad argument #1 to '__newindex' (table expected, got number)")]
    public void NewFieldsOnAClassTableAreCheckedBeforeTheRawSet(string code, string expected)
    {
        using var s = TestBindings.NewState();
        Assert.Equal(expected, LuaAssert.ErrorOf(s, code));
        LuaAssert.Run(s, "Plain.Extra = 4 assert(rawget(Plain, 'Extra') == 4 and Plain.Extra == 4)");
    }

    [Fact]
    public void ObjectsOfTypesTheHostOptedInServeTheirMembers()
    {
        using var s = TestBindings.NewState();
        LuaClass.ReflectedInstances(typeof(Uri)).Register(s);
        s.SetGlobal("u", new Uri("http://127.0.0.1:8080/x"));
        LuaAssert.Run(s, "assert(u.Port == 8080 and u.AbsolutePath == '/x')");
        // A derived class without an opt-in of its own is served as the class it derives from.
        LuaAssert.Run(s, "local c = Plain.Child() assert(c.Title == 'plain' and c.Extra == nil)");
    }

    // The state handed to a script could close itself from inside a host call; the type system reaches every
    // assembly. Neither is served, opted in or not, and the refusal names the member.
    [Theory]
    [InlineData("st:Dispose()", "member Dispose of Qel.Lua.LuaState is not exposed to scripts")]
    [InlineData("return st.Handle", "member Handle of Qel.Lua.LuaState is not exposed to scripts")]
    [InlineData("st.ScriptReader = nil", "member ScriptReader of Qel.Lua.LuaState is not exposed to scripts")]
    [InlineData("return u.Port", "member Port of System.Uri is not exposed to scripts")]
    [InlineData("return Plain.New():GetType()", "member GetType of Plain is not exposed to scripts")]
    [InlineData("return Plain.New():Dispose()", "member Dispose of Plain is not exposed to scripts")]
    [InlineData("return Plain.New().Kind", "member Kind of Plain is not exposed to scripts")]
    [InlineData("return Plain.GetType", "member GetType of Plain is not exposed to scripts")]
    public void MembersOutsideTheOptInAreRefusedByName(string code, string expected)
    {
        using var s = TestBindings.NewState();
        s.SetGlobal("st", s);
        s.SetGlobal("u", new Uri("http://127.0.0.1:8080/x"));
        Assert.Equal("test.lua:1: " + expected, LuaAssert.ErrorOf(s, code));
        Assert.False(s.IsDisposed);
        // Opaque objects are still values: printed, compared, handed back.
        LuaAssert.Run(s, "assert(st == st and tostring(u) == 'http://127.0.0.1:8080/x')");
        Assert.Same(s, LuaAssert.Host(s, "st"));
    }

    [Theory]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(LuaState))]
    [InlineData(typeof(LuaCallback))]
    public void TheTypeSystemAndTheBindingLayerCannotBeOptedIn(Type type)
    {
        Assert.Throws<ArgumentException>(() => LuaClass.ReflectedInstances(type));
        Assert.Throws<ArgumentException>(() => LuaClass.Reflected(type, "X"));
    }
}
