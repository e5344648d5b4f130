/*
 * Runs Lua scripts against the registered host bindings to check that scene, panel, smoothing,
 * texture and event helpers can be called with script values. Each test creates a SceneFixture and
 * a LuaState and calls HostBindings.RegisterAll before any script runs, since that makes the host
 * types known to Lua. Most checks are asserts inside the script; results that C# must see come
 * back through a global or a shared object.
 */
using qel;
using Qel.Engine.UI;
using Qel.Lua;

namespace Qel.Host.Tests.Util;

/// <summary>The scene and widget members of qel.QELUtils as a script calls them, through the real Lua VM.</summary>
[Collection(HostStateCollection.Name)]
public class QELUtilsScriptTests
{
    [Fact]
    public void AScriptBuildsAWindowStackAndQueriesIt()
    {
        using var f = new SceneFixture();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        f.Engine.RunFrames(1);
        // Only win (3) and list (9) carry panels, so renumbering from 50 gives 50 and 51, and the
        // second lowest panel above row is list. SmoothDamp1 returns the new speed as a second
        // value, while SmoothDamp3 writes it into the table passed in and returns that same table.
        // The bad call is wrapped in pcall so that the script can go on and store the message in
        // overloadError.
        lua.DoString("""
            local U = qel.QELUtils
            local root = U.CreateSceneObject("root")
            local function panel(name, depth, parent)
              local o = U.CreateSceneObject(name)
              U.AddChild(parent, o)
              o:AddComponent("Panel").depth = depth
              return o
            end
            local win = panel("win", 3, root)
            local list = panel("list", 9, win)
            local row = U.AddChild(list, U.CreateSceneObject("row"))

            assert(U.GetMaxTargetDepth(root) == 9, "max depth")
            U.SetTargetMinPanel(win, 50)
            assert(U.GetMaxTargetDepth(root, true) == 51, "renumbered")
            assert(U.GetPanelDepthMaxMin(root, false, false) == win, "lowest panel")
            assert(U.GetParentPanelDepthMaxMin(row, true, false).name == "list", "highest above")
            assert(U.GetWindowBySceneobject(row).name == "list", "second panel above the row")
            assert(U.FindChild(root, "list") == nil, "not a direct child")
            assert(U.FindDeepChild(root, "win/list").childCount == 1, "path lookup")
            assert(U.FindDeepChild(root, "nothing") == nil)

            local pos, speed = U.SmoothDamp1(0, 10, 0, 1)
            assert(pos > 0 and pos < 10 and speed > 0, "smoothing moves towards the target")
            local sp = { x = 0, y = 0, z = 0 }
            local v, same = U.SmoothDamp3({ x = 0, y = 0, z = 0 }, { x = 0, y = 4, z = 0 }, sp, 0.5)
            assert(v.y > 0 and v.x == 0 and sp.y > 0 and same == sp, "vector smoothing writes the speed back")

            local tex = U.CreateTexture2D(4, 2)
            assert(tex.width == 4 and tex.height == 2)
            assert(U.CreateTexture2D(8, 8, 4, false).width == 8)
            assert(#U.CreateColorList(16) == 0)
            assert(U.IsResourceInPackage("") == false)
            assert(U.IsMouseOverUI() == false)

            local ok, err = pcall(U.GetMaxTargetDepth, root, "yes")
            overloadError = err

            local events = UI.EventDelegateList.New()
            local ran = 0
            U.AddEventDelegate(events, function() ran = ran + 1 end, true)
            events:Execute(); events:Execute()
            assert(ran == 1 and events.Count == 0, "one-shot")
            """, "utils");
        // The string "yes" fits no overload that expects a boolean, so the binding must reject the
        // call with this exact text rather than convert the value.
        Assert.Equal("invalid arguments to method: qel.QELUtils.GetMaxTargetDepth", lua.GetGlobal("overloadError") as string);
    }

    [Fact]
    public void TimeIntervalIsReachableFromScripts()
    {
        using var f = new SceneFixture();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        var flash = f.Node("flash").AddComponent<TimeInterval>();
        f.Engine.RunFrames(3);
        // Hands the script the component itself, so the 2.5 it assigns can be read back below from
        // the C# side.
        lua.SetGlobal("flash", flash);
        lua.DoString("""
            assert(flash.Interval == 1)
            flash.Interval = 2.5
            flash:Reset()
            assert(flash ~= nil and flash == flash)
            """, "flash");
        Assert.Equal(2.5f, flash.Interval);
        // The script calls Reset after setting the interval: offset has to be 0 while the new
        // interval is kept.
        Assert.Equal(0f, flash.offset);
    }
}
