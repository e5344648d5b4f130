using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// How to draw: a shader name, a render queue (lower draws first) and named properties. Stored and authored as
/// JSON: {"shader": "Qel/Sprite", "queue": 3000, "floats": {"_Blur": 2.5}, "colors": {"_Tint": "#FF8800"},
/// "vectors": {"_Offset": [1, 2, 0, 0]}, "textures": {"_MainTex": {"bundle": "ui/icons.bytes", "asset": "hero"}}}.
/// Textures are references; whoever draws resolves them through the bundles.
/// </summary>
public sealed class Material : Asset
{
    public const int DefaultQueue = 2000;

    public Material(string name, string shader, int renderQueue = DefaultQueue) : base(name)
    {
        Shader = shader;
        RenderQueue = renderQueue;
    }

    public string Shader { get; set; }
    public int RenderQueue { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float[]> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetReference> Textures { get; } = new(StringComparer.Ordinal);

    /// <summary>Throws <see cref="FormatException"/> or <see cref="JsonException"/> on a malformed material.</summary>
    public static Material Parse(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"material '{name}' must be a JSON object");
        var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"material '{name}' needs a \"shader\" name");
        var m = new Material(name, shader, root.TryGetProperty("queue", out var q) ? q.GetInt32() : DefaultQueue);
        foreach (var p in Members(root, "floats")) m.Floats[p.Name] = p.Value.GetSingle();
        foreach (var p in Members(root, "colors")) m.Colors[p.Name] = (Color)Template.Convert(p.Value, typeof(Color))!;
        foreach (var p in Members(root, "vectors")) m.Vectors[p.Name] = Template.Floats(p.Value, 2);
        foreach (var p in Members(root, "textures"))
        {
            if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("bundle", out var b) || !p.Value.TryGetProperty("asset", out var a))
                throw new FormatException($"material '{name}': texture '{p.Name}' must be {{\"bundle\": ..., \"asset\": ...}}");
            m.Textures[p.Name] = new AssetReference(b.GetString() ?? "", a.GetString() ?? "", nameof(Texture), p.Name);
        }
        return m;
    }

    private static IEnumerable<JsonProperty> Members(JsonElement root, string key) =>
        root.TryGetProperty(key, out var o) && o.ValueKind == JsonValueKind.Object ? o.EnumerateObject().ToList() : Enumerable.Empty<JsonProperty>();

    protected override void ReleaseData()
    {
        Floats.Clear();
        Colors.Clear();
        Vectors.Clear();
        Textures.Clear();
    }
}
