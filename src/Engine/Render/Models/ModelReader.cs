/*
 * Inspects the glTF or OBJ bytes a Model holds, without producing anything drawable. Model.Decode
 * and Model.FromFile call CheckShape as a quick test, while ExternalBuffers and ExternalImages
 * list the names a file refers to. Measure does the full parse when Model.Meshes needs sizes and
 * boxes; it hands glTF to SharpGLTF and walks OBJ text line by line. Material slots tie the
 * results together: a glTF slot is the material's index, an OBJ slot its position among the
 * library's materials. Unreadable content is reported as InvalidDataException, which Model.Meshes
 * turns into its Error text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace Qel.Engine;

/// <summary>
/// Reads model files on the CPU: their outer shape (cheap, at decoding), the files and images they name outside
/// themselves (for packing), and their meshes' sizes and boxes (headless). glTF goes through SharpGLTF; OBJ is read
/// here (positions, texture coordinates, normals, faces fanned into triangles, one mesh per material in use).
/// </summary>
internal static class ModelReader
{
    private const uint GlbMagic = 0x46546C67; // "glTF"

    /// <summary>Throws <see cref="InvalidDataException"/> when the main file is not even shaped like its format.</summary>
    public static void CheckShape(Model m)
    {
        var bytes = m.Files[m.MainFile].AsSpan();
        switch (m.Format)
        {
            case ModelFormat.Glb:
                // Twenty bytes are the 12-byte file header plus the first chunk's 8-byte header;
                // the length test comes first so the reads below stay in range.
                if (bytes.Length < 20 || BitConverter.ToUInt32(bytes) != GlbMagic)
                    throw new InvalidDataException($"model '{m.Name}': not a binary glTF file");
                if (BitConverter.ToUInt32(bytes[4..]) != 2) throw new InvalidDataException($"model '{m.Name}': glTF version {BitConverter.ToUInt32(bytes[4..])} is not 2");
                // The header states the whole file's length. Only a shortfall is refused; extra
                // bytes after the end are accepted.
                if (BitConverter.ToUInt32(bytes[8..]) > (uint)bytes.Length) throw new InvalidDataException($"model '{m.Name}': the binary glTF file is cut short");
                break;
            case ModelFormat.Gltf:
                // The document is parsed only to see whether it parses, and is disposed at once.
                try { using var _ = JsonDocument.Parse(m.Files[m.MainFile].AsMemory()); }
                catch (JsonException e) { throw new InvalidDataException($"model '{m.Name}': the glTF text is not JSON ({e.Message})"); }
                break;
            case ModelFormat.Obj:
                // Text in UTF-8 has no zero bytes, so a single one is enough to refuse the file.
                if (bytes.IndexOf((byte)0) >= 0) throw new InvalidDataException($"model '{m.Name}': an OBJ file is text, this one holds binary data");
                break;
        }
    }

    /// <summary>Buffers (glTF) or the material library (OBJ) the main file names beside itself.</summary>
    public static IReadOnlyList<string> ExternalBuffers(ModelFormat format, ArraySegment<byte> main) => format switch
    {
        ModelFormat.Gltf => GltfUris(main, "buffers"),
        ModelFormat.Obj => ObjLines(main, "mtllib"),
        _ => Array.Empty<string>(),
    };

    /// <summary>Image files the model names outside itself, by material slot (glTF: material index; OBJ: order of
    /// "newmtl" in the library).</summary>
    public static IReadOnlyList<(int Slot, string Uri)> ExternalImages(Model m)
    {
        // A binary glTF model matches neither branch below and yields an empty list.
        var result = new List<(int, string)>();
        if (m.Format == ModelFormat.Gltf)
        {
            using var doc = JsonDocument.Parse(m.Files[m.MainFile].AsMemory());
            var root = doc.RootElement;
            // A missing array counts as empty, so the range tests below fail and the material is
            // passed over.
            var images = root.TryGetProperty("images", out var im) ? im.EnumerateArray().ToList() : new();
            var textures = root.TryGetProperty("textures", out var tx) ? tx.EnumerateArray().ToList() : new();
            if (!root.TryGetProperty("materials", out var mats)) return result;
            int slot = 0;
            foreach (var mat in mats.EnumerateArray())
            {
                // Follows material to texture to image to URI, and drops the material if any link
                // is absent. A "data:" URI carries its image inside the file, so it is not
                // external.
                if (mat.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorTexture", out var bct) &&
                    bct.TryGetProperty("index", out var ti) && ti.GetInt32() < textures.Count &&
                    textures[ti.GetInt32()].TryGetProperty("source", out var src) && src.GetInt32() < images.Count &&
                    images[src.GetInt32()].TryGetProperty("uri", out var uri) && uri.GetString() is { } u && !u.StartsWith("data:", StringComparison.Ordinal))
                    result.Add((slot, Uri.UnescapeDataString(u)));
                // Materials without an external image advance the count too, which keeps the slot
                // equal to the material index.
                slot++;
            }
        }
        else if (m.Format == ModelFormat.Obj)
        {
            // Starts below zero so the first "newmtl" becomes slot 0; a texture line before any
            // material is ignored. The count runs on from one library to the next.
            int slot = -1;
            foreach (var lib in ObjLines(m.Files[m.MainFile], "mtllib"))
            {
                // A library the model does not hold is skipped, not treated as an error.
                if (!m.Files.TryGetValue(lib, out var mtl)) continue;
                foreach (var raw in Encoding.UTF8.GetString(mtl.AsSpan()).Split('\n'))
                {
                    var line = raw.Trim();
                    if (line.StartsWith("newmtl", StringComparison.Ordinal)) slot++;
                    else if (line.StartsWith("map_Kd ", StringComparison.Ordinal) && slot >= 0) result.Add((slot, line[7..].Trim()));
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Nothing is cached here; Model.Meshes keeps the result.
    /// </summary>
    public static IReadOnlyList<ModelMesh> Measure(Model m) => m.Format == ModelFormat.Obj ? MeasureObj(m) : MeasureGltf(m);

    private static IReadOnlyList<ModelMesh> MeasureGltf(Model m)
    {
        var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
        ModelRoot root;
        try
        {
            // A binary file is parsed straight from its segment. A text file goes through a
            // context that looks up each URI among the model's files first, then substitutes a
            // placeholder for an image, and fails for anything else.
            if (m.Format == ModelFormat.Glb) root = ModelRoot.ParseGLB(m.Files[m.MainFile], settings);
            else
            {
                // Images are other assets (textures packed on their own): the meshes are measured without them.
                var context = ReadContext.Create(uri =>
                    m.Files.TryGetValue(Uri.UnescapeDataString(uri), out var b) ? b
                    : IsImage(uri) ? new ArraySegment<byte>(s_placeholderPng.Value)
                    : throw new InvalidDataException($"it names '{uri}', which is not packed with it"));
                context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
                var main = m.Files[m.MainFile];
                // The segment may be a slice of a larger stored buffer, so its offset and count
                // must be passed on.
                using var s = new MemoryStream(main.Array!, main.Offset, main.Count, writable: false);
                root = context.ReadTextSchema2(s);
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Library failures of other types are converted to the one type callers expect,
            // keeping the message; an InvalidDataException passes through unchanged.
            throw new InvalidDataException(e.Message, e);
        }
        var meshes = new List<ModelMesh>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        // With a scene, only nodes reachable from it are measured; without one, every node that
        // has a mesh is.
        var nodes = scene is null ? root.LogicalNodes.Where(n => n.Mesh is not null) : scene.VisualChildren.SelectMany(Flatten);
        foreach (var node in nodes)
        {
            if (node.Mesh is null) continue;
            // Applying the node's world matrix puts the box in model space, parents' transforms
            // included. A mesh placed by two nodes is therefore listed twice, each with its own
            // box.
            var world = node.WorldMatrix;
            foreach (var p in node.Mesh.Primitives)
            {
                var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (pos is null) continue;
                var b = Bounds.Empty;
                foreach (var v in pos) b = b.Encapsulate(Vector3.Transform(v, world));
                // Three indices make a triangle, or three positions when there are no indices: 36
                // give 12 either way.
                int tris = p.IndexAccessor is { } idx ? idx.Count / 3 : pos.Count / 3;
                // A primitive without a material falls into slot 0.
                meshes.Add(new ModelMesh(pos.Count, tris, b, p.Material?.LogicalIndex ?? 0));
            }
        }
        return meshes;
    }

    /// <summary>
    /// One pixel, encoded on first use and then reused, which satisfies the glTF parser where an
    /// image is not among the model's files.
    /// </summary>
    private static readonly Lazy<byte[]> s_placeholderPng = new(() => ImageCodec.EncodePng(1, 1, new byte[] { 255, 255, 255, 255 }));

    private static bool IsImage(string uri) => Path.GetExtension(uri).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>
    /// Yields a node before its descendants, depth first.
    /// </summary>
    private static IEnumerable<Node> Flatten(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Flatten));

    private static IReadOnlyList<ModelMesh> MeasureObj(Model m)
    {
        var text = Encoding.UTF8.GetString(m.Files[m.MainFile].AsSpan());
        var positions = new List<Vector3>();
        var materials = new List<string>();
        // Gathers material names in library order; a name's index in this list is its slot.
        foreach (var lib in ObjLines(m.Files[m.MainFile], "mtllib"))
            if (m.Files.TryGetValue(lib, out var mtl))
                foreach (var raw in Encoding.UTF8.GetString(mtl.AsSpan()).Split('\n'))
                    if (raw.Trim().StartsWith("newmtl ", StringComparison.Ordinal)) materials.Add(raw.Trim()[7..].Trim());
        // Sorted by slot, so meshes come out in slot order, and a slot gets an entry only once a
        // face uses it.
        var perSlot = new SortedDictionary<int, (int Tris, int Verts, Bounds B)>();
        int slot = 0, lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A null separator splits on any whitespace, so tabs and repeated spaces are fine.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    // The keyword is counted too, so four parts mean three coordinates; further
                    // numbers are ignored.
                    if (parts.Length < 4) throw new InvalidDataException($"line {lineNo}: a vertex needs three numbers");
                    positions.Add(new Vector3(Num(parts[1], lineNo), Num(parts[2], lineNo), Num(parts[3], lineNo)));
                    break;
                case "usemtl":
                    // An unknown name gives -1, which is raised to slot 0. Faces before any
                    // "usemtl" use slot 0 as well.
                    slot = parts.Length > 1 ? Math.Max(0, materials.IndexOf(parts[1])) : 0;
                    break;
                case "f":
                    if (parts.Length < 4) throw new InvalidDataException($"line {lineNo}: a face needs three corners");
                    // The tuple is a copy, so the totals count only once they are stored back
                    // after the loop.
                    var cur = perSlot.TryGetValue(slot, out var c) ? c : (Tris: 0, Verts: 0, B: Bounds.Empty);
                    for (int i = 1; i < parts.Length; i++)
                    {
                        // Only the position index matters for measuring: "7/2/5" gives 7.
                        var idxText = parts[i].Split('/')[0];
                        if (!int.TryParse(idxText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int vi) || vi == 0)
                            throw new InvalidDataException($"line {lineNo}: '{parts[i]}' is not a vertex index");
                        // Positive indices count from 1 and negative ones back from the latest
                        // position: with 8 read so far, 1 gives 0 and -1 gives 7. A face cannot
                        // refer to a vertex that comes later in the file.
                        int at = vi > 0 ? vi - 1 : positions.Count + vi;
                        if (at < 0 || at >= positions.Count) throw new InvalidDataException($"line {lineNo}: vertex {vi} does not exist");
                        // Only positions used by a face widen the box.
                        cur.B = cur.B.Encapsulate(positions[at]);
                    }
                    // A face of n corners fans into n - 2 triangles, and parts holds n + 1
                    // entries. A quad has 5 parts, giving 2 triangles and 6 vertices, since
                    // corners are counted per triangle and not shared.
                    cur.Tris += parts.Length - 3;
                    cur.Verts += 3 * (parts.Length - 3);
                    perSlot[slot] = cur;
                    break;
            }
        }
        return perSlot.Select(kv => new ModelMesh(kv.Value.Verts, kv.Value.Tris, kv.Value.B, kv.Key)).ToList();
    }

    /// <summary>
    /// Invariant culture keeps the decimal point independent of the machine's settings; NaN and
    /// infinity are refused because they would spoil the boxes.
    /// </summary>
    private static float Num(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw new InvalidDataException($"line {line}: '{s}' is not a number");

    private static IReadOnlyList<string> GltfUris(ArraySegment<byte> json, string section)
    {
        // Text that is not JSON leaves this list empty. Model.FromFile calls CheckShape
        // afterwards, and that reports the error.
        var list = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json.AsMemory());
            if (doc.RootElement.TryGetProperty(section, out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                    if (e.TryGetProperty("uri", out var u) && u.GetString() is { } s && !s.StartsWith("data:", StringComparison.Ordinal))
                        list.Add(Uri.UnescapeDataString(s));
        }
        catch (JsonException) { }
        return list;
    }

    private static IReadOnlyList<string> ObjLines(ArraySegment<byte> text, string keyword)
    {
        var list = new List<string>();
        foreach (var raw in Encoding.UTF8.GetString(text.AsSpan()).Split('\n'))
        {
            var line = raw.Trim();
            // The rest of the line is one name, spaces included: "mtllib my box.mtl" gives "my
            // box.mtl".
            if (line.StartsWith(keyword + " ", StringComparison.Ordinal)) list.Add(line[(keyword.Length + 1)..].Trim());
        }
        return list;
    }
}
