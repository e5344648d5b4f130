/*
 * Runs PrefabLightmapData and LightDataSaver against a headless engine and checks what they leave
 * in the engine's lightmap table, on the renderers and on the lights. A test usually builds a
 * small object tree, calls one set-up or capture method on the root's component, then reads back
 * the table through World and the indices through RendererOf. Set-up copies from the component to
 * the engine and capture goes the other way, so the order of calls decides which side wins. xUnit
 * creates a new instance for each test, which gives each one its own engine and temporary
 * directory. The last test takes the long way round: it writes source assets, packs them, opens
 * the bundle and instantiates the template from it.
 */
using System.Numerics;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Effects;

/// <summary>
/// Baked lighting carried by templates: the engine's lightmap table replaced or appended to, renderer indices
/// shifted by the append offset, a second instance of the same template reusing its entries, renderers destroyed
/// or never baked left alone, capture of the table and the lights, and a template packed into a bundle.
/// </summary>
public sealed class BakedLightingTests : IDisposable
{
    /// <summary>
    /// Also serves as the path prefix by which Dispose recognises the bundles this test opened.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qel-lightmap-").FullName;
    private readonly GameEngine _engine;
    private RenderWorld World => RenderWorld.Of(_engine);

    public BakedLightingTests() => _engine = GameEngine.CreateHeadless(Path.Combine(_dir, "data"));

