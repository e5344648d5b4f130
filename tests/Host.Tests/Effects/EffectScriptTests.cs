/*
 * Runs Lua source on a fresh VM bound to a headless engine, then checks from C# what the source
 * left behind. The constructor makes the engine over the temporary host's data directory before
 * the bindings and the first script, and xUnit builds a new instance for each test, so Lua globals
 * do not carry over. Script and test trade values through those globals: SetGlobal hands engine
 * objects in, names assigned without "local" come back through GetGlobal, whole numbers as long.
 * Work done by frames, such as clip events, contacts and blur, needs RunFrames between the script
 * and its assertion, while a capture is finished when DoString returns.
 */
using qel;
using Qel.Engine;
using Qel.Lua;

namespace Qel.Host.Tests.Effects;

/// <summary>
/// The effects as game scripts reach them, on the real Lua VM: the clip-event callback that fails and clears
/// itself, the contact callback, the blur settings and baked lighting by their script names, and captures stored
/// in a temporary data directory (names that would leave it refused).
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class EffectScriptTests : IDisposable
{
    private readonly TempHost _host = new();
    private readonly GameEngine _engine;
    private readonly LuaState _lua = new();
    /// <summary>
    /// Holds the messages given to the VM's ScriptError hook. An error that a script catches with
    /// pcall does not land here, which lets a test tell the two routes apart.
    /// </summary>
    private readonly List<string> _scriptErrors = new();

    public EffectScriptTests()
    {
        // The picture is sized next to 64 by 32, and the capture test counts on it: its two halves
        // are 16 rows high each.
        _engine = GameEngine.CreateHeadless(_host.Data);
        ((HeadlessBackend)_engine.Renderer).Resize(64, 32);
        HostBindings.RegisterAll(_lua);
        _lua.ScriptError = (m, _) => _scriptErrors.Add(m);
    }

    public void Dispose()
    {
        // Torn down in the reverse order of use: the VM holds engine objects, and the engine was
        // created over the host's data directory.
        _lua.Dispose();
        _engine.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void An_animation_event_callback_that_fails_clears_itself_and_its_error_reaches_the_caller()
    {
        // "hello" and "boom" are both recorded, because the callback stores the name before it
        // raises the error. The failure then clears the callback, so "after" adds nothing and the
        // count ends at 2.
        _lua.DoString("""
            dancer = qel.QELUtils.CreateSceneObject("Dancer")
            ev = dancer:AddComponent("qel.LuaAnimationEvent")
            calls = {}
            ev.animationEvent = qel.LuaAnimationEvent.StringDelegate(function(name)
              calls[#calls + 1] = name
              if name == "boom" then error("callback broke") end
            end)
            ev:AnimationEvent("hello")
            ok, err = pcall(function() ev:AnimationEvent("boom") end)
            ev:AnimationEvent("after")
            readable = pcall(function() return ev.animationEvent end)
            """);
        Assert.Equal(false, _lua.GetGlobal("ok"));
        Assert.Contains("callback broke", (string)_lua.GetGlobal("err")!);
        // Once the callback is cleared, reading the property raises an error instead of giving
        // nil, so pcall returns false.
        Assert.Equal(false, _lua.GetGlobal("readable"));
        _lua.DoString("n = #calls");
        Assert.Equal(2L, _lua.GetGlobal("n"));
        Assert.Empty(_scriptErrors);
    }

    [Fact]
    public void A_clip_event_whose_callback_fails_is_reported_through_the_engine_log_and_later_events_are_ignored()
    {
        var errors = new List<string>();
        // Keeps only exceptions that carry this test's own text, so other log lines cannot upset
        // the count of one. The lock allows for the hook being called from another thread.
        LogHook hook = (m, _, level) => { if (level == LogLevel.Exception && m.Contains("callback broke")) lock (errors) errors.Add(m); };
        // The hook is registered on the static EngineLog and would outlive this test, hence the
        // removal in the finally block.
        EngineLog.AddHook(hook);
        try
        {
            var o = new SceneObject("Dancer", _engine.Scene);
            var anim = o.AddComponent<ClipAnimation>();
            // The event's "function" is the name of the method to call on the object's components,
            // here LuaAnimationEvent.AnimationEvent, and its "text" arrives as the callback's
            // argument.
            anim.DefaultClip = AnimationClip.Parse("steps", """
                {"length": 0.2, "wrap": "loop", "curves": [], "events": [{"time": 0.1, "function": "AnimationEvent", "text": "step"}]}
                """u8);
            var ev = o.AddComponent<LuaAnimationEvent>();
            _lua.SetGlobal("ev", ev);
            _lua.DoString("""
                steps = 0
                ev.animationEvent = function(name) steps = steps + 1; error("callback broke") end
                """);
            // The clip goes on looping, but the first event's failure clears the callback, so
            // steps stays at 1 and one exception is logged.
            _engine.RunFrames(20);
            Assert.Equal(1L, _lua.GetGlobal("steps"));
            Assert.Single(errors);
            Assert.False(ev.HasCallback);
            // A new callback makes the component listen again. Six frames bring one more event, so
            // steps goes from 1 to 1 + 10 = 11.
            _lua.DoString("ev.animationEvent = function(name) steps = steps + 10 end");
            _engine.RunFrames(6);
            Assert.Equal(11L, _lua.GetGlobal("steps"));
        }
        finally { EngineLog.RemoveHook(hook); }
    }

    [Fact]
    public void Scripts_hear_contacts_and_reach_blur_lighting_and_layers_by_their_names()
    {
        // The results are globals while the helpers are local. AllowSampling is set on the type
        // and not on an instance, so the script puts it back to true after reading it; otherwise
        // false would outlast this test.
        _lua.DoString("""
            local mover = qel.QELUtils.CreateSceneObject("Mover")
            mover:AddComponent("ContactSphere3D").isTrigger = true
            mover:AddComponent("ContactBody")
            local bridge = mover:AddComponent("qel.LuaCollisionTriggerEvent")
            heard = {}
            bridge.collisionEvent = function(other, name) heard[#heard + 1] = other.name .. " " .. name end
            local gate = qel.QELUtils.CreateSceneObject("Gate")
            gate:AddComponent("ContactSphere3D")
            gate.transform.localPosition = Engine.Vector3.New(0.5, 0, 0)

            local s = qel.BlurRenderPassFeature.BlurSettings.New()
            settings = { s.renderPassEvent, s.downSampleNum, s.blurSpreadSize, s.blurIterations, s.blurOnce, s.cameraTag }
            local f = qel.BlurRenderPassFeature.New()
            f.settings.cameraTag = "Other"
            tag = f.settings.cameraTag

            local room = qel.QELUtils.CreateSceneObject("Room")
            local data = room:AddComponent("qel.PrefabLightmapData")
            data:SetUp()
            data:LoadLightmap()
            data:LoadLightmap(2)
            mode = data.lightmapsMode
            local saver = room:AddComponent("qel.LightDataSaver")
            saver:SetData(true, Engine.LightBakeType.Mixed, 1, 2, Engine.MixedLightingMode.Shadowmask)
            baked = saver.bakingOutput.isBaked
            layer = room:AddComponent("qel.ParticleLayer")
            layer.m_type = qel.RenderType.BACK
            layer.useShareMtrl = true
            qel.AnimationHelper.AllowSampling = false
            allow = qel.AnimationHelper.AllowSampling
            qel.AnimationHelper.AllowSampling = true
            """);
        // Contacts are found while frames run, so the list of heard names can only be read after
        // this call.
        _engine.RunFrames(4);
        _lua.DoString("first = heard[1]");
        Assert.Equal("Gate OnTriggerEnter", _lua.GetGlobal("first"));
        _lua.DoString("s1, s2, s3, s4, s5, s6 = table.unpack(settings)");
        // The number types are part of the check: blurSpreadSize comes back as the double 3.0, the
        // other numbers as long.
        Assert.Equal(new object?[] { 600L, 2L, 3.0, 2L, true, "PanelCamera" },
            new[] { "s1", "s2", "s3", "s4", "s5", "s6" }.Select(_lua.GetGlobal));
        // The tag was written through f.settings and read through f.settings again, so the
        // property must hand out the same settings object both times.
        Assert.Equal("Other", _lua.GetGlobal("tag"));
        Assert.Equal(true, _lua.GetGlobal("baked"));
        Assert.Equal(false, _lua.GetGlobal("allow"));
        var layer = (ParticleLayer)_lua.GetGlobal("layer")!;
        Assert.Equal((RenderType.BACK, true), (layer.m_type, layer.useShareMtrl));
    }

    [Fact]
    public void Scripts_find_the_installed_blur_feature_among_the_pipelines_features_and_switch_it_on()
    {
        // Installed twice on purpose: the script counts the features of that name and must find
        // one, so a second Install adds no duplicate.
        BlurRenderPassFeature.Install(RenderWorld.Of(_engine));
        BlurRenderPassFeature.Install(RenderWorld.Of(_engine));
        _lua.DoString("""
            local found = 0
            for _, f in ipairs(qel.QELUtils.GetScriptableRendererFeatures(0)) do
              if f.name == "BlurRenderPassFeature" then blur = f; found = found + 1 end
            end
            count = found
            blur.settings.renderTexture = Engine.RenderTexture.New(16, 8, 0)
            blur.settings.cameraTag = "Blurred"
            blur:SetActive(false)
            blur:SetActive(true)
            active = blur.isActive
            """);
        Assert.Equal(1L, _lua.GetGlobal("count"));
        Assert.Equal(true, _lua.GetGlobal("active"));
        // The tag equals the cameraTag set by the script, which gives the blur a camera to work
        // on. The feature was active before these frames and is inactive after them, so it
        // switches itself off, and its render texture stays usable.
        new SceneObject("Panel", _engine.Scene) { Tag = "Blurred" }.AddComponent<Camera>();
        _engine.RunFrames(2);
        var f = (BlurRenderPassFeature)_lua.GetGlobal("blur")!;
        Assert.False(f.IsActive);
        Assert.False(f.settings.renderTexture!.IsReleased);
        // The script created this texture for the test, so the test releases it.
        f.settings.renderTexture.Release();
    }

    /// <summary>
    /// Makes a camera whose picture is just its background colour, since a culling mask of 0 lets
    /// no object be drawn. Without a viewport argument the camera keeps its default one.
    /// </summary>
    private Camera ClearCamera(string name, Color color, ViewportRect? viewport = null)
    {
        var cam = new SceneObject(name, _engine.Scene).AddComponent<Camera>();
        cam.CullingMask = 0;
        cam.BackgroundColor = color;
        if (viewport is { } v) cam.Viewport = v;
        return cam;
    }

    [Fact]
    public void A_capture_is_stored_in_the_data_directory_and_handed_over_with_its_md5()
    {
        var red = ClearCamera("Red", new Color(255, 0, 0));
        // This viewport covers the full width and the lower half, so with both cameras drawn rows
        // 0 to 15 from the bottom are blue and rows 16 to 31 are red.
        var blue = ClearCamera("Blue", new Color(0, 0, 255), new ViewportRect(0, 0, 1, 0.5f));
        var own = new RenderTexture(8, 8, 0, TextureFormat.ARGB32, "own");
        // One camera starts with a target and the other with none, so the end of the test can tell
        // restoring the earlier target from merely clearing it.
        blue.TargetTexture = own;
        _lua.SetGlobal("red", red);
        _lua.SetGlobal("blue", blue);
        // The second rectangle sticks out on three sides: x from -5 to 495 is cut to 0 to 64, and
        // y from 16 to 516 is cut to 16 to 32, which leaves 64 by 16. Its camera list also has a
        // nil in the middle, which must not stop the capture.
        _lua.DoString("""
            qel.CaptureCamera.CapturePNG(Engine.PixelRect.New(0, 0, 64, 16), { red, blue }, 24, "shots/bottom.png", function(md5, bytes)
              gotMd5, gotLength = md5, #bytes
            end)
            qel.CaptureCamera.CaptureJPG(Engine.PixelRect.New(-5, 16, 500, 500), { red, nil, blue }, 16, "top.jpg", nil)
            """);
        var png = File.ReadAllBytes(Path.Combine(QELDef.DataPath, "shots/bottom.png"));
        // The hash is taken from the stored file, so a match means the callback was given the hash
        // of the bytes that were written.
        Assert.Equal(QELUtils.GetMd5Hash(png), _lua.GetGlobal("gotMd5"));
        Assert.Equal((long)png.Length, _lua.GetGlobal("gotLength"));
        // The rectangle counts from the bottom: the bottom half is the second camera's blue.
        var bottom = ImageCodec.Decode("bottom", png);
        Assert.Equal((64, 16, new Color(0, 0, 255)), (bottom.Width, bottom.Height, bottom.GetPixel(10, 10)));
        // Cut to the picture: the top half, red, with no callback given.
        var top = ImageCodec.Decode("top", File.ReadAllBytes(Path.Combine(QELDef.DataPath, "top.jpg")));
        Assert.Equal((64, 16), (top.Width, top.Height));
        // JPEG is lossy, so the colour is tested against limits and not for an exact red.
        var c = top.GetPixel(30, 8);
        Assert.True(c.R > 200 && c.B < 60, c.ToString());
        // Each camera has its own target back.
        Assert.Null(red.TargetTexture);
        Assert.Same(own, blue.TargetTexture);
        own.Release();
    }

    /// <summary>
    /// The names cover a plain step up, a climb hidden behind a folder (one level down, two up), an
    /// absolute path and a backslash as separator.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("shots/../../outside.png")]
    [InlineData("/tmp/outside.png")]
    [InlineData("..\\outside.png")]
    public void A_capture_name_that_climbs_out_of_the_data_directory_is_refused_before_anything_happens(string name)
    {
        _lua.SetGlobal("cam", ClearCamera("Red", new Color(255, 0, 0)));
        _lua.SetGlobal("name", name);
        // The capture function goes to pcall directly with its arguments, so the refusal comes
        // back as err. The callback would set called to true if the capture went on regardless.
        _lua.DoString("""
            called = false
            ok, err = pcall(qel.CaptureCamera.CapturePNG, Engine.PixelRect.New(0, 0, 8, 8), { cam }, 24, name, function() called = true end)
            """);
        Assert.Equal(false, _lua.GetGlobal("ok"));
        Assert.Contains("refused path", (string)_lua.GetGlobal("err")!);
        Assert.Equal(false, _lua.GetGlobal("called"));
        Assert.False(File.Exists(Path.Combine(_host.Root, "outside.png")));
        // Searching the whole temporary root also catches a picture stored under another name or
        // in another folder there.
        Assert.Empty(Directory.EnumerateFiles(_host.Root, "*.png", SearchOption.AllDirectories));
    }
}
