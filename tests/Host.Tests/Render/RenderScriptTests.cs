/*
 * Runs a Lua script that builds a small scene through the host bindings, renders it headless and
 * checks the result from C#. The first chunk creates the objects and leaves its results in
 * globals; three frames then draw the scene and execute the camera's command buffer. Only after
 * that can the second chunk read the render target's pixels. The remaining checks compare the
 * backend's last frame and the `RenderWorld` with what the script set.
 */
using qel;
using Qel.Engine;
using Qel.Lua;

namespace Qel.Host.Tests.Render;

/// <summary>A game script builds a lit scene with a camera, a light, a built-in model and a particle burst.</summary>
[Collection(HostStateCollection.Name)]
public sealed class RenderScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these folders belong to a single run and
    /// `Dispose` removes them after the engine has been closed.
    /// </summary>
    private readonly string _pkg = Directory.CreateTempSubdirectory("qel-render-pkg-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("qel-render-data-").FullName;

    [Fact]
    public void A_script_makes_a_camera_a_light_a_model_and_particles_and_they_are_drawn()
    {
        Directory.CreateDirectory(Path.Combine(_pkg, "Resources/Models"));
        // The model must lie under `Resources` in the package, since the script names it by the
        // relative path "Models/box" without an extension.
        File.WriteAllBytes(Path.Combine(_pkg, "Resources/Models/box.glb"), GlbBuilder.Cube(1, Color.White));
        using var engine = GameEngine.CreateHeadless(_data, _pkg);
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        lua.DoString("""
            local cam = qel.QELUtils.CreateCamera("Scene Camera", "MainCamera")
            cam.transform.localPosition = Engine.Vector3.New(0, 1, 8)
            cam.fieldOfView = 45
            cam.backgroundColor = Engine.Color.FromHex("#203040")

            local sun = qel.QELUtils.CreateSceneObject("Sun"):AddComponent("Light")
            sun.intensity = 1.2
            sun.bakingOutput.isBaked = true

            local box = qel.QELUtils.CreateSceneObject("Box"):AddComponent("MeshRenderer")
            box.modelPath = "Models/box"
            local mat = qel.QELUtils.CreateMaterialWithShader("Qel/Lit")
            mat.color = Engine.Color.FromHex("#FF8800")
            box.material = mat
            box.sortingOrder = 2

            local fx = qel.QELUtils.CreateSceneObject("Sparks")
            local ps = fx:AddComponent("ParticleSystem")
            ps.rateOverTime = 0
            ps:AddBurst(0, 25)
            fx:AddComponent("ParticleSystemRenderer")

            Engine.Rendering.ambientMode = Engine.AmbientMode.Sky
            features = qel.QELUtils.GetScriptableRendererFeatures(0)
            noData = qel.QELUtils.GetScriptableRendererData(5)
            noShader = qel.QELUtils.CreateMaterialWithShader("No/Such")
            found = Engine.Camera.FindByTag("MainCamera").name

            local rt = Engine.RenderTexture.New(0, 2, 0)
            cam.viewport = Engine.ViewportRect.New(0, 0, 0.5, 1)
            local cmd = Engine.CommandBuffer.Get("fill")
            cmd:ClearTarget(Engine.TargetId.Of(rt), Engine.Color.FromHex("#102030"))
            cam:AddCommandBuffer(Engine.RenderStage.BeforeRendering, cmd)
            rtSize = rt.width .. "x" .. rt.height
            target = rt
            """);
        // The clear recorded in the command buffer takes effect when the camera renders, so
        // reading the target before these frames would not show the fill colour.
        engine.RunFrames(3);
        lua.DoString("""
            local tex = Engine.TextureCapture.ReadPixels(target, Engine.TextureFormat.RGB24)
            pixel = tex:GetPixel(0, 1)
            local png = tex:EncodeToPng()
            pngOk = png:sub(2, 4) == "PNG" and #png > 20
            """);
        // #102030 in decimal is 16, 32, 48.
        Assert.Equal(new Color(16, 32, 48), (Color)lua.GetGlobal("pixel")!);
        Assert.Equal(true, lua.GetGlobal("pngOk"));
        // The script asked for a width of 0 and gets 1, while the height of 2 is kept.
        Assert.Equal("1x2", lua.GetGlobal("rtSize"));
        Assert.Equal("Scene Camera", lua.GetGlobal("found"));
        Assert.Null(lua.GetGlobal("noData"));
        Assert.Null(lua.GetGlobal("noShader"));
        var drawn = ((HeadlessBackend)engine.Renderer).LastFrameCommands
            .Where(c => c.Kind is RenderCommandKind.Mesh or RenderCommandKind.Particles).Select(c => $"{c.Kind} {c.Name} {c.Material} {c.Count}").ToList();
        // The cube has six faces of two triangles, hence 12. The particle rate is 0, so the 25
        // come from the burst alone.
        Assert.Equal(new[] { "Mesh Box Qel/Lit 12", "Particles Sparks Default-Particle 25" }, drawn);
        var world = RenderWorld.Of(engine);
        Assert.Equal((AmbientMode.Sky, "Sun"), (world.AmbientMode, world.MainLight!.Name));
        Assert.True(world.MainLight.BakingOutput.IsBaked);
        Assert.Equal(new Color(255, 136, 0), engine.Scene.Find("Box")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    public void Dispose()
    {
        foreach (var d in new[] { _pkg, _data }) try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
