/*
 * Pins down when destroyed objects really go and in what order. Destroy and RemoveComponent only
 * mark their target, and the work is done at the end of the next RunFrames, while DestroyNow acts
 * at once. DestroyProbe components write to a shared journal, which gives the order of the
 * callbacks.
 */
namespace Qel.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_children_first()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var j = new List<string>();
        // Builds one node with a probe; the probes share j, so the journal shows the order across
        // the whole tree.
        SceneObject Make(string name, SceneObject? parent)
        {
            var o = new SceneObject(name, e.Scene);
            if (parent is not null) o.Transform.SetParent(parent.Transform);
            o.AddComponent<DestroyProbe>().Journal = j;
            return o;
        }
        var root = Make("root", null);
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        e.RunFrames(1);

        root.Destroy();
        Assert.True(root.IsDestroying);
        Assert.True(EngineObject.IsAlive(root)); // still there until the frame ends
        Assert.Same(a1, e.Scene.Find("root/a/a1"));
        // Destroy has run no callback yet: objects stay findable and undisturbed for the rest of
        // the frame.
        Assert.Empty(j);

        e.RunFrames(1);
        // Each object is disabled and then destroyed before its parent is touched, and the subtree
        // of a is finished before its sibling b.
        Assert.Equal(new[]
        {
            "a1:Disabled", "a1:Destroyed", "a:Disabled", "a:Destroyed",
            "b:Disabled", "b:Destroyed", "root:Disabled", "root:Destroyed",
        }, j);
        foreach (var o in new[] { root, a, a1, b }) Assert.True(EngineObject.IsNull(o));
        Assert.Null(e.Scene.Find("root"));
        Assert.Null(e.Scene.Find("a1", includeInactive: true));
        Assert.Empty(e.Scene.Roots);
    }

    private sealed class DestroysOther : Component
    {
        public SceneObject? Victim;
        /// <summary>
        /// This runs while the engine is already working through its destructions, so it adds a new
        /// one in the middle of that work.
        /// </summary>
        protected override void OnDestroyed() => Victim?.Destroy();
    }

    /// <summary>
    /// One frame must be enough for both. Handling just the objects marked at the start would leave
    /// the victim for the next frame.
    /// </summary>
    [Fact]
    public void Destroying_something_while_destroying_still_completes_in_the_same_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var victim = new SceneObject("victim", e.Scene);
        var killer = new SceneObject("killer", e.Scene);
        killer.AddComponent<DestroysOther>().Victim = victim;
        killer.Destroy();
        e.RunFrames(1);
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void A_component_can_be_destroyed_alone_deferred_or_at_once()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var o = new SceneObject("o", e.Scene);
        var j = new List<string>();
        var p = o.AddComponent<DestroyProbe>();
        p.Journal = j;
        Assert.True(o.RemoveComponent<DestroyProbe>());
        // Removal reports success, yet the component can still be found until the frame ends.
        Assert.Same(p, o.GetComponent<DestroyProbe>());
        e.RunFrames(1);
        Assert.Null(o.GetComponent<DestroyProbe>());
        Assert.Equal(new[] { "o:Disabled", "o:Destroyed" }, j);
        Assert.False(o.IsDestroyed);

        var now = o.AddComponent<DestroyProbe>();
        now.DestroyNow();
        Assert.True(now.IsDestroyed);
        // No frame is run after DestroyNow, so the component must have left the list already.
        Assert.Empty(o.Components);
    }

    /// <summary>
    /// The mark is set on a child and has to reach its root, since a child couldn't stay without
    /// its parent. The unmarked root shows what happens otherwise.
    /// </summary>
    [Fact]
    public void A_scene_change_keeps_only_marked_roots_and_their_subtrees()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var keep = new SceneObject("keep", e.Scene);
        var keepChild = new SceneObject("sdk", e.Scene);
        keepChild.Transform.SetParent(keep.Transform);
        keepChild.MarkSurviveSceneChange(); // marks the root
        var gone = new SceneObject("gone", e.Scene);

        e.Scene.Change();
        e.RunFrames(1);
        Assert.True(keep.SurvivesSceneChange);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(keepChild));
        Assert.True(gone.IsDestroyed);
    }

    [Fact]
    public void Instance_ids_are_unique_and_positive()
    {
        using var t = new TestEngine();
        // ToList runs the query once. Left lazy, each check below would create fifty new objects
        // and look at different ids.
        var ids = Enumerable.Range(0, 50).Select(i => new SceneObject("x", t.Engine.Scene)).Select(o => o.InstanceId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id > 0));
    }
}
