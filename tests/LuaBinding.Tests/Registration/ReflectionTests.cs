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
    public void ObjectsOfUnregisteredTypesGetReflectedMetatables()
    {
        using var s = TestBindings.NewState();
        s.SetGlobal("u", new Uri("http://127.0.0.1:8080/x"));
        LuaAssert.Run(s, "assert(u.Port == 8080 and u.AbsolutePath == '/x')");
    }
}
