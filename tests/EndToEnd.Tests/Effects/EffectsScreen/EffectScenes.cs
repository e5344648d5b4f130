using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.EndToEnd.EffectsScreen;

/// <summary>
/// The scenes the effects tests draw: a flat test pattern seen by an orthographic camera (for the blurs), two
/// pairs of overlapping widgets with a particle in each column (for the layers), and three lightmapped quads, two
/// of them from a template packed into a bundle.
/// </summary>
public static class EffectScenes
{
    public const int Width = 800, Height = 600;

    public static readonly Color Red = new(220, 40, 40), Blue = new(40, 60, 220), Green = new(40, 220, 60);
    public static readonly Color SceneLightmap = new(200, 200, 60), LightmapA = new(40, 180, 90), LightmapB = new(170, 60, 160);

    /// <summary>Screen x of each lightmapped quad's centre (y = 300).</summary>
    public static readonly int[] QuadCentres = [164, 400, 636];

    /// <summary>Hard edges for a blur to soften: red diagonal stripes, green rings around the middle, and a blue
    /// gradient from top to bottom.</summary>
    public static Texture Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                double r = Math.Sqrt((x - w / 2.0) * (x - w / 2.0) + (y - h / 2.0) * (y - h / 2.0));
                px[i] = (byte)((x + y) / 12 % 2 == 0 ? 230 : 30);
                px[i + 1] = (byte)((int)(r / 10) % 2 == 0 ? 210 : 40);
                px[i + 2] = (byte)(y * 255 / (h - 1));
                px[i + 3] = 255;
            }
        return new Texture("pattern", w, h, px);
    }

    public static Model PlaneModel() => Model.Decode("plane", Model.Encode(ModelFormat.Glb, "plane.glb",
        new Dictionary<string, byte[]> { ["plane.glb"] = GlbBuilder.Plane(1, Color.White) }, []));

    /// <summary>The rotation that turns the local -Z axis towards <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, MathF.Abs(Vector3.Normalize(forward).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    /// <summary>The test pattern filling the view of an orthographic camera tagged "PanelCamera", looking down.</summary>
    public static Camera PatternScene(GameEngine engine)
    {
        var o = new SceneObject("Pattern Camera", engine.Scene) { Tag = "PanelCamera" };
        o.Transform.LocalPosition = new Vector3(0, 10, 0);
        o.Transform.LocalRotation = LookRotation(-Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = new Color(0, 0, 0);
        var plane = new SceneObject("Pattern", engine.Scene);
        plane.Transform.LocalScale = new Vector3(8, 1, 6);
        var r = plane.AddComponent<MeshRenderer>();
        r.Model = PlaneModel();
        var m = new Material("pattern", ShaderLibrary.Unlit);
        m.SetTexture(Material.MainTexture, Pattern(256, 192));
        r.Material = m;
        return cam;
    }

    /// <summary>Screen pixels per design unit of the widget root (design 1280 x 720 fitted to the height).</summary>
    public const float UiScale = Height / 720f;

    /// <summary>
    /// Three columns of two overlapping 160 x 160 widgets, red A below and blue B above it in depth (B 80 units
    /// lower on the screen), each column 250 units apart with one green particle 150 pixels wide over their middle,
    /// sticking out at the sides: in the first column behind both (BACK of A), in the second between them (EQUAL
    /// to A), in the third in front of both (FRONT of B).
    /// </summary>
    public static void LayeredWidgets(GameEngine engine)
    {
        var root = WidgetRoot.Create(engine.Scene);
        var panel = Child(root.SceneObject, "Panel", Vector3.Zero).AddComponent<Panel>();
        var red = Texture.Solid("red", 4, 4, Red);
        var blue = Texture.Solid("blue", 4, 4, Blue);
        var particle = new Material("spark", ShaderLibrary.Particle, 3000);
        (RenderType Type, bool OnB)[] columns = [(RenderType.BACK, false), (RenderType.EQUAL, false), (RenderType.FRONT, true)];
        for (int i = 0; i < columns.Length; i++)
        {
            float x = (i - 1) * 250;
            var a = Image(panel.SceneObject, $"A{i}", red, new Vector3(x, 40, 0), 2 * i + 1);
            var b = Image(panel.SceneObject, $"B{i}", blue, new Vector3(x, -40, 0), 2 * i + 2);
            var fx = Child(panel.SceneObject, $"Spark{i}", new Vector3(x, 0, 0));
            var ps = fx.AddComponent<ParticleSystem>();
            (ps.RateOverTime, ps.StartSpeed, ps.StartSize, ps.StartLifetime, ps.Shape, ps.StartColor) =
                (0, 0, 150, 100, ParticleShape.Point, Green);
            ps.Bursts.Add(new ParticleBurst(0, 1));
            var pr = fx.AddComponent<ParticleSystemRenderer>();
            pr.Layer = WidgetRoot.UiLayer;
            pr.SharedMaterial = particle;
            var layer = fx.AddComponent<ParticleLayer2>();
            (layer.type, layer.target) = (columns[i].Type, columns[i].OnB ? b : a);
        }
    }

    static ImageWidget Image(SceneObject parent, string name, Texture tex, Vector3 at, int depth)
    {
        var w = Child(parent, name, at).AddComponent<ImageWidget>();
        (w.Texture, w.Size, w.Depth) = (tex, new Vector2(160, 160), depth);
        return w;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// A game folder with one bundle "room": a template of two quads whose baked lighting (two lightmaps, one per
    /// quad) its root carries, packed with the real packer. Returns the packed bundle's path.
    /// </summary>
    public static string PackRoom(string dir)
    {
        var game = Path.Combine(dir, "room-game");
        void Write(string rel, byte[] bytes)
        {
            var f = Path.Combine(game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, bytes);
        }
        Write("config.json", """{"version": "1.0.0", "ab_dirs": ["room"]}"""u8.ToArray());
        Write("BundleResources/room/plane.glb", GlbBuilder.Plane(1, Color.White));
        Write("BundleResources/room/lm_a.png", Solid(LightmapA));
        Write("BundleResources/room/lm_b.png", Solid(LightmapB));
        Write("BundleResources/room/room.template", """
            {"name": "Room", "components": [{"type": "PrefabLightmapData", "fields": {
                "lightmapColor": ["res:room/lm_a.png", "res:room/lm_b.png"],
                "BakedRenderers": [{"path": "Middle", "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0]},
                                   {"path": "Right", "lightmapIndex": 1, "lightmapOffsetScale": [1, 1, 0, 0]}]}}],
             "children": [
               {"name": "Middle", "scale": [2, 1, 2], "components": [{"type": "MeshRenderer", "fields": {"Model": "res:room/plane.glb"}}]},
               {"name": "Right", "position": [2.2, 0, 0], "scale": [2, 1, 2], "components": [{"type": "MeshRenderer", "fields": {"Model": "res:room/plane.glb"}}]}]}
            """u8.ToArray());
        var output = new StringWriter();
        if (Qel.Packer.PackCommand.Run(game, Path.Combine(dir, "room-out"), output) != 0) throw new InvalidOperationException("packing failed: " + output);
        var platform = Directory.GetDirectories(Path.Combine(dir, "room-out/package/Bundles")).Single();
        return Path.Combine(platform, "room.bytes");
    }

    static byte[] Solid(Color c) => ImageCodec.EncodePng(8, 8, Enumerable.Range(0, 64).SelectMany(_ => new[] { c.R, c.G, c.B, (byte)255 }).ToArray());

    /// <summary>
    /// A quad of the scene lit by the table's first lightmap, then the packed template instantiated and its
    /// lightmaps appended (so the scene quad keeps its index), seen from above.
    /// </summary>
    public static void LightmappedRoom(GameEngine engine, string bundlePath)
    {
        var world = RenderWorld.Of(engine);
        var camObject = new SceneObject("Room Camera", engine.Scene);
        camObject.Transform.LocalPosition = new Vector3(0, 6, 0.001f);
        camObject.Transform.LocalRotation = LookRotation(-camObject.Transform.LocalPosition);
        var cam = camObject.AddComponent<Camera>();
        (cam.FieldOfView, cam.BackgroundColor) = (50, new Color(0, 0, 0));

        world.Lightmaps = [new LightmapData { LightmapColor = Texture.Solid("scene lightmap", 8, 8, SceneLightmap) }];
        var left = new SceneObject("Scene Quad", engine.Scene);
        left.Transform.LocalPosition = new Vector3(-2.2f, 0, 0);
        left.Transform.LocalScale = new Vector3(2, 1, 2);
        var lr = left.AddComponent<MeshRenderer>();
        lr.Model = PlaneModel();
        lr.LightmapIndex = 0;

        var bundle = AssetBundle.Open(bundlePath) ?? throw new InvalidOperationException("the room bundle did not open");
        var template = bundle.LoadAsset<TemplateAsset>("room") ?? throw new InvalidOperationException("no template 'room'");
        var room = template.Instantiate(engine.Scene, null, r => bundle.LoadAsset(r.Asset, r.Type == "Model" ? typeof(Model) : typeof(Texture)));
        room.GetComponent<PrefabLightmapData>()!.SetupAddtional();
    }
}
