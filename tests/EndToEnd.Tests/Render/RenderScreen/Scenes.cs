using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.EndToEnd.RenderScreen;

/// <summary>
/// The scenes the rendering tests draw, built the same way in the window and headless. Every model comes from a
/// bundle written here from generated shapes, as a game's would come from its packed bundles.
/// </summary>
public static class Scenes
{
    public static readonly Color Ground = new(200, 200, 200);
    public static readonly Color Box = new(220, 90, 60);
    public static readonly Color LightmapColor = new(40, 180, 90);

    /// <summary>A bundle with a cube, a plane and a sphere model, written into <paramref name="dir"/>.</summary>
    public static AssetBundle ShapesBundle(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "models.bytes");
        if (!File.Exists(path))
        {
            var w = new BundleWriter();
            w.Add("cube", AssetKind.Model, Stored("cube.glb", GlbBuilder.Cube(1, Color.White)));
            w.Add("plane", AssetKind.Model, Stored("plane.glb", GlbBuilder.Plane(1, Color.White)));
            w.Add("sphere", AssetKind.Model, Stored("sphere.glb", GlbBuilder.Sphere(0.5f, 16, 24, Color.White)));
            File.WriteAllBytes(path, w.ToArray());
        }
        return AssetBundle.Open(path) ?? throw new InvalidOperationException("the shapes bundle did not open");
    }

    private static byte[] Stored(string file, byte[] glb) =>
        Model.Encode(ModelFormat.Glb, file, new Dictionary<string, byte[]> { [file] = glb }, Array.Empty<ModelTextureReference>());

    public static Camera MainCamera(Scene scene, Vector3 position, Vector3 target, Color background)
    {
        var o = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = LookRotation(target - position);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.FieldOfView = 50;
        return cam;
    }

    /// <summary>The rotation that turns the local -Z axis towards <paramref name="forward"/>, +Y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, MathF.Abs(Vector3.Normalize(forward).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    public static MeshRenderer Mesh(Scene scene, string name, Model model, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name, scene);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Model = model;
        var m = new Material(name + " material", ShaderLibrary.Lit) { Color = color };
        r.Material = m;
        return r;
    }

    public static Light Sun(Scene scene, Vector3 direction, float intensity = 1)
    {
        var o = new SceneObject("Sun", scene);
        o.Transform.LocalRotation = LookRotation(direction);
        var l = o.AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    /// <summary>A lit cube on a ground plane under a directional light, a burst of particles, a label on top.</summary>
    public static void Lit(GameEngine engine, AssetBundle shapes)
    {
        var scene = engine.Scene;
        var world = RenderWorld.Of(engine);
        world.AmbientMode = AmbientMode.Flat;
        world.AmbientColor = new Color(70, 70, 80);
        MainCamera(scene, new Vector3(0, 3, 6), new Vector3(0, 0.5f, 0), new Color(30, 40, 60));
        var cube = shapes.LoadAsset<Model>("cube")!;
        var plane = shapes.LoadAsset<Model>("plane")!;
        Mesh(scene, "Ground", plane, Vector3.Zero, new Vector3(8, 1, 8), Ground);
        var box = Mesh(scene, "Box", cube, new Vector3(0, 0.5f, 0), Vector3.One, Box);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Sun(scene, new Vector3(-0.4f, -1, -0.3f)).Shadows = LightShadows.None;

        var fx = new SceneObject("Sparks", scene);
        fx.Transform.LocalPosition = new Vector3(1.6f, 1.2f, 0.5f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, 60));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartSpeed = 1.2f;
        ps.StartSize = 0.15f;
        ps.StartLifetime = 3;
        ps.Looping = false;
        ps.StartColor = new Color(255, 220, 80);
        ps.RandomSeed = 7;
        fx.AddComponent<ParticleSystemRenderer>();

        var root = WidgetRoot.Create(scene, 800, 600);
        var panel = new SceneObject("panel", scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Panel>();
        var labelObj = new SceneObject("title", scene);
        labelObj.Transform.SetParent(panel.Transform, false);
        labelObj.Transform.LocalPosition = new Vector3(0, 250, 0);
        var label = labelObj.AddComponent<Label>();
        label.Width = 600;
        label.Height = 40;
        label.Font = LabelFont.Fixed;
        label.FontSize = 20;
        label.Alignment = TextAlignment.Center;
        label.Text = "LIT SCENE";
        label.Color = new Color(255, 255, 255);
    }

    /// <summary>A white quad lit only by its lightmap: it must show the lightmap's colour.</summary>
    public static void Lightmapped(GameEngine engine, AssetBundle shapes)
    {
        var scene = engine.Scene;
        var world = RenderWorld.Of(engine);
        MainCamera(scene, new Vector3(0, 3, 0.001f), Vector3.Zero, new Color(0, 0, 0));
        var quad = Mesh(scene, "Quad", shapes.LoadAsset<Model>("plane")!, Vector3.Zero, new Vector3(2, 1, 2), Color.White);
        world.Lightmaps = new[] { new LightmapData { LightmapColor = Texture.Solid("lightmap", 8, 8, LightmapColor) } };
        quad.LightmapIndex = 0;
        quad.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        Sun(scene, new Vector3(0, -1, 0)).Shadows = LightShadows.None;
    }

    /// <summary>What the model files say their meshes' colour is, for <see cref="OwnColours"/>.</summary>
    public static readonly Color GltfColour = new(230, 120, 20), ObjColour = new(30, 90, 230);

    /// <summary>
    /// Two cubes whose renderers have no material, so they draw with their files' own base colours: a glTF cube
    /// (orange "baseColorFactor") at x = -1.2 and an OBJ cube (blue "Kd" in its material library) at x = 1.2, lit
    /// from the camera's side.
    /// </summary>
    public static void OwnColours(GameEngine engine)
    {
        var scene = engine.Scene;
        MainCamera(scene, new Vector3(0, 0, 5), Vector3.Zero, new Color(0, 0, 0));
        var gltf = Model.Decode("gltf cube", Model.Encode(ModelFormat.Glb, "cube.glb",
            new Dictionary<string, byte[]> { ["cube.glb"] = GlbBuilder.Cube(1, GltfColour) }, Array.Empty<ModelTextureReference>()));
        var obj = Model.Decode("obj cube", Model.Encode(ModelFormat.Obj, "cube.obj", new Dictionary<string, byte[]>
        {
            ["cube.obj"] = System.Text.Encoding.ASCII.GetBytes(ObjCube("blue")),
            ["cube.mtl"] = System.Text.Encoding.ASCII.GetBytes($"newmtl blue\nKd {ObjColour.R / 255f:0.###} {ObjColour.G / 255f:0.###} {ObjColour.B / 255f:0.###}\n"),
        }, Array.Empty<ModelTextureReference>()));
        foreach (var (model, x) in new[] { (gltf, -1.2f), (obj, 1.2f) })
        {
            var o = new SceneObject(model.Name, scene);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<MeshRenderer>().Model = model;
        }
        Sun(scene, new Vector3(0, 0, -1)).Shadows = LightShadows.None;
    }

    /// <summary>A unit cube as OBJ text, faces wound counter-clockwise seen from outside, one material.</summary>
    private static string ObjCube(string material)
    {
        var sb = new System.Text.StringBuilder($"mtllib cube.mtl\nusemtl {material}\n");
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        int i = 0;
        foreach (var (n, u, v) in faces)
        {
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                var p = (n + a * u + b * v) * 0.5f;
                sb.Append($"v {p.X} {p.Y} {p.Z}\n");
            }
            sb.Append($"vn {n.X} {n.Y} {n.Z}\n");
            int f = i * 4, k = i + 1;
            sb.Append($"f {f + 1}//{k} {f + 2}//{k} {f + 3}//{k} {f + 4}//{k}\n");
            i++;
        }
        return sb.ToString();
    }

    /// <summary>A cube above a ground plane, light from straight above: its shadow darkens the ground under it.</summary>
    public static void Shadowed(GameEngine engine, AssetBundle shapes)
    {
        var scene = engine.Scene;
        var world = RenderWorld.Of(engine);
        world.AmbientColor = new Color(40, 40, 40);
        world.Pipeline!.MainLightShadows = true;
        world.Pipeline.ShadowResolution = 1024;
        MainCamera(scene, new Vector3(0, 6, 4), Vector3.Zero, new Color(0, 0, 0));
        Mesh(scene, "Ground", shapes.LoadAsset<Model>("plane")!, Vector3.Zero, new Vector3(10, 1, 10), Ground);
        Mesh(scene, "Box", shapes.LoadAsset<Model>("cube")!, new Vector3(0, 1.5f, 0), Vector3.One, Box);
        var sun = Sun(scene, new Vector3(0.0001f, -1, 0));
        sun.Shadows = LightShadows.Soft;
    }

    /// <summary>A test pattern: squares, stripes and a gradient, with hard edges for a blur to soften.</summary>
    /// <summary>The sprite sheet's four quadrants: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Color[] Quadrants = { new(230, 40, 40), new(40, 60, 230), new(40, 200, 60), new(230, 220, 40) };

    /// <summary>
    /// Six sprites of one 2 × 2 sheet (one texel per quadrant) under an orthographic camera, 100 pixels per world
    /// unit, (0, 0) at the window's centre, each 2 × 2 units around its object: top row plain at x = -2.5, flipped in
    /// x at 0, flipped in y at 2.5; bottom row mirrored by a negative x scale, cut by the clipping material to
    /// x ≥ -0.5, and tinted (128, 255, 255).
    /// </summary>
    public static void Sprites(GameEngine engine)
    {
        var scene = engine.Scene;
        var o = new SceneObject("Sprite Camera", scene);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        (cam.Orthographic, cam.OrthographicSize, cam.BackgroundColor) = (true, 3, new Color(20, 20, 20));
        var px = new byte[16];
        for (int i = 0; i < 4; i++) // rows top to bottom: TL, TR, BL, BR
        { var c = Quadrants[i]; (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (c.R, c.G, c.B, 255); }
        var sheet = new Texture("quadrants", 2, 2, px);
        var sprite = new Sprite("quadrants", sheet, new PixelRect(0, 0, 2, 2));
        WorldSprite Put(string name, float x, float y)
        {
            var so = new SceneObject(name, scene);
            so.Transform.LocalPosition = new Vector3(x, y, 0);
            var ws = so.AddComponent<WorldSprite>();
            (ws.Sprite, ws.PixelsPerUnit) = (sprite, 1);
            return ws;
        }
        Put("plain", -2.5f, 1.5f);
        Put("flip x", 0, 1.5f).FlipX = true;
        Put("flip y", 2.5f, 1.5f).FlipY = true;
        Put("mirrored", -2.5f, -1.5f).Transform.LocalScale = new Vector3(-1, 1, 1);
        var clip = Put("clipped", 0, -1.5f);
        clip.SharedMaterial = new Material("clip", ShaderLibrary.SpriteClip, 3000);
        clip.SharedMaterial.SetVector(WorldSprite.ClipRectProperty, new Vector4(-0.5f, -3, 3, 0));
        Put("tinted", 2.5f, -1.5f).Color = new Color(128, 255, 255);
    }

    public static Texture Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool check = ((x / 16) + (y / 16)) % 2 == 0;
                px[i] = (byte)(check ? 230 : 20);
                px[i + 1] = (byte)(x * 255 / (w - 1));
                px[i + 2] = (byte)((x / 4) % 2 == 0 ? 200 : 40);
                px[i + 3] = 255;
            }
        return new Texture("pattern", w, h, px);
    }

    /// <summary>Weights of the blur shader's 9 taps (a Gaussian of sigma 2, normalised).</summary>
    public static readonly float[] BlurWeights = Gaussian(4, 2);

    private static float[] Gaussian(int radius, float sigma)
    {
        var w = Enumerable.Range(-radius, 2 * radius + 1).Select(i => MathF.Exp(-i * i / (2 * sigma * sigma))).ToArray();
        float sum = w.Sum();
        return w.Select(v => v / sum).ToArray();
    }

    /// <summary>Two passes: 0 blurs along x, 1 along y, each over 9 texels with <see cref="BlurWeights"/>.</summary>
    public static Shader BlurShader()
    {
        string Pass(string name, string dir) => $$"""
            @pass {{name}}
            @fragment
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec4 qel_TexelSize;
            out vec4 finalColor;
            const float w[9] = float[9]({{string.Join(", ", BlurWeights.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))}});
            void main()
            {
                vec4 sum = vec4(0.0);
                for (int i = -4; i <= 4; i++)
                    sum += texture(texture0, fragTexCoord + {{dir}} * float(i) * qel_TexelSize.xy) * w[i + 4];
                finalColor = sum;
            }

            """;
        return Shader.Parse("blur", "@name Test/Blur\n" + Pass("Horizontal", "vec2(1.0, 0.0)") + Pass("Vertical", "vec2(0.0, 1.0)"));
    }

    /// <summary>The same blur on the CPU, edges clamped (as the GPU's clamp-to-edge sampling does).</summary>
    public static byte[] CpuBlur(byte[] rgba, int w, int h)
    {
        var tmp = new float[w * h * 4];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    float s = 0;
                    for (int i = -4; i <= 4; i++) s += rgba[(y * w + Math.Clamp(x + i, 0, w - 1)) * 4 + c] * BlurWeights[i + 4];
                    tmp[(y * w + x) * 4 + c] = s;
                }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    float s = 0;
                    for (int i = -4; i <= 4; i++) s += tmp[(Math.Clamp(y + i, 0, h - 1) * w + x) * 4 + c] * BlurWeights[i + 4];
                    outp[(y * w + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(s), 0, 255);
                }
        return outp;
    }

    public static double Psnr(byte[] a, byte[] b, bool skipAlpha = true)
    {
        double se = 0; long n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (skipAlpha && i % 4 == 3) continue;
            double d = a[i] - b[i];
            se += d * d; n++;
        }
        double mse = se / n;
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
