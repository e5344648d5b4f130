namespace Qel.Lua;

/// <summary>
/// Everything a class registration produces, independent of any Lua state: the host functions are built once per
/// process and installed into every fresh state, so restarts never add functions to the trampoline's table.
/// </summary>
internal sealed class ClassDefinition
{
    internal ClassDefinition(string scriptName, Type type) { ScriptName = scriptName; Type = type; }

    internal string ScriptName { get; }
    internal Type Type { get; }
    internal List<KeyValuePair<string, LuaHostFunction>> Methods { get; } = new();
    internal List<KeyValuePair<string, LuaHostFunction>> Getters { get; } = new();
    internal List<KeyValuePair<string, LuaHostFunction>> Setters { get; } = new();
    internal List<KeyValuePair<string, LuaHostFunction>> StaticGetters { get; } = new();
    internal List<KeyValuePair<string, LuaHostFunction>> StaticSetters { get; } = new();
    internal List<KeyValuePair<string, object?>> Constants { get; } = new();
    internal List<KeyValuePair<string, LuaHostFunction>> MetaMethods { get; } = new();

    /// <summary>Classes and delegate constructors that live in this class's sub-tables, installed with it.</summary>
    internal List<LuaRegistration> Nested { get; } = new();
}
