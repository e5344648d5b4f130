/*
 * Checks what the packer makes of glTF, OBJ and binary glTF models. The first test writes a small
 * game, packs it, then opens the bundles and inspects the loaded models, their texture references
 * and the manifest's dependencies. Split turns a generated binary glTF into the separate JSON and
 * buffer files it needs. Opened bundles are state shared by the whole process, so that test
 * unloads its own at the end. The second test packs broken models and reads the error from the
 * report's last line.
 */
using System.Text;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace Qel.Packer.Tests;

public class ModelPackTests
{
    /// <summary>A binary glTF split into its JSON (buffer named "ship.bin") and the buffer itself.</summary>
    private static (string Json, byte[] Bin) Split(byte[] glb)
    {
        // A binary glTF has a 12-byte header, then chunks of a 4-byte length, a 4-byte type and
        // the data. The JSON length is therefore at 12 and its text at 20. With 100 bytes of JSON,
        // the buffer's length is at 120 and its data at 128.
        int jsonLen = BitConverter.ToInt32(glb, 12);
        // The JSON chunk is padded with spaces to a multiple of four bytes, and TrimEnd takes them
        // off.
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLen).TrimEnd())!;
        int binLen = BitConverter.ToInt32(glb, 20 + jsonLen);
        // The embedded buffer needs no uri; once it is a file of its own, this name is the only
        // link to it and must match the file the test writes.
        json["buffers"]![0]!["uri"] = "ship.bin";
        return (json.ToJsonString(), glb.AsSpan(28 + jsonLen, binLen).ToArray());
    }

    [Fact]
    public void Models_pack_with_their_buffers_inside_and_their_images_as_texture_dependencies()
    {
        using var game = new TempDir();
        var (json, bin) = Split(GlbBuilder.Plane(2, Color.White, imageUri: "ship.png"));
        game.Write("BundleResources/models/ship.gltf", json);
        game.Write("BundleResources/models/ship.bin", bin);
        game.Write("BundleResources/models/ship.png", PackFixtures.Png(4, 4));
        // The texture is reached in two steps: usemtl names a material in crate.mtl, and that
        // material's map_Kd names wood.png. The single four-cornered face counts as two triangles
        // when loaded.
        game.Write("BundleResources/props/crate.obj", "mtllib crate.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nusemtl wood\nf 1 2 3 4\n");
        game.Write("BundleResources/props/crate.mtl", "newmtl wood\nmap_Kd wood.png\n");
        game.Write("BundleResources/props/wood.png", PackFixtures.Png(2, 2));
        game.Write("BundleResources/props/cube.glb", GlbBuilder.Cube(1, Color.White));
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.True(code == 0, output);
        var dir = game.Sub($"out/package/Bundles/{PackFixtures.Platform}");
        try
        {
            var textures = AssetBundle.Open(Path.Combine(dir, "models/ship.png.bytes"))!;
            var ship = AssetBundle.Open(Path.Combine(dir, "models/ship.gltf.bytes"))!.LoadAsset<Model>("ship")!;
            Assert.Equal((ModelFormat.Gltf, 2, new System.Numerics.Vector3(2, 0, 2)), (ship.Format, ship.TriangleCount, ship.Bounds.Size));
            // The buffer travels inside the model's bundle, but the image does not: it is reached
            // through the reference checked next.
            Assert.Equal(new[] { "ship.gltf", "ship.bin" }, ship.Files.Keys);
            var r = Assert.Single(ship.TextureReferences);
            // Model and texture are both called "ship", as asset names drop the extension, so the
            // reference needs the bundle name to tell them apart.
            Assert.Equal((0, "models/ship.png.bytes", "ship"), (r.Slot, r.Reference.Bundle, r.Reference.Asset));
            // The texture comes from its own bundle, open because it is a dependency.
            Assert.Same(textures.LoadAsset<Texture>("ship"), ship.TextureFor(0));

            var wood = AssetBundle.Open(Path.Combine(dir, "props/wood.png.bytes"))!;
            var crate = AssetBundle.Open(Path.Combine(dir, "props/crate.obj.bytes"))!.LoadAsset<Model>("crate")!;
            Assert.Equal((ModelFormat.Obj, 2, "props/wood.png.bytes"), (crate.Format, crate.TriangleCount, crate.TextureReferences[0].Reference.Bundle));
            // Six faces of two triangles each.
            Assert.Equal(12, AssetBundle.Open(Path.Combine(dir, "props/cube.glb.bytes"))!.LoadAsset<Model>("cube")!.TriangleCount);

            var manifest = AssetBundle.Open(Path.Combine(dir, PackFixtures.Platform))!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            Assert.Equal(new[] { "models/ship.png.bytes" }, manifest.GetDirectDependencies("models/ship.gltf.bytes"));
            Assert.Equal(new[] { "props/wood.png.bytes" }, manifest.GetDirectDependencies("props/crate.obj.bytes"));
            _ = wood;
        }
        finally
        {
            // Limited to bundles under this test's folder, as others may be loaded in the process.
            // It runs before the temporary folder is disposed, so the files are released before
            // they are deleted.
            foreach (var b in AssetBundle.GetAllLoaded().Where(b => b.Path.StartsWith(game.Path))) b.Unload(true);
        }
    }

    /// <summary>
    /// The three failures differ in kind: a face that uses vertices 2 and 3 when only one exists, a
    /// buffer file that is absent, and content that is not binary glTF at all.
    /// </summary>
    [Theory]
    [InlineData("BundleResources/m/bad.obj", "v 0 0 0\nf 1 2 3\n", "bad.obj': ")]
    [InlineData("BundleResources/m/lost.gltf", """{"asset": {"version": "2.0"}, "buffers": [{"uri": "gone.bin", "byteLength": 4}]}""", "it names 'gone.bin', which is not among the resources beside it")]
    [InlineData("BundleResources/m/junk.glb", "glTF but not really", "junk.glb': model 'junk'")]
    public void Broken_models_stop_the_pack_naming_the_file(string file, string content, string expected)
    {
        using var game = new TempDir();
        game.Write(file, content);
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.Equal(1, code);
        // The error must be the last thing printed. TrimEnd removes the closing line break, which
        // would otherwise make the last piece of the split empty.
        Assert.Contains(expected, output.TrimEnd().Split('\n')[^1]);
    }
}
