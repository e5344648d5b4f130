/*
 * Writes an already built object into one member of a component, found by a textual path below a
 * given top object. TrySet parses the path, walks down the child indexes, picks the component and
 * assigns a plain member by reflection. When the path ends in an index it passes the member on to
 * TrySetElement, which changes the list in place. Both return false with a reason in problem when
 * a check fails, and leave problem empty on success.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Qel.Engine;

/// <summary>
/// Follows a template field path such as "$.children[1].components[0].fields.Texture" through a built tree: child
/// objects by index, components by their index among the node's components (of the object's components, in the
/// order they were added), then the public writable property or field, or one element of a list field
/// ("...fields.Textures[2]": the list is made when the field is empty and grown with empty entries up to the index).
/// </summary>
internal static partial class TemplateFieldPath
{
    /// <summary>
    /// For "$.children[1].components[0].fields.Texture" group 1 is ".children[1]", group 2 "0" and
    /// group 3 "Texture"; group 4 matches only when a list index follows the name.
    /// </summary>
    [GeneratedRegex(@"^\$((?:\.children\[\d+\])*)\.components\[(\d+)\]\.fields\.(\w+)(?:\[(\d+)\])?$")]
    private static partial Regex PathShape();

    [GeneratedRegex(@"\[(\d+)\]")]
    private static partial Regex Index();

    public static bool TrySet(SceneObject top, string path, object value, out string problem)
    {
        var m = PathShape().Match(path);
        if (!m.Success)
        {
            problem = "not a component field path";
            return false;
        }
        var o = top;
        // Group 1 holds the child steps outermost first. It is empty for a component of the top
        // object, so the loop is skipped and o stays top.
        foreach (Match i in Index().Matches(m.Groups[1].Value))
        {
            int child = int.Parse(i.Groups[1].Value);
            if (child >= o.Transform.ChildCount) { problem = $"no child {child} below '{o.Name}'"; return false; }
            o = o.Transform.GetChild(child).SceneObject;
        }
        var components = o.GetComponents<Component>().ToList();
        int ci = int.Parse(m.Groups[2].Value);
        if (ci >= components.Count) { problem = $"'{o.Name}' has no component {ci}"; return false; }
        var c = components[ci];
        var name = m.Groups[3].Value;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var prop = c.GetType().GetProperty(name, flags);
        var field = prop is null ? c.GetType().GetField(name, flags) : null;
        var type = prop?.PropertyType ?? field?.FieldType;
        // Tested before the CanWrite check because an element write only has to read the list, so
        // a get-only property holding a list is accepted.
        if (m.Groups[4].Success)
        {
            if (type is null || prop is not null && !prop.CanRead) { problem = $"{c.GetType().Name} has no list '{name}'"; return false; }
            return TrySetElement(c, prop, field, type, int.Parse(m.Groups[4].Value), value, out problem);
        }
        if (type is null || (prop is not null && !prop.CanWrite)) { problem = $"{c.GetType().Name} has no writable '{name}'"; return false; }
        // No conversion happens here: the value must already be of the member's type or one
        // assignable to it.
        if (!type.IsInstanceOfType(value)) { problem = $"{c.GetType().Name}.{name} takes {type.Name}, not {value.GetType().Name}"; return false; }
        if (prop is not null) prop.SetValue(c, value);
        else field!.SetValue(c, value);
        problem = "";
        return true;
    }

    private static bool TrySetElement(Component c, PropertyInfo? prop, FieldInfo? field, Type type, int index, object value, out string problem)
    {
        var name = prop?.Name ?? field!.Name;
        // The declared type must be exactly List<T>; an array or an IList<T> member is refused.
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) { problem = $"{c.GetType().Name}.{name} is not a list"; return false; }
        var element = type.GetGenericArguments()[0];
        if (!element.IsInstanceOfType(value)) { problem = $"{c.GetType().Name}.{name} holds {element.Name}, not {value.GetType().Name}"; return false; }
        var list = (System.Collections.IList?)(prop is not null ? prop.GetValue(c) : field!.GetValue(c));
        if (list is null)
        {
            if (prop is not null && !prop.CanWrite) { problem = $"{c.GetType().Name}.{name} is empty and cannot be set"; return false; }
            list = (System.Collections.IList)Activator.CreateInstance(type)!;
            if (prop is not null) prop.SetValue(c, list);
            else field!.SetValue(c, list);
        }
        while (list.Count <= index) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
        // The padding guarantees this slot exists: index 2 on an empty list adds three entries,
        // then replaces the last.
        list[index] = value;
        problem = "";
        return true;
    }
}
