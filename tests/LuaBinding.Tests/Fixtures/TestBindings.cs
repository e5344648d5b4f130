/*
 * Builds the shared registration list that gives test scripts their host classes, and creates Lua
 * states with that list applied. The list is built once per process, while NewState makes a
 * separate LuaState on each call and runs the list against it. Calc backs the static test.Calc
 * table, whose functions are mostly lambdas written in the list itself.
 */
namespace Qel.Lua.Tests.Fixtures;

/// <summary>The test host's registration list, gathered the way the real host gathers its own.</summary>
public static class TestBindings
{
    /// <summary>
    /// Static field initialisers run before this body, so All is already built when the liveness
    /// check is installed; both happen before the first NewState call proceeds.
    /// </summary>
    static TestBindings()
    {
        // A Node, or a Sprite derived from it, stops counting as alive once Destroy has set its
        // flag; any other value passes this check.
        LuaObjects.IsAlive = o => o is not Node n || !n.Destroyed;
    }

    /// <summary>
    /// The Describe entries share one name and differ in argument count and type, so a call has to
    /// be resolved by its arguments: two integers should reach "two integers", a number with a
    /// string "number and string". Call and Twice run a script function from inside a host call,
    /// which is how tests get re-entry. Secret has a setter only, while Id and the nested Entry's
    /// Key have getters only.
    /// </summary>
    public static readonly LuaRegistrationList All = new LuaRegistrationList()
        .Add(LuaClass.Define<Node>("test.Node", c => c
            .Constructor(() => new Node())
            .Constructor((string name) => new Node(name))
            .Method("Destroy", (Node n) => n.Destroy())
            .Method("Rename", (Node n, string name) => n.Rename(name))
            .Method("Pair", (Node n, Node other) => n.Name + "+" + other.Name)
            .Property("Name", n => n.Name, (n, v) => n.Name = v)
            .Property("Id", n => n.Id)
            .Property("Parent", n => n.Parent, (n, v) => n.Parent = v)
            .Property("OnRenamed", n => n.OnRenamed, (n, v) => n.OnRenamed = v)
            .WriteOnly<string>("Secret", (n, v) => n.Secret = v)
            .StaticProperty("Created", () => Node.Created)
            .StaticProperty("Label", () => Node.Label, v => Node.Label = v)
            .Constant("MAX_CHILDREN", 10)
            .Equality()
            .Delegate<NameChanged>("NameChanged")))
        .Add(LuaClass.Define<Sprite>("test.ui.Sprite", c => c
            .Constructor((string name) => new Sprite(name))
            .Property("Alpha", s => s.Alpha, (s, v) => s.Alpha = v)
            .Property("Shape", s => s.Shape, (s, v) => s.Shape = v)))
        .Add(LuaClass.Enum<Shape>("test.Shape"))
        .Add(LuaClass.Define<Settings>("test.Settings", c => c
            .Nested<Settings.Entry>("Entry", e => e
                .Constructor((string key, int value) => new Settings.Entry { Key = key, Value = value })
                .Property("Key", x => x.Key)
                .Property("Value", x => x.Value, (x, v) => x.Value = v))))
        .Add(LuaClass.DefineStatic("test.Calc", typeof(Calc), c => c
            .Static("Add", (double a, double b) => a + b)
            .Static("Describe", (long x) => "integer")
            .Static("Describe", (string s) => "string " + s)
            .Static("Describe", (Node n) => "node " + n.Name)
            .Static("Describe", (long a, long b) => "two integers")
            .Static("Describe", (double a, string b) => "number and string")
            .Static("Fail", (string text) => Calc.Throw(text))
            .Static("Bytes", (byte[] b) => b.Length)
            .Static("Echo", (byte[] b) => b)
            .Static("Sum", (int[] xs) => xs.Sum())
            .Static("Range", (int n) => Enumerable.Range(1, n).ToList())
            .Static("Truth", (bool b) => !b)
            .Static("Big", (long x) => x * 2)
            .Static("Twice", (Func<int, int> f, int x) => f(f(x)))
            .Static("Call", (Action a) => a())))
        .Add(LuaClass.Delegate<Action<string>>("test.StringAction"))
        .Add(LuaClass.DefineOnDemand<Lazy>("test.Lazy", c => c.Static("Answer", () => Lazy.Answer())))
        .Add(LuaClass.Reflected(typeof(Plain), "Plain"));

    /// <summary>A fresh state with everything registered and a short search path for its scripts.</summary>
    public static LuaState NewState()
    {
        // The caller owns the returned state and must dispose it.
        var s = new LuaState();
        All.RegisterAll(s);
        return s;
    }
}

public static class Calc
{
    /// <summary>
    /// Never returns normally; the int result type lets the Fail lambda be registered as an
    /// ordinary function with a result.
    /// </summary>
    public static int Throw(string text) => throw new InvalidOperationException(text);
}
