using qel;

namespace Qel.Host.Tests.Bind;

/// <summary>Scripts reach what the host registers, and nothing of the binding layer or the type system behind it.</summary>
[Collection(HostStateCollection.Name)]
public class ScriptReachTests
{
    [Theory]
    [InlineData("qel.LuaManager.Instance:getLuaState():Dispose()", "member Dispose of Qel.Lua.LuaState is not exposed to scripts")]
    [InlineData("local _ = qel.LuaManager.Instance:getLuaState():GetType().Assembly", "member GetType of Qel.Lua.LuaState is not exposed to scripts")]
    public void TheStateIsOpaqueToScripts(string code, string refusal)
    {
        using var h = new Diag.ScriptHost();
        h.Do($"ok, err = pcall(function() {code} end) err = tostring(err)");
        Assert.Equal(false, h.State.GetGlobal("ok"));
        Assert.EndsWith(refusal, (string?)h.State.GetGlobal("err"));
        // The state is still the host's and still runs.
        Assert.False(h.State.IsDisposed);
        h.Do("after = 1 + 1");
        Assert.Equal(2L, h.State.GetGlobal("after"));
    }
}
