using Qel.Lua;

namespace qel;

/// <summary>Every host class the scripts see, gathered into one list of registration routines.</summary>
public static partial class HostBindings
{
    static LuaRegistrationList? _all;

    public static LuaRegistrationList All => _all ??= Build();

    public static void RegisterAll(LuaState state) => All.RegisterAll(state);

    static LuaRegistrationList Build()
    {
        // A destroyed scene object or component is dead for the scripts: it reads as nil and equals nil.
        LuaObjects.IsAlive = o => o is not Qel.Engine.EngineObject e || Qel.Engine.EngineObject.IsAlive(e);
        var list = new LuaRegistrationList();
        AddHost(list);
        AddText(list);
        AddEngine(list);
        AddRes(list);
        AddNet(list);
        AddUI(list);
        AddDownload(list);
        AddUtil(list);
        AddPlatform(list);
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
    static partial void AddPlatform(LuaRegistrationList list);
}
