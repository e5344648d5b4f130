/*
 * Runs Lua snippets against the classes that HostBindings registers and checks the outcome from
 * both the script's side and the engine's. The script tests open a SceneFixture and a LuaState
 * from NewState, run a chunk with DoString, step the engine where the work needs frames, then read
 * Lua globals or engine objects. A failed assert inside a script comes out of DoString as an
 * exception and so fails the test. The last test needs no VM: it reads the JSON description of the
 * registrations.
 */
using System.Text.Json;
using qel;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Host.Tests.Util;
using Qel.Lua;

namespace Qel.Host.Tests.Bind;

/// <summary>The engine's classes as scripts reach them through the generated registrations, on the real Lua VM.</summary>
[Collection(HostStateCollection.Name)]
public class EngineSurfaceTests
{
    /// <summary>
    /// Each caller gets its own VM, so globals set by one test cannot reach another. The bindings
    /// go in before any script runs, and the caller disposes the state.
    /// </summary>
    static LuaState NewState()
    {
        var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        return lua;
    }

    /// <summary>
    /// Works in two chunks with a frame between them, because destroying an object and queued
    /// touches take effect only when the engine steps. The variable doomed is global so that the
    /// second chunk can still reach it; locals end with their chunk.
    /// </summary>
    [Fact]
    public void AScriptBuildsAndQueriesASceneThroughTheGeneratedMembers()
    {
        // Using declarations are disposed in reverse order, so the VM goes before the engine whose
        // objects its scripts hold.
        using var f = new SceneFixture();
        using var lua = NewState();
        // The world position check: the child sits at (1, 2, 3) under a parent turned 90 degrees
        // about z, which maps (x, y) to (-y, x), so it lands at (-2, 1). The parent's quaternion
        // has w = cos 45°, the square root of 0.5.
        lua.DoString("""
            local V3 = Engine.Vector3
            root = Engine.SceneObject.New("root")
            local child = Engine.SceneObject.New("child")
            child.transform:SetParent(root.transform)
            child.tag = "enemy"

            -- positions as vectors, and the shortcuts as three numbers
            child.transform.localPosition = V3.New(1, 2, 3)
            local x, y, z = child:GetLocalPosition()
            assert(x == 1 and y == 2 and z == 3, "three numbers")
            child.transform:SetLocalScale(2, 4, 8)
            local sx, sy, sz = child.transform:GetLocalScale()
            assert(sx == 2 and sy == 4 and sz == 8, "scale shortcut")
            root.transform.localEulerAngles = V3.New(0, 0, 90)
            local p = child.transform.position
            assert(math.abs(p.x + 2) < 1e-4 and math.abs(p.y - 1) < 1e-4, "world position turns with the parent")
            local e = root.transform.localEulerAngles
            assert(math.abs(e.z - 90) < 1e-3, "euler angles read back")
            assert(math.abs(root.transform.localRotation.w - math.sqrt(0.5)) < 1e-4, "and as a quaternion")

            -- vectors are values with operators
            assert(V3.New(1, 2, 3) + V3.one == V3.New(2, 3, 4), "add and compare")
            assert((V3.New(1, 0, 0) * 2).x == 2 and (-V3.unitY).y == -1, "scale and negate")
            assert(V3.Dot(V3.unitX, V3.unitY) == 0 and V3.New(3, 4, 0):Length() == 5, "static and instance math")

            -- hierarchy and lookups
            assert(root.transform.childCount == 1 and root.transform.children[1] == child.transform, "children as a sequence")
            assert(root:NodeByName("child") == child.transform and root:NodeByName("nope") == nil, "child lookup")
            assert(root.scene:FindWithTag("enemy") == child, "by tag")
            assert(Engine.Scene.current:Find("root/child") == child, "by path from the current scene")
            child.transform:SetSiblingIndex(0)
            assert(child.transform.siblingIndex == 0)

            -- components by class name, in full or by the last part
            local label = child:AddComponent("Label")
            assert(child:GetComponent("UI.Label") == label and child:GetComponent("Label") == label, "by name")
            assert(root:ComponentByName("child", "Label") == label, "on a child")
            assert(root:ComponentByName("nothing", "Label") == nil, "missing child")
            assert(child:AttachComponent("Label") == label, "attach gives the existing one")
            assert(#child:ComponentsByName("Label") == 1 and #root:GetComponentsInChildren("Widget") == 1, "lists")
            label.alignment = UI.TextAlignment.Center
            assert(label.alignment == UI.TextAlignment.Center, "enumerations as values")
            label.font, label.text = UI.Font.fixed, "hi"
            assert(label.font.name == "fixed" and label.width >= 0, "inherited widget members")
            label.color = Engine.Color.New(10, 20, 30)
            assert(label.color.g == 20 and label.color.a == 255, "optional arguments may be left out")
            assert(label.sceneObject == child and label.transform == child.transform, "component members")

            child:SetActive(false)
            assert(not child.activeInHierarchy and child.activeSelf == false, "activation")
            child:SetActive(true)
            Engine.Time.timeScale = 0.5
            Engine.Input.QueueTouchDown(0, 10, 20)
            doomed = Engine.SceneObject.New("doomed")
            doomed:Destroy()
            """, "scene");
        // One frame carries out the pending destruction and takes in the queued touch, both of
        // which the next chunk checks.
        f.Engine.RunFrames(1);
        // The touches list is a Lua sequence and starts at 1, while GetTouch counts from 0.
        lua.DoString("""
            assert(Engine.Time.timeScale == 0.5 and Engine.Time.frameCount >= 1, "time")
            assert(Engine.Input.touchCount == 1 and Engine.Input.touches[1].position.x == 10, "touches")
            assert(Engine.Input.GetTouch(0).fingerId == 0)
            assert(not Engine.EngineObject.IsAlive(doomed), "destroyed at the end of the frame")
            assert(Engine.Screen.width > 0 and Engine.Device.screenWidth == Engine.Screen.width, "screen")
            """, "after a frame");
        // Reading the same state from C# shows that the script changed the engine's own objects.
        Assert.Equal(0.5f, f.Engine.Time.TimeScale);
        var child = f.Scene.Find("root/child")!;
        Assert.Equal("hi", child.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// A null refusal marks a name that must be accepted; otherwise the text must appear in the
    /// error message.
    /// </summary>
    [Theory]
    [InlineData("shots/title.png", null)]
    [InlineData("../outside.png", "leaves its root")]
    [InlineData("/tmp/x.png", "absolute paths are not allowed")]
    [InlineData("shots/notes.txt", "a screen capture is a .png file")]
    public void AScreenCaptureGoesToAPngInsideTheDataDirectory(string fileName, string? refusal)
    {
        using var f = new SceneFixture();
        using var lua = NewState();
        // Passing the name as a global avoids quoting it inside the script text.
        lua.SetGlobal("name", fileName);
        // pcall turns a raised error into false plus its message, so one script serves both
        // outcomes. Both results are globals so that C# can read them afterwards.
        lua.DoString("ok, result = pcall(Engine.Screen.Capture, name)", "capture");
        if (refusal is null)
        {
            Assert.Equal(true, lua.GetGlobal("ok"));
            // The script gets back the full path below the data directory, not the relative name
            // it passed in.
            Assert.Equal(Path.Combine(Path.GetFullPath(f.Dir), "shots", "title.png"), lua.GetGlobal("result"));
        }
        else
        {
            Assert.Equal(false, lua.GetGlobal("ok"));
            Assert.Contains(refusal, (string)lua.GetGlobal("result")!);
        }
    }

    /// <summary>
    /// Checks calls written with a colon on the object they act on, including a chain in which
    /// SetDelay returns something OnCompleted can be called on. The callbacks write globals, so C#
    /// can see that they ran.
    /// </summary>
    [Fact]
    public void TweensAndEventsAreMethodsOfTheirReceivers()
    {
        using var f = new SceneFixture();
        using var lua = NewState();
        // The done variable is a counter, not a flag, so a completion raised twice would show as
        // 2.
        lua.DoString("""
            local o = Engine.SceneObject.New("mover")
            local tween = o.transform:LocalMoveTo(Engine.Vector3.New(10, 0, 0), 1)
            done = 0
            tween:SetDelay(0):OnCompleted(function() done = done + 1 end)
            local list = Engine.SceneObject.New("list"):AddComponent("ProgressBar")
            changed = nil
            list:OnChanged(function(v) changed = v end)
            list:Set(0.25, true)
            """, "tween");
        // Runs past the tween's one second, so that it has surely completed despite the frame
        // steps.
        f.Engine.RunSeconds(1.2);
        // Lua integers arrive as long and Lua floats as double, hence 1L here and the cast below.
        Assert.Equal(1L, lua.GetGlobal("done"));
        Assert.Equal(0.25, (double)lua.GetGlobal("changed")!, 3);
        Assert.Equal(10f, f.Scene.Find("mover")!.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Follows a font from the script to the drawn frame: first by what the renderer received, then
    /// by the font object the component holds.
    /// </summary>
    [Fact]
    public void SceneTextDrawsInALabelFontWhenGivenOne()
    {
        using var f = new SceneFixture();
        using var lua = NewState();
        lua.DoString("""
            local o = Engine.SceneObject.New("caption")
            local text = o:AddTextLabel()
            text.text, text.fontSize = "ab c", 20
            text.font = UI.Font.fixed
            text.color = Engine.Color.New(255, 0, 0)
            """, "font");
        // The batches examined below exist only once a frame has been drawn.
        f.Engine.RunFrames(1);
        var headless = (Qel.Engine.HeadlessBackend)f.Engine.Renderer;
        // the fixed font draws each non-blank character as one quad; no font texture
        Assert.Contains(headless.LastFrameBatches, b => b.Texture == null && b.Quads == 3);
        // Compares identity: the script's UI.Font.fixed must be the shared LabelFont.Fixed object,
        // not an equal copy.
        Assert.Same(LabelFont.Fixed, f.Scene.Find("caption")!.GetComponent<Qel.Engine.TextLabel>()!.Font);
    }

    /// <summary>
    /// The cases cover misspelled members, writes to read-only ones, class names that AddComponent
    /// cannot use, and wrong arguments to constructors and operators. A misspelled read must be an
    /// error here, where a plain Lua table would quietly give nil.
    /// </summary>
    [Theory]
    [InlineData("local x = Engine.SceneObject.New('a').nmae", "attempt to read unknown member Engine.SceneObject.nmae")]
    [InlineData("local x = Engine.Vector3.zeroo", "attempt to read unknown member Engine.Vector3.zeroo")]
    [InlineData("Engine.SceneObject.New('a').activeSelf = true", "variable Engine.SceneObject.activeSelf is read-only")]
    [InlineData("Engine.Vector3.New(1, 2, 3).x = 5", "variable Engine.Vector3.x is read-only")]
    [InlineData("Engine.SceneObject.New('a'):AddComponent('Nope')", "unknown class 'Nope' (not the name of a class registered for scripts)")]
    [InlineData("Engine.SceneObject.New('a'):AddComponent('Engine.Vector3')", "is not a concrete component type")]
    [InlineData("qel.BinaryUtils.New(1)", "invalid arguments to ctor method: qel.BinaryUtils.New")]
    [InlineData("qel.EngineConfig.New('x')", "invalid arguments to ctor method: qel.EngineConfig.New")]
    [InlineData("local v = Engine.Vector3.New(1, 2, 3) + 'x'", "invalid arguments to operator: Engine.Vector3.__add")]
    public void MisusesAreScriptErrorsNamingTheMember(string code, string expected)
    {
        using var f = new SceneFixture();
        using var lua = NewState();
        var e = Assert.Throws<LuaRuntimeException>(() => lua.DoString(code, "misuse"));
        // Only part of the message is compared, which leaves room for other text such as the
        // script position.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Reads the description as a tool would, with at least one sample of each kind it looks up:
    /// property, constructor, enum, delegate and constant.
    /// </summary>
    [Fact]
    public void TheDescriptionListsMembersWithTheirKindsAndTypes()
    {
        var doc = JsonDocument.Parse(HostBindings.DescribeJson()).RootElement.GetProperty("classes");
        // Single throws when a name is absent or listed twice, so every lookup through these two
        // helpers also checks that the name is unique.
        JsonElement Class(string name) => doc.EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);
        JsonElement Member(JsonElement c, string name) => c.GetProperty("members").EnumerateArray().Single(m => m.GetProperty("name").GetString() == name);

        var transform = Class("Engine.Transform");
        var pos = Member(transform, "localPosition");
        Assert.Equal("property", pos.GetProperty("kind").GetString());
        Assert.True(pos.GetProperty("readable").GetBoolean() && pos.GetProperty("writable").GetBoolean());
        Assert.Equal("Engine.Vector3", pos.GetProperty("type").GetString());
        var get = Member(transform, "GetLocalPosition").GetProperty("forms")[0];
        // Three results in one form match the script call local x, y, z =
        // child:GetLocalPosition().
        Assert.Equal(["number", "number", "number"], get.GetProperty("results").EnumerateArray().Select(r => r.GetString()));
        // A list of objects is described as the element type followed by brackets.
        Assert.Equal("Engine.Transform[]", Member(transform, "children").GetProperty("type").GetString());

        var sceneObject = Class("Engine.SceneObject");
        Assert.Equal("Engine.EngineObject", sceneObject.GetProperty("base").GetString());
        Assert.Equal("constructor", Member(sceneObject, "New").GetProperty("kind").GetString());
        // Scripts name the component class as text, so the parameter's type is string.
        var add = Member(sceneObject, "AddComponent").GetProperty("forms")[0].GetProperty("parameters")[0];
        Assert.Equal("string", add.GetProperty("type").GetString());

        // hand-written registrations: parameter names come from their lambdas
        var texture = Member(Class("qel.QELUtils"), "CreateTexture2D").GetProperty("forms")[0].GetProperty("parameters");
        Assert.Equal(["w", "h"], texture.EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        Assert.True(Class("qel.AppEntry").GetProperty("onDemand").GetBoolean());
        Assert.Equal("enum", Class("UI.TextAlignment").GetProperty("kind").GetString());
        var click = Class("UI.ClickDelegate");
        Assert.Equal("delegate", click.GetProperty("kind").GetString());
        // The callback entry describes the function a script supplies; its first argument is the
        // button.
        Assert.Equal("UI.Button", click.GetProperty("callback").GetProperty("parameters")[0].GetProperty("type").GetString());
        var version = Member(Class("qel.Core"), "VERSION_JSON_FILE");
        Assert.Equal("constant", version.GetProperty("kind").GetString());
    }
}
