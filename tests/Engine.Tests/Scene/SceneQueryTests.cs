/*
 * Checks how scene objects and components are looked up and how transforms combine along the
 * parent chain. The lookup tests build a small UI/Panel/Button tree, query it by name, path, tag
 * and type, then switch a parent off to see which queries still find the button. The transform
 * tests use values that can be worked out by hand and compare them within a tolerance, since the
 * results are floats.
 */
using System.Numerics;

namespace Qel.Engine.Tests;

public class SceneQueryTests
{
    private interface IMarker { }
    private sealed class Marked : Component, IMarker { }
    private sealed class Other : Component { }

    [Fact]
    public void Find_by_name_path_tag_and_type_respects_activity()
    {
        using var t = new TestEngine();
        var s = t.Engine.Scene;
        var ui = new SceneObject("UI", s) { Tag = "LPanel" };
        var panel = new SceneObject("Panel", s);
        panel.Transform.SetParent(ui.Transform);
        var button = new SceneObject("Button", s) { Tag = "btn" };
        button.Transform.SetParent(panel.Transform);
        var marked = button.AddComponent<Marked>();

        Assert.Same(button, s.Find("Button"));
        Assert.Same(button, s.Find("UI/Panel/Button"));
        Assert.Same(button, s.Find("/UI/Panel/Button"));
        Assert.Same(button, ui.Find("Panel/Button"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(s.Find("UI/Nope/Button"));
        Assert.Same(ui, s.FindWithTag("LPanel"));
        Assert.Same(marked, s.FindComponent<IMarker>());
        Assert.Same(marked, s.FindComponent(typeof(Marked)));
        Assert.Null(s.FindComponent<Other>());

        // Only the panel is switched off, yet scene queries lose the button below it: they go by
        // activity in the hierarchy, not by the object's own flag.
        panel.SetActive(false);
        Assert.Null(s.Find("Button"));
        Assert.Null(s.FindWithTag("btn"));
        Assert.Null(s.FindComponent<IMarker>());
        Assert.Same(button, s.Find("Button", includeInactive: true));
        Assert.Same(button, ui.Find("Panel/Button")); // child lookup sees inactive children
    }

    [Fact]
    public void Components_are_found_by_type_interface_and_registered_name()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o", t.Engine.Scene);
        // Gives Marked a registered name; the lookups below must accept both that name and the
        // plain class name.
        ComponentTypes.Register<Marked>("Tests.Marked");
        var m = o.AddComponent(typeof(Marked));
        Assert.Same(m, o.GetComponent("Tests.Marked"));
        Assert.Same(m, o.GetComponent("Marked"));
        Assert.Same(m, o.GetComponent<IMarker>());
        Assert.Same(m, o.GetOrAddComponent<Marked>());
        // GetOrAddComponent returned the existing component, so the object still holds exactly
        // one.
        Assert.Single(o.Components);
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    [Fact]
    public void World_position_rotation_and_scale_follow_the_parent_chain()
    {
        using var t = new TestEngine();
        var s = t.Engine.Scene;
        var parent = new SceneObject("p", s);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", s);
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotate, then move: (1,0,0) doubled is (2,0,0), turned 90 degrees about Z is
        // (0,2,0), plus the parent's (10,0,0) is (10,2,0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Equal(90, child.Transform.Rotation.ToEulerZ(), 3);

        // Setting the world position runs the same chain backwards: minus (10,0,0) is (0,4,0),
        // turned back is (4,0,0), halved is (2,0,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        // Re-parent keeping the world placement.
        child.Transform.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // The parent's scale of 2 moves into the child's own local scale, which was 1 before.
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, s.Roots);

        // An object that is its own parent would make the chain endless, so the call is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        using var t = new TestEngine();
        var tr = new SceneObject("o", t.Engine.Scene).Transform;
        // Three different angles, so that mixing up two axes between writing and reading would
        // show.
        tr.LocalEulerAngles = new Vector3(30, 45, 60);
        AssertNear(new Vector3(30, 45, 60), tr.LocalEulerAngles, 0.01f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

internal static class QuaternionTestExtensions
{
    /// <summary>
    /// Holds only for a rotation about Z alone, where Z = sin(a/2) and W = cos(a/2). For 90 degrees
    /// both are about 0.7071, Atan2 gives 45 degrees, and doubling gives 90.
    /// </summary>
    public static double ToEulerZ(this Quaternion q) => 2 * Math.Atan2(q.Z, q.W) * 180 / Math.PI;
}
