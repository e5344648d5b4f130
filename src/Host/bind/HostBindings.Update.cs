/*
 * Exposes Installation.Update and Installation.Repair as static script functions of
 * qel.Installation, each passing on an optional download callback.
 */
using Qel.Lua;

namespace qel;

public static partial class HostBindings
{
    static partial void AddUpdate(LuaRegistrationList list)
    {
        list.Add(LuaClass.DefineStatic("qel.Installation", typeof(Installation), c => c
            .Static("Update", (DownloadDelegate? cb) => Installation.Update(cb))
            .Static("Repair", (DownloadDelegate? cb) => Installation.Repair(cb))));
    }
}
