/*
 * Checks loading, activating, moving between and unloading scenes that are stored in asset
 * bundles. Each test creates a Rig, which writes the bundles to a temporary directory, starts a
 * headless engine on it and records the Loaded and Unloaded events as text. Loads and unloads are
 * asynchronous operations that advance only while frames run, so tests step the engine until an
 * operation is done and then compare scenes, objects and events. Some effects come a frame later
 * than the call, which is why extra RunFrames calls stand before certain checks.
 */
using System.Text;
using Qel.Engine.Tests.Bundles;

namespace Qel.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private static byte[] Root(string json, params AssetReference[] refs) => TemplateAsset.Encode(json, refs);

    // A bundle with two scenes: "forest" (two roots, one with a child) and "cave" (one root), plus a texture
    // bundle beside it that the forest refers to.
    private static string WriteBundles(Qel.Engine.Tests.TempDir dir)
    {
        File.WriteAllBytes(dir.File("art.bytes"), new BundleWriter().Add("moss", AssetKind.Texture, Samples.Png(4, 4)).ToArray());
        // The sprite's JSON has no Texture field. The reference beside it names the bundle, the
        // asset and the JSON path of the field that the loaded texture is put into.
        var forest = SceneAsset.Encode(new[]
        {
            Root("""{"name": "tree", "components": [{"type": "QuadSprite", "fields": {"Width": 7}}], "children": [{"name": "leaf"}]}""",
                new AssetReference("art.bytes", "moss", "Texture", "$.components[0].fields.Texture")),
            Root("""{"name": "rock", "active": false}"""),
        });
        var cave = SceneAsset.Encode(new[] { Root("""{"name": "bat"}""") });
        var path = dir.File("levels.bytes");
        // "broken" bypasses SceneAsset.Encode and has a number where the list of roots belongs.
        // The bundle still opens and lists the scene; the failure comes only when that scene is
        // loaded.
        File.WriteAllBytes(path, new BundleWriter().Add("forest", AssetKind.Scene, forest).Add("cave", AssetKind.Scene, cave)
            .Add("broken", AssetKind.Scene, "{\"roots\": 3}"u8.ToArray()).ToArray());
        return path;
    }

    /// <summary>
    /// Owns the directory, the engine and the opened bundle for one test. Handlers are attached
    /// after the engine is created, so Events holds only what happens from then on.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly Qel.Engine.Tests.TempDir _dir = new();
        public readonly GameEngine Engine;
        public readonly AssetBundle Bundle;
        public readonly List<string> Events = new();

        public Rig()
        {
            Engine = GameEngine.CreateHeadless(_dir.Path);
            Bundle = AssetBundle.Open(WriteBundles(_dir))!;
            Engine.Scenes.Loaded += (s, m) => Events.Add($"loaded {s.Name} {m}");
            Engine.Scenes.Unloaded += s => Events.Add($"unloaded {s.Name}");
        }

        // Reading and decoding run on worker threads: frames are stepped until they are done (bounded).
        public void RunUntil(IAsyncOperation op) => Samples.StepUntil(Engine, op);

        public void Dispose()
        {
            // Goes by path instead of unloading Bundle alone, because loading the forest also
            // opens art.bytes. Bundles of other tests lie in other directories and are left alone.
            // The directory is disposed last, since the bundles and the engine were opened on it.
            foreach (var b in AssetBundle.GetAllLoaded().Where(b => b.Path.StartsWith(_dir.Path))) b.Unload(true);
            Engine.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void Additive_load_then_unload_with_the_events_in_order()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        var main = e.Scenes.Active;
        var keep = new SceneObject("hud", e.Scene);
        var load = e.Scenes.LoadAsync("forest", SceneLoadMode.Additive);
        // The operation is returned at once, but its scene handle becomes valid only when the load
        // is complete.
        Assert.False(load.Scene.IsValid);
        rig.RunUntil(load);
        Assert.Null(load.Error);
        var forest = load.Scene;
        Assert.True(forest.IsValid);
        Assert.Same(main, e.Scenes.Active); // additive: the active scene stays
        Assert.Equal(2, e.Scenes.Count);
        Assert.Same(forest, e.Scenes.GetByName("forest"));
        Assert.Same(forest, e.Scenes.GetAt(1));
        Assert.Equal(new[] { "tree", "rock" }, forest.GetRoots().Select(r => r.Name));
        var tree = forest.GetRoots()[0];
        Assert.True(tree.ActiveSelf);
        Assert.False(forest.GetRoots()[1].ActiveSelf); // stored inactive
        // A child belongs to the same scene as its root, though only roots are listed by GetRoots.
        Assert.Same(forest, tree.Find("leaf")!.SceneHandle);
        // The reference was loaded from the bundle beside the scene's.
        Assert.Same(AssetBundle.GetAllLoaded().First(b => b.Name == "art.bytes").LoadAsset<Texture>("moss"), tree.GetComponent<QuadSprite>()!.Texture);

        var unload = e.Scenes.UnloadAsync(forest);
        Assert.False(forest.IsValid); // at once
        Assert.False(unload.IsDone);
        e.RunFrames(1); // the objects go at the end of the frame ...
        Assert.True(tree.IsDestroyed);
        e.RunFrames(1); // ... and the event comes in the next
        Assert.True(unload.IsDone);
        Assert.Equal(new[] { "loaded forest Additive", "unloaded forest" }, rig.Events);
        // The hud was created in the main scene, so unloading the forest must not touch it.
        Assert.False(keep.IsDestroyed);
        Assert.Single(e.Scenes.All);
    }

    [Fact]
    public void A_single_load_destroys_what_does_not_survive_and_becomes_active()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        var main = e.Scenes.Active;
        var plain = new SceneObject("menu", e.Scene);
        var kept = new SceneObject("services", e.Scene);
        var child = new SceneObject("sdk", e.Scene);
        child.Transform.SetParent(kept.Transform);
        child.MarkSurviveSceneChange(); // marks its root
        // Marking the child moved the whole tree, root included, into the separate Survivors
        // scene, which a single load does not clear.
        Assert.Same(e.Scenes.Survivors, kept.SceneHandle);

        var load = e.Scenes.LoadAsync("cave");
        rig.RunUntil(load);
        // One more frame lets the deferred destruction of the old scene's objects finish before it
        // is checked.
        e.RunFrames(1);
        Assert.True(plain.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.False(main.IsValid);
        Assert.Same(load.Scene, e.Scenes.Active);
        // The old scene is reported as unloaded before the new one is reported as loaded.
        Assert.Equal(new[] { "unloaded Main", "loaded cave Single" }, rig.Events);
        var bat = new SceneObject("later", e.Scene); // new objects join the active scene
        Assert.Same(load.Scene, bat.SceneHandle);
    }

    [Fact]
    public void Two_loads_in_a_row_finish_in_the_order_asked()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        var first = e.Scenes.LoadAsync("forest", SceneLoadMode.Additive);
        var second = e.Scenes.LoadAsync("cave", SceneLoadMode.Single);
        // Only the second load is waited for; the first must be complete by then, whichever file
        // is read faster.
        rig.RunUntil(second);
        Assert.True(first.IsDone);
        e.RunFrames(1);
        // The single load removes both Main and the forest that has just been added, in the order
        // they were loaded, before its own event.
        Assert.Equal(new[] { "loaded forest Additive", "unloaded Main", "unloaded forest", "loaded cave Single" }, rig.Events);
        Assert.Equal(new[] { "cave" }, e.Scenes.All.Select(s => s.Name));
        // A destroyed root is tolerated in the list; only a live "tree" would fail the check.
        Assert.DoesNotContain(e.Scene.Roots, r => r.Name == "tree" && !r.IsDestroyed);
    }

    [Fact]
    public void Unloading_what_is_not_loaded_is_refused_at_once_without_an_event()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        // An unknown name gives an invalid handle, not null, so it can be passed on to
        // UnloadAsync, which answers with an operation that is already done and carries the error.
        var missing = e.Scenes.GetByName("nowhere");
        Assert.False(missing.IsValid);
        var r = e.Scenes.UnloadAsync(missing);
        Assert.True(r.IsDone);
        Assert.Contains("not loaded", r.Error);
        var only = e.Scenes.UnloadAsync(e.Scenes.Active); // the last loaded scene stays
        Assert.True(only.IsDone);
        Assert.Contains("only loaded scene", only.Error);
        e.RunFrames(2);
        Assert.Empty(rig.Events);
        Assert.True(e.Scenes.Active.IsValid);
    }

    [Fact]
    public void Activation_waits_for_its_switch_and_building_is_sliced_over_frames()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        e.Scenes.SliceMilliseconds = 0; // one step of main-thread work per frame
        var load = e.Scenes.LoadAsync("forest", SceneLoadMode.Additive);
        // Holds the load after building, so that the state between built and active can be
        // examined.
        load.AllowActivation = false;
        var progress = new List<float>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Reading runs on worker threads, so the number of frames needed is not fixed. The
        // ten-second limit keeps a stuck load from hanging the test run.
        while (!load.IsReadyToActivate && sw.Elapsed.TotalSeconds < 10)
        {
            e.RunFrames(1);
            progress.Add(load.Progress);
            Thread.Yield();
        }
        Assert.True(load.IsReadyToActivate);
        // Comparing with the sorted copy allows equal neighbours but no step down.
        Assert.Equal(progress.Order(), progress); // never goes back
        // The upper bound is exclusive because 0.8 is where progress rests while waiting for
        // activation; waiting frames therefore cannot pass as building steps.
        Assert.True(progress.Count(p => p > 0.4f && p < 0.8f) >= 2, string.Join(", ", progress)); // three objects, built over several frames
        Assert.Equal(0.8f, load.Progress);
        var tree = e.Scene.Find("tree", includeInactive: true)!;
        Assert.False(tree.ActiveSelf); // built, not switched on
        // Further frames must not finish the load as long as the switch is off.
        e.RunFrames(3);
        Assert.False(load.IsDone);
        load.AllowActivation = true;
        rig.RunUntil(load);
        Assert.True(tree.ActiveSelf);
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void Empty_scenes_the_active_scene_and_moving_objects()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        var main = e.Scenes.Active;
        var extra = e.Scenes.Create("extra");
        Assert.True(extra.IsValid);
        Assert.Equal(0, extra.RootCount);
        Assert.Equal(1, extra.Index);
        // Names of loaded scenes must be unique: a second "extra" is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => e.Scenes.Create("extra"));

        var parent = new SceneObject("parent", e.Scene);
        var child = new SceneObject("child", e.Scene);
        child.Transform.SetParent(parent.Transform);
        Assert.True(e.Scenes.Move(child, extra)); // a child moves out as a root
        Assert.Null(child.Transform.Parent);
        Assert.Same(extra, child.SceneHandle);
        Assert.Equal(1, extra.RootCount);

        Assert.True(e.Scenes.SetActive(extra));
        Assert.Same(extra, new SceneObject("new", e.Scene).SceneHandle);
        // An invalid handle is answered with false, not an exception, and the active scene stays
        // as it was.
        Assert.False(e.Scenes.SetActive(e.Scenes.GetByName("nowhere")));

        var unload = e.Scenes.UnloadAsync("extra"); // the active one: the first loaded becomes active
        // No frame has run yet, so the active scene changes within the UnloadAsync call itself,
        // not when the unload completes.
        Assert.Same(main, e.Scenes.Active);
        rig.RunUntil(unload);
        // The child was moved into "extra" and goes with it; its former parent stayed in Main and
        // survives.
        Assert.True(child.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.False(e.Scenes.Move(parent, extra)); // no longer loaded
    }

    [Fact]
    public void A_scene_that_cannot_be_found_or_read_fails_with_its_reason()
    {
        using var rig = new Rig();
        var e = rig.Engine;
        using var errors = new ErrorLog();
        var missing = e.Scenes.LoadAsync("atlantis");
        // An unknown name fails inside the call, without a frame. "broken" is found in the bundle,
        // so its error appears only after frames have been stepped.
        Assert.True(missing.IsDone);
        Assert.Contains("atlantis", missing.Error);
        var broken = e.Scenes.LoadAsync("broken");
        rig.RunUntil(broken);
        Assert.Contains("broken", broken.Error);
        Assert.True(errors.Any("broken"));
        // LoadAsync defaults to a single load, which would replace Main. A failed one must leave
        // Main loaded and raise no event.
        Assert.Single(e.Scenes.All);
        Assert.Empty(rig.Events);
    }
}
