using Qel.Lua;

namespace qel;

/// <summary>
/// Host classes without a registration routine of their own, served to scripts through the reflection facility
/// (members looked up by name on first use). Only the classes listed here are opted in; anything else a host
/// member hands out stays opaque to scripts.
/// </summary>
public static partial class HostBindings
{
    static partial void AddReflected(LuaRegistrationList list)
    {
        list.Add(LuaClass.Reflected(typeof(MonoHelper), "qel.MonoHelper"));
        list.Add(LuaClass.Reflected(typeof(LuaConst), "qel.LuaConst"));
        list.Add(LuaClass.Reflected(typeof(RunTime), "qel.RunTime"));
        list.Add(LuaClass.Reflected(typeof(StringExt), "qel.StringExt"));
        list.Add(LuaClass.Reflected(typeof(CommonExtensions), "qel.CommonExtensions"));
    }
}
