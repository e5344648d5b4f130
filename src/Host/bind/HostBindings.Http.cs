using Qel.Engine;
using Qel.Lua;

// The engine's HTTP client as scripts use it: qel.QELUtils.CreateHTTPRequestWithUrl makes a request, the script
// adds fields and headers, signs it with request:AddSignAndKey() and sends it; the callback gets (request, reply).
[assembly: ScriptClass(typeof(HttpFormRequest), "Engine.HttpFormRequest", Hide = ["MaxResponseBytes"])]
[assembly: ScriptClass(typeof(HttpReply), "Engine.HttpReply")]
[assembly: ScriptClass(typeof(HttpVerb), "Engine.HttpVerb")]
[assembly: ScriptClass(typeof(HttpFormUsage), "Engine.HttpFormUsage")]
[assembly: ScriptClass(typeof(HttpFormState), "Engine.HttpFormState")]

namespace qel;

public static partial class HostBindings
{
    [ScriptMembers(typeof(HttpFormRequest))]
    internal static void HttpFormRequestMembers(LuaClassBuilder<HttpFormRequest> c) => c
        .Method("AddSignAndKey", r => QELUtils.AddSignAndKey(r));

    static partial void AddHttp(LuaRegistrationList list) =>
        list.Add(LuaClass.Delegate<Action<HttpFormRequest, HttpReply>>("Engine.HttpCallback"));
}
