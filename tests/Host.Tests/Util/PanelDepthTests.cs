/*
 * Checks the QELUtils queries that sort panels by depth, pick the highest, the lowest or the
 * window, and renumber depths. Most tests build the same Tree, look up a start node by name in N,
 * and compare the names or depths that come back. The inactive flag decides whether panels that
 * are switched off, directly or through a parent, take part.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Util;

/// <summary>
/// A layer with two windows: layer(1) → window(10) → { list(12), popup(15, inactive) → tip(20) }, and a bare node
/// under the list. The queries must agree on order, active state and the ancestor/descendant direction.
/// </summary>
[Collection(HostStateCollection.Name)]
public class PanelDepthTests
{
    sealed class Tree : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly Dictionary<string, SceneObject> N = new();

        public Tree()
        {
            var layer = F.PanelOn("layer", 1).SceneObject;
            var window = F.PanelOn("window", 10, layer).SceneObject;
            var list = F.PanelOn("list", 12, window).SceneObject;
            var popup = F.PanelOn("popup", 15, window).SceneObject;
            var tip = F.PanelOn("tip", 20, popup).SceneObject;
            // Only popup is switched off, after tip has been placed below it. The tip is then
            // inactive through its parent, so the queries must look at the state in the hierarchy
            // and not just at the node's own flag.
            popup.SetActive(false);
            var bare = F.Node("bare", list);
            foreach (var o in new[] { layer, window, list, popup, tip, bare }) N[o.Name] = o;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Writes a null list as the word null, which keeps it apart from an empty list, whose text
    /// would be empty.
    /// </summary>
    static string Names(List<Panel>? panels) => panels is null ? "null" : string.Join(",", panels.Select(p => p.SceneObject.Name));

    /// <summary>
    /// The start node's own panel counts. A node with no panel at or below it gives null, not an
    /// empty list, even when inactive panels are included.
    /// </summary>
    [Theory]
    [InlineData("layer", false, "layer,window,list")]
    [InlineData("layer", true, "layer,window,list,popup,tip")]
    [InlineData("window", false, "window,list")]
    [InlineData("bare", true, "null")]
    public void DescendantPanelsAscendByDepth(string target, bool inactive, string expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, Names(QELUtils.GetPanelSorted(t.N[target], inactive)));
    }

    /// <summary>
    /// The search goes upwards and includes the start node, but the result is still lowest depth
    /// first, so the outermost panel leads.
    /// </summary>
    [Theory]
    [InlineData("bare", false, "layer,window,list")]
    [InlineData("tip", false, "layer,window")] // the switched-off popup and tip do not count, the live ancestors do
    [InlineData("tip", true, "layer,window,popup,tip")]
    public void AncestorPanelsAscendByDepth(string target, bool inactive, string expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, Names(QELUtils.GetParentPanelSorted(t.N[target], inactive)));
    }

    /// <summary>
    /// Gives the largest depth at or below the node, or -1 when there is no panel: 12 from list
    /// while popup is off, 20 from tip once inactive panels count.
    /// </summary>
    [Theory]
    [InlineData("layer", false, 12)]
    [InlineData("layer", true, 20)]
    [InlineData("bare", true, -1)]
    public void MaxTargetDepth(string target, bool inactive, int expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, QELUtils.GetMaxTargetDepth(t.N[target], inactive));
        // Leaving out the flag must mean the same as passing false.
        if (!inactive) Assert.Equal(expected, QELUtils.GetMaxTargetDepth(t.N[target]));
    }

    /// <summary>
    /// The max argument picks the end of the sorted list: for window with inactive panels that is
    /// tip at 20 or window itself at 10.
    /// </summary>
    [Theory]
    [InlineData("window", true, true, "tip")]
    [InlineData("window", false, true, "window")]
    [InlineData("window", true, false, "list")]
    [InlineData("bare", true, true, null)]
    public void DescendantMaxMin(string target, bool max, bool inactive, string? expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, QELUtils.GetPanelDepthMaxMin(t.N[target], max, inactive)?.Name);
    }

    /// <summary>
    /// Same choice as above but towards the root, where the start node's own panel can win, as tip
    /// does with depth 20.
    /// </summary>
    [Theory]
    [InlineData("bare", true, false, "list")]
    [InlineData("bare", false, false, "layer")]
    [InlineData("tip", true, true, "tip")]
    [InlineData("tip", false, false, "layer")]
    public void AncestorMaxMin(string target, bool max, bool inactive, string? expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, QELUtils.GetParentPanelDepthMaxMin(t.N[target], max, inactive)?.Name);
    }

    /// <summary>
    /// The answer is the second entry of the ascending ancestor list. For list that is layer 1,
    /// window 10, list 12, hence window.
    /// </summary>
    [Theory]
    [InlineData("bare", "window")]   // the second lowest panel above it is its window
    [InlineData("list", "window")]
    [InlineData("layer", "layer")]   // one panel only: the node itself
    [InlineData("tip", "window")]    // its own panels are off; the live ones above still place it
    public void WindowOfANode(string target, string? expected)
    {
        using var t = new Tree();
        Assert.Equal(expected, QELUtils.GetWindowBySceneobject(t.N[target])?.Name);
    }

    [Fact]
    public void MinPanelRenumbersUpwardsKeepingOrderAndIncludesInactivePanels()
    {
        using var t = new Tree();
        // Depths 10, 12, 15 and 20 become 100 to 103: the gaps close and the order stays. The
        // layer above the start node keeps its depth of 1, so renumbering reaches only downwards.
        QELUtils.SetTargetMinPanel(t.N["window"], 100);
        Assert.Equal(new[] { 100, 101, 102, 103 },
            new[] { "window", "list", "popup", "tip" }.Select(n => t.N[n].GetComponent<Panel>()!.Depth));
        Assert.Equal(1, t.N["layer"].GetComponent<Panel>()!.Depth);
        Assert.Equal(103, QELUtils.GetMaxTargetDepth(t.N["layer"], true));
    }

    [Fact]
    public void EqualDepthsKeepHierarchyOrderSoRenumberingIsStable()
    {
        using var f = new SceneFixture();
        var root = f.Node("root");
        // All four panels share depth 5, so only hierarchy order can separate them. An unstable
        // sort could hand out 0 to 3 in another order and swap which panel is drawn on top.
        foreach (var n in new[] { "a", "b", "c", "d" }) f.PanelOn(n, 5, root);
        QELUtils.SetTargetMinPanel(root, 0);
        Assert.Equal("a,b,c,d", Names(QELUtils.GetPanelSorted(root, true)));
        Assert.Equal(new[] { 0, 1, 2, 3 }, QELUtils.GetPanelSorted(root, true)!.Select(p => p.Depth));
    }

    [Fact]
    public void MissingTargetsGiveNullOrNothing()
    {
        Assert.Null(QELUtils.GetPanelSorted(null, true));
        Assert.Null(QELUtils.GetParentPanelDepthMaxMin(null, true, true));
        Assert.Equal(-1, QELUtils.GetMaxTargetDepth(null, true));
        Assert.Null(QELUtils.GetWindowBySceneobject(null));
        // Has no result to check; the call passes if it does not throw.
        QELUtils.SetTargetMinPanel(null, 3);
    }
}
