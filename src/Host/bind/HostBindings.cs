using Qel.Lua;

namespace qel;

/// <summary>Every host class the scripts see, gathered into one list of registration routines.</summary>
public static partial class HostBindings
{
    static LuaRegistrationList? _all;

    public static LuaRegistrationList All => _all ??= Build();

    public static void RegisterAll(LuaState state) => All.RegisterAll(state);

    /// <summary>What scripts see: every registered class, enumeration, delegate and member (see <see cref="LuaSurface"/>).</summary>
    public static IReadOnlyList<SurfaceClass> Describe() => LuaSurface.Describe(All);

    /// <summary><see cref="Describe"/> as indented JSON, for editor stubs and the reference page.</summary>
    public static string DescribeJson() => LuaSurface.ToJson(All);

    static LuaRegistrationList Build()
    {
        // A destroyed scene object or component is dead for the scripts: it reads as nil and equals nil.
        LuaObjects.IsAlive = o => o is not Qel.Engine.EngineObject e || Qel.Engine.EngineObject.IsAlive(e);
        var list = new LuaRegistrationList();
        // The engine classes listed with [assembly: ScriptClass] (registrations written by the source generator).
        Qel.Lua.Generated.ScriptSurface.AddTo(list);
        AddHost(list);
        AddText(list);
        AddEngine(list);
        AddRes(list);
        AddNet(list);
        AddUI(list);
        AddDownload(list);
        AddUtil(list);
        AddRichText(list);
        AddHttp(list);
        AddReflected(list);
        AddPlatform(list);
        AddEffects(list);
        AddScreens(list);
        AddUpdate(list);
        return list;
    }

    static partial void AddHost(LuaRegistrationList list);
    static partial void AddText(LuaRegistrationList list);
    static partial void AddEngine(LuaRegistrationList list);
    static partial void AddRes(LuaRegistrationList list);
    static partial void AddNet(LuaRegistrationList list);
    static partial void AddUI(LuaRegistrationList list);
    static partial void AddDownload(LuaRegistrationList list);
    static partial void AddUtil(LuaRegistrationList list);
    static partial void AddRichText(LuaRegistrationList list);
    static partial void AddReflected(LuaRegistrationList list);
    static partial void AddHttp(LuaRegistrationList list);
    static partial void AddPlatform(LuaRegistrationList list);
    static partial void AddEffects(LuaRegistrationList list);
    static partial void AddScreens(LuaRegistrationList list);
    static partial void AddUpdate(LuaRegistrationList list);
}
