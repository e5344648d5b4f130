/*
 * Loads, unloads and fills real scenes through SceneUtils, and checks that QualityUtils passes its
 * settings on to the render pipeline. The constructor writes a small bundle with two scenes and
 * opens it, after which the tests load them by name. SceneUtils keeps its callback, and
 * QualityUtils its flags, in static members, so the constructor sets both to a known state and the
 * class shares an xUnit collection to keep its tests from overlapping with others there. Loads
 * finish at no fixed frame, so the tests wait for them with RunUntil.
 */
using System.Numerics;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Screens;

/// <summary>The scene helpers' callback discipline on real scene loads, and the quality helpers on the pipeline.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SceneAndQualityUtilsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qel-scenes-").FullName;
    readonly GameEngine _engine;
    /// <summary>
    /// Held open for the whole test, since the scenes are loaded from it by name.
    /// </summary>
    readonly AssetBundle _levels;

    public SceneAndQualityUtilsTests()
    {
        _engine = GameEngine.CreateHeadless(_dir);
        static byte[] Root(string json) => TemplateAsset.Encode(json, Array.Empty<AssetReference>());
        var path = Path.Combine(_dir, "levels.bytes");
        // A scene has one root object with a name of its own, tree or bat, so a test can find it
        // and tell which scene it came from.
        File.WriteAllBytes(path, new BundleWriter()
            .Add("forest", AssetKind.Scene, SceneAsset.Encode(new[] { Root("""{"name": "tree"}""") }))
            .Add("cave", AssetKind.Scene, SceneAsset.Encode(new[] { Root("""{"name": "bat"}""") })).ToArray());
        _levels = AssetBundle.Open(path)!;
        SceneUtils.Reset();
        // Start values opposite to those the last test expects, so that a flag left unchanged
        // would show.
        QualityUtils.softShadow = false;
        QualityUtils.enableShadow = true;
    }

    public void Dispose()
    {
        // The callback is dropped first, so unloading and shutdown cannot reach a finished test's
        // lists. The bundle file lies in the folder, so the bundle and the engine are closed
        // before the folder is deleted.
        SceneUtils.Reset();
        _levels.Unload(true);
        _engine.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 20 seconds of real time. The short sleep
    /// gives loading work time to advance between frames, and the closing assertion turns a timeout
    /// into a failure.
    /// </summary>
    void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            _engine.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the scene events never came");
    }

    [Fact]
    public void Two_loads_before_the_first_completes_both_report_to_the_second_callback_which_stays_in_place()
    {
        var first = new List<string>();
        var second = new List<string>();
        SceneUtils.LoadScene("forest", SceneLoadMode.Additive, (s, m) => first.Add(s.Name));
        // This call replaces the callback while the forest is still loading. There is one
        // callback, not one per load, so the forest's completion also lands in the second list and
        // the first stays empty.
        SceneUtils.LoadScene("cave", SceneLoadMode.Additive, (s, m) => second.Add($"{s.Name} {m}"));
        RunUntil(() => second.Count == 2);
        Assert.Empty(first);
        Assert.Equal(new[] { "forest Additive", "cave Additive" }, second);
        Assert.True(SceneUtils.HasScene("cave"));
        Assert.True(SceneUtils.GetSceneByName("forest").IsValid);

        // The callback stays: it hears a load the engine makes for another reason, until Reset.
        _engine.Scenes.LoadAsync("forest", SceneLoadMode.Additive);
        RunUntil(() => second.Count == 3);
        SceneUtils.Reset();
        Assert.Null(SceneUtils.SceneLoadedCallback);
    }

    [Fact]
    public void Unloading_a_scene_not_loaded_calls_back_at_once_with_an_invalid_scene_a_loaded_one_when_it_is_gone()
    {
        var unloaded = new List<(string, bool)>();
        SceneUtils.UnloadScene("nowhere", s => unloaded.Add((s.Name, s.IsValid)));
        // No frame has run since the call, so the callback must have come from inside UnloadScene.
        Assert.Equal(new[] { ("nowhere", false) }, unloaded);

        bool loaded = false;
        SceneUtils.LoadScene("cave", SceneLoadMode.Additive, (_, _) => loaded = true);
        RunUntil(() => loaded);
        // Fetched while the scene is loaded, as the object could not be found by name after the
        // unload.
        var bat = _engine.Scene.Find("bat")!;
        SceneUtils.UnloadScene("cave", s => unloaded.Add((s.Name, s.IsValid)));
        RunUntil(() => unloaded.Count == 2);
        // By the time of the callback the scene still has its name but is no longer valid.
        Assert.Equal(("cave", false), unloaded[1]);
        Assert.True(bat.IsDestroyed);
    }

    [Fact]
    public void Scenes_made_in_code_take_objects_moved_to_them_by_handle_or_by_name()
    {
        var pool = SceneUtils.CreateScene("pool");
        var a = new SceneObject("a", _engine.Scene);
        var b = new SceneObject("b", _engine.Scene);
        SceneUtils.MoveObjectToScene(a, pool);
        SceneUtils.MoveObjectToScene(b, "pool");
        SceneUtils.MoveObjectToScene(new SceneObject("c", _engine.Scene), "not loaded"); // ignored
        Assert.Equal(new[] { "a", "b" }, pool.GetRoots().Select(r => r.Name));
        Assert.True(SceneUtils.SetActiveScene(pool));
        Assert.Same(pool, _engine.Scenes.Active);
        // Looking up an unknown name does not throw, and SetActiveScene answers the result with
        // false.
        Assert.False(SceneUtils.SetActiveScene(SceneUtils.GetSceneByName("gone")));
    }

    [Fact]
    public void Quality_setters_change_the_running_pipeline()
    {
        var p = RenderWorld.Of(_engine).Pipeline!;
        p.ShadowResolution = 1024;
        // Zero switches the shadows off and leaves the stored resolution at 1024; a size above
        // zero sets it and switches them on again.
        QualityUtils.SetShadowResolution(0);
        Assert.Equal((false, 1024, false), (p.MainLightShadows, p.ShadowResolution, QualityUtils.enableShadow));
        QualityUtils.SetShadowResolution(2048);
        Assert.Equal((true, 2048, true), (p.MainLightShadows, p.ShadowResolution, QualityUtils.enableShadow));

        // The headless display is the 1280-wide screen: 640 wide renders at half scale; the height is not used.
        Assert.Equal(new Vector2(1280, 720), QualityUtils.GetNativeResolution());
        // 640 / 1280 gives the scale of 0.5.
        QualityUtils.SetRenderResolution(640, 99999);
        Assert.Equal(0.5f, p.RenderScale);
        QualityUtils.SetRenderScale(0.75f);
        QualityUtils.SetShadowDistance(35);
        QualityUtils.SetShadowCascade(2);
        QualityUtils.SetAdditionalLightNum(3);
        QualityUtils.EnableSoftShadow(true);
        Assert.Equal((0.75f, 35f, 2, 3, true, true), (p.RenderScale, p.ShadowDistance, p.ShadowCascades, p.AdditionalLights, p.SoftShadows, QualityUtils.softShadow));
        Assert.Equal(1080, QualityUtils.standardWidth);
    }

    [Fact]
    public void Without_a_pipeline_every_setter_only_records_the_two_flags()
    {
        var world = RenderWorld.Of(_engine);
        // The engine belongs to this test, so the pipeline need not be put back.
        world.Pipeline = null;
        QualityUtils.SetRenderScale(0.5f);
        QualityUtils.SetShadowDistance(1);
        QualityUtils.SetShadowCascade(3);
        QualityUtils.SetAdditionalLightNum(0);
        QualityUtils.SetRenderResolution(100, 100);
        QualityUtils.EnableSoftShadow(true);
        QualityUtils.SetShadowResolution(0);
        Assert.Null(QualityUtils.GetRenderPipelineAsset());
        // The flags began as false and true, so both have changed although no pipeline was there
        // to take the settings.
        Assert.Equal((true, false), (QualityUtils.softShadow, QualityUtils.enableShadow));
    }
}
