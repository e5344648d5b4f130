/*
 * Turns vertex and index lists into the bytes of a complete binary glTF file, held in memory.
 * Cube, Plane and Sphere compute their lists and hand them to Write, which does the encoding.
 * Write appends each list to one binary buffer, records its place in a buffer view and its meaning
 * in an accessor, then frames the describing JSON and the buffer as two chunks. The JSON refers to
 * things by array position, so the order of adding views and accessors fixes the numbers used
 * later. The shapes wind their triangles counter-clockwise seen from outside, to agree with their
 * normals.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Qel.Engine;

/// <summary>
/// Writes small binary glTF files from vertex lists: the engine's generated shapes (cube, plane, sphere) that tests,
/// benchmarks and sample content use, so no model file has to come from elsewhere. One mesh, one primitive, one
/// material with a base colour; positions, normals, two UV sets and 32-bit indices.
/// </summary>
public static class GlbBuilder
{
    /// <summary>
    /// Positions, normals and UVs must run in parallel, one entry per vertex, because each accessor
    /// is written with its own list's count. Indices are read three at a time as triangles.
    /// </summary>
    public static byte[] Write(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> uvs,
        IReadOnlyList<uint> indices, Color baseColor, IReadOnlyList<Vector2>? uvs2 = null, string? imageUri = null)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        int AddView(byte[] data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            // The offset is taken after the padding above, so each view starts on a multiple of
            // four, as float and 32-bit index data need.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length, ["target"] = target });
            bin.Write(data);
            return views.Count - 1;
        }
        int AddVec(IEnumerable<float> values, int count, string type, JsonArray? min = null, JsonArray? max = null)
        {
            var bytes = values.SelectMany(BitConverter.GetBytes).ToArray();
            // AddView runs while this object is being built, so the bytes are already in the
            // buffer when the accessor names their view.
            var acc = new JsonObject { ["bufferView"] = AddView(bytes, 34962), ["componentType"] = 5126, ["count"] = count, ["type"] = type };
            if (min is not null) { acc["min"] = min; acc["max"] = max; }
            accessors.Add(acc);
            return accessors.Count - 1;
        }
        // Folding from the extreme float values lets the first position replace both corners; glTF
        // requires these bounds on the POSITION accessor.
        var lo = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var hi = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        int pos = AddVec(positions.SelectMany(p => new[] { p.X, p.Y, p.Z }), positions.Count, "VEC3", new JsonArray(lo.X, lo.Y, lo.Z), new JsonArray(hi.X, hi.Y, hi.Z));
        int nor = AddVec(normals.SelectMany(p => new[] { p.X, p.Y, p.Z }), normals.Count, "VEC3");
        int uv = AddVec(uvs.SelectMany(p => new[] { p.X, p.Y }), uvs.Count, "VEC2");
        int? uv2 = uvs2 is null ? null : AddVec(uvs2.SelectMany(p => new[] { p.X, p.Y }), uvs2.Count, "VEC2");
        var idxBytes = indices.SelectMany(BitConverter.GetBytes).ToArray();
        // Indices go into a view with a different target from the vertex data and are stored as
        // 32-bit unsigned scalars.
        accessors.Add(new JsonObject { ["bufferView"] = AddView(idxBytes, 34963), ["componentType"] = 5125, ["count"] = indices.Count, ["type"] = "SCALAR" });
        int idx = accessors.Count - 1;
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var attributes = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor, ["TEXCOORD_0"] = uv };
        if (uv2 is { } u2) attributes["TEXCOORD_1"] = u2;
        // Colour bytes are scaled to 0..1, so 51 becomes 0.2. Metallic is written out as 0 because
        // glTF takes a missing value as 1.
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(baseColor.R / 255f, baseColor.G / 255f, baseColor.B / 255f, baseColor.A / 255f), ["metallicFactor"] = 0f, ["roughnessFactor"] = 1f };
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "qel GlbBuilder" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = idx, ["material"] = 0 }) }),
            ["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = pbr }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        // The image is only named, not embedded, so a reader has to find it by this URI. The pbr
        // object already sits inside root, and adding to it here still changes the JSON written
        // below.
        if (imageUri is not null)
        {
            pbr["baseColorTexture"] = new JsonObject { ["index"] = 0 };
            root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
            root["images"] = new JsonArray(new JsonObject { ["uri"] = imageUri });
        }
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of four: 101 gives 104, while 100 stays 100.
        int jsonLen = (json.Length + 3) & ~3;
        var binBytes = bin.ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The total counts the 12-byte header, two 8-byte chunk headers and both padded chunks. A
        // cube's buffer is 912 bytes, so with 600 bytes of JSON the total is 1540.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonLen + 8 + binBytes.Length));
        // JSON is padded with spaces, which a parser ignores; zero bytes there would make the text
        // invalid.
        w.Write((uint)jsonLen); w.Write(0x4E4F534Au); w.Write(json); for (int i = json.Length; i < jsonLen; i++) w.Write((byte)' ');
        w.Write((uint)binBytes.Length); w.Write(0x004E4942u); w.Write(binBytes);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin, 12 triangles, flat normals.</summary>
    public static byte[] Cube(float size, Color color)
    {
        // Faces share no corners, since each needs its own normal: 24 vertices and 36 indices.
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<uint>();
        float h = size / 2;
        foreach (var (normal, u, v) in new[] { (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY) })
        {
            // This sign makes right × v equal the normal, which keeps the winding outward on all
            // six faces. For +X with v = +Y, right is -Z.
            var right = -Vector3.Cross(normal, v) ;
            uint b = (uint)p.Count;
            foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The unit cube's corner is scaled by half the edge: with size 2, the first corner
                // of the +X face is (1, -1, 1) and its UV is (0, 1).
                p.Add((normal + right * a + v * c) * h);
                n.Add(normal);
                uv.Add(new Vector2((a + 1) / 2, 1 - (c + 1) / 2));
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return Write(p, n, uv, idx, color);
    }

    /// <summary>A square in the XZ plane facing +Y, 2 triangles; the second UV set covers it once.</summary>
    public static byte[] Plane(float size, Color color, string? imageUri = null)
    {
        float h = size / 2;
        // The corners run counter-clockwise seen from above, so both triangles face +Y.
        var p = new[] { new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), new Vector3(-h, 0, -h) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        return Write(p, n, uv, new uint[] { 0, 1, 2, 0, 2, 3 }, color, uv, imageUri);
    }

    /// <summary>A UV sphere of 2 × <paramref name="rings"/> × <paramref name="segments"/> triangles (less the poles' halves).</summary>
    public static byte[] Sphere(float radius, int rings, int segments, Color color)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<uint>();
        // Rows run from the +Y pole to the -Y pole, both included. Each row repeats its first
        // point at the end, so U can reach 1 at the seam instead of jumping back to 0. Both counts
        // must be at least 1.
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                p.Add(d * radius); n.Add(d); uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, and b lies directly below a. With 16
                // segments, r = 1 and s = 2 give a = 19 and b = 36.
                uint a = (uint)(r * (segments + 1) + s), b = a + (uint)segments + 1;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return Write(p, n, uv, idx, color);
    }
}