    public void Dispose()
    {
        // The list of loaded bundles is static, so it can hold bundles from tests running
        // alongside; the path filter limits the unloading to this test's own. It happens before
        // the directory holding those bundles is deleted.
        foreach (var b in AssetBundle.GetAllLoaded().Where(b => b.Path.StartsWith(_dir))) b.Unload(true);
        _engine.Dispose();
        // A file still held open must not turn a passing test into a failure, so an IOException
        // here only leaves the directory behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name is what matters: the table assertions identify textures by it.
    /// </summary>
    private static Texture Tex(string name) => Texture.Solid(name, 2, 2, Color.White);

    /// <summary>A template-like tree: a root with the data and one mesh renderer per (name, lightmap index).</summary>
    private PrefabLightmapData Instance(string name, int colourMaps, int dirMaps, params (string Name, int Index)[] renderers)
    {
        var root = new SceneObject(name, _engine.Scene);
        var data = root.AddComponent<PrefabLightmapData>();
        // Names follow the pattern "Room-color0", "Room-dir0", which lets a test check the order
        // of the table entries as well as their number.
        for (int i = 0; i < colourMaps; i++) data.lightmapColor.Add(Tex($"{name}-color{i}"));
        for (int i = 0; i < dirMaps; i++) data.lightmapDir.Add(Tex($"{name}-dir{i}"));
        foreach (var (n, index) in renderers)
        {
            var o = new SceneObject(n, _engine.Scene);
            o.Transform.SetParent(root.Transform);
            var r = o.AddComponent<MeshRenderer>();
            // The index is recorded in the component only; the renderer itself is untouched until
            // a set-up call. The third offset component varies with the index, so index 2 gives
            // (0.5, 0.5, 1, 0) and a mix-up between renderers would show.
            data.m_RendererInfo.Add(new PrefabLightmapData.RendererInfo(r, index, new Vector4(0.5f, 0.5f, index * 0.5f, 0)));
        }
        return data;
    }

    /// <summary>
    /// The name is looked up from the template's root, so equally named renderers such as the two
    /// "Trunk" objects stay apart.
    /// </summary>
    private static MeshRenderer RendererOf(PrefabLightmapData d, string name) => d.SceneObject.Find(name)!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void SetUp_replaces_the_table_with_one_record_per_lightmap_and_points_the_renderers_at_them()
    {
        // Two blank records are there beforehand so that replacing and appending differ: three
        // colour maps give a length of 3 when replaced, 5 when appended.
        World.Lightmaps = [new LightmapData(), new LightmapData()];
        // One direction map for three colour maps: the table's length follows the colour list, and
        // entries past the end of the direction list get null.
        var d = Instance("Room", 3, 1, ("A", 0), ("B", 2));
        d.lightmapsMode = LightmapsMode.CombinedDirectional;
        d.SetUp();
        var table = World.Lightmaps;
        Assert.Equal(3, table.Length);
        Assert.Equal(new[] { "Room-color0", "Room-color1", "Room-color2" }, table.Select(e => e.LightmapColor!.Name));
        Assert.Equal(new[] { "Room-dir0", null, null }, table.Select(e => e.LightmapDir?.Name));
        // The component keeps the very array that the engine uses, not an equal copy.
        Assert.Same(table, d.lightmapData);
        Assert.Equal(LightmapsMode.CombinedDirectional, World.LightmapsMode);
        Assert.Equal((0, 2), (RendererOf(d, "A").LightmapIndex, RendererOf(d, "B").LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0), RendererOf(d, "B").LightmapScaleOffset);
    }

    [Fact]
    public void SetupAddtional_appends_once_per_template_and_keeps_every_other_objects_index()
    {
        var scene = new[] { new LightmapData { LightmapColor = Tex("scene0") }, new LightmapData { LightmapColor = Tex("scene1") } };
        World.Lightmaps = scene;
        World.LightmapsMode = LightmapsMode.NonDirectional;
        var sceneRenderer = new SceneObject("Scenery", _engine.Scene).AddComponent<MeshRenderer>();
        // Belongs to no template and stands for the scene's own baked objects; the index must
        // still be 1 after all three templates are in.
        sceneRenderer.LightmapIndex = 1;

        var first = Instance("Tree", 1, 0, ("Trunk", 0));
        first.lightmapsMode = LightmapsMode.CombinedDirectional;
        // The table already has two entries, so the new one lands at position 2 and the recorded
        // index 0 becomes 0 + 2 = 2.
        first.SetupAddtional();
        Assert.Equal(3, World.Lightmaps.Length);
        Assert.Equal(2, RendererOf(first, "Trunk").LightmapIndex);
        // Appending leaves the scene's mode in force even though the template asked for
        // CombinedDirectional; SetUp, by contrast, applies the template's mode.
        Assert.Equal(LightmapsMode.NonDirectional, World.LightmapsMode);
        Assert.Same(scene[1], World.Lightmaps[1]);

        // A second instance of the same template (same lightmap textures) points at the entry already there.
        var second = Instance("Tree 2", 0, 0, ("Trunk", 0));
        // Shares the same texture object instead of making an equal one. Instance was told to
        // create no colour maps, so this is the only one in the list.
        second.lightmapColor.Add(first.lightmapColor[0]);
        second.SetupAddtional();
        Assert.Equal(3, World.Lightmaps.Length);
        Assert.Equal(2, RendererOf(second, "Trunk").LightmapIndex);

        // Another template appends after it; nobody else's index moves.
        var other = Instance("Rock", 2, 0, ("Stone", 1));
        // Three entries are in the table by now, so the two new ones take positions 3 and 4, and
        // the recorded index 1 becomes 3 + 1 = 4.
        other.SetupAddtional();
        Assert.Equal(5, World.Lightmaps.Length);
        Assert.Equal(4, RendererOf(other, "Stone").LightmapIndex);
        Assert.Equal((1, 2, 2), (sceneRenderer.LightmapIndex, RendererOf(first, "Trunk").LightmapIndex, RendererOf(second, "Trunk").LightmapIndex));
    }

    [Fact]
    public void Renderers_destroyed_since_capture_are_skipped_and_unbaked_ones_keep_their_index()
    {
        var d = Instance("Room", 1, 0, ("Gone", 0), ("Kept", 0));
        RendererOf(d, "Gone").SceneObject.Destroy();
        var unbaked = new SceneObject("Unbaked", _engine.Scene);
        unbaked.Transform.SetParent(d.Transform);
        var u = unbaked.AddComponent<MeshRenderer>();
        u.LightmapIndex = -1;
        // Lets a frame pass so that the destruction has taken effect while the component still
        // holds the record for "Gone".
        _engine.RunFrames(1);
        // The recorded index is 0, so an offset of 7 gives 7. The unbaked renderer has no record
        // and stays at -1, although it sits under the same root.
        d.LoadLightmap(7);
        Assert.Equal(7, RendererOf(d, "Kept").LightmapIndex);
        Assert.Equal(-1, u.LightmapIndex);

        // Capture leaves the unbaked renderer out, so set-up never touches it.
        World.Lightmaps = [new LightmapData { LightmapColor = Tex("baked") }];
        // The step above left this index at 7, outside the one-entry table, so it is put back in
        // range before the capture.
        RendererOf(d, "Kept").LightmapIndex = 0;
        d.SaveLightmap();
        Assert.Single(d.m_RendererInfo);
        // A marker value: had the capture recorded this renderer, SetUp would overwrite the 5.
        u.LightmapIndex = 5;
        d.SetUp();
        Assert.Equal(5, u.LightmapIndex);
    }

    [Fact]
    public void Capture_takes_the_table_and_baked_renderers_and_appending_capture_points_them_at_the_last_lightmap()
    {
        // Starts with no maps and no records, so whatever the assertions find must come from the
        // capture.
        var d = Instance("Room", 0, 0);
        var r = new SceneObject("Wall", _engine.Scene);
        r.Transform.SetParent(d.Transform);
        var wall = r.AddComponent<MeshRenderer>();
        wall.LightmapIndex = 1;
        wall.LightmapScaleOffset = new Vector4(0.25f, 0.25f, 0.5f, 0.5f);
        // Each optional map is present in only one of the two records. The captured lists
        // therefore hold one entry each: missing maps are dropped, not stored as null, and a
        // position in those lists need not match the table index.
        World.Lightmaps = [new LightmapData { LightmapColor = Tex("c0"), ShadowMask = Tex("m0") }, new LightmapData { LightmapColor = Tex("c1"), LightmapDir = Tex("d1") }];
        World.LightmapsMode = LightmapsMode.CombinedDirectional;

        d.SaveLightmap();
        Assert.Equal(new[] { "c0", "c1" }, d.lightmapColor.Select(t => t.Name));
        Assert.Equal(new[] { "d1" }, d.lightmapDir.Select(t => t.Name));
        Assert.Equal(new[] { "m0" }, d.shadowMask.Select(t => t.Name));
        Assert.Equal((1, new Vector4(0.25f, 0.25f, 0.5f, 0.5f)), (d.m_RendererInfo[0].lightmapIndex, d.m_RendererInfo[0].lightmapOffsetScale));
        Assert.Equal(LightmapsMode.CombinedDirectional, d.lightmapsMode);

        // Appends the current table to what was captured before: 2 + 2 = 4 colour maps. The wall
        // gets a second record pointing at the last map, 4 - 1 = 3, while its first record keeps
        // index 1.
        d.AddMoreData();
        Assert.Equal(4, d.lightmapColor.Count);
        Assert.Equal(new[] { 1, 3 }, d.m_RendererInfo.Select(i => i.lightmapIndex));
    }

    [Fact]
    public void Light_data_is_kept_apart_from_the_light_and_printed_field_by_field()
    {
        var root = new SceneObject("Lights", _engine.Scene);
        var data = root.AddComponent<PrefabLightmapData>();
        var sunObject = new SceneObject("Sun", _engine.Scene);
        sunObject.Transform.SetParent(root.Transform);
        var sun = sunObject.AddComponent<Light>();
        var saver = sunObject.AddComponent<LightDataSaver>();
        sun.BakingOutput = new LightBakingOutput { IsBaked = true, LightmapBakeType = LightBakeType.Mixed, OcclusionMaskChannel = 2, ProbeOcclusionLightIndex = 1, MixedLightingMode = MixedLightingMode.Shadowmask };
        // Called on the root, yet it reaches the saver on the child object.
        data.SaveData();
        // Changes the light's output object in place. If the saver had kept a reference instead of
        // its own copy, its flag would turn false too.
        sun.BakingOutput.IsBaked = false;
        Assert.True(saver.bakingOutput.IsBaked);

        var fresh = new SceneObject("Lamp", _engine.Scene).AddComponent<Light>();
        // Takes the target light as an argument, so the data can go to a light that is not under
        // the root. That light also gets its own output object, as the NotSame check shows.
        saver.Setup(fresh);
        Assert.Equal((true, LightBakeType.Mixed, 2), (fresh.BakingOutput.IsBaked, fresh.BakingOutput.LightmapBakeType, fresh.BakingOutput.OcclusionMaskChannel));
        Assert.NotSame(saver.bakingOutput, fresh.BakingOutput);
        // Writes the saved values back to the lights below the root, which undoes the change made
        // to the sun above.
        data.SetupLights();
        Assert.True(sun.BakingOutput.IsBaked);

        saver.SetData(false, LightBakeType.Baked, 3, -1, MixedLightingMode.Subtractive);
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Other tests log at the same time: only this thread's lines count.
        LogHook hook = (m, _, level) => { if (level == LogLevel.Log && Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add(m); };
        EngineLog.AddHook(hook);
        try { saver.Print(); }
        finally { EngineLog.RemoveHook(hook); }
        Assert.Equal(new[] { "False", "Baked", "3", "-1", "Subtractive" }, lines);
    }

    [Fact]
    public void A_template_packed_into_a_bundle_carries_its_lightmaps_and_renderers()
    {
        var game = Path.Combine(_dir, "game");
        void Write(string rel, byte[] bytes)
        {
            var f = Path.Combine(game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, bytes);
        }
        Write("config.json", """{"version": "1.0.0", "ab_dirs": ["room"]}"""u8.ToArray());
        // Four pixels of four bytes make the 16 values. The two images differ in brightness so
        // that a pixel read later tells which one landed in slot 0.
        Write("BundleResources/room/lm_a.png", ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        Write("BundleResources/room/lm_b.png", ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)100, 16).ToArray()));
        // Renderers are named by their path below the root, as a file cannot hold object
        // references. "Right/Mesh" covers a renderer two levels down.
        Write("BundleResources/room/room.template", """
            {"name": "Room", "components": [{"type": "PrefabLightmapData", "fields": {
                "lightmapColor": ["res:room/lm_a.png", "res:room/lm_b.png"],
                "BakedRenderers": [{"path": "Left", "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0]},
                                   {"path": "Right/Mesh", "lightmapIndex": 1, "lightmapOffsetScale": [0.5, 0.5, 0.5, 0]}],
                "lightmapsMode": "CombinedDirectional"}}],
             "children": [{"name": "Left", "components": [{"type": "MeshRenderer"}]},
                          {"name": "Right", "children": [{"name": "Mesh", "components": [{"type": "MeshRenderer"}]}]}]}
            """u8.ToArray());
        var output = new StringWriter();
        // The packer's own output becomes the failure message when its exit code is not zero.
        Assert.True(Qel.Packer.PackCommand.Run(game, Path.Combine(_dir, "out"), output) == 0, output.ToString());
        var bundles = Directory.GetDirectories(Path.Combine(_dir, "out/package/Bundles")).Single();
        var bundle = AssetBundle.Open(Path.Combine(bundles, "room.bytes"))!;
        var template = bundle.LoadAsset<TemplateAsset>("room")!;

        // The callback resolves the template's texture references, here from the same bundle the
        // template came from.
        var top = template.Instantiate(_engine.Scene, null, r => bundle.LoadAsset(r.Asset, typeof(Texture)));
        var data = top.GetComponent<PrefabLightmapData>()!;
        Assert.Equal(new[] { "lm_a", "lm_b" }, data.lightmapColor.Select(t => t.Name));
        data.SetUp();
        Assert.Equal(LightmapsMode.CombinedDirectional, World.LightmapsMode);
        Assert.Equal(200, World.Lightmaps[0].LightmapColor!.GetPixel(0, 0).R);
        var right = top.Find("Right/Mesh")!.GetComponent<MeshRenderer>()!;
        Assert.Equal((0, 1), (top.Find("Left")!.GetComponent<MeshRenderer>()!.LightmapIndex, right.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), right.LightmapScaleOffset);
    }
}
