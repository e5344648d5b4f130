using System.Text;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// A scene as a bundle stores it: its root objects, each a template with the assets it refers to. Stored as JSON:
/// {"roots": [{"template": {...node...}, "refs": [...]}, ...]} (each root as a <see cref="TemplateAsset"/> stores
/// itself). Loaded through <see cref="SceneSet.LoadAsync(string, SceneLoadMode)"/>, which builds it over frames.
/// </summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, IReadOnlyList<TemplateAsset> roots) : base(name) => Roots = roots;

    public IReadOnlyList<TemplateAsset> Roots { get; }

    /// <summary>Objects in the whole scene.</summary>
    public int ObjectCount => Roots.Sum(r => r.Template.NodeCount);

    public IEnumerable<AssetReference> References => Roots.SelectMany(r => r.References);

    /// <summary>Throws <see cref="FormatException"/> naming the scene when it is malformed.</summary>
    public static SceneAsset Decode(string name, byte[] data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw new FormatException("it has no \"roots\" list");
            var list = new List<TemplateAsset>();
            int i = 0;
            foreach (var r in roots.EnumerateArray())
                list.Add(TemplateAsset.Decode($"{name}/roots[{i++}]", Encoding.UTF8.GetBytes(r.GetRawText())));
            return new SceneAsset(name, list);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"scene '{name}': {e.Message}", e);
        }
    }

    /// <summary>Joins roots, each encoded by <see cref="TemplateAsset.Encode"/>.</summary>
    public static byte[] Encode(IEnumerable<byte[]> encodedRoots)
    {
        var sb = new StringBuilder("{\"roots\":[");
        bool first = true;
        foreach (var r in encodedRoots)
        {
            if (!first) sb.Append(',');
            sb.Append(Encoding.UTF8.GetString(r));
            first = false;
        }
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }
}
