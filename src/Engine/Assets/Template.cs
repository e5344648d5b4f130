using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// A scene-object tree stored as JSON, instantiated any number of times. Shape of a node:
/// <code>
/// { "name": "panel", "tag": "", "layer": 0, "active": true,
///   "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z],
///   "components": [ { "type": "QuadSprite", "enabled": true, "fields": { "Width": 120, "Color": "#FF0000" } } ],
///   "children": [ ...nodes... ] }
/// </code>
/// Component types are found by their registered name (<see cref="ComponentTypes"/>). Fields are public writable
/// properties or fields, set before the component's OnCreated. Values: numbers, booleans, texts, enums (by name),
/// colours ("#RRGGBB[AA]" or [r, g, b, a]) and vectors ([x, y] / [x, y, z]). A field that holds an object of the
/// same tree (a scene object, a transform or a component) takes <c>{ "ref": "path" }</c>: the path goes from the
/// component's own object ("" or "." is that object, "a/b" a descendant, ".." its parent, a leading "/" starts at
/// the top of the tree). References are set once the whole tree is built, before it is switched on: components
/// read them from OnEnabled on, not in OnCreated.
/// </summary>
public sealed class Template
{
    private Template(string path, TemplateNode root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }
    internal TemplateNode Root { get; }

    public static Template Parse(string path, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return new Template(path, TemplateNode.Read(doc.RootElement, "$"));
    }

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (a root when null) and returns its top object. The tree is
    /// assembled inactive and switched on at the end, so every component is complete before its OnEnabled.
    /// Unknown component types and fields are logged and skipped.
    /// </summary>
    public SceneObject Instantiate(Scene scene, Transform? parent = null)
    {
        var refs = new List<PendingReference>();
        var top = Build(scene, Root, parent, isTop: true, refs);
        ResolveReferences(top, refs);
        top.SetActive(Root.Active);
        return top;
    }

    private SceneObject Build(Scene scene, TemplateNode node, Transform? parent, bool isTop, List<PendingReference> refs)
    {
        var o = BuildOne(scene, node, parent, isTop, refs);
        foreach (var child in node.Children) Build(scene, child, o.Transform, isTop: false, refs);
        return o;
    }

    /// <summary>Nodes in the stored order, parents before children.</summary>
    internal int NodeCount => Count(Root);

    private static int Count(TemplateNode n)
    {
        int c = 1;
        foreach (var ch in n.Children) c += Count(ch);
        return c;
    }

    /// <summary>
    /// Builds the tree one node per step (the top first, left inactive; the caller switches it on), so a large
    /// tree can be spread over frames.
    /// </summary>
    internal IEnumerable<SceneObject> BuildInSteps(Scene scene, Transform? parent)
    {
        var pending = new Stack<(TemplateNode Node, Transform? Parent, bool IsTop)>();
        var refs = new List<PendingReference>();
        SceneObject? top = null;
        pending.Push((Root, parent, true));
        while (pending.Count > 0)
        {
            var (node, p, isTop) = pending.Pop();
            var o = BuildOne(scene, node, p, isTop, refs);
            top ??= o;
            for (int i = node.Children.Count - 1; i >= 0; i--) pending.Push((node.Children[i], o.Transform, false));
            yield return o;
        }
        if (top is not null) ResolveReferences(top, refs);
    }

    /// <summary>Whether the top of the tree is switched on once built.</summary>
    internal bool TopActive => Root.Active;

