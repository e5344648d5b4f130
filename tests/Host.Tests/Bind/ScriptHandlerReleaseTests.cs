using System.Runtime.CompilerServices;
using qel;
using Qel.Host.Tests.Util;
using Qel.Lua;

namespace Qel.Host.Tests.Bind;

/// <summary>
/// A script callback that names its own widget ties the two heaps into a loop no collector sees whole; destroying
/// the widget must undo it, or every screen a game builds and throws away stays in memory.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ScriptHandlerReleaseTests
{
    [Theory]
    [InlineData("Button", "widget:OnClick(function() print(widget.isEnabled) end)")]
    [InlineData("TextField", "widget:OnSubmitted(function(text) widget.value = text end)")]
    [InlineData("PointerEvents", "widget.click = function() print(widget.name) end")]
    public void ADestroyedComponentWhoseCallbackNamesItIsCollected(string kind, string handler)
    {
        using var f = new SceneFixture();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        ScriptHandlers.Install();
        var weak = Build(lua, kind, handler);
        lua.DoString("held.sceneObject:Destroy() held = nil", "destroy");
        f.Engine.RunFrames(2);
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            lua.DoString("collectgarbage('collect') collectgarbage('collect')", "lua gc");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            f.Engine.RunFrames(1);
        }
        Assert.False(weak.IsAlive, $"the destroyed {kind} is still alive");
    }

    // Apart, so no local of the test keeps the component reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Build(LuaState lua, string kind, string handler)
    {
        lua.DoString($"""
            local o = Engine.SceneObject.New("w")
            o:AddComponent("SpriteWidget")
            local widget = {(kind == "PointerEvents" ? "UI.PointerEvents.Get(o)" : $"o:AddComponent(\"{kind}\")")}
            {handler}
            held = widget
            """, "build");
        return new WeakReference(lua.GetGlobal("held"));
    }
}
