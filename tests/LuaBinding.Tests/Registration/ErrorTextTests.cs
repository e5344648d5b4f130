/*
 * Pins the exact text a script gets when a call or variable access on a bound class fails, along
 * with the overload choice that decides whether a call fails at all. Each test opens its own state
 * through TestBindings.NewState, so Lua globals set by one row can't reach another. Failing
 * snippets run through LuaAssert.ErrorOf and the whole message is compared, so a changed word,
 * argument number or position prefix breaks a row.
 */
using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Registration;

public class ErrorTextTests
{
    /// <summary>
    /// Argument count narrows the choice and types settle it: Describe(1) and Describe(1, 2) differ
    /// by count, Describe(1) and Describe('s') by type. A lone 1.5 does not fall back to the
    /// integer form; the next theory expects an error for it.
    /// </summary>
    [Theory]
    // overloads told apart by count and types; a call matching none names the class and method
    [InlineData("return test.Calc.Describe(1)", "integer")]
    [InlineData("return test.Calc.Describe('s')", "string s")]
    [InlineData("return test.Calc.Describe(test.Node.New('n'))", "node n")]
    [InlineData("return test.Calc.Describe(1, 2)", "two integers")]
    [InlineData("return test.Calc.Describe(1.5, 'x')", "number and string")]
    public void OverloadsAreChosenByCountAndTypes(string code, string expected)
    {
        using var s = TestBindings.NewState();
        // The rows are return statements but must stand as an expression here, so each becomes the
        // body of a function that is called at once.
        Assert.Equal(expected, LuaAssert.Eval(s, "(function() " + code + " end)()"));
    }

    /// <summary>
    /// A bad argument is named by position only where the method has one form; with overloads the
    /// message names just the method. Positions leave out self, so Rename(3) called with a colon
    /// reports #1, and a wrong self has a text of its own. Entry.New fails with one argument and
    /// with three, which pins its count at two. The row assigning a table to Name expects no
    /// "test.lua:1:" prefix.
    /// </summary>
    [Theory]
    [InlineData("test.Calc.Describe(true)", "test.lua:1: invalid arguments to method: test.Calc.Describe")]
    [InlineData("test.Calc.Describe(1.5)", "test.lua:1: invalid arguments to method: test.Calc.Describe")]
    [InlineData("test.Calc.Describe(1, 2, 3)", "test.lua:1: invalid arguments to method: test.Calc.Describe")]
    [InlineData("test.Calc.Describe()", "test.lua:1: invalid arguments to method: test.Calc.Describe")]
    [InlineData("test.Node.New(1, 2)", "test.lua:1: invalid arguments to ctor method: test.Node.New")]
    [InlineData("test.Node.New({})", "test.lua:1: invalid arguments to ctor method: test.Node.New")]
    [InlineData("test.Settings.Entry.New('k')", "test.lua:1: invalid arguments to ctor method: test.Settings.Entry.New")]
    [InlineData("test.Node.NameChanged(1)", "test.lua:1: invalid arguments to ctor method: test.Node.NameChanged")]
    // a constructor with one form takes exactly its arguments
    [InlineData("test.Settings.Entry.New('k', 1, 2)", "test.lua:1: invalid arguments to ctor method: test.Settings.Entry.New")]
    // one form: the bad argument is named
    [InlineData("test.Calc.Add(1, 'x')", "test.lua:1: bad argument #2 to 'test.Calc.Add' (number expected, got string)")]
    [InlineData("test.Node.New('a'):Rename(3)", "test.lua:1: bad argument #1 to 'test.Node.Rename' (string expected, got number)")]
    [InlineData("test.Node.New('a'):Pair({})", "test.lua:1: bad argument #1 to 'test.Node.Pair' (test.Node expected, got table)")]
    [InlineData("test.Node.Rename({}, 'x')", "test.lua:1: calling 'test.Node.Rename' on bad self (test.Node expected, got table)")]
    // read-only and write-only variables
    [InlineData("test.Node.New('a').Id = 3", "test.lua:1: variable test.Node.Id is read-only")]
    [InlineData("test.Node.Created = 3", "test.lua:1: variable test.Node.Created is read-only")]
    [InlineData("test.Node.MAX_CHILDREN = 3", "test.lua:1: variable test.Node.MAX_CHILDREN is read-only")]
    [InlineData("test.Shape.Star = 3", "test.lua:1: variable test.Shape.Star is read-only")]
    [InlineData("local x = test.Node.New('a').Secret", "test.lua:1: variable test.Node.Secret is write-only")]
    [InlineData("test.Node.New('a').Nope = 1", "test.lua:1: attempt to set unknown member test.Node.Nope")]
    [InlineData("local x = test.Node.New('a').Nope", "test.lua:1: attempt to read unknown member test.Node.Nope")]
    [InlineData("local x = test.Node.Nope", "test.lua:1: attempt to read unknown member test.Node.Nope")]
    [InlineData("local x = test.Node.Name", "test.lua:1: variable test.Node.Name belongs to objects: read it on an instance")]
    [InlineData("test.Node.New('a').Name = {}", "invalid value for variable test.Node.Name (string expected, got table)")]
    // a host exception becomes a script error with the host's text, at the line that called the host
    [InlineData("test.Calc.Fail('disk on fire')", "test.lua:1: disk on fire")]
    public void ErrorTextsRaisedIntoTheScript(string code, string expected)
    {
        using var s = TestBindings.NewState();
        Assert.Equal(expected, LuaAssert.ErrorOf(s, code));
    }

    [Fact]
    public void VariablesOfADestroyedObjectIndexNil()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, "n = test.Node.New('gone') n:Destroy()");
        Assert.Equal("attempt to index Name on a nil value", LuaAssert.ErrorOf(s, "local x = n.Name"));
        Assert.Equal("attempt to index OnRenamed on a nil value", LuaAssert.ErrorOf(s, "n.OnRenamed = function() end"));
        Assert.Equal("attempt to index Secret on a nil value", LuaAssert.ErrorOf(s, "n.Secret = 'x'"));
        // The colon call first looks up Rename on n, so it fails at the lookup with the index
        // text, before any check of self or arguments.
        Assert.Equal("attempt to index Rename on a nil value", LuaAssert.ErrorOf(s, "n:Rename('x')"));
    }

    [Fact]
    public void WriteOnlyVariableIsWritten()
    {
        using var s = TestBindings.NewState();
        var n = new Node("w");
        s.SetGlobal("n", n);
        LuaAssert.Run(s, "n.Secret = 'hidden'");
        // Read on the host side because a script reading Secret gets the write-only error.
        Assert.Equal("hidden", n.Secret);
    }
}
