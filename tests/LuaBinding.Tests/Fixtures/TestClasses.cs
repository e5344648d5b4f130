/*
 * Supplies the host types that the binding tests expose to scripts, kept small so that a test can
 * see each effect directly. Node and Sprite cover lifetime, inheritance and delegate callbacks,
 * while Plain and PlainChild offer overloads, fields and static factories for access by
 * reflection. Node's counter and the other static fields are shared by all states in the process,
 * so their values carry over between tests.
 */
namespace Qel.Lua.Tests.Fixtures;

/// <summary>A host object with a lifetime of its own: a destroyed node is dead for scripts.</summary>
public class Node
{
    static int _nextId;
    public static int Created;
    public static string Label = "nodes";

    /// <summary>
    /// Ids start at 1 because the counter is incremented before it is read; the named constructor
    /// chains here, so it counts a node once.
    /// </summary>
    public Node() { Id = ++_nextId; Created++; }
    public Node(string name) : this() { Name = name; }

    public int Id { get; }
    public string Name { get; set; } = "";
    public string Secret = "";
    public bool Destroyed { get; private set; }
    public Node? Parent { get; set; }
    public NameChanged? OnRenamed { get; set; }

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Name is set before the callback runs, so a handler reading it sees the new value; assigning
    /// Name directly notifies nobody.
    /// </summary>
    public void Rename(string name)
    {
        Name = name;
        OnRenamed?.Invoke(this, name);
    }

    public override string ToString() => $"Node({Name})";
}

public class Sprite : Node
{
    public Sprite(string name) : base(name) { }
    public double Alpha { get; set; } = 1;
    public Shape Shape { get; set; } = Shape.Circle;
}

/// <summary>
/// The jump to 5 makes Star's value differ from its position, 2.
/// </summary>
public enum Shape { Circle = 0, Square = 1, Star = 5 }

public delegate void NameChanged(Node node, string newName);

public class Settings
{
    public sealed class Entry
    {
        public string Key = "";
        public int Value;
    }
}

/// <summary>Registered only on demand.</summary>
public class Lazy
{
    public static int Answer() => 42;
}

/// <summary>No registration routine: reached through the reflection facility.</summary>
public class Plain
{
    public static int Calls;
    public int Count;
    public string Title { get; set; } = "plain";
    public int ReadOnlyValue => 7;
    public Plain() { }
    public Plain(int count) { Count = count; }
    public static string Hello(string who) => "hello " + who;
    /// <summary>
    /// Both overloads accumulate: from Count 3, Add(4) returns 7 and Add(1, 2) then returns 10.
    /// </summary>
    public int Add(int a) => Count += a;
    public int Add(int a, int b) => Count += a + b;
    public static Plain Make(int n) => new(n);
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
    /// <summary>
    /// Reports the runtime type, so a PlainChild yields PlainChild even through a Plain reference.
    /// </summary>
    public Type Kind => GetType();
    public static PlainChild Child() => new();
}

public class PlainChild : Plain
{
    public string Extra => "child";
}
