using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Registration;

public class MemberKindTests
{
    [Theory]
    // static method with a dot, numbers in and out
    [InlineData("test.Calc.Add(2, 3.5)", "5.5")]
    // constructor forms, instance methods with a colon, properties read and written
    [InlineData("(function() local n = test.Node.New('a') n:Rename('b') return n.Name end)()", "b")]
    [InlineData("(function() local n = test.Node.New() n.Name = 'x' return n.Name end)()", "x")]
    // a method called with a dot and an explicit self is the same method
    [InlineData("(function() local n = test.Node.New('p') test.Node.Rename(n, 'q') return n.Name end)()", "q")]
    // constants, static variables read-only and read/write
    [InlineData("test.Node.MAX_CHILDREN", "10")]
    [InlineData("(function() test.Node.Label = 'renamed' return test.Node.Label end)()", "renamed")]
    [InlineData("type(test.Node.Created)", "number")]
    // inheritance: base members through the derived class and its objects
    [InlineData("(function() local s = test.ui.Sprite.New('s') s:Rename('t') s.Alpha = 0.5 return s.Name .. s.Alpha end)()", "t0.5")]
    [InlineData("test.ui.Sprite.MAX_CHILDREN", "10")]
    // host objects as values: properties holding objects, nil
    [InlineData("(function() local a, b = test.Node.New('a'), test.Node.New('b') a.Parent = b return a.Parent.Name end)()", "b")]
    [InlineData("(function() local a = test.Node.New('a') return a.Parent end)()", "nil")]
    // nested class in a sub-table
    [InlineData("(function() local e = test.Settings.Entry.New('k', 3) e.Value = e.Value + 1 return e.Key .. e.Value end)()", "k4")]
    // enums: values as variables, IntToEnum, enum-typed properties both ways
    [InlineData("tostring(test.Shape.Star)", "Star")]
    [InlineData("test.Shape.IntToEnum(5) == test.Shape.Star", "true")]
    [InlineData("test.Shape.Star:ToInt()", "5")]
    [InlineData("(function() local s = test.ui.Sprite.New('s') s.Shape = test.Shape.Square return s.Shape == test.Shape.Square end)()", "true")]
    [InlineData("(function() local s = test.ui.Sprite.New('s') s.Shape = 5 return tostring(s.Shape) end)()", "Star")]
    // __tostring on every class and on class tables
    [InlineData("tostring(test.Node.New('z'))", "Node(z)")]
    [InlineData("tostring(test.ui.Sprite)", "test.ui.Sprite")]
    // byte arrays cross as Lua byte strings, zero bytes included
    [InlineData("test.Calc.Bytes('a\\0b')", "3")]
    [InlineData("test.Calc.Echo('x\\0y') == 'x\\0y'", "true")]
    // arrays and lists cross as sequences
    [InlineData("test.Calc.Sum({1, 2, 3})", "6")]
    [InlineData("#test.Calc.Range(4)", "4")]
    [InlineData("test.Calc.Truth(false)", "true")]
    [InlineData("math.type(test.Calc.Big(2^40 // 1))", "integer")]
    public void MemberReadsAndWritesAsScriptsSeeThem(string expr, string expected)
    {
        using var s = TestBindings.NewState();
        Assert.Equal(expected, LuaAssert.Eval(s, expr));
    }

    [Fact]
    public void OneUserdataPerLiveHostObjectAndBackToTheSameHostObject()
    {
        using var s = TestBindings.NewState();
        var node = new Node("same");
        s.SetGlobal("a", node);
        s.SetGlobal("c", new Node("child") { Parent = node });
        LuaAssert.Run(s, "assert(rawequal(a, c.Parent)) assert(rawequal(c.Parent, c.Parent)) b = c.Parent");
        Assert.Same(node, s.GetGlobal("b"));
    }
}
