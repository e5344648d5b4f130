using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// The dependency graph of a build: every bundle's direct dependencies and variant. It travels as the asset
/// <see cref="AssetName"/> of the bundle named after the build platform. Names are bundle urls; a variant bundle's
/// name carries the variant after ".bytes." (ui/icons.bytes.hd has the variant "hd"), and dependencies name the
/// variant bundle they were built against. Stored as JSON:
/// {"bundles": [{"name": "ui/icons.bytes", "variant": "", "deps": ["common.bytes"]}]}, in a fixed order.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, (string Variant, string[] Deps)> _bundles;
    private readonly string[] _order;

    private BundleManifest(List<(string Name, string Variant, string[] Deps)> bundles) : base(AssetName)
    {
        _bundles = new Dictionary<string, (string, string[])>(StringComparer.Ordinal);
        foreach (var b in bundles) _bundles[b.Name] = (b.Variant, b.Deps);
        _order = bundles.Select(b => b.Name).ToArray();
    }

    /// <summary>Every bundle, in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_order.Clone();

    /// <summary>The bundles that have a variant.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _order.Where(n => _bundles[n].Variant.Length > 0).ToArray();

    /// <summary>The variant of a bundle ("" when it has none or is unknown).</summary>
    public string GetVariant(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Variant : "";

    /// <summary>Direct dependencies in build order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var b) ? (string[])b.Deps.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, breadth first, each once, never the bundle itself (cycles end).</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            if (!_bundles.TryGetValue(queue.Dequeue(), out var b)) continue;
            foreach (var d in b.Deps)
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
        }
        return result.ToArray();
    }

    /// <summary>The stored form; bundles in the given order, dependencies as given.</summary>
    public static byte[] Encode(IEnumerable<(string Name, string Variant, IReadOnlyList<string> Deps)> bundles)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("variant", b.Variant);
                w.WriteStartArray("deps");
                foreach (var d in b.Deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static BundleManifest Decode(byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the manifest has no \"bundles\" array");
        var bundles = new List<(string, string, string[])>();
        foreach (var b in list.EnumerateArray())
        {
            var name = b.GetProperty("name").GetString() ?? throw new FormatException("a manifest entry has no name");
            var variant = b.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
            var deps = b.TryGetProperty("deps", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
            bundles.Add((name, variant, deps));
        }
        return new BundleManifest(bundles);
    }
}
