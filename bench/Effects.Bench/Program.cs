using System.Diagnostics;
using System.Numerics;
using qel;
using Qel.Engine;

namespace Qel.Effects.Bench;

/// <summary>
/// The frame cost of the rapid blur on a 1280 x 720 camera, Stopwatch harness: 9 rounds, in each round every case
/// runs 30 whole frames in turn; the median round time and the median ratio to the same round's baseline are kept; one process, one window. Every frame ends with the same
/// one-pixel read-back, so the GPU's work of the frame is done inside its time in every case.
/// </summary>
public static class Program
{
    private const int Rounds = 9, Frames = 30;

    public static int Main()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-effects-bench-" + Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(dir, "data"),
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(1280, 720, "effects bench"),
            TargetFrameRate = 0,
        });
        try { Run(engine); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }

    private static void Run(GameEngine engine)
    {
        var cam = Scene(engine);
        var snapshot = new RenderTexture(320, 180, 0, TextureFormat.ARGB32, "snapshot");
        var feature = new BlurRenderPassFeature();
        feature.settings.renderTexture = snapshot;
        feature.settings.blurOnce = false;
        feature.settings.cameraTag = "Benchmark";
        RenderWorld.Of(engine).Pipeline!.Renderers[0].AddFeature(feature);
        var effect = cam.SceneObject.AddComponent<RapidBlurEffect>();
        effect.targetTexture = snapshot;

        void Frame()
        {
            engine.RunFrame();
            TextureCapture.ReadPixels(engine, snapshot, new PixelRect(0, 0, 1, 1)).Dispose();
        }

        var cases = new (string Name, Action Setup, Action PerFrame)[]
        {
            ("frame without blur (baseline)", () => { effect.Enabled = false; cam.SceneObject.Tag = ""; }, () => { }),
            ("frame with the rapid blur image effect, blurring", () => { effect.Enabled = true; cam.SceneObject.Tag = ""; }, () => effect.startBlur = true),
            ("frame with the image effect, after its snapshot", () => { effect.Enabled = true; cam.SceneObject.Tag = ""; }, () => effect.startBlur = false),
            ("frame with the blur pipeline feature", () => { effect.Enabled = false; cam.SceneObject.Tag = "Benchmark"; }, () => { }),
        };
        var rounds = cases.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < Rounds; r++)
            for (int c = 0; c < cases.Length; c++)
            {
                cases[c].Setup();
                for (int i = 0; i < 5; i++) { cases[c].PerFrame(); Frame(); }
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++) { cases[c].PerFrame(); Frame(); }
                rounds[c].Add(sw.Elapsed.TotalMilliseconds / Frames);
            }
        // The machine's load drifts between rounds: each case is set against the baseline of its own round, and the
        // median of those ratios is reported beside the median time.
        for (int c = 0; c < cases.Length; c++)
        {
            var ratios = rounds[c].Select((x, r) => x / rounds[0][r]).ToList();
            Console.WriteLine($"{cases[c].Name}: {Median(rounds[c]):F2} ms, ratio to the baseline {Median(ratios):F2} " +
                $"(rounds {string.Join(" ", rounds[c].Select(x => x.ToString("F1")))})");
        }
        snapshot.Release();
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>200 lit cubes over a ground plane under a directional light (no shadows), seen by one camera.</summary>
    private static Camera Scene(GameEngine engine)
    {
        static Model Shape(string name, byte[] glb) =>
            Model.Decode(name, Model.Encode(ModelFormat.Glb, name + ".glb", new Dictionary<string, byte[]> { [name + ".glb"] = glb }, []));
        var cube = Shape("cube", GlbBuilder.Cube(0.6f, Color.White));
        var plane = Shape("plane", GlbBuilder.Plane(1, Color.White));
        var camObj = new SceneObject("Camera", engine.Scene);
        camObj.Transform.LocalPosition = new Vector3(0, 10, 18);
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        var cam = camObj.AddComponent<Camera>();
        var sun = new SceneObject("Sun", engine.Scene);
        sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f);
        sun.AddComponent<Light>().Shadows = LightShadows.None;
        var ground = new SceneObject("Ground", engine.Scene);
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        var g = ground.AddComponent<MeshRenderer>();
        g.Model = plane;
        g.SharedMaterial = new Material("ground", ShaderLibrary.Lit) { Color = new Color(90, 140, 90) };
        var shared = new Material("lit", ShaderLibrary.Lit) { Color = new Color(200, 120, 80) };
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Cube " + i, engine.Scene);
            o.Transform.LocalPosition = new Vector3((i % 20 - 10) * 1.2f, 0.3f, (i / 20 - 5) * 1.2f);
            var r = o.AddComponent<MeshRenderer>();
            r.Model = cube;
            r.SharedMaterial = shared;
        }
        engine.RunFrames(3);
        return cam;
    }
}
