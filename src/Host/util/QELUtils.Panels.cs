using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>Panel-depth helpers: windows are stacks of panels, and scripts lift or query a window by its depths.</summary>
public static partial class QELUtils
{
    /// <summary>Orders panels by depth, ascending.</summary>
    public static int CompareSubPanels(Panel left, Panel right) => left.Depth - right.Depth;

    /// <summary>The panels on target and its descendants, by depth ascending (ties keep hierarchy order); null when none.</summary>
    public static List<Panel>? GetPanelSorted(SceneObject? target, bool includeInactive)
    {
        if (!EngineObject.IsAlive(target)) return null;
        return Sorted(target.GetComponentsInChildren<Panel>(includeInactive));
    }

    /// <summary>The panels on target and its ancestors, by depth ascending; null when none.</summary>
    public static List<Panel>? GetParentPanelSorted(SceneObject? target, bool includeInactive)
    {
        if (!EngineObject.IsAlive(target)) return null;
        var found = new List<Panel>();
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            found.AddRange(t.SceneObject.GetComponents<Panel>());
        }
        return Sorted(found);
    }

    static List<Panel>? Sorted(List<Panel> panels)
    {
        if (panels.Count == 0) return null;
        // A stable sort: panels of equal depth stay in hierarchy order, so repeated calls agree.
        var sorted = panels.OrderBy(p => p.Depth).ToList();
        return sorted;
    }

    /// <summary>Renumbers the panels under obj (inactive ones too) from depth upwards, keeping their order.</summary>
    public static void SetTargetMinPanel(SceneObject? obj, int depth)
    {
        var panels = GetPanelSorted(obj, true);
        if (panels is null) return;
        for (int i = 0; i < panels.Count; i++) panels[i].Depth = depth + i;
    }

    public static int GetMaxTargetDepth(SceneObject? obj) => GetMaxTargetDepth(obj, false);

    /// <summary>The highest panel depth under obj, or -1 when it has no panel.</summary>
    public static int GetMaxTargetDepth(SceneObject? obj, bool includeInactive)
    {
        var panels = GetPanelSorted(obj, includeInactive);
        return panels is null ? -1 : panels[^1].Depth;
    }

    /// <summary>
    /// The window a node belongs to: with two or more active panels on it and above it, the object of the second
    /// lowest (the lowest is the layer the windows sit on); with one, the node itself; with none, null.
    /// </summary>
    public static SceneObject? GetWindowBySceneobject(SceneObject? target)
    {
        var panels = GetParentPanelSorted(target, false);
        if (panels is null) return null;
        return panels.Count >= 2 ? panels[1].SceneObject : target;
    }

    /// <summary>The object of the deepest (maxDepth) or shallowest panel on target and its descendants; null when none.</summary>
    public static SceneObject? GetPanelDepthMaxMin(SceneObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetPanelSorted(target, includeInactive), maxDepth);

    /// <summary>The same as <see cref="GetPanelDepthMaxMin"/> over target and its ancestors.</summary>
    public static SceneObject? GetParentPanelDepthMaxMin(SceneObject? target, bool maxDepth, bool includeInactive) =>
        Pick(GetParentPanelSorted(target, includeInactive), maxDepth);

    static SceneObject? Pick(List<Panel>? panels, bool last) =>
        panels is null ? null : (last ? panels[^1] : panels[0]).SceneObject;
}
