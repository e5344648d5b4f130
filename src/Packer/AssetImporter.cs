/*
 * Turns a resource path into an ImportedAsset. Import finds the file, picks the kind by extension
 * and hands the bytes to that kind's branch. Kinds that stand alone come back byte for byte after
 * a trial decode, while atlases, materials, animators, models, templates and scenes are re-encoded
 * and the result, or its parts, parsed again. Import creates one reference list per call; the
 * helpers append to it through Resolve, and TakeReferences walks the JSON of both templates and
 * scene roots. The instance holds only the resource map and directory set given to the
 * constructor, and nothing here changes them.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace Qel.Packer;

/// <summary>One asset ready for its bundle: stored bytes and the assets it refers to.</summary>
internal sealed record ImportedAsset(string ResourcePath, string Name, AssetKind Kind, byte[] Data, IReadOnlyList<AssetReference> References);

/// <summary>
/// Checks a resource file and turns it into what a bundle stores. Every asset is decoded once here, so a broken
/// image, sound or template stops the packing with its file named instead of failing later on a device.
/// In templates and materials a text value "res:PATH" refers to another resource by its resource path; it is
/// resolved to bundle and asset name, and that bundle becomes a dependency.
/// </summary>
internal sealed class AssetImporter
{
    /// <summary>
    /// Matched ordinally at the start of a text, so "Res:a.png" is ordinary text. The lookup path
    /// is whatever follows these four characters.
    /// </summary>
    public const string ReferencePrefix = "res:";

    /// <summary>
    /// Keys carry the leading dot, as Path.GetExtension returns it, and case is ignored, so "A.PNG"
    /// is a texture. A new kind added here also needs an arm in Import's switch, or its bytes are
    /// stored undecoded.
    /// </summary>
    private static readonly Dictionary<string, AssetKind> s_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".atlas"] = AssetKind.SpriteAtlas,
        [".mat"] = AssetKind.Material,
        [".shader"] = AssetKind.Shader,
        [".wav"] = AssetKind.AudioClip, [".ogg"] = AssetKind.AudioClip, [".mp3"] = AssetKind.AudioClip,
        [".txt"] = AssetKind.Text, [".json"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".csv"] = AssetKind.Text, [".xml"] = AssetKind.Text,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
        [".template"] = AssetKind.Template,
        [".anim"] = AssetKind.AnimationClip,
        [".animator"] = AssetKind.AnimatorGraph,
        [".scene"] = AssetKind.Scene,
        [".rendertexture"] = AssetKind.RenderTexture,
        [".glb"] = AssetKind.Model, [".gltf"] = AssetKind.Model, [".obj"] = AssetKind.Model,
    };

    /// <summary>
    /// Both imported files and the targets of references are looked up here, so a file missing from
    /// this map cannot be referred to even if it exists on disk.
    /// </summary>
    private readonly IReadOnlyDictionary<string, string> _resources; // resource path -> full path
    private readonly IReadOnlySet<string>? _abDirs;

    public AssetImporter(IReadOnlyDictionary<string, string> resources, IReadOnlySet<string>? abDirs)
    {
        _resources = resources;
        _abDirs = abDirs;
    }

    /// <summary>
    /// Null for an unknown or absent extension; Import and Resolve each turn that into their own
    /// error.
    /// </summary>
    public static AssetKind? KindOf(string path) => s_kinds.TryGetValue(Path.GetExtension(path), out var k) ? k : null;

    /// <summary>
    /// The lookup, the kind test and the file read come before the try, so a path outside the map
    /// surfaces as KeyNotFoundException and a failed read as its own exception, not as a
    /// PackException from the catch below.
    /// </summary>
    public ImportedAsset Import(string resourcePath)
    {
        var full = _resources[resourcePath];
        var kind = KindOf(resourcePath) ?? throw new PackException($"'{full}': no asset type for this extension");
        var name = BundleNames.AssetName(resourcePath);
        var bytes = File.ReadAllBytes(full);
        var refs = new List<AssetReference>();
        try
        {
            // Text falls to the last arm and is stored without any decoding. The arms that take
            // refs fill it while they run, so the list is complete only once the switch has
            // finished.
            byte[] data = kind switch
            {
                AssetKind.Texture => Check(bytes, b => ImageCodec.Decode(name, b)),
                AssetKind.SpriteAtlas => ImportAtlas(resourcePath, name, bytes),
                AssetKind.Material => ImportMaterial(resourcePath, name, bytes, refs),
                AssetKind.Shader => Check(bytes, b => Shader.Parse(name, Encoding.UTF8.GetString(b))),
                AssetKind.AudioClip => Check(bytes, b => AudioClip.Decode(name, b)),
                AssetKind.Font => Check(bytes, b => Engine.Font.FromBytes(name, b)),
                AssetKind.Template => ImportTemplate(resourcePath, name, bytes, refs),
                AssetKind.AnimationClip => Check(bytes, b => AnimationClip.Parse(name, b)),
                AssetKind.AnimatorGraph => ImportAnimator(name, bytes),
                AssetKind.Scene => ImportScene(name, bytes, refs),
                AssetKind.Model => ImportModel(resourcePath, name, bytes, refs),
                AssetKind.RenderTexture => Check(bytes, b => RenderTexture.Parse(name, b)),
                _ => bytes,
            };
            return new ImportedAsset(resourcePath, name, kind, data, refs);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // The helpers throw messages that give only a JSON path or a reason; the file's full
            // path is added here. An exception type outside the filter passes through without it.
            throw new PackException($"'{full}': {e.Message}");
        }
    }

    /// <summary>
    /// The decoded object serves only to make a broken file throw; it is disposed when it can be,
    /// and the input array itself is returned.
    /// </summary>
    private static byte[] Check(byte[] bytes, Func<byte[], object> decode)
    {
        var a = decode(bytes);
        (a as IDisposable)?.Dispose();
        return bytes;
    }

    /// <summary>
    /// The image is embedded next to the sprite table, so it is not recorded as a reference and
    /// adds no dependency. Only "sprites" is carried over from the JSON; other keys are dropped.
    /// </summary>
    private byte[] ImportAtlas(string resourcePath, string name, byte[] bytes)
    {
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new FormatException("an atlas must be a JSON object");
        var image = node["image"]?.GetValue<string>() ?? throw new FormatException("an atlas needs an \"image\" next to it");
        var sheetPath = Sibling(resourcePath, image);
        if (!_resources.TryGetValue(sheetPath, out var sheetFull)) throw new FormatException($"atlas image '{sheetPath}' is not among the resources");
        var sheetBytes = File.ReadAllBytes(sheetFull);
        // The clone is needed because a JsonNode can have only one parent, and this one still
        // belongs to the parsed file.
        var table = new JsonObject { ["sprites"] = node["sprites"]?.DeepClone() };
        var tableJson = table.ToJsonString();
        var sheet = ImageCodec.Decode(name, sheetBytes);
        // The sprite table is checked against the decoded sheet, so the sheet must stay undisposed
        // until this returns.
        SpriteAtlas.ParseSprites(name, sheet, Encoding.UTF8.GetBytes(tableJson));
        sheet.Dispose();
        return SpriteAtlas.Encode(tableJson, sheetBytes);
    }

    private byte[] ImportMaterial(string resourcePath, string name, byte[] bytes, List<AssetReference> refs)
    {
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new FormatException("a material must be a JSON object");
        if (node["textures"] is JsonObject textures)
        {
            // The loop replaces values in the object it walks, hence the copy. Values that are not
            // "res:" texts stay as they are.
            foreach (var (prop, value) in textures.ToList())
            {
                if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(ReferencePrefix, StringComparison.Ordinal))
                {
                    var r = Resolve(text, prop);
                    refs.Add(r);
                    textures[prop] = new JsonObject { ["bundle"] = r.Bundle, ["asset"] = r.Asset };
                }
            }
        }
        var data = Encoding.UTF8.GetBytes(node.ToJsonString());
        // Parses the rewritten form, with bundle and asset objects in place of "res:" texts, since
        // that is what gets stored.
        Material.Parse(name, data);
        return data;
    }

    /// <summary>A graph is stored with its clips inside: a state's "clip" naming "res:PATH" of an .anim resource
    /// is replaced by that clip's JSON, so the graph needs no other bundle at run time.</summary>
    private byte[] ImportAnimator(string name, byte[] bytes)
    {
        var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new FormatException("an animator must be a JSON object");
        if (node["states"] is JsonArray states)
        {
            for (int i = 0; i < states.Count; i++)
            {
                // A state without a clip, or with one already inline as an object, is left alone;
                // only a text value is treated as a reference.
                if (states[i] is not JsonObject st || st["clip"] is not JsonValue v || !v.TryGetValue<string>(out var text)) continue;
                if (!text.StartsWith(ReferencePrefix, StringComparison.Ordinal))
                    throw new FormatException($"$.states[{i}].clip: a clip is inline JSON or \"res:PATH\" of an .anim resource");
                var path = text[ReferencePrefix.Length..];
                if (KindOf(path) != AssetKind.AnimationClip || !_resources.TryGetValue(path, out var full))
                    throw new FormatException($"$.states[{i}].clip refers to '{path}', which is not an .anim among the resources");
                // The file is parsed afresh for each state, so two states naming the same clip
                // each get their own node. No reference is recorded, as the clip now travels
                // inside the graph.
                st["clip"] = JsonNode.Parse(File.ReadAllBytes(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
        }
        var data = Encoding.UTF8.GetBytes(node.ToJsonString());
        AnimatorGraph.Parse(name, data);
        return data;
    }

    /// <summary>
    /// A model with the buffers (glTF) or material library (OBJ) it names beside it stored inside its asset, and each
    /// image it names as a reference to that texture's own asset (whose bundle becomes a dependency). The model is
    /// read in full here, so a broken one stops the pack.
    /// </summary>
    private byte[] ImportModel(string resourcePath, string name, byte[] bytes, List<AssetReference> refs)
    {
        var format = Model.FormatOf(resourcePath)!.Value;
        // "models/hero.gltf" gives "hero.gltf"; without a slash LastIndexOf is -1 and the whole
        // path is kept.
        var main = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [main] = bytes };
        foreach (var extra in ModelFiles.ExternalBuffers(format, bytes))
        {
            var sibling = Sibling(resourcePath, extra);
            if (!_resources.TryGetValue(sibling, out var full)) throw new FormatException($"it names '{extra}', which is not among the resources beside it");
            // Keyed by the name as the model spells it, not by resource path, so that the name in
            // the model's text still finds its bytes.
            files[extra] = File.ReadAllBytes(full);
        }
        // A first model without textures, built only so that its external images can be listed;
        // the stored one is encoded below once those are resolved.
        var model = new Model(name, format, main, files, Array.Empty<ModelTextureReference>());
        var textureRefs = new List<ModelTextureReference>();
        foreach (var (slot, uri) in ModelFiles.ExternalImages(model))
        {
            var r = Resolve(ReferencePrefix + Sibling(resourcePath, uri), $"material {slot} image");
            refs.Add(r);
            textureRefs.Add(new ModelTextureReference(slot, r));
        }
        var data = Model.Encode(format, main, files, textureRefs);
        using var check = Model.Decode(name, data);
        // Decoding can end without an exception and still yield no mesh, so the count is tested
        // and the model's own error text is used when it has one.
        if (check.Meshes.Count == 0) throw new InvalidDataException(check.Error ?? "it holds no mesh");
        return data;
    }

    /// <summary>A scene: {"roots": [node, ...]}, each root a template whose "res:" references are taken out as for
    /// templates; every referred bundle becomes a dependency.</summary>
    private byte[] ImportScene(string name, byte[] bytes, List<AssetReference> refs)
    {
        var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new FormatException("a scene must be a JSON object");
        if (node["roots"] is not JsonArray roots) throw new FormatException("a scene needs a \"roots\" list");
        var encoded = new List<byte[]>();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i] ?? throw new FormatException($"$.roots[{i}] is empty");
            // Field paths restart at "$" for each root, so each root is encoded with its own list.
            // The shared list receives them all for the dependencies, and there the same path may
            // occur for several roots.
            var own = new List<AssetReference>();
            TakeReferences(root, "$", own);
            var text = root.ToJsonString();
            Template.Parse($"{name}/roots[{i}]", text);
            encoded.Add(TemplateAsset.Encode(text, own));
            refs.AddRange(own);
        }
        var data = SceneAsset.Encode(encoded);
        SceneAsset.Decode(name, data);
        return data;
    }

    /// <summary>Takes every "res:" field value out of the node (the plain template then builds without it) and
    /// records it as a reference at its field path.</summary>
    private byte[] ImportTemplate(string resourcePath, string name, byte[] bytes, List<AssetReference> refs)
    {
        var text = Encoding.UTF8.GetString(bytes);
        // Parsed once as written and again after stripping: the first reports errors in the file
        // itself, the second proves the template still holds without its references.
        Template.Parse(name, text);
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        TakeReferences(root, "$", refs);
        var stripped = root.ToJsonString();
        Template.Parse(name, stripped);
        return TemplateAsset.Encode(stripped, refs);
    }

    /// <summary>
    /// Walks depth first and edits the tree in place; "at" grows with each step, as in
    /// "$.components[0].fields.icon". Members are removed while looping, so objects are walked
    /// through a copy.
    /// </summary>
    private void TakeReferences(JsonNode node, string at, List<AssetReference> refs)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o.ToList())
                {
                    var here = $"{at}.{key}";
                    if (value is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(ReferencePrefix, StringComparison.Ordinal))
                    {
                        // A single text may sit at any depth below "fields", whereas a list of
                        // references must be a field's direct value.
                        if (!here.Contains(".fields.", StringComparison.Ordinal))
                            throw new FormatException($"{here}: a reference can only be a component field value");
                        refs.Add(Resolve(s, here));
                        o.Remove(key);
                    }
                    else if (value is JsonArray list && IsFieldValue(here) && list.Any(IsReference))
                    {
                        // A list field of assets: one reference per element, the list itself left out.
                        for (int i = 0; i < list.Count; i++)
                        {
                            // One reference makes the whole list a reference list, so a null, a
                            // number or plain text beside it is an error.
                            if (!IsReference(list[i]))
                                throw new FormatException($"{here}[{i}]: a list of references holds only \"res:PATH\" texts");
                            refs.Add(Resolve((string)list[i]!, $"{here}[{i}]"));
                        }
                        o.Remove(key);
                    }
                    else if (value is not null) TakeReferences(value, here, refs);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    // Reached by lists that are not a field's direct value, such as
                    // "$.fields.style.icons", where no reference can be recorded.
                    if (a[i] is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(ReferencePrefix, StringComparison.Ordinal))
                        throw new FormatException($"{at}[{i}]: a reference can only be a component field value");
                    if (a[i] is { } child) TakeReferences(child, $"{at}[{i}]", refs);
                }
                break;
        }
    }

    private static bool IsReference(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith(ReferencePrefix, StringComparison.Ordinal);

    /// <summary>The path names a component field itself (not something nested inside one).</summary>
    private static bool IsFieldValue(string at)
    {
        // Only what follows the last ".fields." counts: "$.components[0].fields.icons" passes,
        // "$.components[0].fields.style.icons" fails on the dot.
        int f = at.LastIndexOf(".fields.", StringComparison.Ordinal);
        return f >= 0 && at.IndexOfAny(['.', '['], f + ".fields.".Length) < 0;
    }

    /// <summary>
    /// "res:ui/icon.png" is looked up as "ui/icon.png". The "at" text is both the error's location
    /// and the place stored in the reference, so callers must pass the path where the value
    /// belongs.
    /// </summary>
    private AssetReference Resolve(string reference, string at)
    {
        var path = reference[ReferencePrefix.Length..];
        if (!_resources.ContainsKey(path)) throw new FormatException($"{at} refers to '{path}', which is not among the resources");
        var kind = KindOf(path) ?? throw new FormatException($"{at} refers to '{path}', which has no asset type");
        return new AssetReference(BundleNames.BundleUrl(path, _abDirs), BundleNames.AssetName(path), kind.ToString(), at);
    }

    /// <summary>
    /// "ui/hud.atlas" and "hud.png" give "ui/hud.png". The name is only appended, so "../" is not
    /// resolved and must match a map key literally.
    /// </summary>
    private static string Sibling(string resourcePath, string name)
    {
        var slash = resourcePath.LastIndexOf('/');
        return slash < 0 ? name : resourcePath[..(slash + 1)] + name;
    }
}
