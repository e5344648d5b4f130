/*
 * Drives the rich-text label, the widget helpers and the cached setters from Lua, to show that
 * scripts reach them under the names the bindings give. Each test builds an HtmlScene, registers
 * the host bindings in a new LuaState, hands over the panel as a global and runs one script.
 * Variables the script does not declare local become globals, which the C# side reads back and
 * compares with the real objects. The usings end in reverse order, so the Lua state closes before
 * the engine.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Lua;
using qel;

namespace Qel.Host.Tests.Text.Html;

/// <summary>Rich text, the widget helpers and the cached setters as a script reaches them, through the real Lua VM.</summary>
[Collection(HostStateCollection.Name)]
public sealed class RichTextScriptTests
{
    [Fact]
    public void AScriptBuildsAChatLabelAndHearsItsLinkClicked()
    {
        using var s = new HtmlScene();
        using var lua = new LuaState();
        var errors = new List<string>();
        // Collects errors raised in script callbacks; set before the script runs, so that the
        // empty list checked later covers it too.
        lua.ScriptError = (m, _) => errors.Add(m);
        HostBindings.RegisterAll(lua);
        lua.SetGlobal("panel", s.Panel.SceneObject);
        lua.DoString("""
            local o = qel.QELUtils.CreateSceneObject("log")
            qel.QELUtils.AddChild(panel, o)
            label = o:AddComponent("HtmlLabel")
            local demo = o:AddComponent("HtmlLabelDemo")
            assert(demo:getHtmlLabel() == label)
            label.maxLineWidth = 400
            label.useCache = true
            label.isMergeSameTextChunks = true
            assert(label.autoScroll == HtmlLabel.AutoScrollType.MANUAL)
            demo.onLinkClick = function(text) clicked = text end
            label.html = "<font color=#ffcc00>[World]</font> Ann: look at <a href='item:9'>this</a>"
            lines = label:getLineNum()
            height = label:getCompilerHeight()
            linkIndex = label:GetChildIndexByLink("item:9")
            HtmlLabel.MaxLabelNum = 3
            nums = HtmlLabel.GetCachedNums()
            """, "chat");
        Assert.Empty(errors);
        // Lua integers arrive as boxed long values, hence 1L and 20L. One line is 20 high, with no
        // spacing added.
        Assert.Equal(1L, lua.GetGlobal("lines"));
        Assert.Equal(20L, lua.GetGlobal("height"));
        Assert.Equal(3, HtmlLabel.MaxLabelNum);
        var label = (HtmlLabel)lua.GetGlobal("label")!;
        // The boxed value must be unboxed as long before it is narrowed; casting the object
        // straight to int would throw.
        var link = label.Transform.GetChild((int)(long)lua.GetGlobal("linkIndex")!).SceneObject;
        Assert.Equal("item:9", link.GetComponent<HtmlLinkText>()!.linkText);
        // Gives the new label a frame before the pointer is sent to where its link was drawn.
        s.Engine.RunFrames(1);
        s.Click(link.GetComponent<Label>()!);
        Assert.Equal("item:9", lua.GetGlobal("clicked"));

        // An error in the script's callback reaches the script error sink; the host carries on.
        lua.DoString("label.sceneObject:GetComponent('HtmlLabelDemo').onLinkClick = function(t) error('boom ' .. t) end", "bad");
        // The same link is clicked again without a new layout, so the replaced callback alone
        // accounts for the error.
        s.Click(link.GetComponent<Label>()!);
        Assert.Contains(errors, e => e.Contains("boom item:9"));
    }

    [Fact]
    public void TheWidgetHelpersAndTheCachedSettersAreThereUnderTheirNames()
    {
        using var s = new HtmlScene();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        lua.SetGlobal("panel", s.Panel.SceneObject);
        // The names are used exactly as they are bound, odd spellings included, so renaming a
        // bound type or member would break this script. The globals read below are set along the
        // way; one that the script did not reach would come back missing and fail its check.
        lua.DoString("""
            local U = qel.QELUtils
            local view = U.CreateSceneObject("view")
            U.AddChild(panel, view)
            view:AddComponent("Panel")
            local sv = view:AddComponent("MyScrollView")
            sv.minXY_ = Engine.Vector2.New(-10, 0)
            sv.maxXY_ = Engine.Vector2.New(10, 500)
            assert(sv.maxXY_.y == 500)
            sv:MoveRelative(50, 50)
            local p = view.transform.localPosition
            movedX, movedY = p.x, p.y
            local list = U.CreateSceneObject("list")
            U.AddChild(view, list)
            local wrap = list:AddComponent("FlexbleWrapContent")
            wrap.itemSize = 40
            wrap.onInitializeItem = function(go, wrapIndex, realIndex) end
            local field = U.CreateSceneObject("input")
            U.AddChild(panel, field)
            field:AddComponent("Label")
            chat = field:AddComponent("ChatInput")
            chat:Focus()
            focused = chat.isFocused
            chat:Deselect()
            child = U.CreateSceneObject("child")
            same = ResCache.AddChild(view, child) == child
            ResCache.SetUITexture(nil, "../escape.png")
            """, "helpers");
        Assert.Equal(true, lua.GetGlobal("focused"));
        Assert.Equal(true, lua.GetGlobal("same"));
        // The move of (50, 50) is held to the limits set before it: x stops at the maximum of 10,
        // while 50 lies between 0 and 500 and stays. Convert accepts an integer or a
        // floating-point number from Lua.
        Assert.Equal((10.0, 50.0), (Convert.ToDouble(lua.GetGlobal("movedX")), Convert.ToDouble(lua.GetGlobal("movedY"))));
        Assert.False(((ChatInput)lua.GetGlobal("chat")!).IsFocused);
    }
}
