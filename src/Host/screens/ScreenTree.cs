using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>Lookups over a built window: components below a root, inactive objects included, and paths.</summary>
internal static class ScreenTree
{
    /// <summary>Every live component of type T on <paramref name="root"/> and below, depth first, inactive ones included.</summary>
    public static T[] All<T>(Transform? root) where T : class
    {
        var list = new List<T>();
        if (root is not null && EngineObject.IsAlive(root.SceneObject)) Collect(root, list);
        return list.ToArray();
    }

    private static void Collect<T>(Transform t, List<T> list) where T : class
    {
        foreach (var c in t.SceneObject.Components)
            if (c is T x && !c.IsDestroyed) list.Add(x);
        foreach (var child in t.Children) Collect(child, list);
    }

    /// <summary>The first element whose object is named exactly <paramref name="name"/>, or null.</summary>
    public static T? Named<T>(IEnumerable<T>? items, string? name) where T : Component
    {
        if (items is null || name is null) return null;
        foreach (var c in items)
            if (EngineObject.IsAlive(c) && string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The object at a slash path below <paramref name="root"/> (inactive objects included), or null.</summary>
    public static SceneObject? Find(Transform? root, string path) =>
        root is not null && EngineObject.IsAlive(root.SceneObject) ? root.Find(path)?.SceneObject : null;

    /// <summary>The widget on the object at that path, or null.</summary>
    public static T? Find<T>(Transform? root, string path) where T : class => Find(root, path)?.GetComponent<T>();

    /// <summary>
    /// Labels of a built-in window that still have the built-in box font get the system font at their own size, so
    /// our windows read well wherever the system has fonts; a game's own template sets whatever it likes.
    /// </summary>
    public static void UseSystemFonts(Transform? root)
    {
        foreach (var label in All<Label>(root))
            if (ReferenceEquals(label.Font, LabelFont.Fixed)) label.Font = SystemFonts.Get(label.FontSize);
    }

    /// <summary>Holds all four edges of the widget on <paramref name="o"/> (if any) to the screen, offset outwards.</summary>
    public static void AnchorToScreen(SceneObject? o, WidgetRoot? root, float outside)
    {
        if (o is null || root is null || o.GetComponent<Widget>() is not { } w) return;
        w.SetAnchor(root.SceneObject, -outside, -outside, outside, outside);
    }
}
