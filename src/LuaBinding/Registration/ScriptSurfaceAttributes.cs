namespace Qel.Lua;

/// <summary>
/// Puts a host class on the script surface with all its public members, through the registration that the source
/// generator (src/Generators/ScriptSurface) writes for it. One line per class:
/// <code>[assembly: ScriptClass(typeof(Camera), "Engine.Camera")]</code>
/// Script names of members: properties and fields take the host name with its first letter lower-cased
/// (<c>FieldOfView</c> is <c>fieldOfView</c>); methods and constants keep the host name; an event E is the method
/// <c>OnE(fn)</c> that adds a handler (E itself when it already starts with "On"); constructors are <c>New</c>
/// (components have none: scripts add them with <c>obj:AddComponent("Camera")</c>); extension methods of an
/// assembly-level <see cref="ScriptExtensionsAttribute"/> class are methods of their receiver's class. A
/// <see cref="Type"/> parameter takes a registered class's name, out parameters become extra results, optional
/// parameters may be left out, and members whose types scripts cannot hold are left out.
/// Enumerations become read-only values plus IntToEnum; delegate types become callback constructors.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptClassAttribute : Attribute
{
    public ScriptClassAttribute(Type type, string scriptName)
    {
        Type = type;
        ScriptName = scriptName;
    }

    public Type Type { get; }
    public string ScriptName { get; }

    /// <summary>Host member names left out.</summary>
    public string[]? Hide { get; set; }

    /// <summary>When set, only these host member names (a small surface of a large type).</summary>
    public string[]? Only { get; set; }

    /// <summary>Registered when a script first requires the class's name.</summary>
    public bool OnDemand { get; set; }

    /// <summary>
    /// An expression giving the one instance whose members the class serves as static members (for engine services
    /// such as the frame time), for example "qel.ScriptEngine.Current.Time".
    /// </summary>
    public string? Via { get; set; }
}

/// <summary>A static class whose extension methods become instance methods of their registered receiver classes.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExtensionsAttribute : Attribute
{
    public ScriptExtensionsAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Host method names left out.</summary>
    public string[]? Hide { get; set; }
}

/// <summary>
/// Marks a static method <c>void M(LuaClassBuilder&lt;T&gt; c)</c> that adds hand-written members to the generated
/// registration of <see cref="Type"/> (after the generated ones, so a variable of the same name replaces and a
/// method of the same name gains forms).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScriptMembersAttribute : Attribute
{
    public ScriptMembersAttribute(Type type) => Type = type;

    public Type Type { get; }
}
