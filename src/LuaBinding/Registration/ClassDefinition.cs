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

    // What the surface description reads (LuaSurface); the Lua side never needs it.
    internal bool IsStaticClass { get; set; }
    internal bool IsEnum { get; set; }
    internal List<VariableInfo> Variables { get; } = new();
    internal List<KeyValuePair<string, List<LuaForm>>> Forms { get; } = new();
    internal List<KeyValuePair<string, LuaSignature?>> RawMethods { get; } = new();

    internal sealed class VariableInfo
    {
        internal required string Name { get; init; }
        internal required Type Type { get; init; }
        internal required bool IsStatic { get; init; }
        internal required bool IsField { get; init; }
        internal bool Readable { get; set; }
        internal bool Writable { get; set; }
    }

    internal void NoteVariable(string name, Type type, bool isStatic, bool isField, bool readable, bool writable)
    {
        var v = Variables.FirstOrDefault(x => x.Name == name && x.IsStatic == isStatic);
        if (v == null) Variables.Add(v = new VariableInfo { Name = name, Type = type, IsStatic = isStatic, IsField = isField });
        v.Readable |= readable;
        v.Writable |= writable;
    }
}
