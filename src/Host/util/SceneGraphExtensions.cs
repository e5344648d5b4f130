/*
 * Gives a component, a scene object and a transform much the same set of calls, so a caller can
 * use whichever of the three it holds. Each extension method is a thin forwarder: it steps from
 * its receiver to the SceneObject or the Transform and lets that do the work. Child and component
 * lookups pass through NodeShortcuts, so a change there reaches all three receivers at once.
 * Nothing is cached or stored here; each call works on the live scene graph, and a lookup that
 * finds nothing gives null.
 */
using System.Numerics;
using Qel.Engine;

namespace qel.Extensions;

/// <summary>Lookups and coordinate shortcuts shared by the three receivers below; a child is found by name or slash path.</summary>
static class NodeShortcuts
{
    internal static Transform? Node(Transform t, string name) => t.Find(name);

    /// <summary>
    /// The "?." ends the whole chain when the child is not found, so null means either no such
    /// child or a child without that component; a caller that must tell them apart looks up the
    /// node first.
    /// </summary>
    internal static Component? ComponentOn(Transform t, string name, Type type) =>
        Node(t, name)?.SceneObject.GetComponent(type);

    internal static Component? ComponentOn(Transform t, string name, string typeName) =>
        Node(t, name)?.SceneObject.GetComponent(typeName);

    /// <summary>
    /// Looks only at the object that owns the transform, not at its children, and gives an empty
    /// list rather than null when nothing matches.
    /// </summary>
    internal static List<Component> ComponentsOf(Transform t, Type type)
    {
        // A new list on each call, so the caller may add or remove components while walking the
        // result.
        var list = new List<Component>();
        // IsInstanceOfType also accepts subclasses and implementers of an interface, so asking for
        // Component itself returns every component not yet destroyed.
        foreach (var c in t.SceneObject.Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list;
    }
}

public static class ComponentExtensions
{
    /// <summary>
    /// Switches the whole object that carries the component, and so affects its other components
    /// too.
    /// </summary>
    public static void SetActive(this Component c, bool active) => c.SceneObject.SetActive(active);
    public static Transform? NodeByName(this Component c, string name) => NodeShortcuts.Node(c.Transform, name);
    public static Component? ComponentByName(this Component c, string name, Type type) => NodeShortcuts.ComponentOn(c.Transform, name, type);
    public static Component? ComponentByName(this Component c, string name, string typeName) => NodeShortcuts.ComponentOn(c.Transform, name, typeName);
    /// <summary>
    /// Takes no child name, unlike the two lookups above: it lists the components of the receiver's
    /// own object.
    /// </summary>
    public static List<Component> ComponentsByName(this Component c, Type type) => NodeShortcuts.ComponentsOf(c.Transform, type);
    /// <summary>
    /// Goes straight to adding, without looking for an existing component of that type;
    /// AttachComponent is the call that reuses one.
    /// </summary>
    public static Component AddComponent(this Component c, Type type) => c.SceneObject.AddComponent(type);
    public static Component? GetComponent(this Component c, Type type) => c.SceneObject.GetComponent(type);
    public static Component? GetComponent(this Component c, string typeName) => c.SceneObject.GetComponent(typeName);
    public static void SetLocalPosition(this Component c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalScale(this Component c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);
    public static T AttachComponent<T>(this Component c) where T : Component, new() => c.SceneObject.AttachComponent<T>();
    public static void RemoveComponent<T>(this Component c) where T : Component => c.SceneObject.RemoveComponent<T>();
}

public static class SceneObjectExtensions
{
    public static Transform? NodeByName(this SceneObject o, string name) => NodeShortcuts.Node(o.Transform, name);
    public static Component? ComponentByName(this SceneObject o, string name, Type type) => NodeShortcuts.ComponentOn(o.Transform, name, type);
    public static Component? ComponentByName(this SceneObject o, string name, string typeName) => NodeShortcuts.ComponentOn(o.Transform, name, typeName);
    public static List<Component> ComponentsByName(this SceneObject o, Type type) => NodeShortcuts.ComponentsOf(o.Transform, type);
    /// <summary>
    /// Replaces the whole vector, so a caller that wants to move one axis must pass the current
    /// values of the other two.
    /// </summary>
    public static void SetLocalPosition(this SceneObject o, float x, float y, float z) => o.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalScale(this SceneObject o, float x, float y, float z) => o.Transform.LocalScale = new Vector3(x, y, z);
    public static void GetLocalPosition(this SceneObject o, out float x, out float y, out float z) => o.Transform.GetLocalPosition(out x, out y, out z);
    public static void GetLocalScale(this SceneObject o, out float x, out float y, out float z) => o.Transform.GetLocalScale(out x, out y, out z);

    /// <summary>The object's component of class T, added when missing: at most one per object (asset handles rely on it).</summary>
    public static T AttachComponent<T>(this SceneObject o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    // RemoveComponent<T> on a scene object is the engine's own method (it destroys the first component of class T).
}

public static class TransformExtensions
{
    public static void SetActive(this Transform t, bool active) => t.SceneObject.SetActive(active);
    public static Transform? NodeByName(this Transform t, string name) => NodeShortcuts.Node(t, name);
    /// <summary>
    /// Same lookup as NodeByName under a second name; keep the two in step.
    /// </summary>
    public static Transform? FindChild(this Transform t, string name) => NodeShortcuts.Node(t, name);
    public static Component? ComponentByName(this Transform t, string name, Type type) => NodeShortcuts.ComponentOn(t, name, type);
    public static Component? ComponentByName(this Transform t, string name, string typeName) => NodeShortcuts.ComponentOn(t, name, typeName);
    public static List<Component> ComponentsByName(this Transform t, Type type) => NodeShortcuts.ComponentsOf(t, type);
    public static Component AddComponent(this Transform t, Type type) => t.SceneObject.AddComponent(type);
    public static Component? GetComponent(this Transform t, Type type) => t.SceneObject.GetComponent(type);
    public static Component? GetComponent(this Transform t, string typeName) => t.SceneObject.GetComponent(typeName);
    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalScale(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static void GetLocalPosition(this Transform t, out float x, out float y, out float z)
    {
        // Read once, so the three results belong to the same position; a LocalPosition of (1, 2,
        // 3) gives x = 1, y = 2, z = 3.
        var p = t.LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void GetLocalScale(this Transform t, out float x, out float y, out float z)
    {
        var s = t.LocalScale;
        (x, y, z) = (s.X, s.Y, s.Z);
    }
}
