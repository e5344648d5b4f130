/*
 * Feeds damaged models, incomplete shaders and out-of-range arguments to the loaders and render
 * types, and checks how they are refused. Loading an unreadable asset gives null plus a log entry
 * that names it, while wrong arguments either throw or are raised to the smallest usable value.
 * Good assets sit beside the bad ones in the folder test, to show that one failure does not spoil
 * the rest.
 */
namespace Qel.Engine.Tests.Render;

public class BadInputTests
{
    [Fact]
    public void A_corrupt_model_or_shader_in_a_bundle_is_a_null_asset_and_an_error_naming_it()
    {
        using var dir = new TempDir();
        var good = GlbBuilder.Cube(1, Color.White);
        // Forty bytes keep the 12-byte GLB header, the 8-byte chunk header and 20 bytes of JSON,
        // so the file starts correctly and then breaks off.
        var cut = good[..40];
        var w = new BundleWriter();
        w.Add("cut", AssetKind.Model, Model.Encode(ModelFormat.Glb, "cut.glb", new Dictionary<string, byte[]> { ["cut.glb"] = cut }, Array.Empty<ModelTextureReference>()));
        w.Add("noise", AssetKind.Model, new byte[] { 1, 2, 3, 4, 5 });
        w.Add("nofragment", AssetKind.Shader, "@vertex\nvoid main() {}\n"u8.ToArray());
        var path = dir.File("broken.bytes");
        File.WriteAllBytes(path, w.ToArray());
        using var log = new LogCapture("cut");
        using var log2 = new LogCapture("noise");
        using var log3 = new LogCapture("nofragment");
        // The bundle itself opens; the damage shows only when a single asset is loaded.
        var bundle = AssetBundle.Open(path)!;
        Assert.Null(bundle.LoadAsset<Model>("cut"));
        Assert.Null(bundle.LoadAsset<Model>("noise"));
        Assert.Null(bundle.LoadAsset<Shader>("nofragment"));
        Assert.Contains(log.Seen.Select(s => s.Message), m => m.Contains("'cut'"));
        Assert.Contains(log2.Seen.Select(s => s.Message), m => m.Contains("noise"));
        Assert.Contains(log3.Seen.Select(s => s.Message), m => m.Contains("nofragment") && m.Contains("@fragment"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_built_in_model_that_cannot_be_read_is_null_with_its_path_in_the_error()
    {
        using var pkg = new TempDir();
        Directory.CreateDirectory(pkg.File("Resources/Models"));
        File.WriteAllBytes(pkg.File("Resources/Models/box.glb"), GlbBuilder.Cube(2, Color.White));
        // Shaped like a binary glTF, but its JSON chunk is garbage.
        var bad = GlbBuilder.Cube(1, Color.White);
        // The JSON chunk's content starts at 12 + 8 = 20. Both headers stay intact, so reading
        // fails in the JSON and not earlier.
        for (int i = 20; i < 60; i++) bad[i] = (byte)'#';
        File.WriteAllBytes(pkg.File("Resources/Models/bad.glb"), bad);
        File.WriteAllText(pkg.File("Resources/Models/tri.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        // OBJ indices count from 1. With a single vertex, 2 is the first index that does not
        // exist, and the error names it.
        File.WriteAllText(pkg.File("Resources/Models/badindex.obj"), "v 0 0 0\nf 1 2 3\n");
        using var data = new TempDir();
        using var engine = GameEngine.CreateHeadless(data.Path, pkg.Path);
        using var log = new LogCapture("Models/");

        var box = engine.Resources.LoadModel("Models/box")!;
        // Six faces of two triangles and four vertices each: corners are not shared between faces.
        Assert.Equal((12, 24), (box.TriangleCount, box.VertexCount));
        Assert.Equal(new System.Numerics.Vector3(2), box.Bounds.Size);
        Assert.Equal(1, engine.Resources.LoadModel("Models/tri")!.TriangleCount);
        Assert.Null(engine.Resources.LoadModel("Models/bad"));
        Assert.Null(engine.Resources.LoadModel("Models/badindex"));
        // The closing quote matters: without it the message about badindex would match too.
        Assert.Contains(log.Seen.Select(s => s.Message), m => m.Contains("Models/bad'"));
        Assert.Contains(log.Seen.Select(s => s.Message), m => m.Contains("Models/badindex") && m.Contains("vertex 2 does not exist"));
    }

    [Fact]
    public void Render_targets_take_sizes_of_at_least_one_refuse_other_formats_and_passes_must_exist()
    {
        // Width 0 and height -5 are both raised to 1, and 7 depth bits become 16.
        var rt = new RenderTexture(0, -5, 7);
        Assert.Equal((1, 1, 16), (rt.Width, rt.Height, rt.DepthBits));
        rt.Release();
        Assert.Throws<NotSupportedException>(() => new RenderTexture(4, 4, 0, TextureFormat.ARGBHalf));
        var shader = Shader.Parse("two", "@name Test/Two\n@fragment\nvoid main(){}\n@pass Second\n@fragment\nvoid main(){}\n");
        Assert.Equal(new[] { "Main", "Second" }, shader.Passes.Select(p => p.Name));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => shader.GetPass(2));
        Assert.Contains("shader 'Test/Two' has no pass 2", e.Message);
        Assert.Same(shader, ShaderLibrary.Find("Test/Two"));
        shader.Dispose();
        Assert.Null(ShaderLibrary.Find("Test/Two"));
    }
}
