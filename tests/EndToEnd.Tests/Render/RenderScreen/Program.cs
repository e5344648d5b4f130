using System.Numerics;
using Qel.Engine;

namespace Qel.EndToEnd.RenderScreen;

/// <summary>
/// Opens an 800 × 600 window on a fixed clock and draws each scene the tests check, writing into the folder given
/// as the first argument: "lit.png", "lightmap.png", "shadow.png", "own_colours.png", "sprites.png" (screenshots), "blur.png" (a pattern blurred in
/// two shader passes, read back from its target), "pattern.png" (the pattern itself), "capture.png" (a camera's
/// target read back and encoded) with "capture_screen.png" (the same camera on the screen).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-render-screen <output folder>"); return 2; }
        var outDir = args[0];
        Directory.CreateDirectory(outDir);
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(outDir, "data"),
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(800, 600, "render screen"),
            TargetFrameRate = 30,
        });
        var shapes = Scenes.ShapesBundle(Path.Combine(outDir, "bundles"));

        Scenes.Lit(engine, shapes);
        engine.RunFrames(10);
        Shot(engine, Path.Combine(outDir, "lit.png"));
        Reset(engine);

        Scenes.Lightmapped(engine, shapes);
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "lightmap.png"));
        Reset(engine);

        Scenes.Shadowed(engine, shapes);
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "shadow.png"));
        Reset(engine);

        Scenes.OwnColours(engine);
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "own_colours.png"));
        Reset(engine);

        Scenes.Sprites(engine);
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "sprites.png"));
        Reset(engine);

        Effect(engine, shapes, outDir);
        Blur(engine, outDir);
        Capture(engine, shapes, outDir);
        if (args.Length > 1) DemoShaders(engine, args[1]);
        ObjModel(engine);
        Console.WriteLine("render screen done");
        return 0;
    }

    /// <summary>
    /// A camera drawing over the main one (depth only) with an image effect that halves green: its picture starts as a
    /// copy of the screen so far, so the main camera's box must come through with only its green changed.
    /// "effect_off.png" and "effect_on.png".
    /// </summary>
    private static void Effect(GameEngine engine, AssetBundle shapes, string outDir)
    {
        var scene = engine.Scene;
        Scenes.MainCamera(scene, new Vector3(0, 1.5f, 4), new Vector3(0, 0.5f, 0), new Color(20, 20, 20));
        Scenes.Mesh(scene, "Box", shapes.LoadAsset<Model>("cube")!, new Vector3(0, 0.5f, 0), Vector3.One, new Color(200, 200, 200));
        Scenes.Sun(scene, new Vector3(0, -1, -1)).Shadows = LightShadows.None;
        var over = new SceneObject("Overlay", scene);
        over.Transform.LocalPosition = new Vector3(0, 1.5f, 4);
        var cam = over.AddComponent<Camera>();
        cam.Depth = 10;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.CullingMask = 1 << 8;
        var fx = over.AddComponent<HalfGreen>();
        fx.Enabled = false;
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "effect_off.png"));
        fx.Enabled = true;
        engine.RunFrames(1);
        Shot(engine, Path.Combine(outDir, "effect_on.png"));
        fx.Release();
        Reset(engine);
    }

    private sealed class HalfGreen : Component, IImageEffect
    {
        private Material? _material;

        public void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame)
        {
            _material ??= Material.FromShader(Shader.Parse("half green", """
                @fragment
                #version 330
                in vec2 fragTexCoord;
                uniform sampler2D texture0;
                out vec4 finalColor;
                void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.r, c.g * 0.5, c.b, c.a); }
                """));
            frame.Blit(source, destination, _material);
        }

        public void Release() => _material?.Destroy();
    }

    /// <summary>Compiles every pass of the shaders under a folder by drawing through it; names those that fail.</summary>
    private static void DemoShaders(GameEngine engine, string folder)
    {
        var failed = new List<string>();
        LogHook hook = (message, _, level) => { if (level == LogLevel.Error && message.Contains("does not compile")) lock (failed) failed.Add(message); };
        EngineLog.AddHook(hook);
        var src = Texture.Solid("white", 4, 4, Color.White);
        var dst = new RenderTexture(4, 4);
        var r = engine.Renderer;
        int programsBefore = ((RaylibBackend)r).CompiledShaderPrograms;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.shader", SearchOption.AllDirectories).Order())
        {
            var shader = Shader.Parse(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            var m = Material.FromShader(shader);
            r.BeginFrame(Color.Black);
            for (int p = 0; p < shader.PassCount; p++) r.Blit(src, dst, m, p);
            r.EndFrame();
            m.Destroy();
            shader.Dispose();
            count++;
        }
        EngineLog.RemoveHook(hook);
        dst.Release();
        Console.WriteLine(failed.Count == 0 ? $"shaders compiled: {count}" : "shaders failed: " + string.Join("; ", failed));
        // Every shader above was disposed: none of its programs may stay in the window.
        Console.WriteLine($"shader programs left after dispose: {((RaylibBackend)r).CompiledShaderPrograms - programsBefore}");
    }

    /// <summary>An OBJ model with its material library, from memory, through the window's loader.</summary>
    private static void ObjModel(GameEngine engine)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["crate.obj"] = "mtllib crate.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\nusemtl wood\nf 1/1/1 2/2/1 3/3/1 4/4/1\n"u8.ToArray(),
            ["crate.mtl"] = "newmtl wood\nKd 1 1 1\n"u8.ToArray(),
        };
        var model = Model.Decode("crate", Model.Encode(ModelFormat.Obj, "crate.obj", files, Array.Empty<ModelTextureReference>()));
        bool ok = engine.Renderer.PrepareModel(model);
        Console.WriteLine(ok ? $"obj model: {model.TriangleCount} triangles, {model.Bounds.Size.X}x{model.Bounds.Size.Y}" : "obj model failed: " + model.Error);
        model.Dispose();
    }

    private static void Reset(GameEngine engine)
    {
        engine.Scene.Change();
        engine.RunFrames(1);
        var world = RenderWorld.Of(engine);
        world.Lightmaps = Array.Empty<LightmapData>();
    }

    private static void Shot(GameEngine engine, string path)
    {
        engine.Renderer.RequestScreenshot(path);
        engine.RunFrames(1);
    }

    /// <summary>Blits run between frames here: the backend takes them outside any camera's view.</summary>
    private static void Blur(GameEngine engine, string outDir)
    {
        var pattern = Scenes.Pattern(256, 256);
        File.WriteAllBytes(Path.Combine(outDir, "pattern.png"), ImageCodec.EncodePng(256, 256, pattern.Pixels));
        var material = Material.FromShader(Scenes.BlurShader());
        var r = engine.Renderer;
        var a = new RenderTexture(256, 256) { Filter = FilterMode.Point };
        var b = new RenderTexture(256, 256) { Filter = FilterMode.Point };
        var c = new RenderTexture(256, 256) { Filter = FilterMode.Point };
        r.BeginFrame(Color.Black);
        r.Blit(pattern, a, null, 0);
        r.Blit(a, b, material, 0);
        r.Blit(b, c, material, 1);
        var pixels = r.ReadPixels(c, new PixelRect(0, 0, 256, 256));
        r.EndFrame();
        File.WriteAllBytes(Path.Combine(outDir, "blur.png"), ImageCodec.EncodePng(256, 256, pixels));
        foreach (var t in new[] { a, b, c }) t.Release();
        material.Destroy();
    }

    /// <summary>The lit scene's camera into a target, read back and encoded; then the same camera on the screen.</summary>
    private static void Capture(GameEngine engine, AssetBundle shapes, string outDir)
    {
        Scenes.Lit(engine, shapes);
        engine.RunFrames(10);
        engine.Time.TimeScale = 0; // the sparks hold still between the capture and the screenshot
        var cam = Camera.FindByName("Main Camera")!;
        var target = new RenderTexture(engine.Renderer.Width, engine.Renderer.Height, 24, TextureFormat.ARGB32, "capture");
        cam.TargetTexture = target;
        engine.RunFrames(1);
        var png = TextureCapture.ReadPixels(engine, target).EncodeToPng();
        File.WriteAllBytes(Path.Combine(outDir, "capture.png"), png);
        cam.TargetTexture = null;
        // Only the camera itself on the screen, as in its target: the widgets go.
        Camera.FindByName("UI Root")!.SceneObject.SetActive(false);
        Shot(engine, Path.Combine(outDir, "capture_screen.png"));
        target.Release();
    }
}
