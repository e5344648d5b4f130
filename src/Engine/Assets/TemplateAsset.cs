using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// A scene-object template from a bundle together with the assets it refers to by bundle and name. Stored as
/// JSON: {"template": {...the template node...}, "refs": [{"at": "$.components[0].fields.Texture",
/// "bundle": "ui/icons.bytes", "asset": "hero", "type": "Texture"}]}. The referring fields are left out of the
/// stored node (the packer takes them out), so the plain template builds without them and
/// <see cref="Instantiate"/> fills them with the assets a resolver hands it. Loading it with the type
/// <see cref="Engine.Template"/> gives the template itself.
/// </summary>
public sealed class TemplateAsset : Asset
{
    public TemplateAsset(string name, Template template, IReadOnlyList<AssetReference> references) : base(name)
    {
        Template = template;
        References = references;
    }

    public Template Template { get; }
    public IReadOnlyList<AssetReference> References { get; }

    /// <summary>
    /// Builds the tree like <see cref="Engine.Template.Instantiate"/>, then sets every referring field to what
    /// <paramref name="resolve"/> gives for its reference (null leaves the field unset, with a warning).
    /// </summary>
    public SceneObject Instantiate(Scene scene, Transform? parent, Func<AssetReference, object?> resolve)
    {
        var top = Template.Instantiate(scene, parent);
        ApplyReferences(top, resolve);
        return top;
    }

    /// <summary>Sets every referring field of a built tree from what <paramref name="resolve"/> gives.</summary>
    internal void ApplyReferences(SceneObject top, Func<AssetReference, object?> resolve)
    {
        foreach (var r in References)
        {
            var value = resolve(r);
            if (value is null)
            {
                EngineLog.Warning($"template '{Name}': {r.Type} '{r.Asset}' of bundle '{r.Bundle}' for {r.Where} is not available");
                continue;
            }
            if (!TemplateFieldPath.TrySet(top, r.Where, value, out var problem))
                EngineLog.Warning($"template '{Name}': cannot set {r.Where}: {problem}");
        }
    }

    public static byte[] Encode(string templateJson, IEnumerable<AssetReference> references)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WritePropertyName("template");
            using (var doc = JsonDocument.Parse(templateJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
                doc.RootElement.WriteTo(w);
            w.WriteStartArray("refs");
            foreach (var r in references)
            {
                w.WriteStartObject();
                w.WriteString("at", r.Where);
                w.WriteString("bundle", r.Bundle);
                w.WriteString("asset", r.Asset);
                w.WriteString("type", r.Type);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> on a malformed template.</summary>
    internal static TemplateAsset Decode(string name, byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("template", out var node))
            throw new FormatException($"template '{name}' has no \"template\" node");
        var template = Template.Parse(name, node.GetRawText());
        var refs = new List<AssetReference>();
        if (root.TryGetProperty("refs", out var rs))
            foreach (var r in rs.EnumerateArray())
                refs.Add(new AssetReference(r.GetProperty("bundle").GetString() ?? "", r.GetProperty("asset").GetString() ?? "",
                    r.GetProperty("type").GetString() ?? "", r.GetProperty("at").GetString() ?? ""));
        return new TemplateAsset(name, template, refs);
    }
}
