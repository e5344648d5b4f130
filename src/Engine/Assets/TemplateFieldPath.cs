using System.Reflection;
using System.Text.RegularExpressions;

namespace Qel.Engine;

/// <summary>
/// Follows a template field path such as "$.children[1].components[0].fields.Texture" through a built tree: child
/// objects by index, components by their index among the node's components (of the object's components, in the
/// order they were added), then the public writable property or field.
/// </summary>
internal static partial class TemplateFieldPath
{
    [GeneratedRegex(@"^\$((?:\.children\[\d+\])*)\.components\[(\d+)\]\.fields\.(\w+)$")]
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
        if (type is null || (prop is not null && !prop.CanWrite)) { problem = $"{c.GetType().Name} has no writable '{name}'"; return false; }
        if (!type.IsInstanceOfType(value)) { problem = $"{c.GetType().Name}.{name} takes {type.Name}, not {value.GetType().Name}"; return false; }
        if (prop is not null) prop.SetValue(c, value);
        else field!.SetValue(c, value);
        problem = "";
        return true;
    }
}
