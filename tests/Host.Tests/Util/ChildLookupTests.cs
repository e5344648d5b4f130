/*
 * Checks node lookups, path building, component shortcuts, child activation and reparenting
 * against small node trees built through SceneFixture. Lookup tests build a Tree, pass its root to
 * a QELUtils or extension call, and turn the Transform they get back into a root-relative path
 * with PathOf, so that the two nodes called x can be told apart. Tests that need another shape,
 * such as a long chain or a row of inactive children, build it straight from a SceneFixture. The
 * fixture is disposed at the end of the test by a using declaration.
 */
using System.Numerics;
using qel;
using qel.Extensions;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Util;

/// <summary>
/// root → { a → { x → deep, y }, b → { x }, WindowLayer_Top → win → btn }: "x" exists twice, so the lookups must
/// prove which one they pick.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ChildLookupTests
{
    /// <summary>
    /// Owns the fixture, so disposing the tree disposes the scene behind it. The node a must be
    /// created before b: the depth-first cases expect a's x to be met first.
    /// </summary>
    sealed class Tree : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly SceneObject Root;

        public Tree()
        {
            Root = F.Node("root");
            var a = F.Node("a", Root);
            var ax = F.Node("x", a);
            F.Node("deep", ax).AddComponent<Label>();
            F.Node("y", a);
            var b = F.Node("b", Root);
            // The tag marks b's x alone, which gives the tag lookup one exact node to find.
            F.Node("x", b).Tag = "bx";
            var layer = F.Node("WindowLayer_Top", Root);
            F.Node("btn", F.Node("win", layer));
        }

        /// <summary>
        /// Walks up the parents and inserts each name at the front, stopping below the root: for
        /// deep it builds "deep", "x/deep", then "a/x/deep". A null input stays null, so "not
        /// found" differs from the root itself, which gives an empty string.
        /// </summary>
        public string? PathOf(Transform? t)
        {
            if (t is null) return null;
            var parts = new List<string>();
            for (var p = t; p is not null && p != Root.Transform; p = p.Parent) parts.Insert(0, p.SceneObject.Name);
            return string.Join("/", parts);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("x", null)]          // direct children only
    [InlineData("a/x", null)]        // a name, not a path
    [InlineData("zz", null)]
    public void FindChildLooksAtDirectChildrenByName(string name, string? expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, t.PathOf(QELUtils.FindChild(t.Root.Transform, name)));
    }

    /// <summary>
    /// The path is tried at the given node first and then at deeper ones. For "x/deep" the root has
    /// no direct child x, so the path fails there and succeeds one level down, at a.
    /// </summary>
    [Theory]
    [InlineData("b/x", "b/x")]                      // a path is taken as the engine's lookup
    [InlineData("x", "a/x")]                        // depth first, children in order: a's x before b's
    [InlineData("deep", "a/x/deep")]
    [InlineData("btn", "WindowLayer_Top/win/btn")]
    [InlineData("x/deep", "a/x/deep")]              // a path below a deeper node
    [InlineData("nothing", null)]
    public void FindDeepChildTriesThePathThenSearchesDepthFirst(string name, string? expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, t.PathOf(QELUtils.FindDeepChild(t.Root.Transform, name)));
    }

    [Fact]
    public void LookupsOnMissingTargetsGiveNull()
    {
        Assert.Null(QELUtils.FindChild(null, "a"));
        Assert.Null(QELUtils.FindDeepChild(null, "a"));
        Assert.Equal("", QELUtils.GetFullPath(null));
    }

    /// <summary>
    /// The path runs from the node upwards. For btn it ends at win, leaving out both
    /// WindowLayer_Top and the root above it, while nodes outside a window layer are followed up to
    /// the root.
    /// </summary>
    [Theory]
    [InlineData("a/x/deep", "deep/x/a/root")]
    [InlineData("WindowLayer_Top/win/btn", "btn/win")]   // stops before the window layer
    [InlineData("b", "b/root")]
    public void FullPathNamesNearestFirst(string path, string expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, QELUtils.GetFullPath(t.Root.Find(path)));
    }

    [Fact]
    public void FullPathStopsAfterTenAncestors()
    {
        using var f = new SceneFixture();
        var o = f.Node("n0");
        // Builds a chain of thirteen nodes, n0 to n12, and leaves o at the deepest. Range(2, 11)
        // yields 2 to 12, so the expected text runs from n12 down to n2: the node plus ten
        // ancestors, with n1 and n0 cut off.
        for (int i = 1; i <= 12; i++) o = f.Node("n" + i, o);
        Assert.Equal(string.Join("/", Enumerable.Range(2, 11).Reverse().Select(i => "n" + i)), QELUtils.GetFullPath(o));
    }

    [Fact]
    public void ExtensionShortcutsFindNodesAndComponents()
    {
        using var t = new Tree();
        var a = t.Root.Find("a")!;
        Assert.Equal("a/x/deep", t.PathOf(t.Root.NodeByName("a/x/deep")));
        // The Transform's own FindChild accepts a path, whereas QELUtils.FindChild treats the same
        // "a/x" as a plain name and finds nothing.
        Assert.Equal("a/x", t.PathOf(t.Root.Transform.FindChild("a/x")));
        Assert.Null(t.Root.NodeByName("a/zz"));
        Assert.IsType<Label>(t.Root.ComponentByName("a/x/deep", typeof(Label)));
        Assert.IsType<Label>(t.Root.Transform.ComponentByName("a/x/deep", "Label"));
        Assert.Null(t.Root.ComponentByName("a/zz", typeof(Label)));        // missing child
        Assert.Null(a.ComponentByName("y", typeof(Label)));                // missing component
        var label = t.Root.Find("a/x/deep")!.GetComponent<Label>()!;
        // The node was given a Label, and asking for Widget still finds it, so the query matches
        // base types as well as the exact type.
        Assert.Single(label.ComponentsByName(typeof(Widget)));
        Assert.Empty(a.ComponentsByName(typeof(Widget)));                  // own node only, not the subtree
        label.SetLocalPosition(1, 2, 3);
        label.Transform.GetLocalPosition(out var x, out var y, out var z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        a.SetLocalScale(2, 3, 4);
        a.GetLocalScale(out x, out y, out z);
        Assert.Equal((2f, 3f, 4f), (x, y, z));
        // Called on a component, SetActive switches the node that carries it.
        label.SetActive(false);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The third call goes through a Panel on the same node, so the reuse rule has to hold for the
    /// node and not just for the object the call is made on.
    /// </summary>
    [Fact]
    public void AttachComponentTwiceGivesTheSameComponent()
    {
        using var f = new SceneFixture();
        var o = f.Node("owner");
        var first = o.AttachComponent<AssetPtr>();
        Assert.Same(first, o.AttachComponent<AssetPtr>());
        Assert.Same(first, o.AddComponent<Panel>().AttachComponent<AssetPtr>());
        Assert.Single(o.GetComponents<AssetPtr>());
    }

    [Theory]
    [InlineData(3, "True,True,False")]
    [InlineData(1, "False")]           // fewer than two children: left alone
    public void ActiveAllActivatesAllButTheLastChild(int count, string expected)
    {
        using var f = new SceneFixture();
        var root = f.Node("root");
        // All children start inactive, so a True in the result can come only from ActiveAll. With
        // three children, c0 and c1 are switched on and c2 stays off.
        var kids = Enumerable.Range(0, count).Select(i => f.Node("c" + i, root, active: false)).ToList();
        // Inside an activated child the same rule holds; inside the last one nothing is touched.
        var inner = Enumerable.Range(0, 2).Select(i => f.Node("g" + i, kids[0], active: false)).ToList();
        var innerOfLast = Enumerable.Range(0, 2).Select(i => f.Node("h" + i, kids[^1], active: false)).ToList();
        QELUtils.ActiveAll(root.Transform);
        Assert.Equal(expected, string.Join(",", kids.Select(k => k.ActiveSelf)));
        // With a single child, kids[0] and kids[^1] are the same node, so inner and innerOfLast
        // would share a parent and the two expectations below would have no meaning.
        if (count > 1)
        {
            Assert.Equal(new[] { true, false }, inner.Select(k => k.ActiveSelf));
            Assert.All(innerOfLast, k => Assert.False(k.ActiveSelf));
        }
    }

    [Fact]
    public void AddChildAndSetTransformParentResetWhatTheySay()
    {
        using var f = new SceneFixture();
        var parent = f.Node("parent");
        // A parent away from the origin and a child with its own position, rotation and scale make
        // the resets visible: AddChild must set all three local values to neutral, not keep what
        // the child had.
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        var go = f.Node("go");
        go.Transform.LocalPosition = new Vector3(7, 8, 9);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Same(go, QELUtils.AddChild(parent, go));
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // A null parent is accepted, and the child still comes back, so callers can chain on the
        // result.
        Assert.Same(go, QELUtils.AddChild(null, go));

        // SetTransformParent resets less than AddChild: the local position (1, 2, 3) survives the
        // move, and the scale goes from 4 to 1.
        var child = f.Node("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(4, 4, 4);
        QELUtils.SetTransformParent(child.Transform, parent.Transform);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void SceneObjectsAreCreatedAndFoundByTag()
    {
        using var t = new Tree();
        // The call names no scene, yet the node must land in the fixture's scene.
        var made = QELUtils.CreateSceneObject("made");
        Assert.Same(t.F.Scene, made.Scene);
        Assert.Equal("bx", QELUtils.FindSceneObject("bx")?.Tag);
        Assert.Same(t.Root.Find("b/x"), QELUtils.FindSceneObject("bx"));
        Assert.Null(QELUtils.FindSceneObject("none"));
    }
}
