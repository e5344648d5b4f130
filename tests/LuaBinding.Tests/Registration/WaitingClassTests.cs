using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Registration;

/// <summary>
/// A fresh state's classes get their tables at once and their members on first use. Whatever touches a class
/// first must find it exactly as if it had been installed at once.
/// </summary>
public class WaitingClassTests
{
    // Each line is the first thing a fresh state does with the class.
    [Theory]
    [InlineData("local t = test.Node; assert(t.New and t == test.Node and test.Node.MAX_CHILDREN == 10)")]
    [InlineData("local n = 0; for k in pairs(test.Calc) do if k == 'Add' then n = n + 1 end end; assert(n == 1)")]
    [InlineData("assert(tostring(test.Calc) == 'test.Calc')")]
    [InlineData("test.Node.extra = 5; assert(test.Node.extra == 5 and rawget(test.Node, 'extra') == 5)")]
    [InlineData("assert(type(test.Node.Created) == 'number')")]
    [InlineData("assert(test.Shape.Circle == test.Shape.IntToEnum(test.Shape.Circle:ToInt()))")]
    [InlineData("assert(test.ui.Sprite.New('s').Name == 's')")]
    [InlineData("assert(require('test.Node') == test.Node and test.Node.New('r').Name == 'r')")]
    // Taken out of its place first (a harness hiding a class from the code it runs): the table it holds is the class.
    [InlineData("local C = test.Calc; test.Calc = nil; assert(C.Add(1, 2) == 3 and test.Calc == nil)")]
    public void The_first_use_of_a_class_finds_it_complete(string code)
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, code);
    }

    [Theory]
    [InlineData("local x = test.Calc.Nope", "test.lua:1: attempt to read unknown member test.Calc.Nope")]
    [InlineData("test.Node.Created = 3", "test.lua:1: variable test.Node.Created is read-only")]
    [InlineData("local x = test.Node.Name", "test.lua:1: variable test.Node.Name belongs to objects")]
    public void An_error_at_the_first_use_names_the_scripts_line(string code, string expected)
    {
        using var s = TestBindings.NewState();
        Assert.Contains(expected, LuaAssert.ErrorOf(s, code));
    }

    // Objects reach scripts before any script named their classes: a derived class whose base was never named, a
    // class registered inside another class's definition, an enumeration value.
    [Fact]
    public void Host_objects_of_untouched_classes_get_their_members()
    {
        using var s = TestBindings.NewState();
        s.SetGlobal("sprite", new Sprite("a"));
        s.SetGlobal("entry", new Settings.Entry { Key = "k", Value = 3 });
        s.SetGlobal("shape", Shape.Square);
        LuaAssert.Run(s, """
            assert(sprite.Alpha == 1 and sprite.Name == 'a')
            sprite:Rename('b')
            assert(sprite.Name == 'b' and sprite == sprite)
            assert(entry.Key == 'k' and entry.Value == 3)
            entry.Value = 4
            assert(entry.Value == 4)
            assert(shape == test.Shape.Square)
            """);
    }

    sealed class Untouched { public int Value => 7; }

    [Fact]
    public void A_class_no_script_uses_is_never_built_but_can_be_named_at_once()
    {
        int built = 0;
        var list = new LuaRegistrationList().Add(LuaClass.Define<Untouched>("test.waiting.Untouched", c =>
        {
            built++;
            c.Constructor(() => new Untouched()).Property("Value", u => u.Value);
        }));
        using (var first = new LuaState())
        {
            list.RegisterAll(first);
            Assert.Equal(0, built);
            Assert.Equal(typeof(Untouched), LuaTypes.Find("test.waiting.Untouched"));
            LuaAssert.Run(first, "assert(type(test.waiting.Untouched) == 'table')"); // the table alone: no members needed
            Assert.Equal(0, built);
            LuaAssert.Run(first, "assert(test.waiting.Untouched.New().Value == 7)");
            Assert.Equal(1, built);
        }
        // Built once per process: a later state installs the same definition.
        using var second = new LuaState();
        list.RegisterAll(second);
        LuaAssert.Run(second, "assert(test.waiting.Untouched.New().Value == 7)");
        Assert.Equal(1, built);
    }
}