    private SceneObject BuildOne(Scene scene, TemplateNode node, Transform? parent, bool isTop, List<PendingReference> refs)
    {
        var o = new SceneObject(node.Name, scene);
        if (isTop) o.SetActive(false);
        else o.SetActive(node.Active);
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        if (parent is not null) o.Transform.SetParent(parent);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.Rotation;
        o.Transform.LocalScale = node.Scale;

        foreach (var cn in node.Components)
        {
            var type = ComponentTypes.Resolve(cn.Type);
            if (type is null)
            {
                EngineLog.Error($"template '{Path}': unknown component type '{cn.Type}' at {cn.Where}");
                continue;
            }
            var c = (Component)Activator.CreateInstance(type)!;
            c.SceneObject = o; // fields such as texture paths may need the engine before the component is attached
            foreach (var (field, value) in cn.Fields)
            {
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var path) && path.ValueKind == JsonValueKind.String)
                    refs.Add(new PendingReference(c, field, path.GetString()!, cn.Where));
                else SetField(c, field, value, cn.Where);
            }
            c.Enabled = cn.Enabled;
            o.AttachPrepared(c);
        }
        return o;
    }

    /// <summary>The public writable property or field of that name (exact case first), or nulls with a warning.</summary>
    private (PropertyInfo? Prop, FieldInfo? Field, Type? Target) Member(Component c, string name, string where)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var t = c.GetType();
        var prop = t.GetProperty(name, flags);
        var field = prop is null ? t.GetField(name, flags) : null;
        if (prop is null && field is null)
        {
            prop = t.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            field = prop is null ? t.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) : null;
        }
        var target = prop?.PropertyType ?? field?.FieldType;
        if (target is null || (prop is not null && !prop.CanWrite))
        {
            EngineLog.Warning($"template '{Path}': {t.Name} has no writable field '{name}' ({where})");
            return (null, null, null);
        }
        return (prop, field, target);
    }

    private void SetField(Component c, string name, JsonElement value, string where)
    {
        var t = c.GetType();
        var (prop, field, target) = Member(c, name, where);
        if (target is null) return;
        try
        {
            var v = Convert(value, target);
            if (prop is not null) prop.SetValue(c, v);
            else field!.SetValue(c, v);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or TargetInvocationException)
        {
            EngineLog.Warning($"template '{Path}': field {t.Name}.{name} ({where}): {(e is TargetInvocationException ti ? ti.InnerException?.Message : e.Message)}");
        }
    }

    private readonly record struct PendingReference(Component Component, string Field, string Path, string Where);

    private void ResolveReferences(SceneObject top, List<PendingReference> refs)
    {
        foreach (var r in refs)
        {
            var (prop, field, target) = Member(r.Component, r.Field, r.Where);
            if (target is null) continue;
            var o = Follow(top, r.Component.SceneObject, r.Path);
            object? value = o is null ? null
                : target == typeof(SceneObject) ? o
                : target == typeof(Transform) ? o.Transform
                : typeof(Component).IsAssignableFrom(target) || target.IsInterface ? o.GetComponent(target) : null;
            if (value is null)
            {
                EngineLog.Warning($"template '{Path}': field {r.Component.GetType().Name}.{r.Field} ({r.Where}): " +
                                  (o is null ? $"no object at '{r.Path}'" : $"'{o.Name}' has no {target.Name}"));
                continue;
            }
            if (prop is not null) prop.SetValue(r.Component, value);
            else field!.SetValue(r.Component, value);
        }
    }

    private static SceneObject? Follow(SceneObject top, SceneObject from, string path)
    {
        var at = path.StartsWith('/') ? top : from;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            var next = part == ".." ? at.Transform.Parent : at.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (next is null) return null;
            at = next.SceneObject;
        }
        return at;
    }

    internal static object? Convert(JsonElement v, Type target)
    {
        var nt = Nullable.GetUnderlyingType(target);
        if (nt is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nt);
        if (target == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (target == typeof(int)) return v.GetInt32();
        if (target == typeof(long)) return v.GetInt64();
        if (target == typeof(float)) return v.GetSingle();
        if (target == typeof(double)) return v.GetDouble();
        if (target == typeof(bool)) return v.GetBoolean();
        if (target.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(target, v.GetString()!, ignoreCase: true) : Enum.ToObject(target, v.GetInt32());
        if (target == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
            var a = Floats(v);
            return new Color((byte)a[0], (byte)a[1], (byte)a[2], a.Length > 3 ? (byte)a[3] : (byte)255);
        }
        if (target == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (target == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (target == typeof(Vector4))
        {
            var a = Floats(v, 4);
            if (a.Length != 4) throw new FormatException("expected 4 numbers");
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        throw new InvalidOperationException($"values of type {target.Name} cannot come from a template");
    }

    internal static float[] Floats(JsonElement v, int min = 3)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        var list = v.EnumerateArray().Select(static e => e.GetSingle()).ToArray();
        if (list.Length < Math.Min(min, 2)) throw new FormatException($"expected at least {Math.Min(min, 2)} numbers");
        return list;
    }
}

internal sealed class TemplateNode
{
    public string Name = "SceneObject";
    public string Tag = "";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public List<TemplateComponent> Components = new();
    public List<TemplateNode> Children = new();

    public static TemplateNode Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a node must be an object");
        var n = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "name": n.Name = p.Value.GetString() ?? n.Name; break;
                case "tag": n.Tag = p.Value.GetString() ?? ""; break;
                case "layer":
                    n.Layer = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var layer) && layer is >= 0 and < 32 ? layer : throw new FormatException($"{at}: a layer is a whole number from 0 to 31");
                    break;
                case "active": n.Active = p.Value.GetBoolean(); break;
                case "position": n.Position = Vec(p.Value, at, 0); break;
                case "rotation": n.Rotation = Vec(p.Value, at, 0); break;
                case "scale": n.Scale = Vec(p.Value, at, 1); break;
                case "components":
                    int ci = 0;
                    foreach (var c in Array(p.Value, at)) n.Components.Add(TemplateComponent.Read(c, $"{at}[{ci++}]"));
                    break;
                case "children":
                    int i = 0;
                    foreach (var c in Array(p.Value, at)) n.Children.Add(Read(c, $"{at}[{i++}]"));
                    break;
                default: throw new FormatException($"{at}: unknown key");
            }
        }
        return n;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{where}: expected an array");

    private static Vector3 Vec(JsonElement e, string where, float fill)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: expected [x, y] or [x, y, z]");
        var a = e.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
        if (a.Length is < 2 or > 3) throw new FormatException($"{where}: expected 2 or 3 numbers");
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : fill);
    }
}

internal sealed class TemplateComponent
{
    public string Type = "";
    public bool Enabled = true;
    public string Where = "";
    public List<(string, JsonElement)> Fields = new();

    public static TemplateComponent Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a component must be an object");
        var c = new TemplateComponent { Where = where };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": c.Type = p.Value.GetString() ?? ""; break;
                case "enabled": c.Enabled = p.Value.GetBoolean(); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.fields: expected an object");
                    foreach (var f in p.Value.EnumerateObject()) c.Fields.Add((f.Name, f.Value.Clone()));
                    break;
                default: throw new FormatException($"{where}.{p.Name}: unknown key");
            }
        }
        if (c.Type.Length == 0) throw new FormatException($"{where}: a component needs a \"type\"");
        return c;
    }
}
